using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Vehicles;
using Hookline.Engine;

namespace Hookline.Content.Town;

/// <summary>
/// Builds the static town: ground, streets with markings and crossings, raised pavements with
/// kerbs, the buildings, the park, trees, street lights, parked cars and the hedge around it.
/// Everything that does not move is baked into one mesh per material; collisions use one plain
/// box per building, block, tree, lamp post and parked car.
/// </summary>
public sealed class TownBuilder
{
    private readonly Palette _p;
    private readonly MeshBatch _batch = new();
    private readonly Transform _colliders;
    private readonly Transform _signs;

    private TownBuilder(Palette palette, Transform root)
    {
        _p = palette;
        _colliders = new GameObject("Colliders", root).Transform;
        _signs = new GameObject("Street Signs", root).Transform;
    }

    /// <summary>From a crossing's centre to its street sign's post, both ways: on the pavement, a metre in from the kerb.</summary>
    public const float SignInset = TownLayout.RoadHalf + 1.1f;

    /// <summary>Height of a street name's letters, metres: readable from the cab well before the crossing.</summary>
    public const float SignLetters = 0.34f;

    /// <summary>Heights of the blades naming the north-south and the east-west street.</summary>
    public const float NorthSouthBladeHeight = 3.05f;

    public const float EastWestBladeHeight = 2.55f;

    /// <summary>One building of a block: offset from the block centre, footprint, height, facade and roof.</summary>
    public readonly record struct Building(int I, int J, float X, float Z, float Width, float Depth, float Height, int Facade, bool Pitched = false, bool Shop = false);

    /// <summary>The buildings of the town, by block (column west to east, row north to south).</summary>
    public static readonly Building[] Buildings =
    [
        // North-west: offices around a corner cafe.
        new(0, 0, -8.5f, -8.5f, 14f, 14f, 12f, 0, Shop: true),
        new(0, 0, 8f, -9f, 15f, 13f, 18f, 3),
        new(0, 0, -9f, 9f, 13f, 14f, 8f, 1, Pitched: true),
        new(0, 0, 8.5f, 8.5f, 14f, 14f, 22f, 7),

        // North: the long brick row and two shops.
        new(1, 0, -9f, -7f, 13f, 18f, 10f, 5, Shop: true),
        new(1, 0, 6f, -9f, 20f, 13f, 14f, 6, Shop: true),
        new(1, 0, 0f, 9f, 30f, 12f, 7f, 2),

        // North-east: the tall teal tower.
        new(2, 0, -8f, -8f, 15f, 15f, 26f, 9),
        new(2, 0, 9f, -9f, 12f, 12f, 9f, 8, Pitched: true),
        new(2, 0, -9f, 9f, 13f, 13f, 11f, 4, Shop: true),
        new(2, 0, 8.5f, 8.5f, 14f, 14f, 6f, 0, Pitched: true),

        // West: the old mill and two neighbours.
        new(0, 1, -8f, 0f, 15f, 30f, 9f, 2),
        new(0, 1, 9f, -8f, 13f, 14f, 15f, 3, Shop: true),
        new(0, 1, 9f, 9f, 13f, 13f, 7f, 5, Pitched: true),

        // South-west: four houses.
        new(0, 2, -8.5f, -8.5f, 14f, 14f, 7f, 8, Pitched: true),
        new(0, 2, 8.5f, -8.5f, 14f, 14f, 7f, 4, Pitched: true),
        new(0, 2, -8.5f, 8.5f, 14f, 14f, 8f, 6, Pitched: true),
        new(0, 2, 8.5f, 8.5f, 14f, 14f, 6f, 1, Pitched: true),

        // South: the town hall row.
        new(1, 2, -8f, -8f, 16f, 15f, 13f, 9, Shop: true),
        new(1, 2, 9f, -8f, 13f, 15f, 10f, 0),
        new(1, 2, 0f, 9f, 30f, 12f, 16f, 7),

        // South-east.
        new(2, 2, -8f, -8f, 15f, 15f, 20f, 3),
        new(2, 2, 9f, -9f, 12f, 12f, 12f, 2, Shop: true),
        new(2, 2, -9f, 9f, 13f, 13f, 9f, 5, Pitched: true),
        new(2, 2, 8.5f, 8.5f, 14f, 14f, 14f, 8),
    ];

    /// <summary>Parked cars at the kerbs: street index, heading, position along the street, paint.</summary>
    public static readonly (int Street, Heading Heading, float Along, int Paint)[] ParkedCars =
    [
        (1, Heading.South, -60f, 1),
        (1, Heading.South, -12f, 3),
        (2, Heading.North, -38f, 5),
        (2, Heading.South, 60f, 0),
        (0, Heading.North, 10f, 2),
        (0, Heading.South, 58f, 6),
        (3, Heading.South, 12f, 7),
        (1, Heading.East, -42f, 4),
        (1, Heading.West, 58f, 3),
        (2, Heading.East, 10f, 1),
        (2, Heading.West, -60f, 5),
        (3, Heading.West, -8f, 2),
        (0, Heading.East, 40f, 0),
    ];

    /// <summary>Builds the town under a new root object and returns the root.</summary>
    public static GameObject Build(Palette palette)
    {
        GameObject? root = null;
        // An iterator does nothing until it is enumerated, so this empty loop is what builds the
        // town; the progress values are dropped.
        foreach (var _ in BuildSteps(palette, r => root = r))
        {
        }

        // Not null here: the loop's first advance runs BuildSteps to its first yield, and the
        // callback is invoked before that.
        return root!;
    }

    /// <summary>
    /// The town in steps small enough to spread over the frames of a loading screen; each yield
    /// tells how much is done (0 to 1). <paramref name="built"/> gets the root at once.
    /// </summary>
    public static IEnumerable<float> BuildSteps(Palette palette, Action<GameObject>? built = null)
    {
        var root = new GameObject("Town");
        built?.Invoke(root);
        var b = new TownBuilder(palette, root.Transform);

        // Laying out is about half of the work, baking the meshes the other half.
        const int BuildingsPerStep = 5;
        var layout = 6 + ((Buildings.Length + BuildingsPerStep - 1) / BuildingsPerStep);
        var done = 0;
        float Laid() => 0.5f * ++done / layout;

        b.Ground();
        b.Streets();
        yield return Laid();
        b.Blocks();
        yield return Laid();
        for (var i = 0; i < Buildings.Length; i++)
        {
            b.AddBuilding(Buildings[i]);
            if ((i + 1) % BuildingsPerStep == 0 || i == Buildings.Length - 1)
            {
                yield return Laid();
            }
        }

        b.Park();
        b.StreetLights();
        b.StreetSigns();
        yield return Laid();
        b.Trees();
        yield return Laid();
        b.Cars();
        yield return Laid();
        b.Boundary();
        GarageBuilder.AddStatic(b._batch, palette, b.SolidBox);
        yield return Laid();
        foreach (var f in b._batch.BuildSteps("Town Mesh", root.Transform))
        {
            yield return 0.5f + (0.5f * f);
        }
    }

    /// <summary>A static box collider, named for what it stands for.</summary>
    private void SolidBox(string name, Vector3 center, Vector3 size, float yaw = 0f)
    {
        var go = new GameObject(name, _colliders);
        go.Transform.LocalPosition = center;
        if (yaw != 0f)
        {
            go.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        }

        go.AddComponent<BoxCollider>().Size = size;
    }

    // Ground and streets ---------------------------------------------------------------------------

    private void Ground()
    {
        // Box takes a centre and a full size, so the grass ends at -0.01 and the asphalt at 0.
        // That centimetre keeps the two surfaces from flickering where they overlap.
        _batch.Box(_p.Grass, new Vector3(0f, -0.06f, 0f), new Vector3(320f, 0.1f, 320f));
        _batch.Box(_p.Asphalt, new Vector3(0f, -0.05f, 0f), new Vector3(TownLayout.TownHalf * 2f, 0.1f, TownLayout.TownHalf * 2f));
        // One slab with its top at 0 carries the grass, the streets and the garage yard, which has
        // no collider of its own.
        SolidBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(320f, 1f, 320f));
    }

    private void Streets()
    {
        // The same coordinates serve both directions: s[a] is the x of one street and the z of
        // another crossing it. The code below relies on them being in ascending order.
        var s = TownLayout.Streets;
        const float markY = 0.005f;
        for (var a = 0; a < s.Length; a++)
        {
            for (var k = 0; k < s.Length - 1; k++)
            {
                // Dashed centre line on the stretch between two crossings, both directions of grid.
                var from = s[k] + TownLayout.RoadHalf + 3f;
                // The 3 m margins keep the dashes clear of the zebra stripes, which end 2.9 m
                // beyond the edge of the crossed road.
                var to = s[k + 1] - TownLayout.RoadHalf - 3f;
                // Dashes and gaps are 2.5 m each. The test looks at the far end of the dash, so
                // one that would not fit whole is left out.
                for (var d = from; d + 2.5f <= to; d += 5f)
                {
                    var mid = d + 1.25f;
                    _batch.Box(_p.LaneMark, new Vector3(s[a], markY, mid), new Vector3(0.18f, 0.01f, 2.5f));
                    _batch.Box(_p.LaneMark, new Vector3(mid, markY, s[a]), new Vector3(2.5f, 0.01f, 0.18f));
                }
            }
        }

        // Zebra crossings on every approach into a crossing that lies inside the town.
        foreach (var x in s)
        {
            foreach (var z in s)
            {
                // The comparisons drop the arms that would lead out of the grid: on the
                // northernmost street z equals s[0], so there is no arm to the north.
                Crossing(new Vector3(x, markY, z), Heading.North, z > s[0]);
                Crossing(new Vector3(x, markY, z), Heading.South, z < s[^1]);
                Crossing(new Vector3(x, markY, z), Heading.East, x < s[^1]);
                Crossing(new Vector3(x, markY, z), Heading.West, x > s[0]);
            }
        }
    }

    private void Crossing(Vector3 junction, Heading side, bool exists)
    {
        if (!exists)
        {
            return;
        }

        var dir = TownLayout.Direction(side);
        // Level and at right angles to the arm: on the north arm dir is -z, which makes this +x.
        var across = new Vector3(-dir.Z, 0f, dir.X);
        var centre = junction + (dir * (TownLayout.RoadHalf + 1.6f));
        // Nine stripes, 1.2 m apart and 0.6 m wide, cover 10.2 m. The count is fixed and does not
        // follow a change of RoadHalf.
        for (var i = -4; i <= 4; i++)
        {
            var p = centre + (across * (i * 1.2f));
            var size = dir.X != 0f ? new Vector3(2.6f, 0.01f, 0.6f) : new Vector3(0.6f, 0.01f, 2.6f);
            _batch.Box(_p.LaneMark, p, size);
        }

        // Stop line before the stripes, on the right-hand half.
        var stop = junction + (dir * (TownLayout.RoadHalf + 3.3f)) - (across * (TownLayout.RoadHalf * 0.5f));
        // Half a road wide. Subtracting across above puts the line on the right of traffic driving
        // towards the junction: on the north arm a car heads south and has -x on its right.
        var stopSize = dir.X != 0f ? new Vector3(0.35f, 0.01f, TownLayout.RoadHalf) : new Vector3(TownLayout.RoadHalf, 0.01f, 0.35f);
        _batch.Box(_p.LaneMark, stop, stopSize);
    }

    // Blocks ---------------------------------------------------------------------------------------

    private void Blocks()
    {
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var c = TownLayout.BlockCentre(i, j);
                if ((i, j) == TownLayout.GarageBlock)
                {
                    // A full slab and lot would raise the yard to kerb height, so this block gets
                    // its own pavements and skips the rest.
                    GarageYardPavements(c);
                    continue;
                }

                Pavement($"Block {i},{j}", c, new Vector2(TownLayout.BlockHalf * 2f, TownLayout.BlockHalf * 2f));
                var lotMaterial = (i, j) == TownLayout.ParkBlock ? _p.ParkGrass : _p.Grass;
                // A sheet 1 cm thick on top of the slab, which covers the whole block; the rim
                // left uncovered is the visible pavement.
                _batch.Box(lotMaterial, c + new Vector3(0f, TownLayout.KerbHeight + 0.005f, 0f), new Vector3(TownLayout.LotHalf * 2f, 0.01f, TownLayout.LotHalf * 2f));
            }
        }

        // The outer pavement around the ring streets, as four strips.
        var half = TownLayout.TownHalf + (TownLayout.PavementWidth * 0.5f);
        // The north and south strips include the corners. The other two are a pavement width
        // shorter at each end, so the four meet without overlapping.
        var length = (TownLayout.TownHalf + TownLayout.PavementWidth) * 2f;
        Pavement("Outer North", new Vector3(0f, 0f, -half), new Vector2(length, TownLayout.PavementWidth));
        Pavement("Outer South", new Vector3(0f, 0f, half), new Vector2(length, TownLayout.PavementWidth));
        Pavement("Outer West", new Vector3(-half, 0f, 0f), new Vector2(TownLayout.PavementWidth, length - (TownLayout.PavementWidth * 2f)));
        Pavement("Outer East", new Vector3(half, 0f, 0f), new Vector2(TownLayout.PavementWidth, length - (TownLayout.PavementWidth * 2f)));
    }

    /// <summary>A raised slab with a kerb stone along each edge.</summary>
    private void Pavement(string name, Vector3 centre, Vector2 size)
    {
        var h = TownLayout.KerbHeight;
        _batch.Box(_p.Pavement, centre + new Vector3(0f, h * 0.5f, 0f), new Vector3(size.X, h, size.Y));
        // The collider's top is level with the slab at h, and its bottom is at -0.5, sunk into the
        // ground collider so that no gap opens between them.
        SolidBox(name, centre + new Vector3(0f, h * 0.5f - 0.25f, 0f), new Vector3(size.X, h + 0.5f, size.Y));
        const float kerb = 0.3f;
        // Kerbs rise 2 cm above the slab so that the two tops do not coincide; the collider has no
        // such lip. The offsets below keep each stone's outer face flush with the slab's edge.
        var kh = h + 0.02f;
        _batch.Box(_p.Kerb, centre + new Vector3(0f, kh * 0.5f, -(size.Y - kerb) * 0.5f), new Vector3(size.X, kh, kerb));
        _batch.Box(_p.Kerb, centre + new Vector3(0f, kh * 0.5f, (size.Y - kerb) * 0.5f), new Vector3(size.X, kh, kerb));
        _batch.Box(_p.Kerb, centre + new Vector3(-(size.X - kerb) * 0.5f, kh * 0.5f, 0f), new Vector3(kerb, kh, size.Y));
        _batch.Box(_p.Kerb, centre + new Vector3((size.X - kerb) * 0.5f, kh * 0.5f, 0f), new Vector3(kerb, kh, size.Y));
    }

    /// <summary>The garage block opens onto the west street: pavements on its other three sides, a concrete yard.</summary>
    private void GarageYardPavements(Vector3 c)
    {
        var bh = TownLayout.BlockHalf;
        var w = TownLayout.PavementWidth;
        Pavement("Garage North Pavement", c + new Vector3(0f, 0f, -bh + (w * 0.5f)), new Vector2(bh * 2f, w));
        Pavement("Garage South Pavement", c + new Vector3(0f, 0f, bh - (w * 0.5f)), new Vector2(bh * 2f, w));
        Pavement("Garage East Pavement", c + new Vector3(bh - (w * 0.5f), 0f, 0f), new Vector2(w, (bh - w) * 2f));
        // Seen from the block centre, the yard runs in x from -bh, the open street side, to bh -
        // w, where the east pavement starts; hence the shift by half of w. It lies at street level
        // without a kerb, so vehicles can roll in.
        _batch.Box(_p.Concrete, c + new Vector3(-w * 0.5f, 0.005f, 0f), new Vector3((bh * 2f) - w, 0.01f, (bh - w) * 2f));

        // A yellow line along the yard mouth and bays for the truck, so the entrance reads from the street.
        _batch.Box(_p.YellowMark, c + new Vector3(-bh + 0.4f, 0.012f, 0f), new Vector3(0.3f, 0.01f, (bh - w) * 2f));
        // Lines at z -14, -10, -6 and -2 from the block centre mark three bays, each 4 m wide.
        for (var k = 0; k < 4; k++)
        {
            _batch.Box(_p.YellowMark, c + new Vector3(-bh + 8f, 0.012f, -14f + (k * 4f)), new Vector3(9f, 0.01f, 0.15f));
        }
    }

    // Buildings ------------------------------------------------------------------------------------

    private void AddBuilding(Building b)
    {
        // The foot of the building, on top of the pavement slab; the heights below are measured
        // from here.
        var centre = TownLayout.BlockCentre(b.I, b.J) + new Vector3(b.X, TownLayout.KerbHeight, b.Z);
        // The remainder wraps numbers past the end of the palette; a negative number would fail.
        var facade = _p.Facades[b.Facade % _p.Facades.Length];
        var w = b.Width;
        var d = b.Depth;
        var h = b.Height;
        _batch.Box(facade, centre + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d));
        // Covers the plain body up to h. Roofs, rooftop clutter and awnings get no collider.
        SolidBox($"Building {b.I},{b.J} {b.X},{b.Z}", centre + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d));

        // Base course and roof.
        _batch.Box(_p.Stone, centre + new Vector3(0f, 0.4f, 0f), new Vector3(w + 0.12f, 0.8f, d + 0.12f));
        if (b.Pitched)
        {
            PitchedRoof(centre + new Vector3(0f, h, 0f), w, d, MathF.Min(d, w) * 0.35f);
        }
        else
        {
            _batch.Box(_p.Trim, centre + new Vector3(0f, h + 0.25f, 0f), new Vector3(w + 0.3f, 0.5f, d + 0.3f));
            _batch.Box(_p.Roof, centre + new Vector3(0f, h + 0.52f, 0f), new Vector3(w - 0.4f, 0.06f, d - 0.4f));
            RooftopClutter(centre + new Vector3(0f, h + 0.5f, 0f), w, d, b.Facade);
        }

        // Windows on all four sides; the street side gets a door (and a shop front when it is one).
        var street = StreetSide(b);
        foreach (var side in new[] { Heading.North, Heading.East, Heading.South, Heading.West })
        {
            // The shop flag is only set together with the front flag. Facade depends on that,
            // because it returns before the shop part on other sides.
            Facade(centre, w, d, h, side, side == street, b.Shop && side == street);
        }
    }

    /// <summary>The side of a building that faces the nearer street of its block.</summary>
    private static Heading StreetSide(Building b)
    {
        // The larger offset decides, and a tie goes to z: the cafe at (-8.5, -8.5) faces north,
        // while the mill at (-8, 0) faces west.
        if (MathF.Abs(b.X) > MathF.Abs(b.Z))
        {
            return b.X > 0f ? Heading.East : Heading.West;
        }

        return b.Z > 0f ? Heading.South : Heading.North;
    }

    private void Facade(Vector3 centre, float w, float d, float h, Heading side, bool front, bool shop)
    {
        var outward = TownLayout.Direction(side);
        var along = new Vector3(-outward.Z, 0f, outward.X);
        // On north and south faces the building's width runs along the wall and its depth points
        // outwards; on the other two they swap.
        var span = side is Heading.North or Heading.South ? w : d;
        var depth = side is Heading.North or Heading.South ? d : w;
        var face = centre + (outward * (depth * 0.5f));
        // At least one column, spread evenly. A 14 m wall gives 12.5 / 3.2, cut to 3 columns 4.67
        // m apart, with centres at -4.67, 0 and 4.67.
        var columns = Math.Max(1, (int)((span - 1.5f) / 3.2f));
        var spacing = span / columns;
        var floors = Math.Max(1, (int)((h - 1.2f) / 3.1f));
        // The street side keeps its ground floor free for the door or shop windows. A 7 m house
        // has only one floor, so its front shows no upper windows at all.
        var firstFloor = shop || front ? 1 : 0;
        for (var f = firstFloor; f < floors; f++)
        {
            var y = 1.9f + (f * 3.1f);
            // Matters only when the minimum of one floor is forced on a wall lower than 2.9 m;
            // otherwise the floor count already leaves room.
            if (y + 1f > h)
            {
                break;
            }

            for (var c = 0; c < columns; c++)
            {
                var offset = -span * 0.5f + (spacing * (c + 0.5f));
                var p = face + (along * offset) + new Vector3(0f, y, 0f);
                _batch.Box(_p.Glass, p + (outward * 0.03f), OrientedSize(side, 1.3f, 1.6f, 0.08f));
                _batch.Box(_p.Trim, p + (outward * 0.05f) - new Vector3(0f, 0.88f, 0f), OrientedSize(side, 1.6f, 0.14f, 0.16f));
            }
        }

        if (!front)
        {
            return;
        }

        // Door in the middle of the street side.
        _batch.Box(_p.Door, face + (outward * 0.04f) + new Vector3(0f, 1.15f, 0f), OrientedSize(side, 1.4f, 2.3f, 0.1f));
        _batch.Box(_p.Trim, face + (outward * 0.06f) + new Vector3(0f, 2.4f, 0f), OrientedSize(side, 1.8f, 0.2f, 0.14f));
        if (shop)
        {
            // Shop windows either side of the door, under an awning.
            var windowSpan = (span - 3f) * 0.5f - 0.6f;
            // A 14 m front gives two windows of 4.9 m, from 1.5 to 6.4 m either side of the
            // middle. Fronts of about 6.2 m or less get none.
            if (windowSpan > 1f)
            {
                foreach (var sign in new[] { -1f, 1f })
                {
                    var p = face + (along * (sign * (1.5f + (windowSpan * 0.5f)))) + new Vector3(0f, 1.45f, 0f);
                    _batch.Box(_p.ShopGlass, p + (outward * 0.04f), OrientedSize(side, windowSpan, 2f, 0.1f));
                }
            }

            var awning = (side is Heading.North or Heading.West) ? _p.Awning : _p.AwningGreen;
            // The turn is about the axis along the wall, and its sign flips between opposite sides
            // so that each awning slopes the same way relative to its own wall.
            var tilt = side switch
            {
                Heading.North => new Vector3(-20f, 0f, 0f),
                Heading.South => new Vector3(20f, 0f, 0f),
                Heading.East => new Vector3(0f, 0f, -20f),
                _ => new Vector3(0f, 0f, 20f),
            };
            _batch.Box(awning, face + (outward * 0.8f) + new Vector3(0f, 2.85f, 0f), OrientedSize(side, span - 1f, 0.08f, 1.7f), tilt);
        }
    }

    /// <summary>A size given as (along the face, height, out of the face) turned to the side.</summary>
    private static Vector3 OrientedSize(Heading side, float along, float height, float thickness) =>
        side is Heading.North or Heading.South ? new Vector3(along, height, thickness) : new Vector3(thickness, height, along);

    /// <summary>A gable roof: a prism along the longer side, its lower half hidden inside the walls.</summary>
    private void PitchedRoof(Vector3 top, float w, float d, float rise)
    {
        // A square building counts as running along x.
        var alongX = w >= d;
        var length = (alongX ? w : d) + 0.6f;
        var span = (alongX ? d : w) + 0.6f;
        var turn = alongX
            ? Matrix4x4.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f)
            : Matrix4x4.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        var unitScale = alongX ? new Vector3(length, 1f, 1f) : new Vector3(1f, 1f, length);
        // The turned unit cube has a diamond section with diagonals of √2. Dividing by √2 makes it
        // exactly span wide and twice the rise tall, so half of it stands above the wall top.
        var squash = alongX
            ? new Vector3(1f, rise * 2f / MathF.Sqrt(2f), span / MathF.Sqrt(2f))
            : new Vector3(span / MathF.Sqrt(2f), rise * 2f / MathF.Sqrt(2f), 1f);
        // System.Numerics applies the left factor first. The squash has to follow the turn:
        // applied before it, the section would be a tilted box instead of a symmetrical gable.
        var m = Matrix4x4.CreateScale(unitScale) * turn * Matrix4x4.CreateScale(squash) * Matrix4x4.CreateTranslation(top);
        _batch.Add(_p.RoofTiles, PrimitiveType.Cube, m);

        // A chimney.
        var chimney = top + (alongX ? new Vector3(length * 0.25f, rise * 0.6f, 0f) : new Vector3(0f, rise * 0.6f, length * 0.25f));
        // Reaches from the wall top to 1.2 times the rise, so a 4.9 m roof has its chimney 0.98 m
        // above the ridge. The palette needs at least three facades.
        _batch.Box(_p.Facades[2], chimney, new Vector3(0.8f, rise * 1.2f, 0.8f));
    }

    private void RooftopClutter(Vector3 roof, float w, float d, int seed)
    {
        // The facade number varies the roof without random values, so it is the same on each
        // build: 0 gives two boxes, 1 a box and a tank, 2 all three.
        var k = seed % 3;
        _batch.Box(_p.RoofBox, roof + new Vector3(w * 0.2f, 0.6f, -d * 0.15f), new Vector3(2.2f, 1.2f, 1.6f));
        if (k != 1)
        {
            _batch.Box(_p.RoofBox, roof + new Vector3(-w * 0.25f, 0.4f, d * 0.2f), new Vector3(1.4f, 0.8f, 1.4f));
        }

        if (k != 0)
        {
            // Cylinders and cones are placed by their base, boxes by their centre; the cone
            // therefore starts at the tank's height of 2.2.
            _batch.Cylinder(_p.Metal, roof + new Vector3(-w * 0.2f, 0f, -d * 0.25f), 0.9f, 2.2f);
            _batch.Cone(_p.Roof, roof + new Vector3(-w * 0.2f, 2.2f, -d * 0.25f), 1f, 0.6f);
        }
    }

    // Park -----------------------------------------------------------------------------------------

    private void Park()
    {
        var c = TownLayout.BlockCentre(TownLayout.ParkBlock.I, TownLayout.ParkBlock.J) + new Vector3(0f, TownLayout.KerbHeight, 0f);
        var lot = TownLayout.LotHalf * 2f;
        // The paths' top is 7 mm above the lot's grass sheet, which would otherwise hide them.
        _batch.Box(_p.Path, c + new Vector3(0f, 0.012f, 0f), new Vector3(lot, 0.01f, 3f));
        _batch.Box(_p.Path, c + new Vector3(0f, 0.012f, 0f), new Vector3(3f, 0.01f, lot));

        // Fountain in the middle.
        _batch.Cylinder(_p.Stone, c, 4.2f, 0.7f);
        _batch.Cylinder(_p.Water, c + new Vector3(0f, 0.7f, 0f), 3.8f, 0.02f);
        _batch.Cylinder(_p.Stone, c + new Vector3(0f, 0.7f, 0f), 0.5f, 1.8f);
        _batch.Cylinder(_p.Stone, c + new Vector3(0f, 2.5f, 0f), 1.2f, 0.3f);
        _batch.Sphere(_p.Water, c + new Vector3(0f, 3f, 0f), new Vector3(0.8f, 0.8f, 0.8f));
        SolidBox("Fountain", c + new Vector3(0f, 0.6f, 0f), new Vector3(8f, 1.2f, 8f));

        // Benches along the paths.
        foreach (var (x, z, yaw) in new[] { (6f, 2.4f, 0f), (-6f, 2.4f, 0f), (6f, -2.4f, 180f), (-6f, -2.4f, 180f), (2.4f, 9f, 90f), (-2.4f, -9f, -90f) })
        {
            // The backrest is on the bench's local +z side, and each yaw turns it away from the
            // path.
            Bench(c + new Vector3(x, 0f, z), yaw);
        }
    }

    private void Bench(Vector3 at, float yaw)
    {
        // Each part needs the yaw twice: here for its offset from the bench's foot, and in Box for
        // its own direction.
        var rot = MathUtil.FromEuler(0f, yaw, 0f);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
        _batch.Box(_p.Wood, P(0f, 0.45f, 0f), new Vector3(1.8f, 0.08f, 0.5f), yaw);
        _batch.Box(_p.Wood, P(0f, 0.8f, 0.22f), new Vector3(1.8f, 0.4f, 0.06f), yaw);
        _batch.Box(_p.Metal, P(-0.8f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f), yaw);
        _batch.Box(_p.Metal, P(0.8f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f), yaw);
    }

    // Street furniture -----------------------------------------------------------------------------

    private void StreetLights()
    {
        // One lamp at each corner of every block, standing on the pavement and leaning over the road.
        var inset = TownLayout.BlockHalf - 0.8f;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var c = TownLayout.BlockCentre(i, j);
                foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
                {
                    // The lamp arm points across whichever road it is nearer to along x.
                    var armDir = new Vector3(sx, 0f, 0f);
                    // The garage block has no west pavement, so lamps there would hang at kerb
                    // height in the open yard mouth.
                    if ((i, j) == TownLayout.GarageBlock && sx < 0f)
                    {
                        continue;
                    }

                    // The post is 0.8 m inside the block's edge in x and another 6 m in from the
                    // corner in z. Arms point only along x, which puts the lamp's centre 0.7 m
                    // past the kerb.
                    StreetLight(c + new Vector3(sx * inset, TownLayout.KerbHeight, sz * (inset - 6f)), armDir);
                }
            }
        }
    }

    /// <summary>
    /// A street sign at every crossing: a post on the corner towards the town's middle, and along
    /// each street a blade with its name on both faces, so a driver coming to the crossing reads
    /// the name of the street it crosses.
    /// </summary>
    private void StreetSigns()
    {
        var streets = TownLayout.Streets;
        for (var i = 0; i < streets.Length; i++)
        {
            for (var j = 0; j < streets.Length; j++)
            {
                var sx = streets[i] > 0f ? -1f : 1f;
                var sz = streets[j] > 0f ? -1f : 1f;
                var post = new Vector3(streets[i] + (sx * SignInset), TownLayout.KerbHeight, streets[j] + (sz * SignInset));
                _batch.Cylinder(_p.Metal, post, 0.06f, NorthSouthBladeHeight + 0.3f);
                Blade(post, new Vector3(0f, 0f, sz), NorthSouthBladeHeight, TownLayout.NorthSouthNames[i]);
                Blade(post, new Vector3(sx, 0f, 0f), EastWestBladeHeight, TownLayout.EastWestNames[j]);
            }
        }
    }

    /// <summary>A blade running from the post along <paramref name="along"/> (its street), named on both faces.</summary>
    private void Blade(Vector3 post, Vector3 along, float height, string name)
    {
        var length = (SignLetters * 0.62f * name.Length) + 0.5f;
        var centre = post + (along * ((length * 0.5f) + 0.06f)) + new Vector3(0f, height, 0f);
        _batch.Box(_p.StreetSign, centre, along.X != 0f ? new Vector3(length, SignLetters + 0.14f, 0.05f) : new Vector3(0.05f, SignLetters + 0.14f, length));
        var across = new Vector3(-along.Z, 0f, along.X);
        foreach (var face in new[] { across, -across })
        {
            // A text reads from the side its +Z faces: turned so that faces out of the blade.
            var text = new GameObject("Street Name " + name, _signs).AddComponent<WorldText>();
            text.Transform.SetPositionAndRotation(centre + (face * 0.035f), MathUtil.LookRotation(-face, Vector3.UnitY));
            text.Content = name;
            text.LineHeight = SignLetters;
            text.Color = Color.White;
        }
    }

    private void StreetLight(Vector3 foot, Vector3 armDir)
    {
        const float height = 6.2f;
        _batch.Cylinder(_p.Metal, foot, 0.16f, 0.4f);
        _batch.Cylinder(_p.Metal, foot, 0.09f, height);
        var arm = foot + new Vector3(0f, height - 0.1f, 0f) + (armDir * 0.8f);
        _batch.Box(_p.Metal, arm, armDir.X != 0f ? new Vector3(1.7f, 0.1f, 0.12f) : new Vector3(0.12f, 0.1f, 1.7f));
        var lamp = foot + new Vector3(0f, height - 0.25f, 0f) + (armDir * 1.5f);
        // The head and lamp are sized for an arm along x, the direction StreetLights passes.
        _batch.Box(_p.Metal, lamp + new Vector3(0f, 0.1f, 0f), new Vector3(0.6f, 0.12f, 0.36f));
        _batch.Box(_p.Lamp, lamp, new Vector3(0.5f, 0.1f, 0.28f));
        SolidBox("Lamp Post", foot + new Vector3(0f, height * 0.5f, 0f), new Vector3(0.3f, height, 0.3f));
    }

    private void Trees()
    {
        // Park trees in two rings around the fountain, skipping the paths.
        var park = TownLayout.BlockCentre(TownLayout.ParkBlock.I, TownLayout.ParkBlock.J) + new Vector3(0f, TownLayout.KerbHeight, 0f);
        foreach (var (x, z) in new[] { (-11f, -11f), (11f, -11f), (-11f, 11f), (11f, 11f), (-6f, -12f), (6f, 12f), (-12f, 5f), (12f, -5f), (-13f, -4f), (13f, 4f), (4f, -13f), (-4f, 13f) })
        {
            // An even sum gives a pine. The low bit also works for negative sums: -22 is even, -7
            // is odd.
            Tree(park + new Vector3(x, 0f, z), ((int)(x + z) & 1) == 0);
        }

        // Trees in the yards between buildings.
        foreach (var (i, j, x, z) in new[] { (0, 0, 0f, 0f), (2, 0, 0f, 0f), (0, 2, 0f, 0f), (2, 2, 0f, 0f), (0, 1, 2f, -14f), (1, 0, -14f, 2f), (1, 2, 14f, 2f) })
        {
            // These offsets are matched by hand to the gaps in the Buildings table, so moving a
            // building means checking them.
            Tree(TownLayout.BlockCentre(i, j) + new Vector3(x, TownLayout.KerbHeight, z), i == j);
        }

        // A belt of trees outside the ring streets.
        var ring = TownLayout.TownHalf + TownLayout.PavementWidth + 5f;
        for (var k = -4; k <= 4; k++)
        {
            // Runs from -72 to 80 in steps of 19. Odd k stands 3 m further out, and opposite sides
            // mirror t and swap the tree kinds, so the belt looks less regular.
            var t = (k * 19f) + 4f;
            Tree(new Vector3(t, 0f, -ring - ((k & 1) * 3f)), (k & 1) == 0);
            Tree(new Vector3(-t, 0f, ring + ((k & 1) * 3f)), (k & 1) == 1);
            Tree(new Vector3(-ring - ((k & 1) * 3f), 0f, -t), (k & 1) == 1);
            Tree(new Vector3(ring + ((k & 1) * 3f), 0f, t), (k & 1) == 0);
        }
    }

    private void Tree(Vector3 foot, bool pine)
    {
        _batch.Cylinder(_p.Bark, foot, 0.22f, pine ? 1.6f : 2.4f);
        if (pine)
        {
            _batch.Cone(_p.LeavesDark, foot + new Vector3(0f, 1.2f, 0f), 2f, 3f);
            _batch.Cone(_p.LeavesDark, foot + new Vector3(0f, 2.8f, 0f), 1.5f, 2.6f);
            _batch.Cone(_p.LeavesDark, foot + new Vector3(0f, 4.3f, 0f), 1f, 2f);
        }
        else
        {
            _batch.Sphere(_p.Leaves, foot + new Vector3(0f, 3.4f, 0f), new Vector3(3.6f, 3.2f, 3.6f));
            _batch.Sphere(_p.Leaves, foot + new Vector3(0.7f, 4.4f, 0.3f), new Vector3(2.4f, 2.2f, 2.4f));
        }

        // Only the trunk blocks; the crown can be passed through.
        SolidBox("Tree", foot + new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 3f, 0.5f));
    }

    private void Cars()
    {
        foreach (var (street, heading, along, paint) in ParkedCars)
        {
            var p = TownLayout.AtKerb(street, heading, along);
            var yaw = TownLayout.Yaw(heading);
            CarModels.AddStatic(_batch, _p, p, yaw, _p.CarPaints[paint % _p.CarPaints.Length], (CarModels.Style)((paint + street) % 3));
            // Takes the same yaw as the model, with the 4.2 m length along the car's own z axis.
            SolidBox("Parked Car", p + new Vector3(0f, 0.8f, 0f), new Vector3(1.8f, 1.5f, 4.2f), yaw);
        }
    }

    private void Boundary()
    {
        var b = TownLayout.BoundaryHalf;
        // The extra 1.2 m is one hedge thickness, half at each end, which closes the corners.
        var length = (b * 2f) + 1.2f;
        foreach (var (centre, size) in new[]
        {
            (new Vector3(0f, 0.8f, -b), new Vector3(length, 1.6f, 1.2f)),
            (new Vector3(0f, 0.8f, b), new Vector3(length, 1.6f, 1.2f)),
            (new Vector3(-b, 0.8f, 0f), new Vector3(1.2f, 1.6f, length)),
            (new Vector3(b, 0.8f, 0f), new Vector3(1.2f, 1.6f, length)),
        })
        {
            _batch.Box(_p.Hedge, centre, size);
            // The added height is split around the centre, so the collider reaches 2.6 m, 1 m
            // above the visible hedge, and makes it harder to get over.
            SolidBox("Hedge", centre, size + new Vector3(0f, 2f, 0f));
        }
    }
}
