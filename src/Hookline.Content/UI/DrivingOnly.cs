/*
 * Shows and hides the group by comparing, each frame, whether the truck is alive and the active
 * player vehicle with the group's own BlocksRaycasts, which serves as the remembered state, so
 * values are written only on a change.
 */
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Content.UI;

/// <summary>Shows a control (the hook button) only while the player drives <see cref="Truck"/>.</summary>
public sealed class DrivingOnly : Component
{
    public VehicleController? Truck;
    public CanvasGroup? Group;

    protected override void Update()
    {
        if (Group is null || !Group.IsAlive())
        {
            return;
        }

        var on = Truck.IsAlive() && VehicleController.ActivePlayerVehicle == Truck;
        if (Group.BlocksRaycasts != on)
        {
            Group.Alpha = on ? 1f : 0f;
            Group.Interactable = on;
            Group.BlocksRaycasts = on;
        }
    }
}
