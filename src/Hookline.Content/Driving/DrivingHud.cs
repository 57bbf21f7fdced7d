/*
 * Builds the driving aids into the player's HUD group in code and wires each one to the component
 * that runs it. Build is the way in: it creates the route guide first, then the panels that read
 * it, and returns an object whose properties point at the finished parts. Nothing here runs per
 * frame; the attached components do the updating. The panels for speed, recovery hint and fade
 * start inactive, and their components sit on other objects, so hiding a panel does not stop the
 * code behind it.
 */
using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Navigation;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Content.Driving;

/// <summary>
/// The driving aids of the gameplay screen, built into the HUD: the speedometer under the
/// minimap at the left, clear of the objective, the touch pedals and the rear view.
/// </summary>
public sealed class DrivingHud
{
    /// <summary>Reference units of the minimap's side.</summary>
    public const float MapSize = 300f;

    /// <summary>Reference units of the panel's border round the map.</summary>
    public const float MapBorder = 8f;

    /// <summary>The map's ground as it would be drawn on its own over the panel.</summary>
    public static readonly Color MapGround = new(0.42f, 0.47f, 0.4f, 0.95f);

    /// <summary>
    /// Private, so an instance comes only from Build, which fills the properties that start as
    /// null.
    /// </summary>
    private DrivingHud()
    {
    }

    public Speedometer Speedometer { get; private set; } = null!;

    /// <summary>
    /// The outer square, border included; the Minimap component sits on it but draws into the
    /// smaller area inside.
    /// </summary>
    public RectTransform MapFrame { get; private set; } = null!;

    public Minimap Minimap { get; private set; } = null!;

    public RouteGuide Route { get; private set; } = null!;

    public RouteArrows Arrows { get; private set; } = null!;

    /// <summary>
    /// The order matters: Route has to be set before the arrows and the minimap are built, since
    /// both are handed it. The hud must already have its touch pedal group, because the horn is
    /// parented there.
    /// </summary>
    public static DrivingHud Build(GamePlayHud hud, HudNavigation navigation, Palette palette)
    {
        var d = new DrivingHud();
        var root = hud.PlayerGroup.Transform;
        // Reuses a layout already on the group, so the minimap and the speedometer register their
        // placements with one component.
        var layout = root.GameObject.GetComponent<OrientationLayout>() ?? root.GameObject.AddComponent<OrientationLayout>();
        d.Route = navigation.GameObject.AddComponent<RouteGuide>();
        d.Arrows = RouteArrows.Build(palette, d.Route);
        d.BuildMinimap(root, layout, navigation);
        d.BuildSpeedometer(root, layout);
        d.BuildRecovery(root, navigation.GameObject);
        d.BuildHorn(hud);
        return d;
    }

    public VehicleRecovery Recovery { get; private set; } = null!;

    public HoldButton Horn { get; private set; } = null!;

    /// <summary>The horn among the touch pedals' row, above the handbrake.</summary>
    private void BuildHorn(GamePlayHud hud)
    {
        var pedals = hud.Driving.BottomRight;
        Horn = UIFactory.CreateHoldButton("Horn", pedals!.Transform, "HORN", GamePlayHud.Centre, new Vector2(150f, 90f), new Vector2(170f, 150f), new Color(0.15f, 0.17f, 0.2f, 0.8f));
        // Shared through a static, so whichever vehicle the player drives reads this button; a HUD
        // built later replaces it. The reference is weak and does not keep the button alive.
        VehicleAudio.TouchHorn = Horn;
    }

    private void BuildRecovery(Transform root, GameObject systems)
    {
        // Lives on the navigation's object rather than on the hint or the fade, which are both
        // switched off below.
        Recovery = systems.AddComponent<VehicleRecovery>();
        var hint = UIFactory.CreateImage("Recovery Hint", root, GamePlayHud.BottomCentre, new Vector2(620f, 74f), new Vector2(0f, GamePlayHud.HintY + 100f), GamePlayHud.Panel);
        hint.RaycastTarget = false;
        hint.RectTransform.Pivot = new Vector2(0.5f, 0f);
        Recovery.HintText = GamePlayHud.Label("Recovery Hint Text", hint.Transform, VehicleRecovery.TooFastHint, 34f, GamePlayHud.Centre, new Vector2(600f, 70f), Vector2.Zero, GamePlayHud.Orange, FontStyle.Bold);
        Recovery.Hint = hint.GameObject;
        HudPanel.Mark(hint.RectTransform);
        hint.GameObject.SetActive(false);

        // Over the HUD, under the popups: the truck is moved while the screen is dark.
        var canvas = MenuStyle.Screen("Recovery Fade", sortingOrder: 24);
        // Starts fully transparent and takes no raycasts; 4000 units a side gives it plenty of
        // spare size round the centre.
        var fade = UIFactory.CreateImage("Fade", canvas.Transform, GamePlayHud.Centre, new Vector2(4000f, 4000f), Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        fade.RaycastTarget = false;
        Recovery.Fade = fade;
        fade.GameObject.SetActive(false);
    }

    private void BuildMinimap(Transform root, OrientationLayout layout, HudNavigation navigation)
    {
        var size = new Vector2(MapSize, MapSize);
        var frame = UIFactory.CreateRect("Minimap", root, GamePlayHud.TopLeft, size, new Vector2(40f, -330f));
        MapFrame = frame;
        // The first placement repeats the position given at creation; the second sits 120 units
        // lower. Change both copies of the first together.
        layout.Add(frame, Placement.At(GamePlayHud.TopLeft, size, new Vector2(40f, -330f)), Placement.At(GamePlayHud.TopLeft, size, new Vector2(40f, -450f)));
        frame.GameObject.AddComponent<HudWidget>().WidgetName = "Minimap";
        HudPanel.Mark(frame);

        // The panel shows only as the border round the ground; under the ground it is blended in,
        // so no pixel is filled twice.
        var inner = MapSize - (2f * MapBorder);
        // Distance from the centre to the middle of a border strip: (300 - 8) / 2 = 146, so a
        // strip covers 142 to 150 and ends flush with the frame.
        var edge = (MapSize - MapBorder) * 0.5f;
        Border(frame.Transform, "Top", new Vector2(MapSize, MapBorder), new Vector2(0f, edge));
        Border(frame.Transform, "Bottom", new Vector2(MapSize, MapBorder), new Vector2(0f, -edge));
        // The side strips are only the inner 284 units tall, since the top and bottom ones already
        // cover the corners; overlapping translucent strips would show darker there.
        Border(frame.Transform, "Left", new Vector2(MapBorder, inner), new Vector2(-edge, 0f));
        Border(frame.Transform, "Right", new Vector2(MapBorder, inner), new Vector2(edge, 0f));
        var ground = UIFactory.CreateImage("Minimap Ground", frame.Transform, GamePlayHud.Centre, new Vector2(inner, inner), Vector2.Zero, Over(MapGround, GamePlayHud.Panel));
        ground.RaycastTarget = false;
        var drawing = new GameObject("Minimap Drawing", ground.Transform).AddComponent<VectorGraphic>();
        drawing.RectTransform.Stretch();
        Minimap = frame.GameObject.AddComponent<Minimap>();
        Minimap.Canvas = drawing;
        Minimap.Navigation = navigation;
        Minimap.Route = Route;
        // Half the inner side, 142 units, so the border is not counted as map.
        Minimap.Half = inner * 0.5f;
        var route = drawing.GameObject.AddComponent<HudWidget>();
        route.WidgetName = "Route";
        var guide = Route;
        // Makes "Route" count as visible only while a route exists, separately from "Minimap" on
        // the frame. The alive check comes first, so a destroyed guide is not asked for its route.
        route.ShownWhen = () => guide.IsAlive() && guide.HasRoute;
    }

    private static void Border(Transform frame, string side, Vector2 size, Vector2 position)
    {
        var strip = UIFactory.CreateImage("Minimap Border " + side, frame, GamePlayHud.Centre, size, position, GamePlayHud.Panel);
        strip.RaycastTarget = false;
    }

    /// <summary>One colour that looks like <paramref name="top"/> blended over <paramref name="under"/> blended over anything.</summary>
    public static Color Over(Color top, Color under)
    {
        // Standard "over" alpha: the top's own plus what the under colour adds through it. With
        // 0.95 over 0.5 that is 0.95 + 0.5 * 0.05 = 0.975.
        var a = top.A + (under.A * (1f - top.A));
        if (a <= 0f)
        {
            // Both colours are fully transparent, and the division by a below would have a zero
            // divisor.
            return Color.Clear;
        }

        var k = under.A * (1f - top.A);
        // Each channel is weighted by its share of the alpha, then divided by the total, because
        // the result carries its alpha separately and is multiplied by it again when drawn.
        return new Color(((top.R * top.A) + (under.R * k)) / a, ((top.G * top.A) + (under.G * k)) / a, ((top.B * top.A) + (under.B * k)) / a, a);
    }

    private void BuildSpeedometer(Transform root, OrientationLayout layout)
    {
        var size = new Vector2(MapSize, 76f);
        var panel = UIFactory.CreateImage("Speedometer", root, GamePlayHud.TopLeft, size, new Vector2(40f, -640f), GamePlayHud.Panel);
        panel.RaycastTarget = false;
        // Keeps the panel below the minimap in both placements, 310 and 320 units under the map's
        // offset. These are fixed numbers: a new MapSize changes the panel's width but not its
        // position.
        layout.Add(panel.RectTransform, Placement.At(GamePlayHud.TopLeft, size, new Vector2(40f, -640f)), Placement.At(GamePlayHud.TopLeft, size, new Vector2(40f, -770f)));
        panel.GameObject.AddComponent<HudWidget>().WidgetName = "Speedometer";
        HudPanel.Mark(panel.RectTransform);
        var speed = GamePlayHud.Label("Speed Value", panel.Transform, "0", 46f, new Vector2(0f, 0.5f), new Vector2(130f, 70f), new Vector2(20f, 0f), GamePlayHud.Light, FontStyle.Bold, TextAnchor.MiddleRight);
        speed.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var unit = GamePlayHud.Label("Speed Unit", panel.Transform, "km/h", 26f, new Vector2(0f, 0.5f), new Vector2(80f, 70f), new Vector2(160f, -4f), GamePlayHud.Orange, FontStyle.Bold, TextAnchor.MiddleLeft);
        unit.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // DriveColour is read from the Speedometer type; the property of the same name is still
        // null at this point.
        var gearBack = UIFactory.CreateImage("Gear", panel.Transform, new Vector2(1f, 0.5f), new Vector2(56f, 56f), new Vector2(-14f, 0f), Speedometer.DriveColour);
        gearBack.RectTransform.Pivot = new Vector2(1f, 0.5f);
        gearBack.RaycastTarget = false;
        var gear = GamePlayHud.Label("Gear Letter", gearBack.Transform, "D", 36f, GamePlayHud.Centre, new Vector2(56f, 56f), Vector2.Zero, GamePlayHud.Light, FontStyle.Bold);

        // On its own object: the panel it hides would stop it.
        Speedometer = new GameObject("Speedometer Driver", root).AddComponent<Speedometer>();
        Speedometer.Panel = panel.GameObject;
        Speedometer.SpeedText = speed;
        Speedometer.GearText = gear;
        Speedometer.GearBack = gearBack;
        // Hidden until the component's Update finds a vehicle driven by the player and switches
        // the panel on.
        panel.GameObject.SetActive(false);
    }
}
