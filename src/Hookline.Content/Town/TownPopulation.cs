using Hookline.Content.Art;
using Hookline.Content.Town.Traffic;

namespace Hookline.Content.Town;

/// <summary>The town's people and cars for the gameplay scene, as many as the town settings ask for.</summary>
public static class TownPopulation
{
    /// <summary>Builds the traffic (none when the settings turn it off) and returns it.</summary>
    public static TownTraffic Build(Palette p)
    {
        var traffic = TownTrafficBuilder.Build(p, TownSettings.TrafficCount, TownSettings.Instance.Seed);
        var watch = traffic.GameObject.AddComponent<TrafficJobWatch>();
        watch.Traffic = traffic;
        return traffic;
    }
}
