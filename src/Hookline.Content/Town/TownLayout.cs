using System.Numerics;

namespace Hookline.Content.Town;

/// <summary>
/// The street grid of the town. Four streets run north-south (along Z) and four east-west (along
/// X), 50 m apart; between them lie nine blocks with raised pavements. North is −Z (the forward
/// direction of an unturned object), east is +X. Traffic keeps to the right.
/// </summary>
public static class TownLayout
{
    /// <summary>Centre lines of the streets, the same for both directions.</summary>
    public static readonly float[] Streets = [-75f, -25f, 25f, 75f];

    /// <summary>
    /// The streets' names: those running north-south from west to east, and those running
    /// east-west from north to south, by the index of <see cref="Streets"/>. Short enough to fit
    /// along a block on the minimap and on a sign.
    /// </summary>
    public static readonly string[] NorthSouthNames = ["West Ring", "Church St", "Market St", "East Ring"];

    public static readonly string[] EastWestNames = ["North Ring", "Mill Lane", "Park Road", "South Ring"];

    /// <summary>The name of street <paramref name="street"/> running north-south (<paramref name="alongZ"/>) or east-west.</summary>
    public static string StreetName(int street, bool alongZ) => alongZ ? NorthSouthNames[street] : EastWestNames[street];

    /// <summary>The name of the street a kerb position is on, for a car heading <paramref name="heading"/> (as <see cref="AtKerb"/> takes it).</summary>
    public static string StreetName(int street, Heading heading) => StreetName(street, heading is Heading.North or Heading.South);

    /// <summary>Centres of the blocks between the streets.</summary>
    public static readonly float[] BlockCentres = [-50f, 0f, 50f];

    /// <summary>Half the width of a carriageway (two lanes).</summary>
    public const float RoadHalf = 5.5f;

    public const float LaneOffset = 2.75f;

    /// <summary>Where a car parked at the kerb stands, from the street's centre line.</summary>
    public const float KerbOffset = 4.2f;

    public const float PavementWidth = 3f;

    public const float KerbHeight = 0.15f;

    /// <summary>From a block's centre to its kerb.</summary>
    public const float BlockHalf = 25f - RoadHalf;

    /// <summary>From a block's centre to the edge of its buildable lot.</summary>
    public const float LotHalf = BlockHalf - PavementWidth;

    /// <summary>Outer edge of the ring streets.</summary>
    public const float TownHalf = 75f + RoadHalf;

    /// <summary>The hedge around the town that keeps vehicles in.</summary>
    public const float BoundaryHalf = 97f;

    /// <summary>Block (column, row) of the garage and of the park.</summary>
    public static readonly (int I, int J) GarageBlock = (2, 1);

    public static readonly (int I, int J) ParkBlock = (1, 1);

    public static Vector3 BlockCentre(int i, int j) => new(BlockCentres[i], 0f, BlockCentres[j]);

    /// <summary>Yaw in degrees that turns an object's forward (−Z) to face the given compass direction.</summary>
    public static float Yaw(Heading heading) => heading switch
    {
        Heading.North => 0f,
        Heading.West => 90f,
        Heading.South => 180f,
        _ => -90f,
    };

    /// <summary>
    /// A point at the right-hand kerb of a street for traffic going <paramref name="heading"/>:
    /// <paramref name="street"/> indexes <see cref="Streets"/>, <paramref name="along"/> is the
    /// coordinate along the street.
    /// </summary>
    public static Vector3 AtKerb(int street, Heading heading, float along, float offset = KerbOffset)
    {
        var s = Streets[street];
        return heading switch
        {
            Heading.North => new Vector3(s + offset, 0f, along),
            Heading.South => new Vector3(s - offset, 0f, along),
            Heading.East => new Vector3(along, 0f, s + offset),
            _ => new Vector3(along, 0f, s - offset),
        };
    }

    /// <summary>The unit vector of a compass direction.</summary>
    public static Vector3 Direction(Heading heading) => heading switch
    {
        Heading.North => -Vector3.UnitZ,
        Heading.South => Vector3.UnitZ,
        Heading.East => Vector3.UnitX,
        _ => -Vector3.UnitX,
    };
}

public enum Heading
{
    North = 0,
    East = 1,
    South = 2,
    West = 3,
}
