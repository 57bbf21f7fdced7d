using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Town;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Content.Navigation;

/// <summary>
/// Chevrons on the road ahead of the vehicle along the route, in the lane of travel and round
/// its turns as a vehicle drives them (<see cref="LanePath"/>); a fixed set moved each frame,
/// hidden without a route.
/// </summary>
public sealed class RouteArrows : Component
{
    private GameObject[] _arrows = [];
    private bool _shown;
    private readonly List<Vector3> _lane = new(64);
    private int _lanePlan = -1;
    private int _laneProgress;

    public RouteGuide? Route;

    /// <summary>
    /// Metres from the vehicle to the first chevron, and between chevrons: close enough that the
    /// one to steer for always lies just ahead of the cab, also through a turn.
    /// </summary>
    public float FirstAhead = 6f;

    public float Spacing = 4f;

    /// <summary>
    /// From the street's centre line into the right-hand lane: the middle of the room between the
    /// centre line and the cars parked at the kerb, with the truck's width.
    /// </summary>
    public float LaneOffset = 1.6f;

    /// <summary>
    /// Coming up to a place at the kerb (a broken-down car) the chevrons lead out to this far from
    /// the centre line over the last this-many metres, round the car with room to spare.
    /// </summary>
    public float KerbPassLane = 0.6f;

    public float KerbPassTaper = 24f;

    /// <summary>Segments of the lane looked over for the vehicle each frame, from where it was.</summary>
    private const int ProgressWindow = 16;

    public int Count => _arrows.Length;

    /// <summary>The chevrons on the road now.</summary>
    public int Shown { get; private set; }

    public IReadOnlyList<GameObject> Arrows => _arrows;

    /// <summary>The line the chevrons lie on for the route as last planned.</summary>
    public IReadOnlyList<Vector3> Lane => _lane;

    /// <summary>The set of chevrons, built once with the scene.</summary>
    public static RouteArrows Build(Palette p, RouteGuide route, int count = 12)
    {
        var root = new GameObject("Route Arrows");
        var arrows = root.AddComponent<RouteArrows>();
        arrows.Route = route;
        arrows._arrows = new GameObject[count];
        for (var i = 0; i < count; i++)
        {
            var a = new GameObject("Route Arrow " + (i + 1), root.Transform);
            Primitives.Part(PrimitiveType.Cube, "Chevron L", a.Transform, p.RouteArrow, new Vector3(-0.45f, 0.04f, 0.35f), new Vector3(0.28f, 0.03f, 1.3f), new Vector3(0f, -40f, 0f));
            Primitives.Part(PrimitiveType.Cube, "Chevron R", a.Transform, p.RouteArrow, new Vector3(0.45f, 0.04f, 0.35f), new Vector3(0.28f, 0.03f, 1.3f), new Vector3(0f, 40f, 0f));
            a.SetActive(false);
            arrows._arrows[i] = a;
        }

        return arrows;
    }

    protected override void LateUpdate()
    {
        var route = Route;
        var vehicle = VehicleController.ActivePlayerVehicle;
        if (!route.IsAlive() || !route.HasRoute || vehicle is null)
        {
            Hide(0);
            return;
        }

        var here = vehicle.Transform.Position with { Y = 0f };
        if (_lanePlan != route.Plans)
        {
            BuildLane(route.Points);
            _lanePlan = route.Plans;
            _laneProgress = 0;
        }

        if (_lane.Count < 2)
        {
            Hide(0);
            return;
        }

        var k = Nearest(here);
        var at = StreetGrid.Closest(_lane[k], _lane[k + 1], here);
        var need = FirstAhead;
        var placed = 0;
        while (placed < _arrows.Length && k + 1 < _lane.Count)
        {
            var end = _lane[k + 1];
            var leg = Vector3.Distance(at, end);
            if (leg < need)
            {
                need -= leg;
                at = end;
                k++;
                continue;
            }

            var dir = Vector3.Normalize(end - at);
            at += dir * need;
            need = Spacing;
            var arrow = _arrows[placed++];
            arrow.Transform.Position = at + new Vector3(0f, 0.02f, 0f);
            arrow.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            if (!arrow.ActiveSelf)
            {
                arrow.SetActive(true);
            }
        }

        Hide(placed);
    }

    /// <summary>
    /// The lane from where the route joins the streets (or, from off them, from its start) to
    /// where it leaves them for a place by the kerb (or, for a place off them, to the place).
    /// </summary>
    private void BuildLane(IReadOnlyList<Vector3> points)
    {
        var first = 0;
        var last = points.Count - 1;
        var kerb = TownLayout.RoadHalf + TownLayout.PavementWidth;
        if (points.Count > 2 && Vector3.Distance(points[0], points[1]) <= TownLayout.RoadHalf + 1f)
        {
            first = 1;
        }

        if (last - first > 1 && Vector3.Distance(points[last - 1], points[last]) <= kerb)
        {
            last--;
            LanePath.Build(points, first, last, LaneOffset, _lane, KerbPassLane, KerbPassTaper);
            return;
        }

        LanePath.Build(points, first, last, LaneOffset, _lane);
    }

    /// <summary>The lane's segment nearest the vehicle, looking on from the last one.</summary>
    private int Nearest(Vector3 here)
    {
        var best = float.MaxValue;
        var found = Math.Clamp(_laneProgress, 0, _lane.Count - 2);
        var stop = Math.Min(_lane.Count - 1, _laneProgress + ProgressWindow);
        for (var k = Math.Clamp(_laneProgress, 0, _lane.Count - 2); k < stop; k++)
        {
            var d = Vector3.DistanceSquared(StreetGrid.Closest(_lane[k], _lane[k + 1], here), here);
            if (d < best)
            {
                best = d;
                found = k;
            }
        }

        _laneProgress = found;
        return found;
    }

    private void Hide(int from)
    {
        Shown = from;
        // With nothing shown last time and nothing now, the pool is already off and needs no pass.
        if (!_shown && from == 0)
        {
            return;
        }

        for (var i = from; i < _arrows.Length; i++)
        {
            if (_arrows[i].ActiveSelf)
            {
                _arrows[i].SetActive(false);
            }
        }

        _shown = from > 0;
    }
}
