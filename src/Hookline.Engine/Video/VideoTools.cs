namespace Hookline.Engine;

/// <summary>
/// Where the decoding programs are: ffmpeg and ffprobe from HOOKLINE_FFMPEG / HOOKLINE_FFPROBE,
/// else found on the PATH. Without both, videos cannot be prepared and the game goes on without them.
/// </summary>
public static class VideoTools
{
    public const string FfmpegVariable = "HOOKLINE_FFMPEG";
    public const string FfprobeVariable = "HOOKLINE_FFPROBE";

    private static string? _ffmpeg;
    private static string? _ffprobe;
    private static bool _resolved;
    private static bool _missingNoted;

    static VideoTools() => StaticState.Register(() =>
    {
        _ffmpeg = null;
        _ffprobe = null;
        _resolved = false;
        _missingNoted = false;
    });

    /// <summary>Full path of ffmpeg; none when it is not installed.</summary>
    public static string? FfmpegPath
    {
        get
        {
            Resolve();
            return _ffmpeg;
        }
    }

    /// <summary>Full path of ffprobe; none when it is not installed.</summary>
    public static string? FfprobePath
    {
        get
        {
            Resolve();
            return _ffprobe;
        }
    }

    /// <summary>Both programs are there, so videos can be probed and decoded.</summary>
    public static bool IsAvailable => FfmpegPath is not null && FfprobePath is not null;

    /// <summary>Points at other programs (tests, packaging); a path that is not a file counts as missing.</summary>
    public static void Use(string? ffmpeg, string? ffprobe)
    {
        _ffmpeg = Existing(ffmpeg);
        _ffprobe = Existing(ffprobe);
        _resolved = true;
        _missingNoted = false;
    }

    /// <summary>False, after one warning per run, when the programs are missing.</summary>
    public static bool CheckAvailable()
    {
        if (IsAvailable)
        {
            return true;
        }

        if (!_missingNoted)
        {
            _missingNoted = true;
            Log.Warning("Video playback is off: ffmpeg and ffprobe were not found (install them or set HOOKLINE_FFMPEG and HOOKLINE_FFPROBE).");
        }

        return false;
    }

    private static void Resolve()
    {
        if (_resolved)
        {
            return;
        }

        _resolved = true;
        _ffmpeg = Existing(Environment.GetEnvironmentVariable(FfmpegVariable)) ?? OnPath("ffmpeg");
        _ffprobe = Existing(Environment.GetEnvironmentVariable(FfprobeVariable)) ?? OnPath("ffprobe");
    }

    private static string? Existing(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        try
        {
            var full = Path.GetFullPath(path);
            return File.Exists(full) ? full : null;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or NotSupportedException)
        {
            return null;
        }
    }

    private static string? OnPath(string program)
    {
        var paths = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in paths)
        {
            var candidate = Existing(Path.Combine(dir, program));
            if (candidate is not null)
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The argument that makes the programs read <paramref name="fullPath"/> as a plain local file, whatever its name looks like.</summary>
    internal static string FileInput(string fullPath) => "file:" + fullPath;
}
