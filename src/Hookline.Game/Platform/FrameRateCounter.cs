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

    private float _elapsed;
    private int _frames;

    public float FramesPerSecond { get; private set; }

    protected override void Update()
    {
        _frames++;
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed >= Math.Max(0.05f, UpdateInterval))
        {
            FramesPerSecond = _frames / _elapsed;
            _frames = 0;
            _elapsed = 0f;
        }

        if (!Label.IsAlive())
        {
            return;
        }

        Label.Enabled = Display != FrameRateDisplay.Off;
        if (Label.Enabled)
        {
            Label.Content = $"{FramesPerSecond:0} FPS";
        }
    }
}
