namespace Hookline.Tests.Shared;

/// <summary>
/// Every skip reason starts with its kind, so a test run can tell them apart (./test.sh lists the
/// skips by kind; CI fails on every kind but the first):
/// <list type="bullet">
/// <item>[opt-in]: a run asked for by name only (the long runs, the seed search);</item>
/// <item>[missing]: something this machine lacks (a display, ffmpeg, PostgreSQL, a browser, a way to
/// lock a folder, a signal the test run itself ignores), with what to install or set.</item>
/// </list>
/// </summary>
public static class SkipReason
{
    public const string OptInTag = "[opt-in] ";

    public const string MissingTag = "[missing] ";

    /// <summary>A test that runs only when asked for.</summary>
    public static string OptIn(string why) => OptInTag + why;

    /// <summary>A test this machine cannot run: what is missing, and how to get it.</summary>
    public static string Missing(string why) => MissingTag + why;
}
