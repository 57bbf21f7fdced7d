namespace Hookline.Engine;

/// <summary>The frame rate the engine runs at, and whether the backend shows its counter.</summary>
public static class FrameStats
{
    private static float _smoothed;

    static FrameStats() => StaticState.Register(() =>
    {
        _smoothed = 0f;
        ShowCounter = false;
    });

    public static bool ShowCounter { get; set; }

    /// <summary>Frames per second, smoothed over about half a second.</summary>
    public static float FramesPerSecond => _smoothed;

    /// <summary>Called by the host once per frame with the real frame time.</summary>
    public static void Record(float realDelta)
    {
        if (realDelta <= 0f || !float.IsFinite(realDelta))
        {
            return;
        }

        var fps = 1f / realDelta;
        var k = MathF.Min(1f, realDelta * 2f);
        _smoothed = _smoothed <= 0f ? fps : _smoothed + ((fps - _smoothed) * k);
    }
}
