/*
 * Creates the walkers under one root object, each with a three-part figure and a TownWalker placed
 * on the shared network. One seeded generator supplies looks, pace and starting place, so adding
 * or reordering draws changes the whole crowd for a given seed.
 */
using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Town.Traffic;
using Hookline.Engine;

namespace Hookline.Content.Town.Walkers;

/// <summary>Builds the town's walkers, spread over the pavements and the park by the seed.</summary>
public static class TownWalkersBuilder
{
    public static List<TownWalker> Build(Palette p, TownTraffic traffic, int count, int seed)
    {
        // Held until the method returns, because TownWalker.OnEnable adds its blocker only if
        // Traffic is set, and that happens after AddComponent.
        using var deferred = EngineCore.DeferAwake();
        var root = new GameObject("Walkers");
        var random = new Random(seed);
        var network = WalkerNetwork.Town;
        var walkers = new List<TownWalker>(count);
        for (var n = 0; n < count; n++)
        {
            var person = new GameObject("Walker " + (n + 1), root.Transform);
            var body = new GameObject("Figure", person.Transform).Transform;
            var shirt = p.CarPaints[random.Next(p.CarPaints.Length)];
            var tall = 0.92f + ((float)random.NextDouble() * 0.16f);
            Primitives.Part(PrimitiveType.Capsule, "Body", body, shirt, new Vector3(0f, 0.9f * tall, 0f), new Vector3(0.46f, 0.42f * tall, 0.32f));
            Primitives.Part(PrimitiveType.Sphere, "Head", body, p.Skin, new Vector3(0f, 1.58f * tall, 0f), new Vector3(0.24f, 0.26f, 0.24f));
            Primitives.Part(PrimitiveType.Cube, "Legs", body, p.TruckDark, new Vector3(0f, 0.34f * tall, 0f), new Vector3(0.32f, 0.68f * tall, 0.2f));
            var walker = person.AddComponent<TownWalker>();
            walker.Traffic = traffic;
            walker.Body = body;
            // A generator per walker keeps its route choices independent of the others; Place
            // already draws from it, so it is set first.
            walker.Random = new Random(random.Next());
            // Gives 1.04 to 1.56 m/s.
            walker.Pace = TownWalker.WalkSpeed * (0.8f + ((float)random.NextDouble() * 0.4f));
            walker.Place(random.Next(network.Nodes.Count), (float)random.NextDouble());
            walkers.Add(walker);
        }

        return walkers;
    }
}
