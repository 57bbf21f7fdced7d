/*
 * Builds a demonstration scene that exercises lighting, cameras, text, sound and the UI widgets,
 * and animates it by frame count. Build makes the ShowcaseController first, then BuildWorld and
 * BuildUi store in its fields the objects that have to change later. BuildWorld must run before
 * BuildUi, because the UI shows the render texture that the preview camera creates. From then on
 * the controller's Update moves the camera, swaps the brake lights and refreshes the labels, while
 * widget events call its public handlers. CrowdCount is read during the build, so it has to be set
 * before the scene is loaded.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.Scenes;

/// <summary>
/// A scene for eyes and window tests: lit primitives under an orbiting camera, a render texture on
/// a UI image, world-space text, and one of every widget kind. The test patches at the lower right
/// sit at fixed places: a half-filled image, a hidden group over white, a masked strip.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Layer of the extra benchmark primitives; the preview camera leaves it out.</summary>
    public const int CrowdLayer = 9;

    /// <summary>Extra lit primitives laid out in a grid (the benchmark uses 500).</summary>
    public static int CrowdCount { get; set; }

    /// <summary>
    /// The three patch colours use only channels of 0 or 1, so a sampled pixel is easy to tell from
    /// the black or white behind its patch.
    /// </summary>
    public static readonly Color FillColor = new(1f, 1f, 0f);
    public static readonly Color HiddenColor = new(1f, 0f, 1f);
    public static readonly Color MaskedColor = new(0f, 1f, 1f);

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        // RenderSettings is shared, static state, and nothing here puts the old values back. The
        // camera stays about 9.9 units from the origin, so the centre piece is well inside the
        // distance of 25 where fog begins.
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 25f;
        RenderSettings.FogEndDistance = 90f;

        var controller = new GameObject("Showcase").AddComponent<ShowcaseController>();
        controller.Speaker = controller.GameObject.AddComponent<AudioSource>();
        controller.ClickSound = Beep("Click", 880f, 0.12f);
        BuildWorld(controller);
        BuildUi(controller);
    }

    /// <summary>A short sine tone with a fade-out.</summary>
    private static AudioClip Beep(string name, float hz, float seconds)
    {
        const int rate = 22050;
        // The cast drops any fraction: 0.12 s at 22050 Hz gives 2646 samples.
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            // Falls in a straight line from 1 at the first sample to 1/n at the last, so the tone
            // ends near silence instead of with a click. The cast matters: integer division would
            // give 0 throughout and no fade.
            var fade = 1f - (i / (float)samples.Length);
            // The factor 0.4 caps the amplitude. At 880 Hz one wave takes about 25 samples.
            samples[i] = 0.4f * fade * MathF.Sin(2f * MathF.PI * hz * i / rate);
        }

        return AudioClip.Create(name, samples, 1, rate);
    }

    private static void BuildWorld(ShowcaseController c)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        // The light is at the origin when it turns, so the target point doubles as its direction:
        // steeply down and towards −X.
        sun.Transform.LookAt(new Vector3(-1f, -1.5f, -0.3f));

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.GameObject.AddComponent<AudioListener>();
        // No position is set here because the controller places and aims this camera in each
        // Update.
        c.Orbit = camera.Transform;

        var ground = new Material("Ground", new Color(0.42f, 0.55f, 0.38f));
        var stone = new Material("Stone", new Color(0.85f, 0.82f, 0.78f));
        var red = new Material("Red", new Color(0.85f, 0.2f, 0.18f));
        var blue = new Material("Blue", new Color(0.2f, 0.4f, 0.85f));
        var yellow = new Material("Yellow", new Color(0.95f, 0.8f, 0.2f));
        var dark = new Material("Tyre", new Color(0.12f, 0.12f, 0.13f));
        // Both brake materials are made once and swapped on the renderers, so the other parts'
        // materials are left alone. Only the lit one has emission.
        c.BrakeOff = new Material("Brake off", new Color(0.35f, 0.05f, 0.05f));
        c.BrakeOn = new Material("Brake on", new Color(1f, 0.1f, 0.1f)) { Emission = new Color(0.9f, 0.1f, 0.05f) };

        // The ground lies at y −1, which lets the 2-unit cube centred on the origin stand on it.
        Primitives.Part(PrimitiveType.Plane, "Ground", null, ground, new Vector3(0f, -1f, 0f), new Vector3(200f, 1f, 200f));
        c.Centre = Primitives.Create(PrimitiveType.Cube, "Centre Cube", null, stone).Transform;
        c.Centre.LocalScale = new Vector3(2f, 2f, 2f);
        Primitives.Part(PrimitiveType.Sphere, "Sphere", null, red, new Vector3(-4f, 0f, 2f), new Vector3(2f, 2f, 2f));
        Primitives.Part(PrimitiveType.Cylinder, "Cylinder", null, blue, new Vector3(-1f, 0f, 5f), new Vector3(1.5f, 2f, 1.5f));
        Primitives.Part(PrimitiveType.Capsule, "Capsule", null, yellow, new Vector3(3f, 0f, 4f), new Vector3(1f, 1f, 1f));
        Primitives.Part(PrimitiveType.Cone, "Cone", null, red, new Vector3(-5f, 0f, -3f), new Vector3(2f, 2f, 2f));

        // A small truck made of boxes and wheels, its brake lights swapped at run time.
        var truck = new GameObject("Truck");
        truck.Transform.LocalPosition = new Vector3(5f, -0.4f, -5f);
        truck.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        Primitives.Part(PrimitiveType.Cube, "Body", truck.Transform, blue, new Vector3(0f, 0.5f, 0f), new Vector3(1.6f, 0.8f, 3.4f));
        Primitives.Part(PrimitiveType.Cube, "Cab", truck.Transform, stone, new Vector3(0f, 1.2f, -0.9f), new Vector3(1.5f, 0.7f, 1.2f));
        foreach (var (x, z) in new[] { (-0.85f, -1.1f), (0.85f, -1.1f), (-0.85f, 1.1f), (0.85f, 1.1f) })
        {
            // The 90 degree turn about Z lays the cylinder's axis along X, like an axle, so the
            // 0.3 scale becomes the wheel's width.
            Primitives.Part(PrimitiveType.Cylinder, "Wheel", truck.Transform, dark, new Vector3(x, 0.1f, z), new Vector3(0.7f, 0.3f, 0.7f), new Vector3(0f, 0f, 90f));
        }

        // The cab is at negative Z, so the rear is at positive Z. The body ends at 1.7 and the
        // lights reach 1.745, just proud of it, so they aren't buried in the body.
        c.BrakeLights =
        [
            Primitives.Part(PrimitiveType.Cube, "Brake L", truck.Transform, c.BrakeOff, new Vector3(-0.6f, 0.6f, 1.72f), new Vector3(0.3f, 0.2f, 0.05f)).GetComponent<MeshRenderer>()!,
            Primitives.Part(PrimitiveType.Cube, "Brake R", truck.Transform, c.BrakeOff, new Vector3(0.6f, 0.6f, 1.72f), new Vector3(0.3f, 0.2f, 0.05f)).GetComponent<MeshRenderer>()!,
        ];

        var label = new GameObject("Sign").AddComponent<WorldText>();
        label.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        label.Content = "Hookline";
        label.LineHeight = 0.8f;
        label.FaceCamera = true;
        label.Color = new Color(0.1f, 0.1f, 0.15f);

        // Extra primitives for the benchmark, in rings of a grid behind the centre piece.
        var kinds = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Cone };
        var mats = new[] { red, blue, yellow, stone };
        // The side of the smallest square grid that holds the crowd: 500 gives a root of 22.4 and
        // a side of 23. With a count of 0 the side is 0 too, but the loop never runs, so nothing
        // divides by it.
        var side = (int)MathF.Ceiling(MathF.Sqrt(CrowdCount));
        for (var i = 0; i < CrowdCount; i++)
        {
            // Column and row are shifted by half the side to centre the grid: with 23, column 0
            // becomes −11 and column 22 becomes 11.
            var gx = (i % side) - (side / 2);
            var gz = (i / side) - (side / 2);
            // The shape changes with each item and the material after every four, so all 16 pairs
            // appear before one repeats; item 5 is a blue sphere. With 500 items the grid runs
            // from z −12.2 to 34, so it surrounds the centre piece as well as reaching behind it.
            var p = Primitives.Part(kinds[i % kinds.Length], "Crowd", null, mats[(i / 4) % mats.Length], new Vector3(gx * 2.2f, -0.5f, gz * 2.2f + 12f), new Vector3(0.9f, 0.9f, 0.9f));
            p.Layer = CrowdLayer;
        }

        // The preview camera renders into a texture shown on the canvas.
        var preview = new GameObject("Preview Camera").AddComponent<Camera>();
        preview.Transform.LocalPosition = new Vector3(0f, 9f, 9f);
        preview.Transform.LookAt(Vector3.Zero);
        preview.TargetTexture = new RenderTexture(480, 270) { Name = "Preview" };
        // Sets all layer bits except the crowd's, so the preview's cost and picture don't depend
        // on CrowdCount.
        preview.CullingMask = ~(1 << CrowdLayer);
        preview.BackgroundColor = new Color(0.3f, 0.3f, 0.35f);
        c.PreviewTexture = preview.TargetTexture;
    }

    private static void BuildUi(ShowcaseController c)
    {
        var canvas = UIFactory.CreateCanvas("Showcase Canvas");
        var root = canvas.Transform;
        // Anchored to the top left with y pointing up, so the offsets below grow more negative
        // down the column.
        var topLeft = new Vector2(0f, 1f);

        var title = UIFactory.CreateText("Title", root, "Hookline showcase", 48f, Color.White, TextAnchor.MiddleLeft);
        title.RectTransform.Place(topLeft, new Vector2(700f, 70f), new Vector2(40f, -30f));
        title.FontStyle = FontStyle.Bold;

        var button = UIFactory.CreateButton("Click Button", root, "Click me", topLeft, new Vector2(360f, 100f), new Vector2(40f, -120f));
        button.OnClick.AddListener(c.OnButtonClicked);

        var locked = new GameObject("Locked Group", root).AddComponent<RectTransform>().Stretch();
        locked.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        var lockedButton = UIFactory.CreateButton("Locked Button", locked.Transform, "Locked", topLeft, new Vector2(360f, 100f), new Vector2(40f, -250f));
        // The listener is attached although the group is not interactable: a press that got
        // through would show up in the log.
        lockedButton.OnClick.AddListener(c.OnLockedClicked);

        var slider = UIFactory.CreateSlider("Slider", root, topLeft, new Vector2(360f, 40f), new Vector2(40f, -400f), 0f, 1f, 0.35f);
        // Added after the factory has set 0.35, so building the slider leaves the ambient light as
        // it was until someone moves it.
        slider.OnValueChanged.AddListener(c.OnSlider);

        var dropdown = UIFactory.CreateDropdown("Quality", root, topLeft, new Vector2(360f, 70f), new Vector2(40f, -470f), QualitySettings.Names);
        // Shows the current level without raising the change event, so opening the scene doesn't
        // apply the quality level again. The dropdown's index is used directly as the level, so
        // the options must stay in the order of QualitySettings.Names.
        dropdown.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
        dropdown.OnValueChanged.AddListener(QualitySettings.SetQualityLevel);

        var toggleBg = UIFactory.CreateImage("Fps Toggle", root, topLeft, new Vector2(60f, 60f), new Vector2(40f, -580f), Color.White);
        var check = UIFactory.CreateImage("Check", toggleBg.Transform, new Vector2(0.5f, 0.5f), new Vector2(40f, 40f), Vector2.Zero, new Color(0.2f, 0.6f, 0.3f));
        var toggle = toggleBg.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(FrameStats.ShowCounter);
        // The flag is static, so the choice outlives this scene; the toggle reads it back when the
        // scene is built again.
        toggle.OnValueChanged.AddListener(on => FrameStats.ShowCounter = on);
        var toggleLabel = UIFactory.CreateText("Fps Label", root, "Frame-rate counter", 30f, Color.White, TextAnchor.MiddleLeft);
        toggleLabel.RectTransform.Place(topLeft, new Vector2(400f, 60f), new Vector2(120f, -580f));

        c.Hold = UIFactory.CreateHoldButton("Hold Button", root, "Hold", topLeft, new Vector2(200f, 120f), new Vector2(40f, -680f));
        c.HoldLabel = UIFactory.CreateText("Hold Value", root, "0.00", 30f, Color.White, TextAnchor.MiddleLeft);
        c.HoldLabel.RectTransform.Place(topLeft, new Vector2(200f, 120f), new Vector2(260f, -680f));

        var note = UIFactory.CreateText("Note", root, "Drag the stick, hold the button, pick a quality level. Bold and italic labels wrap inside their rectangles.", 28f, Color.White, TextAnchor.UpperLeft);
        note.RectTransform.Place(topLeft, new Vector2(420f, 160f), new Vector2(40f, -840f));
        note.FontStyle = FontStyle.Italic;

        c.Stick = UIFactory.CreateJoystick("Joystick", root, new Vector2(0.5f, 0f), 220f, new Vector2(0f, 150f));
        c.StickLabel = UIFactory.CreateText("Stick Value", root, "0.00, 0.00", 28f, Color.White);
        c.StickLabel.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300f, 50f), new Vector2(0f, 20f));

        var previewFrame = UIFactory.CreateImage("Preview Frame", root, new Vector2(1f, 1f), new Vector2(500f, 290f), new Vector2(-30f, -30f), Color.White);
        var raw = new GameObject("Preview", previewFrame.Transform).AddComponent<RawImage>();
        // A margin of 10 on each side turns the 500 by 290 frame into 480 by 270, the exact size
        // of the render texture, so the picture isn't scaled within the canvas.
        raw.RectTransform.Stretch(10f, 10f, 10f, 10f);
        raw.Texture = c.PreviewTexture;

        c.Radial = UIFactory.CreateImage("Radial", root, new Vector2(1f, 0f), new Vector2(150f, 150f), new Vector2(-400f, 40f), new Color(0.95f, 0.5f, 0.1f));
        c.Radial.Type = ImageType.Filled;
        c.Radial.FillMethod = FillMethod.Radial360;
        c.Radial.RectTransform.Pivot = new Vector2(1f, 0f);

        // Test patches, lower right: fill 0.5, hidden group, mask.
        var fillBack = UIFactory.CreateImage("Fill Back", root, new Vector2(1f, 0f), new Vector2(300f, 100f), new Vector2(-40f, 40f), Color.Black);
        var fill = new GameObject("Fill Half", fillBack.Transform).AddComponent<Image>();
        fill.RectTransform.Stretch();
        fill.Color = FillColor;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Half the patch's width is drawn in FillColor, and the black image behind shows in the
        // rest.
        fill.FillAmount = 0.5f;

        var hiddenBack = UIFactory.CreateImage("Hidden Back", root, new Vector2(1f, 0f), new Vector2(300f, 100f), new Vector2(-40f, 180f), Color.White);
        var hiddenGroup = new GameObject("Hidden Group", hiddenBack.Transform).AddComponent<RectTransform>().Stretch();
        var group = hiddenGroup.GameObject.AddComponent<CanvasGroup>();
        // The image inside is opaque, so only the group's alpha hides it; any magenta over the
        // white means that alpha was not applied. Blocking is off so that the unseen group takes
        // no pointer hits.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var hiddenImage = new GameObject("Hidden Image", hiddenGroup.Transform).AddComponent<Image>();
        hiddenImage.Color = HiddenColor;
        hiddenImage.RectTransform.Stretch();

        var mask = UIFactory.CreateImage("Mask", root, new Vector2(1f, 0f), new Vector2(300f, 100f), new Vector2(-40f, 320f), Color.White);
        mask.GameObject.AddComponent<Mask>();
        // The strip is 600 wide in a 300-wide mask, so 150 units must be cut off at each end. It
        // is 60 high in 100, which leaves 20 units of the mask above and below.
        UIFactory.CreateImage("Masked Strip", mask.Transform, new Vector2(0.5f, 0.5f), new Vector2(600f, 60f), Vector2.Zero, MaskedColor);

        // With the pivot in the lower-right corner, the offsets measure from the canvas corner to
        // the patch's own corner. The patches start 40, 180 and 320 units up and are 100 high, so
        // 40 units separate them; tests that sample fixed places depend on this.
        foreach (var rt in new[] { fillBack.RectTransform, hiddenBack.RectTransform, mask.RectTransform })
        {
            rt.Pivot = new Vector2(1f, 0f);
        }
    }
}

/// <summary>Moves the showcase along: camera orbit, brake lights, live values of the widgets.</summary>
public sealed class ShowcaseController : Component
{
    /// <summary>
    /// The scene builder fills these fields after the component is added. Update checks the
    /// references it needs, so a controller with only some of them set still runs.
    /// </summary>
    public Transform? Orbit;
    public Transform? Centre;
    /// <summary>
    /// Starts empty rather than null, so the loop in Update needs no check.
    /// </summary>
    public MeshRenderer[] BrakeLights = [];
    public Material? BrakeOn;
    public Material? BrakeOff;
    public HoldButton? Hold;
    public Text? HoldLabel;
    public Joystick? Stick;
    public Text? StickLabel;
    public Image? Radial;
    public RenderTexture? PreviewTexture;
    public AudioSource? Speaker;
    public AudioClip? ClickSound;

    /// <summary>Degrees the camera turns per frame (frame-based so screenshots after N frames match).</summary>
    public float OrbitDegreesPerFrame = 0.2f;

    public int Clicks { get; private set; }

    public void OnButtonClicked()
    {
        Clicks++;
        Speaker?.PlayOneShot(ClickSound);
        Log.Message("Showcase button clicked");
    }

    public void OnLockedClicked() => Log.Message("Showcase locked button clicked");

    /// <summary>
    /// Maps the slider's 0 to 1 onto red 0.2 to 0.6, green 0.24 to 0.64 and blue 0.3 to 0.7. The
    /// different bases keep a slight blue tint at each setting; 0.35 gives 0.34, 0.38 and 0.44.
    /// </summary>
    public void OnSlider(float v) => RenderSettings.AmbientLight = new Color(0.2f + (v * 0.4f), 0.24f + (v * 0.4f), 0.3f + (v * 0.4f));

    protected override void Start() => Log.Message("Showcase ready");

    protected override void Update()
    {
        if (Orbit is not null)
        {
            // Starts at 315 degrees, about (6, 5, −6), and at 0.2 degrees a frame takes 1800
            // frames for a full turn. The angle is computed from the frame count, not accumulated,
            // so a given frame has the same view in each run.
            var angle = (315f + (OrbitDegreesPerFrame * Time.FrameCount)) * MathUtil.Deg2Rad;
            Orbit.Position = new Vector3(MathF.Cos(angle) * 8.5f, 5f, MathF.Sin(angle) * 8.5f);
            Orbit.LookAt(Vector3.Zero);
        }

        // Integer division makes blocks of 60 frames, and odd blocks are lit: off for frames 0 to
        // 59, on for 60 to 119, then off again.
        var braking = (Time.FrameCount / 60) % 2 == 1;
        foreach (var r in BrakeLights)
        {
            r.Material = braking ? BrakeOn : BrakeOff;
        }

        if (Hold is not null && HoldLabel is not null)
        {
            // The invariant culture keeps the decimal point a dot on any system language, so the
            // label reads the same everywhere.
            HoldLabel.Content = Hold.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }

        if (Stick is not null && StickLabel is not null)
        {
            StickLabel.Content = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Stick.Horizontal:0.00}, {Stick.Vertical:0.00}");
        }

        if (Radial is not null)
        {
            // Sweeps from 0 up to 239/240 and drops back to 0, so the ring never quite closes;
            // frame 60 shows a quarter. The float divisor avoids an integer division that would
            // give 0.
            Radial.FillAmount = (Time.FrameCount % 240) / 240f;
        }
    }
}
