using System.Diagnostics;
using System.Globalization;

namespace Hookline.Tests.Shared;

/// <summary>
/// Tiny video clips made with ffmpeg for the tests that play video; those tests are skipped, saying
/// why, on a machine without ffmpeg and ffprobe.
/// </summary>
public static class TestClips
{
    public static readonly string MissingReason = SkipReason.Missing("ffmpeg and ffprobe are not installed (apt-get install ffmpeg): video playback cannot be tested here.");

    private static readonly Lazy<bool> Tools = new(() => Find("ffmpeg") is not null && Find("ffprobe") is not null);

    public static bool Available => Tools.Value;

    /// <summary>
    /// Writes an H.264 clip of a solid colour (or, with <paramref name="pattern"/>, ffmpeg's moving
    /// test picture) to <paramref name="path"/>.
    /// </summary>
    public static string Make(string path, double seconds, int width = 64, int height = 36, int rate = 30, string colour = "red", bool pattern = false)
    {
        var size = $"{width}x{height}";
        var duration = seconds.ToString("0.###", CultureInfo.InvariantCulture);
        var source = pattern
            ? $"testsrc2=size={size}:rate={rate}:duration={duration}"
            : $"color=c={colour}:size={size}:rate={rate}:duration={duration}";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Run(Find("ffmpeg")!, "-v", "error", "-y", "-f", "lavfi", "-i", source, "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "ultrafast", path);
        return path;
    }

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start");
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {err.Result}");
        }
    }

    private static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>A fact that needs ffmpeg and ffprobe; skipped with the reason when they are missing.</summary>
public sealed class VideoFactAttribute : FactAttribute
{
    public VideoFactAttribute() => Skip = TestEnvironment.NoVideoTools;
}

/// <summary>A theory that needs ffmpeg and ffprobe; skipped with the reason when they are missing.</summary>
public sealed class VideoTheoryAttribute : TheoryAttribute
{
    public VideoTheoryAttribute() => Skip = TestEnvironment.NoVideoTools;
}
