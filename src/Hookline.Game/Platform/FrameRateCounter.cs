/*
 * Measures the frame rate over short stretches of unscaled time and shows it in a label. Update
 * counts every frame first and touches the label afterwards, so FramesPerSecond stays current even
 * when the label is missing or switched off.
 */
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Game.Platform;

public enum FrameRateDisplay
{
    Off = 0,
    Normal = 1,
}

/// <summary>The on-screen frame-rate counter: frames per real second, refreshed twice a second.</summary>
public sealed class FrameRateCounter : Component
{
    public Text? Label;
    public FrameRateDisplay Display = FrameRateDisplay.Normal;
    public float UpdateInterval = 0.5f;

    private static readonly string[] Texts = new string[1000];

    private float _elapsed;
    private int _frames;
    /// <summary>
    /// Starts at a value no measured rate gives, so the first pass writes the label even at 0.
    /// </summary>
    private int _shown = -1;

    public float FramesPerSecond { get; private set; }

    protected override void Update()
    {
        _frames++;
        _elapsed += Time.UnscaledDeltaTime;
        // The floor of 0.05 seconds keeps a zero or negative interval from ending the stretch on
        // every short frame or dividing by zero.
        if (_elapsed >= Math.Max(0.05f, UpdateInterval))
        {
            // Divides by the time that really passed, not the nominal interval: 30 frames in 0.52
            // seconds give about 57.7, shown as 58.
            FramesPerSecond = _frames / _elapsed;
            _frames = 0;
            _elapsed = 0f;
        }

        if (!Label.IsAlive())
        {
            return;
        }

        Label.Enabled = Display != FrameRateDisplay.Off;
        if (!Label.Enabled)
        {
            return;
        }

        // The text changes twice a second at most: no string is built while it stays the same.
        var fps = (int)MathF.Round(FramesPerSecond);
        if (fps == _shown)
        {
            return;
        }

        _shown = fps;
        // Rates from 0 to 999 are built once and then reused from the shared array; others get a
        // new string at each change.
        Label.Content = fps >= 0 && fps < Texts.Length
            ? Texts[fps] ??= fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS"
            : fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";
    }
}
