using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.Navigation;

/// <summary>
/// The way along the streets from the vehicle the player drives (or the player on foot) to the
/// job's current target (the newest place the HUD navigation shows: the broken car, the garage or
/// the customer). It is planned again when the target changes or moves, and when the player
/// leaves it.
/// </summary>
public sealed class RouteGuide : Component
{
    private static RouteGuide? _instance;
    private readonly List<Vector3> _points = new(32);
    private HudNavigationElement? _target;
    private Vector3 _targetAt;
    private int _progress;
    private bool _plannedDriving;
    private bool _stale;

    static RouteGuide() => StaticState.Register(() => _instance = null);

    public static RouteGuide? Instance => Singleton.Live(_instance);

    public StreetGrid Grid = StreetGrid.Town;

    /// <summary>Metres off the route (beyond a carriageway's width) that count as a wrong turn.</summary>
    public float OffRoute = 9f;

    /// <summary>Within this many metres of the target the route is done.</summary>
    public float Arrived = 14f;

    /// <summary>The route: from where the vehicle was when it was planned, along the streets, to the target.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Index of the route's segment the vehicle is on.</summary>
    public int Progress => _progress;

    public bool HasRoute { get; private set; }

    public float Length { get; private set; }

    /// <summary>How often the route was planned (for tests and the log).</summary>
    public int Plans { get; private set; }

    public HudNavigationElement? Target => _target;

    protected override void Awake() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    /// <summary>The vehicle was put somewhere else (recovered): the next frame plans the way from there.</summary>
    public void PlanAgain() => _stale = true;

    /// <summary>The place a route leads to now: the newest navigation element shown on the minimap.</summary>
    public static HudNavigationElement? CurrentTarget()
    {
        var elements = HudNavigation.Elements;
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.IsAlive() && e.IsActiveAndEnabled && e.ShowOnMinimap)
            {
                return e;
            }
        }

        return null;
    }

    protected override void LateUpdate()
    {
        var target = CurrentTarget();
        if (target is null || !Where(out var at))
        {
            HasRoute = false;
            _target = null;
            return;
        }

        var goal = target.Transform.Position with { Y = 0f };
        if (Vector3.Distance(at, goal) < Arrived)
        {
            HasRoute = false;
            return;
        }

        // Getting in or out starts the way afresh from where the player now is.
        var driving = VehicleController.ActivePlayerVehicle is not null;
        if (_stale || !HasRoute || !ReferenceEquals(target, _target) || Vector3.DistanceSquared(goal, _targetAt) > 9f || driving != _plannedDriving)
        {
            Replan(at, target, goal);
            return;
        }

        var off = StreetGrid.DistanceToPolyline(_points, at, _progress, out var segment);
        if (off > OffRoute)
        {
            Replan(at, target, goal);
            return;
        }

        _progress = segment;
    }

    /// <summary>Where the player is: the vehicle driven, else the walker.</summary>
    private static bool Where(out Vector3 at)
    {
        if (VehicleController.ActivePlayerVehicle is { } vehicle)
        {
            at = vehicle.Transform.Position with { Y = 0f };
            return true;
        }

        if (TR_GameController.Instance?.Player is { } player && player.IsAlive())
        {
            at = (player.GetComponent<CharacterMotor>()?.Position ?? player.Transform.Position) with { Y = 0f };
            return true;
        }

        at = default;
        return false;
    }

    private void Replan(Vector3 from, HudNavigationElement target, Vector3 goal)
    {
        _stale = false;
        _target = target;
        _targetAt = goal;
        _plannedDriving = VehicleController.ActivePlayerVehicle is not null;
        Length = Grid.Plan(from, goal, _points);
        _progress = 0;
        HasRoute = _points.Count >= 2;
        Plans++;
    }
}
