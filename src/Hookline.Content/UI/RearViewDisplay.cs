using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Content.UI;

/// <summary>
/// The truck's rear-view display: shown, and its camera rendering, only while the player drives
/// the truck; hidden with it when the display object is switched off.
/// </summary>
public sealed class RearViewDisplay : Component
{
    public VehicleController? Truck;
    public Camera? RearCamera;
    public GameObject? Screen;

    protected override void Update()
    {
        var driving = Truck.IsAlive() && VehicleController.ActivePlayerVehicle == Truck;
        if (Screen.IsAlive() && Screen.ActiveSelf != driving)
        {
            Screen.SetActive(driving);
        }

        if (RearCamera.IsAlive() && RearCamera.Enabled != driving)
        {
            RearCamera.Enabled = driving;
        }
    }

    protected override void OnDisable()
    {
        if (RearCamera.IsAlive())
        {
            RearCamera.Enabled = false;
        }
    }
}
