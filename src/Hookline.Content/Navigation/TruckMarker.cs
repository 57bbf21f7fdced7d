using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.Navigation;

/// <summary>
/// "TRUCK" in the world view and on the minimap while a job runs and the player is on foot away
/// from the job's place: a first-time player who has just taken a job looks for the truck before
/// anything else, and one who got out down the road needs the way back to it. At the job's place
/// (cones, the hood, the hook) it stays out of the way.
/// </summary>
public sealed class TruckMarker : Component
{
    public const string Label = "TRUCK";

    /// <summary>The marker itself, on a child of the truck; switched on and off here.</summary>
    public HudNavigationElement? Element;

    /// <summary>Within this many metres of the job's place the player is at work there on foot.</summary>
    public float AtWork = 25f;

    /// <summary>Closer than this the truck is in reach ("Get in (E)" shows instead).</summary>
    public float InReach = 4f;

    protected override void LateUpdate()
    {
        if (Element is null || !Element.IsAlive())
        {
            return;
        }

        var show = Wanted();
        if (Element.Enabled != show)
        {
            Element.Enabled = show;
        }
    }

    private bool Wanted()
    {
        var director = TR_GameController.Instance;
        if (director is null || !director.JobRunning || VehicleController.ActivePlayerVehicle is not null)
        {
            return false;
        }

        if (director.Player is not { } player || !player.IsAlive())
        {
            return false;
        }

        var at = (player.GetComponent<CharacterMotor>()?.Position ?? player.Transform.Position) with { Y = 0f };
        if (Vector3.Distance(at, Transform.Position with { Y = 0f }) < InReach)
        {
            return false;
        }

        return JobPlace() is not { } place || Vector3.Distance(at, place with { Y = 0f }) > AtWork;
    }

    /// <summary>Where the job leads now: the newest other place the navigation shows on the minimap.</summary>
    private Vector3? JobPlace()
    {
        var elements = HudNavigation.Elements;
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!ReferenceEquals(e, Element) && e.IsAlive() && e.IsActiveAndEnabled && e.ShowOnMinimap)
            {
                return e.Transform.Position;
            }
        }

        return null;
    }
}
