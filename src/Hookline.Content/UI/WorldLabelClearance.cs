using Hookline.Engine;

namespace Hookline.Content.UI;

/// <summary>
/// Fades the labels in the world ("PLACE CONE", "THANK YOU!") while they would sit behind a HUD
/// panel, so no half-covered word shows round the edge of the objective box or the timer; they
/// come back as soon as they are clear of it.
/// </summary>
public sealed class WorldLabelClearance : Component
{
    private readonly Dictionary<WorldText, Faded> _labels = [];
    private readonly List<Rect> _panels = [];
    private readonly List<WorldText> _gone = [];

    /// <summary>Seconds (real time) a label takes to fade out or back in.</summary>
    public float FadeTime = 0.15f;

    /// <summary>How wide a line of text is per character, as a share of its height.</summary>
    public float CharacterWidth = 0.55f;

    private sealed class Faded
    {
        public Color Authored;
        public Color Last;
        public float Shown = 1f;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        _panels.Clear();
        HudPanel.AddShown(_panels);
        var step = FadeTime > 0f ? Time.UnscaledDeltaTime / FadeTime : 1f;
        foreach (var label in WorldText.All)
        {
            if (!_labels.TryGetValue(label, out var faded))
            {
                faded = new Faded { Authored = label.Color, Last = label.Color };
                _labels[label] = faded;
            }
            else if (label.Color != faded.Last)
            {
                // Recoloured by its owner: that is the colour to fade from now.
                faded.Authored = label.Color;
            }

            var covered = cam is not null && Covered(cam, label);
            faded.Shown = Math.Clamp(faded.Shown + (covered ? -step : step), 0f, 1f);
            var colour = faded.Authored with { A = faded.Authored.A * faded.Shown };
            if (label.Color != colour)
            {
                label.Color = colour;
            }

            faded.Last = colour;
        }

        foreach (var label in _labels.Keys)
        {
            if (!label.IsAlive())
            {
                _gone.Add(label);
            }
        }

        foreach (var label in _gone)
        {
            _labels.Remove(label);
        }

        _gone.Clear();
    }

    /// <summary>The label's rectangle on the screen as the camera draws it, against the panels shown.</summary>
    private bool Covered(Camera cam, WorldText label)
    {
        if (_panels.Count == 0 || string.IsNullOrEmpty(label.Content) || !label.IsActiveAndEnabled)
        {
            return false;
        }

        var p = cam.WorldToScreenPoint(label.Transform.Position);
        if (p.Z <= cam.ClampedNear)
        {
            return false;
        }

        var tan = MathF.Tan(cam.ClampedFieldOfView * MathUtil.Deg2Rad * 0.5f);
        var height = label.LineHeight * label.Transform.LossyScale.Y / (2f * tan * p.Z) * cam.PixelSize.Y;
        var width = height * CharacterWidth * label.Content.Length;
        var box = new Rect(p.X - (width * 0.5f), p.Y - (height * 0.5f), width, height);
        foreach (var panel in _panels)
        {
            if (box.Overlaps(panel))
            {
                return true;
            }
        }

        return false;
    }
}
