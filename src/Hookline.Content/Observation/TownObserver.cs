/*
 * Adds the job's damage and the nearby cars and walkers to a snapshot SceneObserver has begun,
 * measuring from the PlayerPosition that must already be set in it.
 */
using Hookline.Content.Town.Traffic;

namespace Hookline.Content.Observation;

/// <summary>The town's moving population as the player sees it: what is near, where, and how fast.</summary>
public static class TownObserver
{
    public static void ReadTraffic(DriverObservation o)
    {
        // Read before the traffic check, so damage is reported even without a TownTraffic; with no
        // JobDamage both values are 0.
        o.Damage = Town.Damage.JobDamage.Instance?.Total ?? 0f;
        o.DamagePercent = Town.Damage.JobDamage.Instance?.Percent ?? 0;
        if (TownTraffic.Instance is not { } traffic)
        {
            return;
        }

        var me = o.PlayerPosition.ToVector3();
        // Comparing squares avoids a square root: 150 m becomes 22500, and a car at exactly 150 m
        // still counts.
        const float r2 = DriverObservation.TrafficRange * DriverObservation.TrafficRange;
        foreach (var car in traffic.Cars)
        {
            var t = car.Transform;
            if (car.GameObject.ActiveInHierarchy && System.Numerics.Vector3.DistanceSquared(t.Position, me) <= r2)
            {
                o.Traffic.Add(new TrafficInfo("Car", DriverVec3.From(t.Position), SceneObserver.YawOf(t.Forward), car.SpeedMs));
            }
        }

        foreach (var walker in traffic.Walkers)
        {
            var t = walker.Transform;
            if (walker.GameObject.ActiveInHierarchy && System.Numerics.Vector3.DistanceSquared(t.Position, me) <= r2)
            {
                o.Traffic.Add(new TrafficInfo("Walker", DriverVec3.From(t.Position), SceneObserver.YawOf(t.Forward), walker.Speed));
            }
        }
    }
}
