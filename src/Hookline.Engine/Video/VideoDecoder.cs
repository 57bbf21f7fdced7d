using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Hookline.Engine;

/// <summary>One decoded picture: RGBA rows from the top, and when it is due.</summary>
internal sealed class VideoFrame(byte[] pixels, double time)
{
    public byte[] Pixels { get; } = pixels;

    public double Time { get; } = time;
}

/// <summary>
/// Decodes a local video ahead of playback: ffmpeg scales it to the output size at a constant
/// frame rate and pipes raw RGBA frames; a worker thread reads them into a small bounded queue
/// (it blocks while the queue is full) and the main thread takes them out. Buffers are reused.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    public const int QueueCapacity = 4;

    /// <summary>Most buffers of one size kept for the next decoder.</summary>
    public const int SharedSpareLimit = 2 * (QueueCapacity + 2);

    private static readonly ConcurrentDictionary<VideoDecoder, byte> Running = new();

    // Players start a decoder for every video and every loop; handing the frame buffers on spares
    // the large-object heap a steady stream of garbage that the process's memory follows.
    private static readonly ConcurrentDictionary<int, ConcurrentBag<byte[]>> SharedSpare = new();

    private readonly string _file;
    private readonly int _width;
    private readonly int _height;
    private readonly double _frameRate;
    private readonly BlockingCollection<VideoFrame> _frames = new(new ConcurrentQueue<VideoFrame>(), QueueCapacity);
    private readonly ConcurrentBag<byte[]> _spare = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly StringBuilder _errors = new();
    private Process? _process;
    private Thread? _worker;
    private volatile bool _finished;
    private volatile string? _failure;
    private int _decoded;
    private bool _disposed;

    static VideoDecoder() => StaticState.Register(StopAll);

    public VideoDecoder(string file, int width, int height, double frameRate)
    {
        _file = file;
        _width = Math.Max(2, width & ~1);
        _height = Math.Max(2, height & ~1);
        _frameRate = frameRate > 0 ? frameRate : VideoProbe.FallbackFrameRate;
    }

    public int Width => _width;

    public int Height => _height;

    public double FrameRate => _frameRate;

    public int FrameBytes => _width * _height * 4;

    /// <summary>The worker has read the last frame (or failed); what is queued is all there will be.</summary>
    public bool Finished => _finished;

    /// <summary>Why decoding failed; none while it works or after a clean end.</summary>
    public string? Failure => _failure;

    /// <summary>Frames read so far (queued or taken).</summary>
    public int DecodedFrames => Volatile.Read(ref _decoded);

    public int Queued => _frames.Count;

    /// <summary>Decoders started and not yet disposed.</summary>
    public static int RunningCount => Running.Count;

    /// <summary>Starts ffmpeg and the reading thread; false (with <see cref="Failure"/>) when ffmpeg does not start.</summary>
    public bool Start()
    {
        var ffmpeg = VideoTools.FfmpegPath;
        if (ffmpeg is null)
        {
            Fail("ffmpeg is not installed");
            return false;
        }

        var fps = _frameRate.ToString("0.###", CultureInfo.InvariantCulture);
        var w = _width.ToString(CultureInfo.InvariantCulture);
        var h = _height.ToString(CultureInfo.InvariantCulture);
        var filter = $"scale={w}:{h}:force_original_aspect_ratio=decrease,pad={w}:{h}:(ow-iw)/2:(oh-ih)/2,fps={fps}";
        var psi = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var arg in new[]
        {
            "-hide_banner", "-loglevel", "error", "-nostdin", "-protocol_whitelist", "file",
            "-i", VideoTools.FileInput(_file), "-an", "-sn", "-dn", "-vf", filter,
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        })
        {
            psi.ArgumentList.Add(arg);
        }

        try
        {
            _process = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Fail("ffmpeg could not run: " + ex.Message);
            return false;
        }

        if (_process is null)
        {
            Fail("ffmpeg did not start");
            return false;
        }

        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (_errors)
                {
                    if (_errors.Length < 2000)
                    {
                        _errors.AppendLine(line);
                    }
                }
            }
        };
        _process.BeginErrorReadLine();
        Running[this] = 0;
        _worker = new Thread(ReadFrames) { IsBackground = true, Name = "Video decode " + Path.GetFileName(_file) };
        _worker.Start();
        return true;
    }

    public bool TryTake(out VideoFrame? frame) => _frames.TryTake(out frame);

    /// <summary>Gives a taken frame's buffer back for the next frames.</summary>
    public void Recycle(VideoFrame frame)
    {
        if (frame.Pixels.Length == FrameBytes && _spare.Count < QueueCapacity + 2)
        {
            _spare.Add(frame.Pixels);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Running.TryRemove(this, out _);
        _stop.Cancel();
        if (_process is { } process)
        {
            VideoProbe.TryKill(process);
        }

        var stopped = _worker?.Join(TimeSpan.FromSeconds(2)) ?? true;
        _process?.Dispose();
        _process = null;
        while (_frames.TryTake(out var frame))
        {
            if (stopped)
            {
                GiveBack(frame.Pixels);
            }
        }

        while (_spare.TryTake(out var buffer))
        {
            GiveBack(buffer);
        }

        _frames.Dispose();
        _stop.Dispose();
    }

    private void ReadFrames()
    {
        var token = _stop.Token;
        try
        {
            var output = _process!.StandardOutput.BaseStream;
            while (!token.IsCancellationRequested)
            {
                if (!_spare.TryTake(out var buffer) && !SharedSpare.GetOrAdd(FrameBytes, _ => []).TryTake(out buffer))
                {
                    buffer = new byte[FrameBytes];
                }

                if (!ReadExactly(output, buffer, token))
                {
                    break;
                }

                var index = Volatile.Read(ref _decoded);
                _frames.Add(new VideoFrame(buffer, index / _frameRate), token);
                Interlocked.Increment(ref _decoded);
            }

            if (!token.IsCancellationRequested)
            {
                _process.WaitForExit();
                if (_process.ExitCode != 0 || DecodedFrames == 0)
                {
                    string said;
                    lock (_errors)
                    {
                        said = _errors.ToString().Trim();
                    }

                    var end = said.IndexOfAny(['\r', '\n']);
                    Fail(said.Length == 0 ? $"ffmpeg gave no picture (exit code {_process.ExitCode})" : end < 0 ? said : said[..end]);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (IOException ex)
        {
            Fail("reading frames failed: " + ex.Message);
        }
        catch (InvalidOperationException ex)
        {
            Fail("reading frames failed: " + ex.Message);
        }
        finally
        {
            _finished = true;
        }
    }

    /// <summary>Fills the whole buffer; false at the end of the stream (a partial last frame is dropped).</summary>
    private static bool ReadExactly(Stream stream, byte[] buffer, CancellationToken token)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read <= 0)
            {
                return false;
            }

            token.ThrowIfCancellationRequested();
            filled += read;
        }

        return true;
    }

    private void Fail(string reason)
    {
        _failure ??= reason;
        _finished = true;
    }

    /// <summary>No decoder outlives a reset of the engine.</summary>
    /// <summary>Buffers handed on so far for <paramref name="frameBytes"/>-byte frames (for tests).</summary>
    internal static int SharedSpareCount(int frameBytes) => SharedSpare.TryGetValue(frameBytes, out var bag) ? bag.Count : 0;

    private static void GiveBack(byte[] buffer)
    {
        var bag = SharedSpare.GetOrAdd(buffer.Length, _ => []);
        if (bag.Count < SharedSpareLimit)
        {
            bag.Add(buffer);
        }
    }

    private static void StopAll()
    {
        foreach (var decoder in Running.Keys.ToArray())
        {
            decoder.Dispose();
        }

        SharedSpare.Clear();
    }
}
