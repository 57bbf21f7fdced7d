using System.Numerics;
using Hookline.Content.Art;
using Hookline.Engine;

namespace Hookline.Content.Town;

/// <summary>
/// The tow company's garage in the east block: a workshop with one big door onto a yard that
/// opens to the west street. The walls, roof and fittings are static and baked with the town;
/// the door, its trigger, the drop-off zone and the repair spots are built by the scene.
/// </summary>
public static class GarageBuilder
{
    /// <summary>Inner face of the west wall (the door line), and the other walls.</summary>
    public const float DoorX = 46f;
    public const float BackX = 66f;
    public const float HalfWidth = 10f;
    public const float Height = 9f;
    public const float DoorHalfWidth = 3.6f;
    public const float DoorHeight = 4.6f;
    public const float WallThickness = 0.4f;

    /// <summary>Where the closed door hangs (its centre); it opens by rising 4 m.</summary>
    public static readonly Vector3 DoorCentre = new(DoorX, DoorHeight * 0.5f, 0f);

    /// <summary>The yard in front of the door, where the truck waits at the start.</summary>
    public static readonly Vector3 TruckStart = new(36.5f, 0.05f, -8f);

    /// <summary>
    /// The truck waits square in its bay, nose to the yard's mouth on the west street: W drives it
    /// straight out to the street, not across the lot.
    /// </summary>
    public static float TruckStartYaw => TownLayout.Yaw(Heading.West);

    /// <summary>The first-person player's start, on the yard beside the truck.</summary>
    public static readonly Vector3 PlayerStart = new(41f, 0.05f, 6f);

    /// <summary>Where a towed car is put for its repair (facing the door) and where the repaired car appears.</summary>
    public static readonly Vector3 TrailerSpot = new(57.5f, 0.05f, 0f);

    /// <summary>Where the player stands for the garage repair, facing the car's nose.</summary>
    public static readonly Vector3 PlayerSpot = new(52.4f, 0.05f, -1.6f);

    /// <summary>The drop-off trigger just inside the door.</summary>
    public static readonly Vector3 DropOffCentre = new(50.5f, 1.5f, 0f);

    public static void AddStatic(MeshBatch batch, Palette p, Action<string, Vector3, Vector3, float> solid)
    {
        var midX = (DoorX + BackX) * 0.5f;
        var length = BackX - DoorX;

        // Floor, walls and roof.
        batch.Box(p.Concrete, new Vector3(midX, 0.012f, 0f), new Vector3(length, 0.012f, HalfWidth * 2f));
        Wall(batch, p.GarageWall, solid, "Garage North Wall", new Vector3(midX, Height * 0.5f, -HalfWidth), new Vector3(length + WallThickness, Height, WallThickness));
        Wall(batch, p.GarageWall, solid, "Garage South Wall", new Vector3(midX, Height * 0.5f, HalfWidth), new Vector3(length + WallThickness, Height, WallThickness));
        Wall(batch, p.GarageWall, solid, "Garage East Wall", new Vector3(BackX, Height * 0.5f, 0f), new Vector3(WallThickness, Height, HalfWidth * 2f));
        var side = HalfWidth - DoorHalfWidth;
        Wall(batch, p.GarageWall, solid, "Garage West Wall N", new Vector3(DoorX, Height * 0.5f, -HalfWidth + (side * 0.5f)), new Vector3(WallThickness, Height, side));
        Wall(batch, p.GarageWall, solid, "Garage West Wall S", new Vector3(DoorX, Height * 0.5f, HalfWidth - (side * 0.5f)), new Vector3(WallThickness, Height, side));
        Wall(batch, p.GarageWall, solid, "Garage Lintel", new Vector3(DoorX, (Height + DoorHeight) * 0.5f, 0f), new Vector3(WallThickness, Height - DoorHeight, DoorHalfWidth * 2f));
        batch.Box(p.Roof, new Vector3(midX, Height + 0.2f, 0f), new Vector3(length + 1f, 0.4f, (HalfWidth * 2f) + 1f));
        batch.Box(p.TruckPaint, new Vector3(midX, Height - 0.4f, 0f), new Vector3(length + 0.6f, 0.8f, (HalfWidth * 2f) + 0.6f));

        // Hazard stripes around the door frame, on the yard side.
        for (var k = 0; k < 6; k++)
        {
            var y = 0.4f + (k * 0.8f);
            var m = (k & 1) == 0 ? p.GarageDoor : p.GarageStripe;
            batch.Box(m, new Vector3(DoorX - 0.22f, y, -DoorHalfWidth - 0.25f), new Vector3(0.06f, 0.8f, 0.5f));
            batch.Box(m, new Vector3(DoorX - 0.22f, y, DoorHalfWidth + 0.25f), new Vector3(0.06f, 0.8f, 0.5f));
        }

        // Windows along the side walls.
        for (var k = 0; k < 4; k++)
        {
            var x = DoorX + 3f + (k * 4.5f);
            batch.Box(p.Glass, new Vector3(x, 6f, -HalfWidth - 0.22f), new Vector3(2.6f, 1.4f, 0.06f));
            batch.Box(p.Glass, new Vector3(x, 6f, HalfWidth + 0.22f), new Vector3(2.6f, 1.4f, 0.06f));
        }

        // Inside: a workbench, shelves, tyre stacks and a lift.
        batch.Box(p.Wood, new Vector3(midX, 0.9f, -HalfWidth + 0.9f), new Vector3(8f, 0.1f, 1.2f));
        batch.Box(p.Metal, new Vector3(midX, 0.45f, -HalfWidth + 0.9f), new Vector3(7.8f, 0.9f, 1f));
        solid("Workbench", new Vector3(midX, 0.5f, -HalfWidth + 0.9f), new Vector3(8f, 1f, 1.2f), 0f);
        for (var k = 0; k < 3; k++)
        {
            batch.Box(p.Metal, new Vector3(BackX - 0.7f, 0.6f + (k * 1.1f), 6f), new Vector3(0.9f, 0.06f, 3.6f));
        }

        batch.Box(p.Metal, new Vector3(BackX - 0.7f, 1.8f, 6f), new Vector3(0.9f, 3.6f, 0.06f));
        solid("Shelves", new Vector3(BackX - 0.7f, 1.8f, 6f), new Vector3(0.9f, 3.6f, 3.6f), 0f);
        foreach (var z in new[] { 7.5f, -6.5f })
        {
            for (var k = 0; k < 4; k++)
            {
                batch.Cylinder(p.Tyre, new Vector3(DoorX + 2f, 0.05f + (k * 0.32f), z), 0.42f, 0.3f);
            }

            solid("Tyre Stack", new Vector3(DoorX + 2f, 0.7f, z), new Vector3(0.9f, 1.4f, 0.9f), 0f);
        }

        foreach (var z in new[] { -2.2f, 2.2f })
        {
            batch.Box(p.TruckPaint, new Vector3(BackX - 3f, 1.5f, z), new Vector3(0.35f, 3f, 0.35f));
        }
    }

    private static void Wall(MeshBatch batch, Material m, Action<string, Vector3, Vector3, float> solid, string name, Vector3 centre, Vector3 size)
    {
        batch.Box(m, centre, size);
        solid(name, centre, size, 0f);
    }
}
