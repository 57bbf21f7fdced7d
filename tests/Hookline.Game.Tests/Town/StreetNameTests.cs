using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Jobs;

namespace Hookline.Game.Tests.Town;

/// <summary>The streets' names where the layout has them: on a sign at every crossing, and in the job texts that name them.</summary>
public sealed class StreetNameTests : EngineTestBase
{
    [Fact]
    public void Every_crossing_has_a_sign_naming_both_its_streets_readable_from_the_streets_that_meet_it()
    {
        TownBuilder.Build(new Palette());
        var texts = EngineObject.FindObjectsOfType<WorldText>().Where(t => t.Name.StartsWith("Street Name ", StringComparison.Ordinal)).ToList();
        var streets = TownLayout.Streets;
        Assert.Equal(streets.Length * streets.Length * 2 * 2, texts.Count);
        for (var i = 0; i < streets.Length; i++)
        {
            for (var j = 0; j < streets.Length; j++)
            {
                var crossing = new Vector3(streets[i], 0f, streets[j]);
                var near = texts.Where(t => Flat(t.Transform.Position - crossing).Length() < (TownBuilder.SignInset * 1.42f) + 3f).ToList();

                // The north-south street's name is read by someone coming along the east-west one
                // (its faces look east and west), and the other way round; one face each way.
                AssertFaces(near, TownLayout.NorthSouthNames[i], Vector3.UnitX, crossing);
                AssertFaces(near, TownLayout.EastWestNames[j], Vector3.UnitZ, crossing);

                // On the pavement, not over the road: clear of both carriageways.
                foreach (var t in near)
                {
                    var p = t.Transform.Position;
                    Assert.True(MathF.Abs(p.X - crossing.X) > TownLayout.RoadHalf && MathF.Abs(p.Z - crossing.Z) > TownLayout.RoadHalf, $"the sign {t.Content} at {p} hangs over the road at {crossing}");
                }
            }
        }
    }

    [Fact]
    public void A_street_a_job_text_names_is_the_street_its_car_stands_on()
    {
        var names = TownLayout.NorthSouthNames.Concat(TownLayout.EastWestNames).ToList();
        var named = 0;
        foreach (var site in GamePlayJobs.Sites)
        {
            var record = Resources.Load<JobData>(GamePlayJobs.RecordPath(site.Number))!;
            foreach (var text in new[] { record.GetJobDescription(), site.Brief })
            {
                foreach (var name in names.Where(n => text.Contains(n, StringComparison.Ordinal)))
                {
                    Assert.Equal(TownLayout.StreetName(site.Car.Street, site.Car.Heading), name);
                    named++;
                }
            }
        }

        // The second job's car, on Mill Lane, is the one the town's first tow names.
        Assert.Equal("Mill Lane", TownLayout.StreetName(GamePlayJobs.Sites[1].Car.Street, GamePlayJobs.Sites[1].Car.Heading));
        Assert.True(named >= 2, "no job text names a street");
    }

    private static void AssertFaces(List<WorldText> near, string name, Vector3 axis, Vector3 crossing)
    {
        var faces = near.Where(t => t.Content == name).Select(t => Flat(t.Transform.Forward)).ToList();
        Assert.True(faces.Count == 2, $"{faces.Count} faces named {name} at {crossing}");

        // A text reads from the side its back (+Z) faces: the two look opposite ways along the axis.
        Assert.Contains(faces, f => Vector3.Dot(-f, axis) > 0.99f);
        Assert.Contains(faces, f => Vector3.Dot(-f, -axis) > 0.99f);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
