/*
 * Creates the materials of the town, vehicles and props when an instance is constructed, and
 * afterwards only hands them out. Plain ones go through M; those with a glow, transparency or no
 * lighting are written out in full. Each new Palette makes a separate set, so sharing works only
 * when one instance is passed around. A material changed through one user changes for the others
 * that draw with it.
 */
using Hookline.Engine;

namespace Hookline.Content.Art;

/// <summary>
/// The shared materials of the gameplay scene. Every renderer of the town, the vehicles and the
/// props draws with one of these, so a frame switches between a few dozen materials at most.
/// </summary>
public sealed class Palette
{
    /// <summary>
    /// The property initialisers below have already run when this body starts. The two arrays can't
    /// be swapped for others after construction, but their elements can still be overwritten.
    /// </summary>
    public Palette()
    {
        // Ten entries, index 0 to 9. Code that picks by index gets other colours if entries are
        // inserted or reordered, so new ones are least disruptive at the end.
        Facades =
        [
            M("Facade Cream", 0.93f, 0.86f, 0.72f),
            M("Facade Terracotta", 0.82f, 0.47f, 0.34f),
            M("Facade Brick", 0.64f, 0.3f, 0.24f),
            M("Facade Sky", 0.6f, 0.74f, 0.86f),
            M("Facade Sage", 0.6f, 0.73f, 0.58f),
            M("Facade Mustard", 0.91f, 0.74f, 0.34f),
            M("Facade White", 0.92f, 0.92f, 0.9f),
            M("Facade Slate", 0.55f, 0.58f, 0.64f),
            M("Facade Rose", 0.9f, 0.64f, 0.66f),
            M("Facade Teal", 0.3f, 0.58f, 0.6f),
        ];
        // Eight entries, index 0 to 7; the length differs from Facades, so an index should be
        // limited by this array's own length.
        CarPaints =
        [
            M("Paint Red", 0.78f, 0.12f, 0.12f),
            M("Paint Blue", 0.16f, 0.34f, 0.72f),
            M("Paint Green", 0.2f, 0.5f, 0.3f),
            M("Paint Silver", 0.72f, 0.74f, 0.77f),
            M("Paint Black", 0.12f, 0.12f, 0.14f),
            M("Paint White", 0.9f, 0.9f, 0.88f),
            M("Paint Orange", 0.92f, 0.5f, 0.12f),
            M("Paint Teal", 0.12f, 0.55f, 0.58f),
        ];
    }

    // Ground and streets.
    public Material Grass { get; } = M("Grass", 0.38f, 0.58f, 0.3f);
    /// <summary>
    /// A little brighter than Grass in each channel, which sets parks apart from the open ground.
    /// </summary>
    public Material ParkGrass { get; } = M("Park Grass", 0.42f, 0.64f, 0.32f);
    public Material Asphalt { get; } = M("Asphalt", 0.24f, 0.25f, 0.27f);
    public Material LaneMark { get; } = M("Lane Marking", 0.95f, 0.95f, 0.9f);
    public Material YellowMark { get; } = M("Yellow Marking", 0.96f, 0.78f, 0.15f);
    public Material Pavement { get; } = M("Pavement", 0.7f, 0.69f, 0.66f);
    public Material Kerb { get; } = M("Kerb", 0.84f, 0.83f, 0.8f);
    public Material Concrete { get; } = M("Concrete", 0.52f, 0.52f, 0.5f);
    public Material Path { get; } = M("Gravel Path", 0.78f, 0.7f, 0.55f);
    /// <summary>
    /// The faint emission leans to blue, like the base colour.
    /// </summary>
    public Material Water { get; } = new("Water", new Color(0.25f, 0.55f, 0.8f)) { Emission = new Color(0.02f, 0.06f, 0.1f) };
    public Material Hedge { get; } = M("Hedge", 0.2f, 0.42f, 0.22f);

    // Buildings.
    public Material[] Facades { get; }
    public Material Roof { get; } = M("Roof", 0.3f, 0.3f, 0.33f);
    public Material RoofTiles { get; } = M("Roof Tiles", 0.62f, 0.28f, 0.2f);
    public Material Glass { get; } = new("Glass", new Color(0.35f, 0.5f, 0.62f)) { Emission = new Color(0.04f, 0.06f, 0.08f) };
    /// <summary>
    /// Emits between 1.5 and 3 times as much as Glass, depending on the channel, so shop fronts
    /// look lit beside ordinary windows.
    /// </summary>
    public Material ShopGlass { get; } = new("Shop Glass", new Color(0.55f, 0.72f, 0.8f)) { Emission = new Color(0.12f, 0.14f, 0.12f) };
    public Material Door { get; } = M("Door", 0.38f, 0.24f, 0.16f);
    public Material Trim { get; } = M("Trim", 0.96f, 0.95f, 0.92f);
    public Material Awning { get; } = M("Awning Red", 0.82f, 0.2f, 0.2f);
    public Material AwningGreen { get; } = M("Awning Green", 0.15f, 0.5f, 0.32f);
    public Material RoofBox { get; } = M("Rooftop Unit", 0.75f, 0.76f, 0.78f);

    // Street furniture and nature.
    public Material Bark { get; } = M("Bark", 0.38f, 0.26f, 0.17f);
    public Material Leaves { get; } = M("Leaves", 0.25f, 0.55f, 0.24f);
    public Material LeavesDark { get; } = M("Leaves Dark", 0.16f, 0.42f, 0.22f);
    public Material Metal { get; } = M("Metal", 0.3f, 0.32f, 0.35f);
    public Material StreetSign { get; } = M("Street Sign", 0.1f, 0.36f, 0.24f);
    /// <summary>
    /// Emission nearly as strong as the base colour, where window glass has only a trace.
    /// </summary>
    public Material Lamp { get; } = new("Lamp", new Color(1f, 0.93f, 0.7f)) { Emission = new Color(0.9f, 0.8f, 0.5f) };
    public Material Wood { get; } = M("Wood", 0.6f, 0.42f, 0.26f);
    public Material Stone { get; } = M("Stone", 0.78f, 0.76f, 0.72f);

    // Garage.
    public Material GarageWall { get; } = M("Garage Wall", 0.85f, 0.83f, 0.78f);
    public Material GarageDoor { get; } = M("Garage Door", 0.95f, 0.66f, 0.12f);
    public Material GarageStripe { get; } = M("Garage Stripe", 0.2f, 0.2f, 0.22f);
    /// <summary>
    /// The three zone materials share one pattern: a low alpha that lets the ground show through,
    /// and an emission of about half the base colour that keeps the tint visible.
    /// </summary>
    public Material ZoneGreen { get; } = new("Drop-off Zone", new Color(0.2f, 0.95f, 0.35f, 0.35f)) { Emission = new Color(0.1f, 0.5f, 0.15f) };
    public Material ZoneBlue { get; } = new("Destination Zone", new Color(0.2f, 0.6f, 1f, 0.35f)) { Emission = new Color(0.1f, 0.3f, 0.6f) };
    public Material ZoneOrange { get; } = new("Job Zone", new Color(1f, 0.6f, 0.1f, 0.3f)) { Emission = new Color(0.5f, 0.3f, 0.05f) };

    // Vehicles.
    public Material[] CarPaints { get; }
    /// <summary>
    /// The same colour as the cab and boom in GamePictures.Truck, and TruckDark matches the chassis
    /// there; change them together to keep the picture like the truck.
    /// </summary>
    public Material TruckPaint { get; } = M("Truck Paint", 0.95f, 0.62f, 0.08f);
    public Material TruckDark { get; } = M("Truck Dark", 0.18f, 0.19f, 0.21f);
    public Material Chrome { get; } = M("Chrome", 0.82f, 0.84f, 0.86f);
    public Material Tyre { get; } = M("Tyre", 0.1f, 0.1f, 0.11f);
    public Material Rim { get; } = M("Rim", 0.7f, 0.71f, 0.73f);
    public Material CarGlass { get; } = new("Car Glass", new Color(0.18f, 0.24f, 0.3f)) { Emission = new Color(0.02f, 0.03f, 0.05f) };
    public Material HeadLight { get; } = new("Head Light", new Color(1f, 1f, 0.9f)) { Emission = new Color(0.7f, 0.7f, 0.6f) };
    /// <summary>
    /// Off and on are separate materials, so one car can change its lights by swapping between
    /// them. Recolouring a shared one would change the lights of other cars too.
    /// </summary>
    public Material BrakeOff { get; } = M("Brake Light Off", 0.45f, 0.06f, 0.06f);
    public Material BrakeOn { get; } = new("Brake Light On", new Color(1f, 0.12f, 0.1f)) { Emission = new Color(1f, 0.1f, 0.05f) };
    /// <summary>
    /// Split from BeaconOff for the same reason as the brake lights. Its base colour matches the
    /// roof light in GamePictures.Truck.
    /// </summary>
    public Material Beacon { get; } = new("Beacon", new Color(1f, 0.55f, 0.05f)) { Emission = new Color(0.9f, 0.45f, 0.05f) };
    public Material BeaconOff { get; } = M("Beacon Off", 0.55f, 0.32f, 0.08f);
    public Material RouteArrow { get; } = new("Route Arrow", new Color(0.25f, 0.75f, 1f, 0.8f)) { Emission = new Color(0.15f, 0.45f, 0.7f) };
    public Material Engine { get; } = M("Engine Block", 0.28f, 0.28f, 0.3f);
    public Material EngineOld { get; } = M("Burnt Part", 0.32f, 0.2f, 0.14f);
    public Material EngineNew { get; } = new("New Part", new Color(0.3f, 0.6f, 0.9f)) { Emission = new Color(0.05f, 0.12f, 0.2f) };
    /// <summary>
    /// See-through but without emission, so smoke has no glow of its own.
    /// </summary>
    public Material Smoke { get; } = new("Smoke", new Color(0.35f, 0.35f, 0.37f, 0.55f));
    /// <summary>
    /// White leaves the colours of a texture unchanged and Unlit keeps the scene's lighting off it,
    /// so an image shown here is not tinted or shaded.
    /// </summary>
    public Material Screen { get; } = new("Rear View Screen", Color.White) { Unlit = true };

    // Markers, cones, people.
    public Material Cone { get; } = M("Cone", 0.98f, 0.42f, 0.05f);
    public Material ConeStripe { get; } = M("Cone Stripe", 0.96f, 0.96f, 0.96f);
    public Material MarkerGlow { get; } = new("Cone Marker", new Color(1f, 0.55f, 0.1f, 0.45f)) { Emission = new Color(0.8f, 0.4f, 0.05f) };
    /// <summary>
    /// Skin and Sleeve have the same colours as the face and jacket in GamePictures.Walker.
    /// </summary>
    public Material Skin { get; } = M("Skin", 0.92f, 0.72f, 0.58f);
    public Material Sleeve { get; } = M("Sleeve", 0.95f, 0.6f, 0.1f);
    public Material PhoneBody { get; } = M("Phone Body", 0.1f, 0.1f, 0.12f);
    public Material PhoneSilver { get; } = M("Phone Silver", 0.82f, 0.83f, 0.86f);
    /// <summary>
    /// Emission equals or exceeds the dark base colour in each channel, so the screen doesn't
    /// depend on outside light to be seen.
    /// </summary>
    public Material PhoneScreen { get; } = new("Phone Screen", new Color(0.1f, 0.16f, 0.24f)) { Emission = new Color(0.1f, 0.2f, 0.32f) };

    /// <summary>
    /// For materials that need only a name and a colour. It has to be static, because property
    /// initialisers can't call instance methods.
    /// </summary>
    private static Material M(string name, float r, float g, float b) => new(name, new Color(r, g, b));
}
