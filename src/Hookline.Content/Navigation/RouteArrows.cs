/*
 * Marks the route ahead of the driven vehicle with a pool of chevrons that are moved rather than
 * created and destroyed. Build makes the pool and links the route. Each LateUpdate then starts at
 * the point of the route nearest the vehicle, walks forward along its legs placing chevrons, and
 * passes the number placed to Hide, which switches off the rest.
 */
using System.Numerics;
using Hookline.Content.Art;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Content.Navigation;

/// <summary>
/// Chevrons on the road ahead of the vehicle along the route, in the lane of travel; a fixed set
/// moved each frame, hidden without a route.
/// </summary>
public sealed class RouteArrows : Component
{
    private GameObject[] _arrows = [];
    private bool _shown;

    public RouteGuide? Route;

    /// <summary>Metres from the vehicle to the first chevron, and between chevrons.</summary>
    public float FirstAhead = 9f;

    public float Spacing = 7f;

    /// <summary>From the street's centre line towards the right-hand lane.</summary>
    public float LaneOffset = 2.2f;

    public int Count => _arrows.Length;

    /// <summary>The chevrons on the road now.</summary>
    public int Shown { get; private set; }

    public IReadOnlyList<GameObject> Arrows => _arrows;

    /// <summary>The set of chevrons, built once with the scene.</summary>
    public static RouteArrows Build(Palette p, RouteGuide route, int count = 8)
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
            // Starts inactive to agree with _shown being false, which lets Hide skip its loop.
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

        var points = route.Points;
        // Keeps k + 1 a valid index even when progress has reached the last point; the route needs
        // at least two points, since Math.Clamp throws when its upper bound is below the lower.
        var k = Math.Clamp(route.Progress, 0, points.Count - 2);
        var at = StreetGrid.Closest(points[k], points[k + 1], vehicle.Transform.Position with { Y = 0f });
        var need = FirstAhead;
        var placed = 0;
        while (placed < _arrows.Length && k + 1 < points.Count)
        {
            var end = points[k + 1];
            var leg = Vector3.Distance(at, end);
            // A leg too short for the next chevron is used up and the remainder carried over, so
            // spacing continues round corners: with 9 m needed and 4 m left, the chevron goes 5 m
            // into the next leg. Zero-length legs are passed over here too, before Normalize could
            // divide by zero.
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
            // A quarter turn of the direction on the ground: heading (0, 0, -1) gives right (1, 0,
            // 0).
            var right = new Vector3(-dir.Z, 0f, dir.X);
            var arrow = _arrows[placed++];
            arrow.Transform.Position = at + (right * LaneOffset) + new Vector3(0f, 0.02f, 0f);
            arrow.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            if (!arrow.ActiveSelf)
            {
                arrow.SetActive(true);
            }
        }

        Hide(placed);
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
