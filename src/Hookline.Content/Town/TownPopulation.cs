using Hookline.Content.Art;
using Hookline.Content.Town.Traffic;
using Hookline.Content.Town.Walkers;

namespace Hookline.Content.Town;

/// <summary>The town's people and cars for the gameplay scene, as many as the town settings ask for.</summary>
public static class TownPopulation
{
    /// <summary>Builds the traffic and the walkers (none of either when the settings turn them off) and returns the traffic.</summary>
    public static TownTraffic Build(Palette p)
    {
        var traffic = TownTrafficBuilder.Build(p, TownSettings.TrafficCount, TownSettings.Instance.Seed);
        var watch = traffic.GameObject.AddComponent<TrafficJobWatch>();
        watch.Traffic = traffic;
        traffic.Walkers.AddRange(TownWalkersBuilder.Build(p, traffic, TownSettings.WalkerCount, TownSettings.Instance.Seed + 1));
        return traffic;
    }
}
