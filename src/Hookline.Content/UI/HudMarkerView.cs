using System.Globalization;
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Content.UI;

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

    /// <summary>The dark plate behind each marker's words, sized to them.</summary>
    public Image[] Plates = [];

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
        if (i < Plates.Length && Plates[i].IsAlive())
        {
            var plate = Plates[i].RectTransform;
            var width = (2f * half) + 16f;
            if (plate.SizeDelta.X != width)
            {
                plate.SizeDelta = plate.SizeDelta with { X = width };
            }
        }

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
