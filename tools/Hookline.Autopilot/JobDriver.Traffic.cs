using System.Numerics;
using Hookline.Content.Observation;
using Hookline.Content.Town.Traffic;
using Hookline.Content.Vehicles;

namespace Hookline.Autopilot;

/// <summary>The driver's manners in traffic: it slows and stops for cars and walkers in its way.</summary>
public sealed partial class JobDriver
{
    /// <summary>From the truck's pivot to its front bumper and a hand's breadth before it.</summary>
    private static readonly float FrontReach = -TowTruckBuilder.FrontZ + 0.3f;

    /// <summary>Half the truck's width out to its mirrors.</summary>
    private static readonly float OwnHalfWidth = (TowTruckBuilder.HullSize.X * 0.5f) + 0.25f;

    /// <summary>A walker in the street, as the driver keeps clear of it: a small square.</summary>
    private const float WalkerHalfSize = 0.35f;

    /// <summary>Look this much further along the route than the truck needs to stop.</summary>
    private const float TrafficLookBeyond = 8f;

    /// <summary>The route is searched for traffic at steps this long.</summary>
    private const float TrafficStep = 1.5f;

    /// <summary>People get a wide berth: they step about, and a truck's tail swings out in a turn.</summary>
    private const float WalkerMargin = 1.8f;

    /// <summary>Bumper to bumper at a standstill behind a car or before a walker.</summary>
    private const float TrafficStandOff = 2.5f;

    /// <summary>Notes name what holds the driver up, with where it is.</summary>
    public bool Trace { get; set; } = Environment.GetEnvironmentVariable("HOOKLINE_TRACE") == "1";

    /// <summary>Seconds the driver has been held up by traffic (for its notes).</summary>
    public float TrafficWait { get; private set; }

    /// <summary>Held up this long by a car that stands as still as the truck, both may be giving way to the other.</summary>
    private const float StandOffPatience = 8f;

    /// <summary>How long the driver then creeps on past cars that stand still, as a player would nose out.</summary>
    private const float NoseOutTime = 5f;

    private float _noseOut;

    /// <summary>
    /// The fastest the vehicle may go for the traffic on the route ahead: it samples the route
    /// from the front bumper as far as it needs to stop, and the nearest car or walker on that
    /// stretch sets the speed from which it stops short of it.
    /// </summary>
    private float TrafficLimit(DriverObservation o, Vector3 pos, float v, out string? why)
    {
        why = null;
        _noseOut = MathF.Max(0f, _noseOut - _dt);
        if (o.Traffic.Count == 0 || _route is null)
        {
            TrafficWait = 0f;
            return float.MaxValue;
        }

        var reach = FrontReach + TrafficLookBeyond + (MathF.Max(0f, v) * MathF.Max(0f, v) / (2f * Decel));
        var best = float.MaxValue;
        var travelled = 0f;
        var from = pos;
        var step = TrafficStep;
        var k = _routeSegment + 1;
        var next = k < _route.Count ? _route[k] : pos;
        var s = 0f;
        while (s < reach && k < _route.Count)
        {
            var d = Vector3.Distance(from, next);
            if (d < 1e-3f)
            {
                k++;
                next = k < _route.Count ? _route[k] : next;
                continue;
            }

            var take = MathF.Min(step, d);
            from += (next - from) * (take / d);
            travelled += take;
            s = travelled;
            if (s < FrontReach - 1f)
            {
                continue;
            }

            foreach (var t in o.Traffic)
            {
                var isCar = t.Kind == "Car";
                if (isCar && _noseOut > 0f && MathF.Abs(t.Speed) < 0.3f)
                {
                    continue;
                }

                // People on the pavement wait for the truck; only one out in the street is in its way.
                if (!isCar && !TrafficNetwork.OnStreets(t.Position.ToVector3()))
                {
                    continue;
                }

                var halfLength = isCar ? CarModels.Length * 0.5f : WalkerHalfSize;
                var halfWidth = isCar ? CarModels.Width * 0.5f : WalkerHalfSize;
                var c = Flat(t.Position.ToVector3());
                var f = Forward(t.Yaw);
                var spine = MathF.Max(0f, halfLength - halfWidth);
                var dist = DistanceToSegment(from, c - (f * spine), c + (f * spine));

                // An oncoming car keeps to its own lane: only one that would touch is in the way.
                var oncoming = isCar && Vector3.Dot(f, Vector3.Normalize(next - from + (Vector3.UnitX * 1e-4f))) < -0.5f;
                if (dist < OwnHalfWidth + halfWidth + (oncoming ? -0.3f : isCar ? 0.3f : WalkerMargin))
                {
                    var gap = s - FrontReach - halfWidth;
                    if (gap < best)
                    {
                        best = gap;
                        why = t.Kind.ToLowerInvariant() + (Trace ? $" at {c.X:F1},{c.Z:F1} yaw {t.Yaw:F0} v {t.Speed:F1}" : string.Empty);
                    }
                }
            }

            if (best < float.MaxValue)
            {
                break;
            }
        }

        if (best == float.MaxValue)
        {
            TrafficWait = 0f;
            return float.MaxValue;
        }

        if (MathF.Abs(v) < 0.3f)
        {
            TrafficWait += _dt;
            if (TrafficWait > StandOffPatience)
            {
                _noseOut = NoseOutTime;
                TrafficWait = 0f;
            }
        }

        return MathF.Sqrt(2f * Decel * MathF.Max(0f, best - TrafficStandOff));
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector3.Distance(p, a + (ab * t));
    }
}
