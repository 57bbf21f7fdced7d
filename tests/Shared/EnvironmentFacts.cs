namespace Hookline.Tests.Shared;

/// <summary>
/// What a test needs of the machine beyond .NET. Each member is the reason the test cannot run
/// here, or null when it can: the attributes below turn it into a skip that says so, never a pass.
/// </summary>
public static class TestEnvironment
{
    public static readonly string NoDisplayReason = SkipReason.Missing("no X display (DISPLAY is not set): run the window tests under xvfb-run -a -s \"-screen 0 1920x1080x24\" (./test.sh does so by itself)");

    public static readonly string LongRunReason = SkipReason.OptIn("long run: set HOOKLINE_LONG=1 (./test.sh --long)");

    public static readonly string PublishReason = SkipReason.OptIn("publishing the four release builds takes minutes: set HOOKLINE_PUBLISH=1 (./test.sh --publish; .ci/run does)");

    /// <summary>Why there is no window here, or null when an X display is set.</summary>
    public static string? NoDisplay => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? NoDisplayReason : null;

    /// <summary>Why videos cannot be decoded here, or null when ffmpeg and ffprobe are on the PATH.</summary>
    public static string? NoVideoTools => TestClips.Available ? null : TestClips.MissingReason;

    /// <summary>Why a long run is left out, or null when HOOKLINE_LONG=1 asks for it.</summary>
    public static string? LongRunsOff => Environment.GetEnvironmentVariable("HOOKLINE_LONG") == "1" ? null : LongRunReason;

    /// <summary>Why the release builds are not published and tried, or null when HOOKLINE_PUBLISH=1 asks for it.</summary>
    public static string? PublishOff => Environment.GetEnvironmentVariable("HOOKLINE_PUBLISH") == "1" ? null : PublishReason;
}

/// <summary>A fact about the published release builds: opt-in (HOOKLINE_PUBLISH=1), and with <see cref="Window"/> also needing a display.</summary>
public sealed class PublishFactAttribute : FactAttribute
{
    public PublishFactAttribute() => Skip = TestEnvironment.PublishOff;

    public bool Window
    {
        get => field;
        set
        {
            field = value;
            Skip = TestEnvironment.PublishOff ?? (value ? TestEnvironment.NoDisplay : null);
        }
    }
}

/// <summary>A fact that opens the game's window: skipped, saying why, without an X display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = TestEnvironment.NoDisplay;

    /// <summary>True when the test also plays video (ffmpeg and ffprobe).</summary>
    public bool Video
    {
        get => field;
        set
        {
            field = value;
            Skip = TestEnvironment.NoDisplay ?? (value ? TestEnvironment.NoVideoTools : null);
        }
    }
}

/// <summary>A theory that opens the game's window: skipped, saying why, without an X display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = TestEnvironment.NoDisplay;

    /// <summary>True for a long run in the window, which also waits for HOOKLINE_LONG=1.</summary>
    public bool LongRun
    {
        get => field;
        set
        {
            field = value;
            Skip = TestEnvironment.NoDisplay ?? (value ? TestEnvironment.LongRunsOff : null);
        }
    }
}
