using System.Diagnostics;
using System.Text;
using Hookline.Content.Observation;

namespace Hookline.Desktop.Tests.Window.Play;

/// <summary>Follows the game's --telemetry file as it grows; the newest whole line is the screen now.</summary>
internal sealed class TelemetryReader : IDisposable
{
    private readonly string _path;
    private readonly StringBuilder _pending = new();
    private readonly byte[] _buffer = new byte[1 << 16];
    private readonly Decoder _decoder = new UTF8Encoding(false).GetDecoder();
    private char[] _chars = new char[1 << 16];
    private FileStream? _stream;

    public TelemetryReader(string path) => _path = path;

    /// <summary>The newest observation read so far, if any.</summary>
    public DriverObservation? Latest { get; private set; }

    public long Lines { get; private set; }

    /// <summary>Reads what the game wrote since the last call; the newest observation (or the one before).</summary>
    public DriverObservation? Poll()
    {
        if (_stream is null)
        {
            if (!File.Exists(_path))
            {
                return Latest;
            }

            _stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }

        string? last = null;
        int n;
        while ((n = _stream.Read(_buffer, 0, _buffer.Length)) > 0)
        {
            var count = _decoder.GetCharCount(_buffer, 0, n);
            if (_chars.Length < count)
            {
                _chars = new char[count];
            }

            var c = _decoder.GetChars(_buffer, 0, n, _chars, 0);
            for (var i = 0; i < c; i++)
            {
                if (_chars[i] == '\n')
                {
                    last = _pending.ToString();
                    _pending.Clear();
                    Lines++;
                }
                else
                {
                    _pending.Append(_chars[i]);
                }
            }
        }

        if (last is not null && DriverObservation.FromJson(last) is { } o)
        {
            Latest = o;
        }

        return Latest;
    }

    /// <summary>Polls until <paramref name="condition"/> holds for a new observation; the observation, or a failure saying what was awaited.</summary>
    public DriverObservation WaitUntil(Func<DriverObservation, bool> condition, TimeSpan timeout, string what, Func<string>? context = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Poll() is { } o && condition(o))
            {
                return o;
            }

            Thread.Sleep(30);
        }

        var seen = Latest is { } l
            ? $"last seen: frame {l.Frame}, scene {l.Scene}{(l.Settled ? " (settled)" : string.Empty)}, time scale {l.TimeScale}, phase {l.Phase}, buttons [{string.Join(", ", l.Buttons.Select(b => $"{b.Name}{(b.Interactable ? string.Empty : " (not interactable)")}"))}]"
            : "no telemetry line";
        throw new TimeoutException($"waited {timeout.TotalSeconds:0} s for {what}; {seen}\n{context?.Invoke()}");
    }

    public void Dispose() => _stream?.Dispose();
}
