using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Hookline.Engine;

namespace Hookline.Desktop;

/// <summary>
/// Writes one JSON line per observed frame to a file (or a FIFO) so a program outside the game can
/// follow what is on screen. The game thread only builds the line; a worker thread writes and
/// flushes it. A full queue drops lines rather than wait, and the first write failure is logged
/// once and ends the stream: telemetry never slows or breaks the game.
/// </summary>
internal sealed class Telemetry : IDisposable
{
    /// <summary>Lines waiting for the worker; beyond this the newest are dropped.</summary>
    private const int QueueLimit = 256;

    private readonly string _path;
    private readonly Func<string> _observe;
    private readonly BlockingCollection<string> _queue = new(QueueLimit);
    private readonly Thread _worker;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastWrite = double.NegativeInfinity;
    private volatile string? _failure;
    private volatile bool _stopped;
    private bool _failureLogged;

    private Telemetry(string path, Func<string> observe, double minInterval)
    {
        _path = path;
        _observe = observe;
        MinInterval = minInterval;
        _worker = new Thread(Write) { IsBackground = true, Name = "Telemetry" };
        _worker.Start();
    }

    /// <summary>Seconds of real time between two lines at least (a fast frame rate is thinned out).</summary>
    public double MinInterval { get; }

    /// <summary>Lines handed to the worker so far.</summary>
    public long Queued { get; private set; }

    /// <summary>Starts a stream to <paramref name="path"/>; the observation is taken at the end of every frame.</summary>
    public static Telemetry Start(string path, Func<string>? observe = null, double minInterval = 1.0 / 30.0)
    {
        var t = new Telemetry(path, observe ?? TelemetrySnapshot.Observe, minInterval);
        EngineCore.FrameEnded += t.OnFrame;
        Log.Message($"Telemetry: writing observations to {path}");
        return t;
    }

    /// <summary>Called at the end of each frame (the engine drops the handler on reset).</summary>
    public void OnFrame()
    {
        ReportFailure();
        if (_stopped)
        {
            return;
        }

        var now = _clock.Elapsed.TotalSeconds;
        if (now - _lastWrite < MinInterval)
        {
            return;
        }

        _lastWrite = now;
        string line;
        try
        {
            line = _observe();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException or ArgumentException or NotSupportedException)
        {
            Fail("the observation could not be taken: " + ex.Message);
            return;
        }

        if (_queue.TryAdd(line))
        {
            Queued++;
        }
    }

    public void Dispose()
    {
        EngineCore.FrameEnded -= OnFrame;
        _stopped = true;
        _queue.CompleteAdding();
        _worker.Join(TimeSpan.FromSeconds(2));
        ReportFailure();
        _queue.Dispose();
    }

    private void Fail(string why)
    {
        _failure ??= why;
        _stopped = true;
        ReportFailure();
    }

    private void ReportFailure()
    {
        if (_failure is { } why && !_failureLogged)
        {
            _failureLogged = true;
            _stopped = true;
            Log.Warning($"Telemetry stopped ({_path}): {why}");
        }
    }

    private void Write()
    {
        try
        {
            // A FIFO blocks here until a reader opens it; the game thread goes on meanwhile.
            using var stream = new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" };
            foreach (var line in _queue.GetConsumingEnumerable())
            {
                writer.WriteLine(line);
                writer.Flush();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _failure ??= ex.Message;
            _stopped = true;

            // Let the game thread's adds fail fast instead of filling a queue nobody reads.
            while (_queue.TryTake(out _))
            {
            }
        }
    }
}
