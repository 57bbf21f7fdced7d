using System.Globalization;
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.UI;

/// <summary>
/// Keeps the phone's screen-space panel on the phone model in the hand: the panel follows the
/// projected middle of the phone's screen and takes its projected width, so the offer rises and
/// falls with the hand.
/// </summary>
public sealed class PhoneScreenFollower : Component
{
    public Camera? Cam;
    public Transform? ScreenCentre;
    public Transform? ScreenEdge;
    public RectTransform? Panel;

    /// <summary>Height of the panel per unit of width.</summary>
    public float Aspect = 1.9f;

    protected override void LateUpdate()
    {
        if (Cam is null || !Cam.IsAlive() || ScreenCentre is null || ScreenEdge is null || Panel is null || !Panel.IsAlive())
        {
            return;
        }

        var sf = Panel.ScaleFactor;
        if (sf <= 0f)
        {
            return;
        }

        var centre = Cam.WorldToScreenPoint(ScreenCentre.Position);
        var edge = Cam.WorldToScreenPoint(ScreenEdge.Position);
        if (centre.Z <= 0f)
        {
            return;
        }

        var width = MathF.Max(40f, MathF.Abs(edge.X - centre.X) * 2f / sf);
        Panel.AnchoredPosition = new Vector2(centre.X / sf, (Screen.Height - centre.Y) / sf);
        Panel.SizeDelta = new Vector2(width, width * Aspect);
    }
}

/// <summary>
/// The truck's rear-view display: shown, and its camera rendering, only while the player drives
/// the truck; hidden with it when the display object is switched off.
/// </summary>
public sealed class RearViewDisplay : Component
{
    public VehicleController? Truck;
    public Camera? RearCamera;
    public GameObject? Screen;

    protected override void Update()
    {
        var driving = Truck.IsAlive() && VehicleController.ActivePlayerVehicle == Truck;
        if (Screen.IsAlive() && Screen.ActiveSelf != driving)
        {
            Screen.SetActive(driving);
        }

        if (RearCamera.IsAlive() && RearCamera.Enabled != driving)
        {
            RearCamera.Enabled = driving;
        }
    }

    protected override void OnDisable()
    {
        if (RearCamera.IsAlive())
        {
            RearCamera.Enabled = false;
        }
    }
}

/// <summary>
/// Draws the HUD navigation markers (the garage, the broken car, the customer) as labels over the
/// world, clamped to the screen edge when the place is off to the side or behind, and moved off any
/// HUD panel (and off each other) so that they never cover what a panel shows; one with no free
/// place near it is not drawn that frame.
/// </summary>
public sealed class HudMarkerView : Component
{
    private static readonly string[] Metres = new string[1000];
    private readonly List<HudMarker> _markers = [];
    private readonly List<Rect> _obstacles = [];
    private Transform? _cameraTransform;
    private Camera? _camera;

    public HudNavigation? Navigation;
    public RectTransform[] Slots = [];
    public Text[] Labels = [];
    public Text[] Distances = [];
    public Image[] Icons = [];

    /// <summary>Reference units kept clear at the screen edge.</summary>
    public float Margin = 80f;

    /// <summary>Places nearer than this (metres) need no marker: they are in plain sight.</summary>
    public float MinDistance = 14f;

    /// <summary>Reference units kept between a marker and a panel.</summary>
    public float PanelGap = 6f;

    /// <summary>What a marker takes round its point, in reference units: the label above, the pin and distance below.</summary>
    public float Above = 37f;

    public float Below = 59f;

    protected override void LateUpdate()
    {
        var nav = Navigation;
        var count = nav.IsAlive() ? nav.GetMarkers(_markers) : 0;
        var cam = CameraOf(nav?.TrackedCamera);
        _obstacles.Clear();
        HudPanel.AddShown(_obstacles);
        for (var i = 0; i < Slots.Length; i++)
        {
            var show = i < count && cam is not null && _markers[i].Distance >= MinDistance && Place(i, _markers[i], cam!);
            if (Slots[i].GameObject.ActiveSelf != show)
            {
                Slots[i].GameObject.SetActive(show);
            }
        }
    }

    /// <returns>False when the marker finds no place clear of the panels.</returns>
    private bool Place(int i, HudMarker m, Camera cam)
    {
        var slot = Slots[i];
        var sf = MathF.Max(slot.ScaleFactor, 1e-3f);
        var size = new Vector2(Screen.Width, Screen.Height) / sf;
        Vector2 at;
        if (m.InFront)
        {
            var p = cam.WorldToScreenPoint(m.WorldPosition);
            at = new Vector2(p.X / sf, size.Y - (p.Y / sf));
        }
        else
        {
            // Behind the camera: along the bottom edge, left or right by its bearing.
            at = new Vector2(m.Bearing < 0f ? Margin : size.X - Margin, Margin);
        }

        at = Vector2.Clamp(at, new Vector2(Margin), size - new Vector2(Margin));
        var label = m.Element.Label;
        if (Labels[i].Content != label)
        {
            Labels[i].Content = label;
        }

        var metres = Math.Clamp((int)MathF.Round(m.Distance), 0, Metres.Length - 1);
        var text = Metres[metres] ??= metres.ToString(CultureInfo.InvariantCulture) + " m";
        if (!ReferenceEquals(Distances[i].Content, text))
        {
            Distances[i].Content = text;
        }

        var c = m.Element.Color;
        Icons[i].Color = new Color(c.X, c.Y, c.Z, c.W);

        // Worked in screen pixels (origin top left), where the panels are.
        var half = MathF.Max(MathF.Max(Labels[i].PreferredWidth, Distances[i].PreferredWidth), 30f) * 0.5f;
        var box = new Rect((at.X - half) * sf, (size.Y - at.Y - Above) * sf, 2f * half * sf, (Above + Below) * sf);
        var bounds = new Rect(Margin * sf * 0.5f, Margin * sf * 0.5f, Screen.Width - (Margin * sf), Screen.Height - (Margin * sf));
        if (!MarkerPlacement.Clear(ref box, _obstacles, bounds, PanelGap * sf))
        {
            return false;
        }

        _obstacles.Add(box);
        slot.AnchoredPosition = new Vector2((box.X / sf) + half, size.Y - (box.Y / sf) - Above);
        return true;
    }

    private Camera? CameraOf(Transform? t)
    {
        if (t is null || !t.GameObject.IsAlive())
        {
            return null;
        }

        if (!ReferenceEquals(t, _cameraTransform) || !_camera.IsAlive())
        {
            _cameraTransform = t;
            _camera = t.GameObject.GetComponent<Camera>();
        }

        return _camera;
    }
}

/// <summary>Shows a control (the hook button) only while the player drives <see cref="Truck"/>.</summary>
public sealed class DrivingOnly : Component
{
    public VehicleController? Truck;
    public CanvasGroup? Group;

    protected override void Update()
    {
        if (Group is null || !Group.IsAlive())
        {
            return;
        }

        var on = Truck.IsAlive() && VehicleController.ActivePlayerVehicle == Truck;
        if (Group.BlocksRaycasts != on)
        {
            Group.Alpha = on ? 1f : 0f;
            Group.Interactable = on;
            Group.BlocksRaycasts = on;
        }
    }
}

/// <summary>Passes the on-screen stick and look pad to the walker's touch input.</summary>
public sealed class TouchStickBridge : Component
{
    public Joystick? Stick;
    public LookPad? Pad;
    public VirtualJoystick? Move;
    public VirtualLookPad? Look;

    protected override void Update()
    {
        if (Move is not null && Move.IsAlive())
        {
            Move.Value = Stick.IsAlive() ? Stick.Direction : Vector2.Zero;
        }

        if (Look is not null && Look.IsAlive())
        {
            Look.Value = Pad.IsAlive() ? Pad.Axes : Vector2.Zero;
        }
    }
}

/// <summary>The desktop keys of the gameplay screen: Esc pauses and resumes, F1 shows the controls.</summary>
public sealed class GamePlayKeys : Component
{
    public BRX_GameController? Level;
    public TR_InfoButton? ControlsInfo;
    public GameObject? PauseScreen;

    protected override void Update()
    {
        // With the settings panel over the pause screen, Esc closes the panel (its cancel) and no more.
        if (PlayerActions.Pressed(PlayerActions.Pause) && Level.IsAlive() && BRX_GameSettings.Instance is not { IsOpen: true })
        {
            var state = GameManager.Instance.CurrentGameState;
            if (PauseScreen.IsAlive() && PauseScreen.ActiveSelf)
            {
                Level.ResumeGame();
            }
            else if (state is not (GameState.GameWin or GameState.GameLoose or GameState.GamePaused))
            {
                Level.PauseGame();
            }
        }

        if (PlayerActions.Pressed(PlayerActions.ControlsHelp) && ControlsInfo.IsAlive())
        {
            ControlsInfo.TogglePanel();
        }
    }
}
