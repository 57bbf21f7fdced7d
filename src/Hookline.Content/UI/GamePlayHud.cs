/*
 * Builds the gameplay screen in code and hands out its parts as properties; the behaviour lies in
 * the components it attaches. Build makes the main canvas, runs the private steps in turn on one
 * stretched root, then marks the finished panels. BuildPhone, a separate call on the result, fills
 * the phone's properties. Four canvases are stacked by sorting order: the HUD at 10, the phone at
 * 20, the info panels at 22, and the popups with the transition at 25. Panels placed differently
 * on upright screens register with an OrientationLayout, one on the HUD root and one on the
 * overlay root.
 */
using System.Numerics;
using Hookline.Content.Art;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.UI;

/// <summary>
/// The screen of the gameplay scene in 1920×1080 reference units. Every sliding panel is placed
/// at its shown position with its mirror (x → −x or y → −y) off screen: left-edge panels hang
/// from their right edge, right-edge panels from their left edge, top panels from their bottom.
/// </summary>
public sealed class GamePlayHud
{
    public static readonly Color Panel = new(0.07f, 0.09f, 0.13f, 0.86f);

    /// <summary>The panel colour of what opens over the HUD (popups, help, results): opaque, so nothing shows through it.</summary>
    public static readonly Color Dialog = new(0.07f, 0.09f, 0.13f, 1f);

    /// <summary>Drawn above the HUD and its damage readout, below the popups and the result screens.</summary>
    public const int OverlaySortingOrder = 22;
    public static readonly Color Orange = new(0.98f, 0.62f, 0.1f);
    public static readonly Color Light = new(0.95f, 0.96f, 0.98f);

    /// <summary>
    /// Anchors are fractions of the parent with y counted upwards, so an offset from a top anchor
    /// goes into the screen with a negative y, and one from a right anchor with a negative x.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The hint panel's shown height above the bottom edge.</summary>
    public const float HintY = 250f;

    /// <summary>
    /// Private so that Build is the way to get an instance: the properties are declared non-null
    /// but start as null, and a bare instance would break that promise at the first use.
    /// </summary>
    private GamePlayHud()
    {
    }

    // The HUD proper.
    public Canvas Canvas { get; private set; } = null!;
    /// <summary>
    /// Sits on the HUD root, so it governs everything Build puts under that root at once. The
    /// phone, the info panels and the popups live on other canvases and are not touched by it.
    /// </summary>
    public CanvasGroup PlayerGroup { get; private set; } = null!;
    public Image Crosshair { get; private set; } = null!;
    public RectTransform Hint { get; private set; } = null!;
    public RectTransform ObjectivePanel { get; private set; } = null!;
    public Text ObjectiveText { get; private set; } = null!;
    public TR_Timer Timer { get; private set; } = null!;
    public Button EnterExitButton { get; private set; } = null!;
    public Button HookButton { get; private set; } = null!;
    public Button InteractButton { get; private set; } = null!;
    /// <summary>
    /// The stretched root above the frame, not the frame itself: switching it off takes the frame,
    /// the picture and the caption together, and leaves the frame's place to the layout.
    /// </summary>
    public GameObject RearView { get; private set; } = null!;
    public RawImage RearViewImage { get; private set; } = null!;
    public HudMarkerView Markers { get; private set; } = null!;
    public TR_InfoButton ControlsInfo { get; private set; } = null!;
    public TR_InfoButton TipsInfo { get; private set; } = null!;

    /// <summary>The layer of the panels the info buttons open, over every HUD element.</summary>
    public Canvas OverlayCanvas { get; private set; } = null!;
    public PlayerControls OnFoot { get; private set; } = null!;
    public Joystick MoveStick { get; private set; } = null!;
    public LookPad LookPad { get; private set; } = null!;
    public VehicleMobileButtons Driving { get; private set; } = null!;
    public UI_Instruction Instruction { get; private set; } = null!;
    public RectTransform TransitionPanel { get; private set; } = null!;
    public Text TransitionText { get; private set; } = null!;
    public Image TransitionImage { get; private set; } = null!;
    public Text SpeedText { get; private set; } = null!;

    // The phone.
    public RectTransform PhonePanel { get; private set; } = null!;
    /// <summary>
    /// Like the other phone properties, this is null until BuildPhone has run; Build does not fill
    /// it.
    /// </summary>
    public Text JobDescription { get; private set; } = null!;
    public Text RewardText { get; private set; } = null!;
    public Text DueTimeText { get; private set; } = null!;
    public Image VehicleImage { get; private set; } = null!;
    public Button AcceptButton { get; private set; } = null!;

    /// <summary>The smallest canvas, in reference units, the HUD's corners and top row fit in without meeting.</summary>
    public static readonly System.Numerics.Vector2 MinimumSize = new(1650f, 960f);

    /// <summary>The HUD scale the window as it is allows for <paramref name="wanted"/> (the HUD's canvases fit the window as <see cref="ResponsiveCanvas"/> does).</summary>
    public static float FittingScale(float wanted)
    {
        // The reference has to be the one for the window's present orientation, since both the
        // aspect test and the fitted scale below are measured against it.
        var reference = ResponsiveCanvas.IsLandscape ? Canvas.LandscapeReference : Canvas.PortraitReference;
        // A window at least as wide in proportion as the reference is matched by height (1), a
        // narrower one by width (0), so the whole reference area stays visible. Against 1920×1080
        // (1.78), a 2560×1080 window (2.37) gives 1 and a 1024×768 one (1.33) gives 0. The cast
        // keeps the division from dropping the fraction.
        var match = Screen.Width / (float)Screen.Height >= reference.X / reference.Y ? 1f : 0f;
        // Uses the same MinimumSize that FollowUIScale puts on a canvas, so the scale answered
        // here and the one the HUD is held to rest on one limit.
        return Canvas.HeldToFit(wanted, Canvas.FittedScale(reference, match), MinimumSize);
    }

    /// <summary>Lets the player's HUD scale size <paramref name="canvas"/>, as far as the HUD still fits.</summary>
    public static void FollowUIScale(Canvas canvas)
    {
        // The two settings belong together: the first lets the player's scale in, the second
        // bounds it. In this class only the main HUD canvas gets them; the phone, the info panels
        // and the popups are built without.
        canvas.FollowsUIScale = true;
        canvas.MinimumSize = MinimumSize;
    }

    /// <summary>
    /// Runs the steps from the canvas down and returns the instance only once they are done, so a
    /// caller does not see a half-built HUD. Each call makes a new set of objects; nothing is
    /// cached here.
    /// </summary>
    public static GamePlayHud Build(GamePictures.HudSet pictures)
    {
        var hud = new GamePlayHud();
        hud.Canvas = MenuStyle.Screen("GamePlay HUD", sortingOrder: 10);
        FollowUIScale(hud.Canvas);
        // One stretched root under the canvas carries the group and the layout component, so both
        // apply to the HUD's content without touching the canvas object.
        var root = new GameObject("HUD Root", hud.Canvas.Transform).AddComponent<RectTransform>().Stretch();
        hud.PlayerGroup = root.GameObject.AddComponent<CanvasGroup>();
        var t = root.Transform;

        // Each step receives the same root and fills its own properties. A new step that adds a
        // panel the markers must avoid goes before MarkPanels, and its rectangle goes into the
        // list there.
        hud.BuildTouchPanels(t, pictures);
        hud.BuildLookAids(t, pictures);
        hud.BuildObjectiveAndTimer(t);
        hud.BuildButtons(t, pictures);
        hud.BuildRearView(t);
        hud.BuildMarkers(t);
        hud.BuildInfo(t, pictures);
        hud.BuildPopupAndTransition(pictures);
        // Has to come last: it reads panels made by the touch, objective, button, rear view and
        // info steps, and a property not yet filled would fail there with a null reference.
        hud.MarkPanels();
        return hud;
    }

    /// <summary>What the markers and world labels keep clear of.</summary>
    private void MarkPanels()
    {
        // The rear view's frame is not kept in a property, so it is reached as the parent of the
        // picture; putting another object between the two would mark the wrong rectangle. The info
        // panels are taken from their buttons, which InfoButton has linked to them.
        foreach (var rect in new[]
        {
            ObjectivePanel, Timer.GetComponent<RectTransform>()!, Hint, EnterExitButton.RectTransform, HookButton.RectTransform,
            ControlsInfo.GetComponent<RectTransform>()!, TipsInfo.GetComponent<RectTransform>()!, ControlsInfo.Panel!, TipsInfo.Panel!,
            RearViewImage.Transform.Parent!.GameObject.GetComponent<RectTransform>()!,
            OnFoot.BottomLeft!, OnFoot.BottomRight!, Driving.BottomLeft!, Driving.BottomRight!, Driving.CenterTop!,
        })
        {
            HudPanel.Mark(rect);
        }
    }

    /// <summary>The phone's screen: a canvas under the hand, so it shows and hides with it.</summary>
    public void BuildPhone(Transform hand, Sprite clock)
    {
        // Order 20 puts the phone over the HUD at 10 but under the info panels at 22 and the
        // popups at 25, so an instruction popup still covers a raised phone.
        var canvas = MenuStyle.Screen("Phone Screen", sortingOrder: 20);
        // Held up in the game view, the phone is the one thing the keyboard and the pad move through.
        canvas.NavigationLayer = true;
        // Parented without keeping its world position, so the canvas takes its place relative to
        // the hand instead of staying where it was created.
        canvas.Transform.SetParent(hand, worldPositionStays: false);
        // Anchored to the bottom left but given a centre pivot below, so the position names the
        // panel's middle: 260×500 around (900, 500) covers x 770 to 1030 and y 250 to 750.
        var panel = UIFactory.CreateImage("Phone Panel", canvas.Transform, BottomLeft, new Vector2(260f, 500f), new Vector2(900f, 500f), new Color(0.05f, 0.09f, 0.16f, 0.97f));
        PhonePanel = panel.RectTransform;
        PhonePanel.Pivot = Centre;
        var p = panel.Transform;
        var header = UIFactory.CreateImage("Header", p, TopCentre, new Vector2(0f, 64f), Vector2.Zero, Orange);
        // Spreading the anchors across the top edge changes what the size means: its x becomes an
        // addition to the parent's width. That is why it is set again below, where 0 gives the
        // full 260 of the panel and 64 stays the height.
        header.RectTransform.AnchorMin = new Vector2(0f, 1f);
        header.RectTransform.AnchorMax = new Vector2(1f, 1f);
        header.RectTransform.Pivot = new Vector2(0.5f, 1f);
        header.RectTransform.SizeDelta = new Vector2(0f, 64f);
        Label("Header Text", header.Transform, "NEW JOB!", 30f, Centre, new Vector2(240f, 60f), Vector2.Zero, Color.Black, FontStyle.Bold);

        // With the top pivot set below, the picture runs from 74 to 206 under the panel's top
        // edge: 10 clear of the 64-high header and 8 above the description, which starts at 214.
        VehicleImage = UIFactory.CreateImage("Vehicle Image", p, TopCentre, new Vector2(210f, 132f), new Vector2(0f, -74f), Color.White);
        VehicleImage.RectTransform.Pivot = new Vector2(0.5f, 1f);
        VehicleImage.PreserveAspect = true;
        // Starts empty and is filled later through the property. Wrapping is switched on because
        // the box is only 228 wide, and the text grows down from the top of its 110-high box.
        JobDescription = Label("Job Description", p, string.Empty, 20f, TopCentre, new Vector2(228f, 110f), new Vector2(0f, -214f), Light);
        JobDescription.RectTransform.Pivot = new Vector2(0.5f, 1f);
        JobDescription.Alignment = TextAnchor.UpperCenter;
        JobDescription.Wrap = true;

        Label("Reward Caption", p, "REWARD", 16f, TopCentre, new Vector2(110f, 24f), new Vector2(-60f, -330f), new Color(0.7f, 0.75f, 0.8f));
        // The currency sign is a label of its own, so whoever writes RewardText supplies the
        // number without the sign.
        Label("Reward Sign", p, Money.CashSign, 30f, TopCentre, new Vector2(24f, 40f), new Vector2(-104f, -354f), Money.CashColour, FontStyle.Bold);
        RewardText = Label("Reward Text", p, "0", 30f, TopCentre, new Vector2(86f, 40f), new Vector2(-50f, -354f), Orange, FontStyle.Bold, TextAnchor.MiddleLeft);
        Label("Due Caption", p, "DUE IN", 16f, TopCentre, new Vector2(110f, 24f), new Vector2(60f, -330f), new Color(0.7f, 0.75f, 0.8f));
        DueTimeText = Label("Due Time Text", p, "00:00", 30f, TopCentre, new Vector2(110f, 40f), new Vector2(60f, -354f), Light, FontStyle.Bold);
        var icon = UIFactory.CreateImage("Clock", p, TopCentre, new Vector2(20f, 20f), new Vector2(104f, -332f), Color.White);
        icon.Sprite = clock;

        // No click handler is attached here; the button is handed out through the property for the
        // caller to connect. The bottom pivot set below keeps it 18 above the panel's lower edge,
        // covering 18 to 78.
        AcceptButton = UIFactory.CreateButton("Accept Job", p, "ACCEPT", BottomCentre, new Vector2(200f, 60f), new Vector2(0f, 18f), new Color(0.18f, 0.68f, 0.32f));
        AcceptButton.IsDefault = true;
        AcceptButton.RectTransform.Pivot = new Vector2(0.5f, 0f);
    }

    // Pieces ------------------------------------------------------------------------------------------

    private void BuildTouchPanels(Transform t, GamePictures.HudSet pictures)
    {
        // On foot: move stick on the left, interact on the right, the look pad over the right half.
        OnFoot = new GameObject("On Foot Controls", t).AddComponent<PlayerControls>();
        // The controls hang on a child of the object that carries PlayerControls, so the child can
        // be switched off while the component on the parent stays active. The driving controls
        // below are split in the same way.
        var footRoot = new GameObject("On Foot Root", OnFoot.Transform).AddComponent<RectTransform>().Stretch();
        footRoot.GameObject.AddComponent<CanvasGroup>();
        OnFoot.PlayerControl = footRoot.GameObject;
        // The two vectors are the pad's corners as fractions of the screen: on 1920×1080 it covers
        // x from 864 to the right edge and y from the bottom up to 918. It therefore lies behind
        // the interact button, the crosshair and part of the hint.
        LookPad = UIFactory.CreateLookPad("Look Pad", footRoot.Transform, new Vector2(0.45f, 0f), new Vector2(1f, 0.85f));
        LookPad.Sensitivity = 0.05f;
        // With the pivot moved to the right edge the panel covers 40 to 400 from the left.
        // Mirrored to x = −400 it covers −760 to −400, wholly off screen; with a left pivot the
        // mirror would only reach −40 at its right side after a different offset.
        var left = UIFactory.CreateRect("Bottom Left", footRoot.Transform, BottomLeft, new Vector2(360f, 360f), new Vector2(400f, 40f));
        left.Pivot = new Vector2(1f, 0f);
        OnFoot.BottomLeft = left;
        MoveStick = UIFactory.CreateJoystick("Move Stick", left.Transform, Centre, 280f, Vector2.Zero);
        MoveStick.GetComponent<Image>()!.Sprite = pictures.Disc;
        MoveStick.Handle!.GetComponent<Image>()!.Sprite = pictures.Disc;
        // The mirror case of the left panel: the pivot on the left edge makes it cover 300 to 40
        // inside the right edge, and at x = +300 it starts 300 beyond that edge.
        var right = UIFactory.CreateRect("Bottom Right", footRoot.Transform, BottomRight, new Vector2(260f, 260f), new Vector2(-300f, 40f));
        right.Pivot = new Vector2(0f, 0f);
        OnFoot.BottomRight = right;
        InteractButton = UIFactory.CreateButton("Interact Button", right.Transform, "USE", Centre, new Vector2(200f, 200f), Vector2.Zero, new Color(0.18f, 0.68f, 0.32f, 0.9f));
        InteractButton.GetComponent<Image>()!.Sprite = pictures.Disc;

        // Driving: steering on the left, pedals on the right, the speed at the top.
        Driving = new GameObject("Driving Controls", t).AddComponent<VehicleMobileButtons>();
        var carRoot = new GameObject("Car Controls", Driving.Transform).AddComponent<RectTransform>().Stretch();
        Driving.CarControls = carRoot.GameObject;
        // Covers 40 to 480 from the left. The 150-wide buttons at −110 and 110 leave 70 between
        // them and 35 to each side of the 440-wide panel.
        var steer = UIFactory.CreateRect("Bottom Left", carRoot.Transform, BottomLeft, new Vector2(440f, 220f), new Vector2(480f, 40f));
        steer.Pivot = new Vector2(1f, 0f);
        Driving.BottomLeft = steer;
        Driving.leftButton = PressButton("Left", steer.Transform, "<", new Vector2(-110f, 0f), pictures.RoundedBox);
        Driving.rightButton = PressButton("Right", steer.Transform, ">", new Vector2(110f, 0f), pictures.RoundedBox);
        // Covers 560 to 40 inside the right edge. Three 150-wide buttons at steps of 170 leave 20
        // between neighbours and 15 at each end of the 520.
        var pedals = UIFactory.CreateRect("Bottom Right", carRoot.Transform, BottomRight, new Vector2(520f, 240f), new Vector2(-560f, 40f));
        pedals.Pivot = new Vector2(0f, 0f);
        Driving.BottomRight = pedals;
        Driving.brakeButton = PressButton("Brake", pedals.Transform, "BRAKE", new Vector2(-170f, 0f), pictures.RoundedBox);
        Driving.gasButton = PressButton("Gas", pedals.Transform, "GAS", new Vector2(0f, 0f), pictures.RoundedBox);
        Driving.handbrakeButton = PressButton("Handbrake", pedals.Transform, "HB", new Vector2(170f, 0f), pictures.RoundedBox);

        // A thumb held on a pedal steers by sliding sideways: one thumb can drive.
        foreach (var pedal in new[] { Driving.gasButton, Driving.brakeButton })
        {
            // PressButton has put a TouchPressButton on each button, so the lookup finds one. The
            // steering buttons must already exist here, which is why this follows both groups.
            var touch = pedal.GetComponent<TouchPressButton>()!;
            touch.SlideLeft = Driving.leftButton;
            touch.SlideRight = Driving.rightButton;
        }

        // Under the timer and the damage readout (which end 190 below the top edge).
        var top = UIFactory.CreateImage("Center Top", carRoot.Transform, TopCentre, new Vector2(260f, 70f), new Vector2(0f, -280f), Panel);
        top.RectTransform.Pivot = new Vector2(0.5f, 0f);

        // Upright, under the rear view, which comes down there beside the pause buttons.
        var topPlace = new Placement(TopCentre, TopCentre, new Vector2(0.5f, 0f), new Vector2(0f, -280f), new Vector2(260f, 70f));
        // The second place is a copy of the first with only the position changed. At −580 the
        // panel covers 510 to 580 below the top, 16 under the upright rear view, which starts at
        // 232 and is 262 high and so ends at 494.
        Layout(t).AddSliding(top.RectTransform, topPlace, topPlace with { Position = new Vector2(0f, -580f) });
        Driving.CenterTop = top.RectTransform;
        SpeedText = Label("Speed", top.Transform, "0 km/h", 36f, Centre, new Vector2(240f, 60f), Vector2.Zero, Light, FontStyle.Bold);
    }

    /// <summary>
    /// Makes an image button whose presses are read by two components on the same object: the
    /// TouchPressButton, which the pedals later link to the steering buttons, and the
    /// VehiclePressButton, which is returned. The caption lets touches through, so the image
    /// beneath takes them.
    /// </summary>
    private static VehiclePressButton PressButton(string name, Transform parent, string caption, Vector2 at, Sprite shape)
    {
        var image = UIFactory.CreateImage(name, parent, Centre, new Vector2(150f, 150f), at, new Color(0.15f, 0.17f, 0.2f, 0.8f));
        image.Sprite = shape;
        Label(name + " Label", image.Transform, caption, 34f, Centre, new Vector2(150f, 150f), Vector2.Zero, Light, FontStyle.Bold);
        image.GameObject.AddComponent<TouchPressButton>();
        return image.GameObject.AddComponent<VehiclePressButton>();
    }

    private void BuildLookAids(Transform t, GamePictures.HudSet pictures)
    {
        Crosshair = UIFactory.CreateImage("Crosshair", t, Centre, new Vector2(40f, 40f), Vector2.Zero, Color.White);
        Crosshair.Sprite = pictures.Crosshair;
        // The crosshair stands in the middle of the screen, inside the look pad's area; as a
        // raycast target it would take touches meant for looking. The hint below is kept out of
        // the way for the same reason.
        Crosshair.RaycastTarget = false;
        // Hangs at HintY from the bottom edge. Its mirror at −250 is far enough down to hide it,
        // being only 74 high; a taller panel or a smaller HintY has to keep that relation.
        var hint = UIFactory.CreateImage("Hint", t, BottomCentre, new Vector2(520f, 74f), new Vector2(0f, HintY), Panel);
        hint.RaycastTarget = false;
        Hint = hint.RectTransform;
        var text = Label("Hint Text", hint.Transform, string.Empty, 36f, Centre, new Vector2(500f, 70f), Vector2.Zero, Orange, FontStyle.Bold);
        text.RaycastTarget = false;
    }

    private void BuildObjectiveAndTimer(Transform t)
    {
        // Hangs from its right edge at x = 660: shown 60 … 660, mirrored entirely off the left edge.
        var objective = UIFactory.CreateImage("Objective Panel", t, TopLeft, new Vector2(600f, 96f), new Vector2(660f, -36f), Panel);
        objective.RectTransform.Pivot = new Vector2(1f, 1f);
        ObjectivePanel = objective.RectTransform;
        // As high as the panel, 96, so it fills the left edge from top to bottom; the two must
        // change together. The caption and the text both start at 28, clear of its 10 units.
        UIFactory.CreateImage("Objective Stripe", objective.Transform, new Vector2(0f, 0.5f), new Vector2(10f, 96f), Vector2.Zero, Orange);
        Label("Objective Caption", objective.Transform, "OBJECTIVE", 20f, TopLeft, new Vector2(400f, 28f), new Vector2(28f, -10f), Orange, FontStyle.Bold, TextAnchor.MiddleLeft);
        ObjectiveText = Label("Objective Text", objective.Transform, string.Empty, 34f, TopLeft, new Vector2(560f, 50f), new Vector2(28f, -38f), Light, FontStyle.Bold, TextAnchor.MiddleLeft);

        // The job timer: four flip digits, each a masked window holding a top and a bottom card.
        var timer = UIFactory.CreateRect("Job Timer", t, TopCentre, new Vector2(TimerWidth, TimerHeight), new Vector2(0f, -30f));
        timer.Pivot = new Vector2(0.5f, 1f);

        // The panel shows only round the opaque digit windows: under them it would be filled for nothing.
        TimerPanel(timer.Transform);

        // An upright screen has no room between the objective and the buttons at the top: there
        // the timer hangs at the left under the info row, clear of the speed and the rear view.
        var layout = t.GameObject.GetComponent<OrientationLayout>() ?? t.GameObject.AddComponent<OrientationLayout>();
        // Both places repeat the timer's own size and change only the anchor and the offset, so
        // turning the screen moves the timer without resizing it. The first place equals the one
        // it was created with.
        layout.Add(timer, Placement.At(TopCentre, timer.SizeDelta, new Vector2(0f, -30f)), Placement.At(TopLeft, timer.SizeDelta, new Vector2(60f, -320f)));
        Timer = timer.GameObject.AddComponent<TR_Timer>();
        // The digit cards assigned below belong to this style. All eight must be given, a top and
        // a bottom card for each of the four digits, read from left to right as Minute1, Minute0,
        // Second1, Second0.
        Timer.TimerType = TR_Timer.Type.Animated;
        Timer.NormalColor = Light;
        Timer.SimpleTimer = Label("Simple Timer", timer.Transform, "00:00", 60f, Centre, new Vector2(300f, 90f), Vector2.Zero, Light, FontStyle.Bold);

        // The flip digits show the time; the single label is only for the simple style.
        Timer.SimpleTimer.Enabled = false;
        Label("Colon", timer.Transform, ":", 60f, Centre, new Vector2(30f, 90f), new Vector2(0f, 4f), Light, FontStyle.Bold);
        (Timer.Minute1_Top, Timer.Minute1_Bot) = Digit(timer.Transform, "Minute1", DigitX[0]);
        (Timer.Minute0_Top, Timer.Minute0_Bot) = Digit(timer.Transform, "Minute0", DigitX[1]);
        (Timer.Second1_Top, Timer.Second1_Bot) = Digit(timer.Transform, "Second1", DigitX[2]);
        (Timer.Second0_Top, Timer.Second0_Bot) = Digit(timer.Transform, "Second0", DigitX[3]);
    }

    private const float TimerWidth = 330f;
    private const float TimerHeight = 104f;
    private const float DigitWidth = 58f;
    private const float DigitHeight = 80f;
    /// <summary>
    /// Centres of the digit windows from the timer's middle. They must stay in rising order and at
    /// least one digit width apart, since TimerPanel derives the gaps from neighbours: −118 and −52
    /// are 66 apart, which leaves 8 between 58-wide windows.
    /// </summary>
    private static readonly float[] DigitX = [-118f, -52f, 52f, 118f];

    /// <summary>The timer's panel in pieces: a band above and below the windows, and the gaps between them.</summary>
    private static void TimerPanel(Transform timer)
    {
        // What the windows leave of the height is shared by the two bands: (104 − 80) / 2 = 12.
        // Each band's centre is then (80 + 12) / 2 = 46 from the middle, so it covers 40 to 52 and
        // meets the windows without overlap.
        var band = (TimerHeight - DigitHeight) * 0.5f;
        Piece("Top", new Vector2(TimerWidth, band), new Vector2(0f, (DigitHeight + band) * 0.5f));
        Piece("Bottom", new Vector2(TimerWidth, band), new Vector2(0f, -(DigitHeight + band) * 0.5f));
        var from = -TimerWidth * 0.5f;
        // Goes one step past the last digit, because four windows have five gaps around them. The
        // widths come out as 18, 8, 46, 8 and 18, with the colon standing in the 46; with four
        // windows of 58 they add up to 330.
        for (var i = 0; i <= DigitX.Length; i++)
        {
            // A gap ends at the next window's left edge, or at the panel's right edge after the
            // last one. First pass: from −165 to −118 − 29 = −147, so 18 wide and centred on −156.
            var to = i < DigitX.Length ? DigitX[i] - (DigitWidth * 0.5f) : TimerWidth * 0.5f;
            Piece("Gap " + i, new Vector2(to - from, DigitHeight), new Vector2((from + to) * 0.5f, 0f));
            // The next gap starts at this window's right edge: after the first digit, −118 + 29 =
            // −89. On the last pass there is no window left, so the value is kept and the index
            // stays within the array.
            from = i < DigitX.Length ? DigitX[i] + (DigitWidth * 0.5f) : from;
        }

        void Piece(string name, Vector2 size, Vector2 at)
        {
            UIFactory.CreateImage("Job Timer Panel " + name, timer, Centre, size, at, Panel);
        }
    }

    /// <summary>
    /// Builds one digit as a masked window with two cards of the window's size, and returns the
    /// cards for the timer to move; the mask cuts off whatever part of a card lies outside the
    /// window.
    /// </summary>
    private static (RectTransform Top, RectTransform Bot) Digit(Transform timer, string name, float x)
    {
        var window = UIFactory.CreateImage(name + " Window", timer, Centre, new Vector2(DigitWidth, DigitHeight), new Vector2(x, 0f), new Color(0.16f, 0.18f, 0.23f));
        window.GameObject.AddComponent<Mask>();
        RectTransform Card(string part, float y)
        {
            // The card size repeats DigitWidth and DigitHeight as plain numbers; changing the
            // constants alone would leave the cards out of step with their window.
            var card = UIFactory.CreateRect(name + "_" + part, window.Transform, Centre, new Vector2(58f, 80f), new Vector2(0f, y));
            Label(name + "_" + part + " Digit", card.Transform, "0", 60f, Centre, new Vector2(58f, 80f), Vector2.Zero, Light, FontStyle.Bold);
            return card;
        }

        // The top card fills the window and the bottom one starts exactly one card height, 80,
        // below it, so it is hidden until it is moved up.
        return (Card("Top", 0f), Card("Bot", -80f));
    }

    private void BuildButtons(Transform t, GamePictures.HudSet pictures)
    {
        // Between the rear view above and the pedals with the horn below, on a wide screen too.
        EnterExitButton = IconButton("Enter Exit Button", t, pictures.GetIn, new Vector2(-140f, 55f));
        // Holds both pictures of the button so it can change between getting in and getting out;
        // the first matches the sprite the button starts with. The hook button is set up alike
        // with hook and release.
        var shifter = EnterExitButton.GameObject.AddComponent<SpriteShifter>();
        shifter.State_1 = pictures.GetIn;
        shifter.State_2 = pictures.GetOut;

        HookButton = IconButton("Hook Button", t, pictures.Hook, new Vector2(-140f, -110f));
        var hookShifter = HookButton.GameObject.AddComponent<SpriteShifter>();
        hookShifter.State_1 = pictures.Hook;
        hookShifter.State_2 = pictures.Release;
        Label("Hook Key", HookButton.Transform, "X", 22f, BottomRight, new Vector2(40f, 30f), new Vector2(-20f, 16f), Orange, FontStyle.Bold);
    }

    /// <summary>
    /// The pivot is the centre, so the offset gives the middle of the button. The image doubles as
    /// the button's target graphic; no click handler is attached, which leaves that to whoever uses
    /// the property.
    /// </summary>
    private static Button IconButton(string name, Transform parent, Sprite icon, Vector2 at)
    {
        var image = UIFactory.CreateImage(name, parent, new Vector2(1f, 0.5f), new Vector2(130f, 130f), at, Color.White);
        image.RectTransform.Pivot = Centre;
        image.Sprite = icon;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    private void BuildRearView(Transform t)
    {
        var root = new GameObject("Rear View", t).AddComponent<RectTransform>().Stretch();
        RearView = root.GameObject;
        var frame = UIFactory.CreateImage("Rear View Frame", root.Transform, TopRight, new Vector2(420f, 262f), new Vector2(-40f, -150f), Panel);
        frame.RectTransform.Pivot = new Vector2(1f, 1f);

        // Upright, the pause and menu buttons take a row under the cash: the rear view goes below them.
        Layout(t).Add(frame.RectTransform, Placement.At(TopRight, new Vector2(420f, 262f), new Vector2(-40f, -150f)), Placement.At(TopRight, new Vector2(420f, 262f), new Vector2(-40f, -232f)));
        RearViewImage = new GameObject("Rear View Image", frame.Transform).AddComponent<RawImage>();
        RearViewImage.RectTransform.Stretch(10f, 10f, 10f, 42f);
        RearViewImage.RaycastTarget = false;
        Label("Rear View Caption", frame.Transform, "REAR VIEW", 22f, TopCentre, new Vector2(300f, 30f), new Vector2(0f, -6f), Orange, FontStyle.Bold);
    }

    private void BuildMarkers(Transform t)
    {
        // A stretched layer gives the slots the full HUD area as their parent, so a slot's
        // position is its distance from the bottom left corner.
        var layer = new GameObject("Markers", t).AddComponent<RectTransform>().Stretch();
        Markers = layer.GameObject.AddComponent<HudMarkerView>();
        const int slots = 3;
        // The five arrays run in parallel: index i is the same marker in each, and they must keep
        // the same length. The slots are made once, so at most three markers show at a time unless
        // the count is raised here.
        Markers.Slots = new RectTransform[slots];
        Markers.Labels = new Text[slots];
        Markers.Distances = new Text[slots];
        Markers.Icons = new Image[slots];
        Markers.Plates = new Image[slots];
        for (var i = 0; i < slots; i++)
        {
            // The starting position is only a placeholder, since the slot is switched off at the
            // end of the pass. The centre pivot makes the position the point that the plate, pin
            // and texts are arranged around.
            var slot = UIFactory.CreateRect("Marker " + (i + 1), layer.Transform, BottomLeft, new Vector2(240f, 90f), new Vector2(200f, 200f));
            slot.Pivot = Centre;

            // A light text over a white crossing or a pale wall cannot be read without something behind it.
            var plate = UIFactory.CreateImage("Plate", slot.Transform, Centre, new Vector2(60f, Markers.Above + Markers.Below), new Vector2(0f, (Markers.Above - Markers.Below) * 0.5f), new Color(0.06f, 0.07f, 0.1f, 0.55f));
            plate.RaycastTarget = false;
            Markers.Plates[i] = plate;
            var icon = UIFactory.CreateImage("Pin", slot.Transform, Centre, new Vector2(30f, 30f), new Vector2(0f, -18f), Orange);
            icon.RaycastTarget = false;
            Markers.Icons[i] = icon;
            // Stacked round the slot's point without overlap: the label covers 7 to 37, the pin
            // −33 to −3 and the distance −59 to −33. Moving one means checking the others and the
            // plate's extent.
            Markers.Labels[i] = Label("Label", slot.Transform, string.Empty, 26f, Centre, new Vector2(240f, 30f), new Vector2(0f, 22f), Light, FontStyle.Bold);
            Markers.Distances[i] = Label("Distance", slot.Transform, string.Empty, 20f, Centre, new Vector2(240f, 26f), new Vector2(0f, -46f), Light);
            // Off until a marker is assigned, so that no empty plate and pin show at the
            // placeholder position.
            slot.GameObject.SetActive(false);
            Markers.Slots[i] = slot;
        }
    }

    private void BuildInfo(Transform t, GamePictures.HudSet pictures)
    {
        // The panels the info buttons open lie over the whole HUD, the minimap and the speedometer included.
        OverlayCanvas = MenuStyle.Screen("GamePlay Overlays", sortingOrder: OverlaySortingOrder);
        var overlays = new GameObject("Overlay Root", OverlayCanvas.Transform).AddComponent<RectTransform>().Stretch().Transform;

        // Controls: slides in from the left (hangs from its right edge).
        var controls = UIFactory.CreateImage("Controls Panel", overlays, new Vector2(0f, 0.5f), new Vector2(560f, 520f), new Vector2(600f, 0f), Dialog);
        controls.RectTransform.Pivot = new Vector2(1f, 0.5f);
        Label("Controls Title", controls.Transform, "CONTROLS", 34f, TopCentre, new Vector2(500f, 50f), new Vector2(0f, -36f), Orange, FontStyle.Bold);
        var body = Label("Controls Text", controls.Transform, string.Empty, 28f, Centre, new Vector2(500f, 400f), new Vector2(0f, -30f), Light, FontStyle.Normal, TextAnchor.UpperLeft);
        body.LineSpacing = 1.35f;
        // Added after the label has its Text: ControlsOverlay looks for one on its own object and
        // notes the device and bindings even when it finds none, so a Text added later would stay
        // empty until either changed.
        body.GameObject.AddComponent<ControlsOverlay>();
        ControlsInfo = InfoButton("Controls Info", t, pictures.Info, new Vector2(60f, -170f), controls.RectTransform, TR_InfoButton.Mode.Move);

        // Seen once it has slid in whole (it waits mirrored off the left edge).
        var controlsRect = controls.RectTransform;
        // In a type argument the name Driving can only mean a namespace or type, so this does not
        // refer to the property of that name.
        var shown = controls.GameObject.AddComponent<Driving.HudWidget>();
        shown.WidgetName = "Controls";
        // Read from the rectangle at the time of asking, not when it is built, so it follows the
        // slide. The half unit of tolerance keeps a rounding error at the edge from counting as
        // hidden.
        shown.ShownWhen = () => controlsRect.GetScreenRect().X >= -0.5f;

        // Tips: fades in beside the controls, or under them on an upright screen.
        var tipsSize = new Vector2(560f, 300f);
        var tips = UIFactory.CreateImage("Tips Panel", overlays, new Vector2(0f, 0.5f), tipsSize, new Vector2(660f, 120f), Dialog);
        tips.RectTransform.Pivot = new Vector2(0f, 0.5f);
        tips.GameObject.AddComponent<CanvasGroup>();
        var layout = overlays.GameObject.AddComponent<OrientationLayout>();
        // Wide, the tips start at 660, 60 to the right of the controls. Upright they share the
        // controls' left edge at 40 and cover 290 to 590 below the middle, 30 under the controls,
        // whose 520 height ends at 260.
        layout.Add(tips.RectTransform, TipsPlace(new Vector2(660f, 120f)), TipsPlace(new Vector2(40f, -440f)));
        Label("Tips Title", tips.Transform, "TIPS", 30f, TopCentre, new Vector2(500f, 44f), new Vector2(0f, -30f), Orange, FontStyle.Bold);
        var tipText = Label("Tips Text", tips.Transform, PlayTips.Panel, 26f, Centre, new Vector2(500f, 220f), new Vector2(0f, -20f), Light);
        tipText.Wrap = true;
        PromptText.On(tipText, PlayTips.Panel);
        TipsInfo = InfoButton("Tips Info", t, pictures.Info, new Vector2(150f, -170f), tips.RectTransform, TR_InfoButton.Mode.Fade);

        // Keeps anchor, pivot and size the same for both orientations, so the two places differ
        // only in position.
        Placement TipsPlace(Vector2 at) => new(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), at, tipsSize);
    }

    /// <summary>
    /// Joins a button on the HUD to a panel on the overlay canvas: the click toggles the panel in
    /// the given mode. The panel must exist before this is called; the one opened with Fade has
    /// been given a CanvasGroup by the caller.
    /// </summary>
    private static TR_InfoButton InfoButton(string name, Transform t, Sprite icon, Vector2 at, RectTransform panel, TR_InfoButton.Mode mode)
    {
        var image = UIFactory.CreateImage(name, t, TopLeft, new Vector2(72f, 72f), at, Color.White);
        image.Sprite = icon;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var info = image.GameObject.AddComponent<TR_InfoButton>();
        info.mode = mode;
        info.Panel = panel;
        button.OnClick.AddListener(info.TogglePanel);
        return info;
    }

    private void BuildPopupAndTransition(GamePictures.HudSet pictures)
    {
        // The highest order of the four canvases, so the popup and the transition cover the HUD,
        // the phone and the info panels.
        var canvas = MenuStyle.Screen("GamePlay Popups", sortingOrder: 25);
        var popup = UIFactory.CreateImage("Instruction Popup", canvas.Transform, Centre, new Vector2(900f, 460f), Vector2.Zero, Dialog);
        popup.GameObject.AddComponent<CanvasGroup>();
        Instruction = popup.GameObject.AddComponent<UI_Instruction>();
        UIFactory.CreateImage("Popup Stripe", popup.Transform, TopCentre, new Vector2(900f, 12f), new Vector2(0f, -6f), Orange);
        Instruction.ImageToShow = UIFactory.CreateImage("Popup Picture", popup.Transform, TopCentre, new Vector2(220f, 146f), new Vector2(0f, -30f), Color.White);
        Instruction.ImageToShow.RectTransform.Pivot = new Vector2(0.5f, 1f);
        Instruction.InstructionText = Label("Popup Text", popup.Transform, string.Empty, 44f, Centre, new Vector2(820f, 120f), new Vector2(0f, -40f), Light, FontStyle.Bold);
        Instruction.InstructionText.Wrap = true;
        // Handed to the instruction component without a click handler of its own here. The bottom
        // pivot set below keeps the button 40 above the popup's lower edge.
        Instruction.OkButton = UIFactory.CreateButton("Popup OK", popup.Transform, "OK", BottomCentre, new Vector2(240f, 90f), new Vector2(0f, 40f), new Color(0.18f, 0.68f, 0.32f));
        Instruction.OkButton.IsDefault = true;
        Instruction.OkButton.RectTransform.Pivot = new Vector2(0.5f, 0f);

        // Larger than the 1920×1080 reference by 240 at each side and 160 at top and bottom, and
        // opaque, so it hides the game with room to spare when the window's proportions differ.
        var transition = UIFactory.CreateImage("Transition Panel", canvas.Transform, Centre, new Vector2(2400f, 1400f), Vector2.Zero, new Color(0.08f, 0.08f, 0.1f));
        TransitionPanel = transition.RectTransform;
        TransitionImage = UIFactory.CreateImage("Transition Picture", transition.Transform, Centre, new Vector2(360f, 240f), new Vector2(0f, 60f), Color.White);
        TransitionImage.Sprite = pictures.Truck;
        TransitionImage.PreserveAspect = true;
        TransitionText = Label("Transition Text", transition.Transform, string.Empty, 64f, Centre, new Vector2(900f, 90f), new Vector2(0f, -130f), Orange, FontStyle.Bold);
    }

    /// <summary>The HUD's landscape and portrait arrangement.</summary>
    private static OrientationLayout Layout(Transform hudRoot) =>
        hudRoot.GameObject.GetComponent<OrientationLayout>() ?? hudRoot.GameObject.AddComponent<OrientationLayout>();

    /// <summary>
    /// Makes a text in a box of fixed size, on its own object under the parent. Wrapping is left as
    /// the Text has it, so callers with long content switch it on themselves.
    /// </summary>
    public static Text Label(string name, Transform parent, string content, float size, Vector2 anchor, Vector2 box, Vector2 at, Color color, FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = UIFactory.CreateRect(name, parent, anchor, box, at);
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = align;
        // Text lies over buttons and panels; letting touches pass keeps a caption from taking the
        // press meant for the graphic beneath it. A label that is to be touched must turn this on
        // again.
        text.RaycastTarget = false;
        return text;
    }
}
