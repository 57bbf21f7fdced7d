/*
 * Judges an uploaded creative by its name, size and bytes, and writes it so that a reader meets
 * either the old file or the complete new one. CheckAsync decodes pictures in memory and hands
 * videos to ffprobe through a temporary copy. WriteAtomicallyAsync judges nothing itself, so
 * CheckAsync and NameTaken belong before it. Both work on the same stream and rewind it, so it
 * must be seekable. A returned text is the reason for a refusal, and null means success.
 */
using System.Diagnostics;
using System.Globalization;
using StbImageSharp;

namespace Hookline.ProjectServer.Admin;

/// <summary>Checks an uploaded creative (pictures decode, videos probe) and puts it in place whole.</summary>
public sealed class CreativeUploads
{
    /// <summary>The game's own limits: it downloads nothing larger.</summary>
    public const long MaxPictureBytes = Hookline.Shared.CreativeLimits.MaxPictureBytes;

    public const long MaxVideoBytes = Hookline.Shared.CreativeLimits.MaxVideoBytes;

    /// <summary>The largest upload form: the largest creative and the form's other fields.</summary>
    public const long MaxUploadBytes = MaxVideoBytes + 64 * 1024;

    /// <summary>How much of a too-large upload is still read, so the browser gets to see the answer that says so.</summary>
    public const long MaxReadBytes = 4 * MaxUploadBytes;

    /// <summary>
    /// Bounds each side, and so the memory of a decode: 4096 × 4096 pixels at 4 bytes each are 64
    /// MiB.
    /// </summary>
    public const int MaxPictureSide = 4096;

    /// <summary>What an upload over the limits is told.</summary>
    public static string TooLarge(long bytes) =>
        $"The upload is {Mib(bytes)} MiB; at most {MaxVideoBytes / 1024 / 1024} MiB are taken for a video and {MaxPictureBytes / 1024 / 1024} MiB for a picture (the most the game downloads). Nothing was written.";

    /// <summary>
    /// Shows at most one decimal, with a dot in every culture: 1572864 bytes give "1.5" and 2097152
    /// give "2".
    /// </summary>
    private static string Mib(long bytes) => (bytes / 1024.0 / 1024.0).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Lower case with the dot, because the extension is lowered before it is compared: "Logo.PNG"
    /// matches ".png".
    /// </summary>
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] VideoExtensions = [".mp4", ".webm", ".mov"];

    public static bool IsPicture(string fileName) => PictureExtensions.Contains(Path.GetExtension(fileName).ToLowerInvariant());

    public static bool IsVideo(string fileName) => VideoExtensions.Contains(Path.GetExtension(fileName).ToLowerInvariant());

    /// <summary>Null when <paramref name="content"/> is a usable creative for <paramref name="fileName"/>, else why not.</summary>
    public static async Task<string?> CheckAsync(string fileName, Stream content, long length, CancellationToken cancellationToken)
    {
        // Tested before anything else, since NameTaken and WriteAtomicallyAsync join the name to a
        // folder just as it stands.
        if (!CreativeFiles.IsSafeFileName(fileName))
        {
            return $"\"{fileName}\" is not a plain file name (letters, digits, '-', '_' and '.', not starting with '.').";
        }

        if (IsPicture(fileName))
        {
            // The size is the caller's figure, not measured here; exactly the limit still passes.
            if (length > MaxPictureBytes)
            {
                return $"The picture is {length / 1024} KiB; at most {MaxPictureBytes / 1024 / 1024} MiB are taken.";
            }

            try
            {
                // Reads only the picture's header, from where the stream stands, so the caller
                // passes it at its start. Oversized dimensions are thus refused before a full
                // decode reserves memory for them.
                var info = ImageInfo.FromStream(content);
                if (info is not { } found || found.Width <= 0 || found.Height <= 0 || found.Width > MaxPictureSide || found.Height > MaxPictureSide)
                {
                    return $"The file is not a PNG or JPEG picture of at most {MaxPictureSide}×{MaxPictureSide} pixels.";
                }

                content.Position = 0;
                // The pixels are thrown away; what counts is that decoding ends without an
                // exception, as a good header can stand before damaged data.
                _ = ImageResult.FromStream(content, ColorComponents.RedGreenBlueAlpha);
                return null;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or OverflowException)
            {
                return "The picture does not decode: " + e.Message;
            }
        }

        if (IsVideo(fileName))
        {
            if (length > MaxVideoBytes)
            {
                return $"The video is {length / 1024 / 1024} MiB; at most {MaxVideoBytes / 1024 / 1024} MiB are taken.";
            }

            return await ProbeVideoAsync(content, cancellationToken);
        }

        return "Only .png, .jpg and .jpeg pictures and .mp4, .webm and .mov videos are taken.";
    }

    /// <summary>Why <paramref name="name"/> cannot be written in <paramref name="folder"/> (a folder of that name is there), or null.</summary>
    public static string? NameTaken(string folder, string name) =>
        Directory.Exists(Path.Combine(folder, name))
            ? $"\"{name}\" is a folder among the creatives on the server; upload under another name."
            : null;

    /// <summary>
    /// Writes <paramref name="content"/> as <paramref name="name"/> in <paramref name="folder"/>
    /// through a temporary file beside it, so no reader sees half a file. Null when written, else
    /// why not (a full disk, no rights).
    /// </summary>
    public static async Task<string?> WriteAtomicallyAsync(string folder, string name, Stream content, CancellationToken cancellationToken)
    {
        var target = Path.Combine(folder, name);
        // In the target's own folder, so the move is a rename within one file system. The GUID
        // keeps two uploads of the same name apart: "a.png" becomes ".a.png.", 32 hex digits and
        // ".part".
        var temporary = Path.Combine(folder, "." + name + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            Directory.CreateDirectory(folder);
            await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                // A check before this has left the stream somewhere past its start.
                content.Position = 0;
                await content.CopyToAsync(file, cancellationToken);
                // Forces the bytes to disk before the rename, so a crash cannot leave the final
                // name on unwritten data.
                file.Flush(flushToDisk: true);
            }

            // Comes after the block above has closed the file, which was opened without sharing.
            // Of two uploads of one name, the later move wins.
            File.Move(temporary, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"\"{name}\" could not be written on the server ({e.Message}). Nothing was changed.";
        }
        finally
        {
            try
            {
                // After a successful move the temporary name is gone and this does nothing; after
                // a failure or a cancellation it removes the partial copy.
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing was made to delete.
            }
        }
    }

    private static async Task<string?> ProbeVideoAsync(Stream content, CancellationToken cancellationToken)
    {
        var ffprobe = FindFfprobe();
        if (ffprobe is null)
        {
            return "Videos cannot be checked on this server: ffprobe is not installed.";
        }

        var temporary = Path.Combine(Path.GetTempPath(), "hookline-upload-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var file = File.Create(temporary))
            {
                content.Position = 0;
                await content.CopyToAsync(file, cancellationToken);
            }

            var start = new ProcessStartInfo(ffprobe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Each argument is passed on its own, so the path needs no quoting. ffprobe looks at
            // the first video stream and prints bare lines such as "width=1280".
            foreach (var arg in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "format=format_name,duration:stream=codec_type,width,height", "-of", "default=nw=1", temporary })
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(20));
            // Both pipes are read from before the wait; otherwise ffprobe could block on a full
            // pipe and never exit.
            var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
            var errors = process.StandardError.ReadToEndAsync(timeout.Token);
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Reached by the 20 seconds running out and by the caller's cancellation alike.
                // Disposing the Process object would not stop ffprobe, so it is killed.
                process.Kill(entireProcessTree: true);
                return "The video could not be checked in time.";
            }

            // Cuts at the first "=" only, and keeps the first value of a repeated key, which
            // ToDictionary would otherwise throw on.
            var found = (await output).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2)
                .GroupBy(kv => kv[0]).ToDictionary(g => g.Key, g => g.First()[1]);
            // A missing key reads as empty text, which fails the tests below.
            string Of(string key) => found.GetValueOrDefault(key, "");
            // A picture is a one-frame "video" to ffprobe: the container and a running time tell them apart.
            var container = Of("format_name").Split(',');
            // ffprobe names a family of formats, such as "mov,mp4,m4a,3gp,3g2,mj2", so one
            // matching entry is enough. A duration of "N/A" does not parse and is refused.
            var ok = process.ExitCode == 0 && Of("codec_type") == "video"
                && (container.Contains("mp4") || container.Contains("mov") || container.Contains("webm"))
                && int.TryParse(Of("width"), NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w > 0
                && int.TryParse(Of("height"), NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h > 0
                && double.TryParse(Of("duration"), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0;
            if (!ok)
            {
                var why = (await errors).Trim();
                // Passes on the first error line only, with the server's temporary path replaced.
                return "The file is not a video ffprobe can read as MP4, MOV or WebM" + (why.Length > 0 ? ": " + why.Split('\n')[0].Replace(temporary, "the upload", StringComparison.Ordinal) : ".");
            }

            return null;
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private static string? FindFfprobe()
    {
        // A path set here wins over PATH, but only if the file exists; otherwise the search goes
        // on.
        if (Environment.GetEnvironmentVariable("HOOKLINE_FFPROBE") is { Length: > 0 } set && File.Exists(set))
        {
            return set;
        }

        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "ffprobe");
            // An empty PATH entry, as after the last separator in "/usr/bin:", would mean the
            // working directory, so it is skipped.
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
