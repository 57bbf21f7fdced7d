/*
 * Runs ffprobe on a local video and turns its JSON answer into a picture size, frame rate and
 * length. TryProbe checks the tools and the path, starts the process, drains its output under a
 * time limit and hands the text to TryRead, which judges the stream and builds the VideoInfo.
 * Expected failures come back as false with a short reason and a null info. The call blocks its
 * thread, so VideoPlayer runs it inside Task.Run and picks the result up in Update.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hookline.Engine;

/// <summary>What ffprobe tells about a video file's picture stream.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Length);

/// <summary>Reads a local video's size, frame rate and length with ffprobe.</summary>
public static class VideoProbe
{
    /// <summary>
    /// Limits the whole run, and since the packet count reads the file to its end, the time needed
    /// grows with file size. A probe that exceeds it is killed and reported as a failure.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Frame rate assumed when the file names none.</summary>
    public const double FallbackFrameRate = 30.0;

    /// <summary>
    /// The facts of the file at <paramref name="path"/>, or false with the reason (no program, no
    /// file, not a video, no picture stream). Blocks until ffprobe ends; never throws.
    /// </summary>
    public static bool TryProbe(string path, out VideoInfo? info, out string error, TimeSpan? timeout = null)
    {
        info = null;
        // Passing this check means both ffmpeg and ffprobe were found, which is what lets
        // FfprobePath be used below without a null test.
        if (!VideoTools.CheckAvailable())
        {
            error = "ffprobe is not installed";
            return false;
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "not a file path";
            return false;
        }

        if (!File.Exists(full))
        {
            error = "no such file";
            return false;
        }

        var psi = new ProcessStartInfo(VideoTools.FfprobePath!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var arg in new[]
        {
            // Counting the packets reads the file to its end (no decoding), so a file cut short shows.
            "-v", "error", "-protocol_whitelist", "file", "-select_streams", "v:0", "-count_packets",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration,nb_frames,nb_read_packets:format=duration",
            "-of", "json", VideoTools.FileInput(full),
        })
        {
            // Each entry is passed as one separate argument, so spaces or quotes in the file name
            // need no escaping.
            psi.ArgumentList.Add(arg);
        }

        string output;
        var errors = new StringBuilder();
        try
        {
            using var process = Process.Start(psi);
            if (process is null)
            {
                error = "ffprobe did not start";
                return false;
            }

            process.ErrorDataReceived += (_, e) =>
            {
                // A null Data marks the end of the stream. The cap is tested before appending, so
                // the line that crosses 2000 characters is still kept whole and later ones are
                // dropped.
                if (e.Data is { } line && errors.Length < 2000)
                {
                    lock (errors)
                    {
                        errors.AppendLine(line);
                    }
                }
            };
            process.BeginErrorReadLine();
            // Both pipes are read while the process runs. If either filled up unread, ffprobe
            // would block on writing and the wait below would run into its timeout.
            var read = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(timeout ?? DefaultTimeout))
            {
                TryKill(process);
                error = "ffprobe did not answer in time";
                return false;
            }

            // The timed wait can return before the error handler has seen its last lines; this
            // overload also waits for those, so the message built below is complete.
            process.WaitForExit();
#pragma warning disable RS0030 // on the probe's worker: the output read ends with the ffprobe process it waited for
            output = read.GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (process.ExitCode != 0)
            {
                string said;
                lock (errors)
                {
                    said = errors.ToString().Trim();
                }

                error = said.Length > 0 ? FirstLine(said) : $"ffprobe exit code {process.ExitCode}";
                return false;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            error = "ffprobe could not run: " + ex.Message;
            return false;
        }

        return TryRead(output, out info, out error);
    }

    /// <summary>Reads ffprobe's JSON answer.</summary>
    internal static bool TryRead(string json, out VideoInfo? info, out string error)
    {
        info = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
            {
                error = "no picture stream";
                return false;
            }

            var stream = streams[0];
            var width = Int(stream, "width");
            var height = Int(stream, "height");
            if (width <= 0 || height <= 0)
            {
                error = "the picture has no size";
                return false;
            }

            // A container that names its frame count but holds fewer was cut short (a broken download).
            var declared = Seconds(Str(stream, "nb_frames"));
            // Compared only when both counts are present: 300 declared and 120 read fails, while a
            // missing or unparsable nb_frames gives 0 and skips the test.
            if (Str(stream, "nb_read_packets") is { } readText && declared > 0 && Seconds(readText) < declared)
            {
                error = $"the file ends early: {readText} of {declared.ToString(CultureInfo.InvariantCulture)} frames";
                return false;
            }

            var rate = Rate(Str(stream, "avg_frame_rate"));
            if (rate <= 0)
            {
                rate = Rate(Str(stream, "r_frame_rate"));
            }

            // The rate must end up positive because VideoPlayer divides by it. An average of "0/0"
            // yields 0 and tries r_frame_rate first; if that is no better, or the rate is above
            // 240, 30 is used.
            if (rate <= 0 || rate > 240)
            {
                rate = FallbackFrameRate;
            }

            var length = Seconds(Str(stream, "duration"));
            if (length <= 0 && doc.RootElement.TryGetProperty("format", out var format))
            {
                length = Seconds(Str(format, "duration"));
            }

            // A length of 0 means unknown, not empty: VideoPlayer then works it out from the
            // decoded frame count.
            info = new VideoInfo(width, height, rate, Math.Max(0, length));
            error = string.Empty;
            return true;
        }
        catch (JsonException ex)
        {
            error = "unreadable ffprobe answer: " + ex.Message;
            return false;
        }
    }

    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Also parses frame counts and rate parts, not only durations. Null, unparsable or non-finite
    /// text becomes 0, which callers treat as "not stated".
    /// </summary>
    private static double Seconds(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) ? s : 0;

    /// <summary>
    /// Accepts a fraction or a plain number: "30000/1001" gives about 29.97, "25" gives 25, and a
    /// zero denominator gives 0 instead of dividing.
    /// </summary>
    private static double Rate(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        var slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return Seconds(text);
        }

        var num = Seconds(text[..slash]);
        var den = Seconds(text[(slash + 1)..]);
        return den > 0 ? num / den : 0;
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        var line = end < 0 ? text : text[..end];
        return line.Length <= 200 ? line : line[..200];
    }

    /// <summary>
    /// The process can exit between the HasExited test and Kill, which then throws; the catch keeps
    /// that race from replacing the caller's timeout message.
    /// </summary>
    internal static void TryKill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }
}
