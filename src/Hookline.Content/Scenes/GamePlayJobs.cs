using Hookline.Content.Town;
using Hookline.Content.Vehicles;
using Hookline.Game.Jobs;
using F = Hookline.Content.Vehicles.CarTemplates.Faults;

namespace Hookline.Content.Scenes;

/// <summary>
/// The ten jobs of the town, one per level: where the car has broken down (a street, the way it
/// was heading and how far along), what it looks like and what is wrong with it, and for tow-back
/// jobs where the customer waits for the repaired car. The phone texts, pay and due times are the
/// job records under Resources/Hookline/Jobs.
/// </summary>
public static class GamePlayJobs
{
    /// <summary>A kerb position: a street index of <see cref="TownLayout.Streets"/>, along X or Z by heading.</summary>
    public readonly record struct Kerb(int Street, Heading Heading, float Along);

    public sealed record Site(
        int Number,
        Job.JobType Type,
        Kerb Car,
        int Paint,
        CarModels.Style Style,
        F Faults,
        bool Smoking,
        Kerb? Destination,
        string Brief);

    public static readonly Site[] Sites =
    [
        new(1, Job.JobType.OnSpot, new(2, Heading.South, -45f), 0, CarModels.Style.Sedan, F.Engine, true, null,
            "A red saloon won't start outside the offices north of the garage. Change the burnt part under its hood."),
        new(2, Job.JobType.TakeBack, new(1, Heading.West, -40f), 5, CarModels.Style.Hatchback, F.Engine, true,
            new(2, Heading.East, -50f),
            "Smoke on Mill Lane! The hatchback needs the workshop: tow it to the garage, fix it there and bring it home to the houses in the south-west."),
        new(3, Job.JobType.OnSpot, new(1, Heading.North, 10f), 2, CarModels.Style.Sedan, F.FlatFrontLeft, false, null,
            "A flat tyre by the park and no pump. Pump it back up on the spot."),
        new(4, Job.JobType.OnSpot, new(2, Heading.East, -12f), 3, CarModels.Style.Hatchback, F.Engine | F.FlatRearRight, true, null,
            "South of the park a silver hatchback has a flat and a smoking engine. Fix both."),
        new(5, Job.JobType.TakeBack, new(0, Heading.East, -55f), 4, CarModels.Style.Sedan, F.Engine, true,
            new(2, Heading.North, 60f),
            "A black saloon died on the north ring road. Tow it in, repair it, and deliver it to its owner south of the garage."),
        new(6, Job.JobType.OnSpot, new(3, Heading.South, -5f), 5, CarModels.Style.Sedan, F.FlatFrontRight | F.FlatRearLeft, false, null,
            "Two flat tyres on the east ring road. Pump up both."),
        new(7, Job.JobType.TakeBack, new(3, Heading.West, 45f), 6, CarModels.Style.Hatchback, F.Engine, true,
            new(1, Heading.North, -55f),
            "An orange hatchback is smoking on the south ring road. Bring it to the garage and then back to its owner in the north-west."),
        new(8, Job.JobType.OnSpot, new(0, Heading.South, -10f), 7, CarModels.Style.Sedan, F.Engine | F.FlatFrontLeft | F.FlatFrontRight, true, null,
            "On the west ring road a teal saloon has a dead engine and two flat front tyres."),
        new(9, Job.JobType.TakeBack, new(1, Heading.South, 52f), 0, CarModels.Style.Estate, F.Engine, true,
            new(0, Heading.West, 40f),
            "A breakdown by the town hall. Tow it to the garage, fix it and deliver it to the north-east."),
        new(10, Job.JobType.OnSpot, new(2, Heading.West, 0f), 1, CarModels.Style.Hatchback, F.Engine | F.FlatRearLeft | F.FlatRearRight, true, null,
            "The big one: a blue hatchback south of the park with a burnt part and both rear tyres flat."),
    ];

    /// <summary>
    /// Where each site's three cones go, in the job's frame (x towards the kerb is positive, z runs
    /// back from 4 m behind the car): every site closes its lane its own way.
    /// </summary>
    public static readonly (float X, float Z)[][] ConeLayouts =
    [
        [(0f, 0.5f), (-0.7f, 3.1f), (-1.4f, 5.7f)],
        [(0f, 1f), (-0.3f, 3.5f), (-0.6f, 6f)],
        [(0.2f, 0.5f), (-1.1f, 3f), (-2.2f, 5.5f)],
        [(0f, 0.5f), (-0.5f, 2f), (-1f, 3.5f)],
        [(0f, 1f), (-1f, 4.5f), (-2f, 8f)],
        [(-0.2f, 0.8f), (-0.2f, 3.2f), (-1.6f, 5.2f)],
        [(0f, 0.6f), (-1.2f, 2.4f), (-2f, 4.8f)],
        [(0f, 2f), (-0.8f, 4.5f), (-1.6f, 7f)],
        [(-0.4f, 0.6f), (-1.3f, 2.2f), (-1.3f, 5f)],
        [(0f, 0.5f), (-0.9f, 3.6f), (-1.8f, 6.7f)],
    ];

    public static (float X, float Z)[] ConeLayout(int number) => ConeLayouts[(number - 1) % ConeLayouts.Length];

    public static string RecordPath(int number) => $"Hookline/Jobs/Job{number:00}";

    public static string BrokenCarPath(int number) => $"Hookline/Cars/Broken{number:00}";

    public static string RepairedCarPath(int number) => $"Hookline/Cars/Repaired{number:00}";

    public static string PicturePath(int number) => $"Hookline/Pictures/Car{number:00}";
}
