namespace Hookline.Engine;

/// <summary>Game time (scaled) and real time (unscaled), advanced by the host each frame.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;

    static Time() => StaticState.Register(Reset);

    /// <summary>Multiplies game time; 0 freezes everything on game time, real time goes on.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    private static float _deltaTime;

    /// <summary>Game seconds of this frame (scaled, capped by <see cref="MaximumDeltaTime"/>); the fixed step inside fixed updates.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    internal static float FixedAccumulator { get; set; }

    /// <summary>How far (0..1) game time has run past the last fixed step; blends simulated poses for display.</summary>
    public static float FixedStepFraction => FixedDeltaTime > 0f ? Math.Clamp(FixedAccumulator / FixedDeltaTime, 0f, 1f) : 0f;

    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public static double GameTime { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public static double RealTime { get; private set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest frame the simulation takes in one go; longer frames are slowed.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static long FrameCount { get; private set; }

    /// <summary>True while fixed steps run, so code can tell which delta applies.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the host aims for; -1 lets it run free (or with vertical sync).</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>0 off, 1 every vertical blank.</summary>
    public static int VSyncCount { get; set; } = 1;

    internal static void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }

        UnscaledDeltaTime = realDelta;
        RealTime += realDelta;
        _deltaTime = Math.Min(realDelta, MaximumDeltaTime) * _timeScale;
        GameTime += _deltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        _deltaTime = 0f;
        FixedAccumulator = 0f;
        UnscaledDeltaTime = 0f;
        GameTime = 0;
        RealTime = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        InFixedStep = false;
        TargetFrameRate = -1;
        VSyncCount = 1;
    }
}
