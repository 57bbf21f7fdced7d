using System.Diagnostics;

namespace Hookline.Tests.Shared;

/// <summary>
/// A fact that needs a private PulseAudio daemon, parec and (unless told otherwise) an X display: the
/// game opens its sound device only in a window. Skipped, saying which is missing, without them.
/// </summary>
public sealed class SoundCaptureFactAttribute : FactAttribute
{
    public SoundCaptureFactAttribute(bool needsDisplay = true)
    {
        if (SoundCapture.MissingReason is { } why)
        {
            Skip = SkipReason.Missing(why);
        }
        else if (needsDisplay)
        {
            Skip = TestEnvironment.NoDisplay;
        }
    }
}

/// <summary>
/// What a program plays, heard through a PulseAudio null sink: a daemon of the test's own (own
/// runtime folder and socket, no default configuration, nothing else loaded) whose only sink is a
/// null sink, and <c>parec</c> recording that sink's monitor. Start the program under test with
/// <see cref="ClientEnvironment"/> so it plays into the sink, then look at what
/// <see cref="Record"/> heard with <see cref="SoundAnalysis"/>.
/// </summary>
public sealed class SoundCapture : IDisposable
{
    /// <summary>Samples per second of every recording (mono, 16-bit).</summary>
    public const int Rate = 48000;

    public const string SinkName = "hookline_capture";

    private static readonly Lazy<string?> Missing = new(() =>
    {
        if (!OperatingSystem.IsLinux())
        {
            return "sound capture needs Linux with PulseAudio";
        }

        var absent = new[] { "pulseaudio", "parec", "pactl" }.Where(p => Find(p) is null).ToArray();
        return absent.Length == 0
            ? null
            : $"{string.Join(", ", absent)} not installed (apt-get install pulseaudio pulseaudio-utils): sound cannot be captured here.";
    });

    /// <summary>Daemons of this process still running: they go when it ends, even without a Dispose.</summary>
    private static readonly List<Process> Live = [];
    private static bool _exitHooked;

    private readonly Process _daemon;
    private readonly string _dir;
    private readonly List<Recording> _recordings = [];

    private SoundCapture(Process daemon, string dir, string socket)
    {
        _daemon = daemon;
        _dir = dir;
        Socket = socket;
        RuntimeDir = Path.Combine(dir, "run");
    }

    /// <summary>Why capture cannot run here, or none when it can.</summary>
    public static string? MissingReason => Missing.Value;

    public string Socket { get; }

    public string RuntimeDir { get; }

    public string ServerAddress => "unix:" + Socket;

    /// <summary>The daemon's own log (stderr), for a failure report.</summary>
    public string DaemonLog => File.Exists(Path.Combine(_dir, "daemon.log")) ? ReadShared(Path.Combine(_dir, "daemon.log")) : string.Empty;

    /// <summary>Variables that send a client's sound to the null sink (and nowhere else).</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = ServerAddress,
        ["PULSE_SINK"] = SinkName,
        ["PULSE_RUNTIME_PATH"] = RuntimeDir,
    };

    /// <summary>
    /// Starts a daemon in a fresh folder and waits until it answers. Works as root too (CI): the
    /// daemon runs per user with <c>--system=false</c> and never exits on its own.
    /// </summary>
    public static SoundCapture Start(TimeSpan? timeout = null)
    {
        if (MissingReason is { } why)
        {
            throw new InvalidOperationException(why);
        }

        var dir = Path.Combine(Path.GetTempPath(), "hookline-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        var runtime = Path.Combine(dir, "run");
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var socket = Path.Combine(dir, "native");
        var psi = new ProcessStartInfo(Find("pulseaudio")!)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--system=false", "--disallow-exit", "--exit-idle-time=-1",
                     "--disable-shm=true", "--use-pid-file=false", "--no-cpu-limit=true", "--log-target=stderr",
                     $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
                     $"--load=module-null-sink sink_name={SinkName} rate={Rate} channels=2",
                 })
        {
            psi.ArgumentList.Add(a);
        }

        // Nothing of the user's own sound setup is read or written.
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        psi.Environment["PULSE_RUNTIME_PATH"] = runtime;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        psi.Environment["PULSE_STATE_PATH"] = Path.Combine(dir, "state");
        psi.Environment.Remove("PULSE_SERVER");
        var daemon = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        Track(daemon);
        var log = new StreamWriter(Path.Combine(dir, "daemon.log")) { AutoFlush = true };
        daemon.ErrorDataReceived += (_, e) => Write(log, e.Data);
        daemon.OutputDataReceived += (_, e) => Write(log, e.Data);
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
        var capture = new SoundCapture(daemon, dir, socket);

        var clock = Stopwatch.StartNew();
        var limit = timeout ?? TimeSpan.FromSeconds(20);
        while (true)
        {
            if (daemon.HasExited)
            {
                var text = capture.DaemonLog;
                capture.Dispose();
                throw new InvalidOperationException($"pulseaudio ended with code {daemon.ExitCode}:\n{text}");
            }

            if (File.Exists(socket) && capture.Pactl("set-default-sink", SinkName).Code == 0)
            {
                return capture;
            }

            if (clock.Elapsed > limit)
            {
                var text = capture.DaemonLog;
                capture.Dispose();
                throw new TimeoutException($"pulseaudio did not answer within {limit.TotalSeconds:0} s:\n{text}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Runs pactl against this daemon: its exit code and output.</summary>
    public (int Code, string Output) Pactl(params string[] args)
    {
        var psi = new ProcessStartInfo(Find("pactl")!)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["PULSE_SERVER"] = ServerAddress;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("pactl did not start");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10000))
        {
            p.Kill();
            return (-1, "pactl timed out");
        }

        return (p.ExitCode, output + err.Result);
    }

    /// <summary>Starts recording the null sink's monitor; the recording grows until it is disposed.</summary>
    public Recording Record()
    {
        var psi = new ProcessStartInfo(Find("parec")!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20", "-d", SinkName + ".monitor" })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["PULSE_SERVER"] = ServerAddress;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("parec did not start");
        var r = new Recording(p);
        _recordings.Add(r);
        return r;
    }

    public void Dispose()
    {
        try
        {
            foreach (var r in _recordings)
            {
                r.Dispose();
            }
        }
        finally
        {
            // The daemon never exits on its own: it goes whatever happened to the recorders.
            try
            {
                if (!_daemon.HasExited)
                {
                    _daemon.Kill(entireProcessTree: true);
                    _daemon.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }

            lock (Live)
            {
                Live.Remove(_daemon);
            }

            _daemon.Dispose();
        }

        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void Track(Process daemon)
    {
        lock (Live)
        {
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => KillLive();
            }

            Live.Add(daemon);
        }
    }

    private static void KillLive()
    {
        lock (Live)
        {
            foreach (var p in Live)
            {
                try
                {
                    p.Kill();
                }
                catch (InvalidOperationException)
                {
                }
            }

            Live.Clear();
        }
    }

    internal static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static void Write(StreamWriter log, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (log)
        {
            try
            {
                log.WriteLine(line);
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}

/// <summary>
/// The monitor's samples as they arrive (mono, <see cref="SoundCapture.Rate"/> a second, −1..1).
/// Positions are sample indices from the start of the recording; mark one before an event and
/// read from it afterwards.
/// </summary>
public sealed class Recording : IDisposable
{
    private readonly Process _parec;
    private readonly Thread _reader;
    private readonly Lock _gate = new();
    private short[] _samples = new short[SoundCapture.Rate * 30];
    private long _count;
    private bool _disposed;

    internal Recording(Process parec)
    {
        _parec = parec;
        _reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        _reader.Start();
    }

    /// <summary>Samples recorded so far.</summary>
    public long Position
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    public double Seconds => Position / (double)SoundCapture.Rate;

    /// <summary>Waits until <paramref name="position"/> has been recorded; false when the recorder stopped first or time ran out.</summary>
    public bool WaitUntil(long position, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (Position < position)
        {
            if (_parec.HasExited && Position < position)
            {
                return false;
            }

            if (clock.Elapsed > timeout)
            {
                return false;
            }

            Thread.Sleep(20);
        }

        return true;
    }

    /// <summary>Waits for <paramref name="seconds"/> of sound after <paramref name="from"/> and returns them.</summary>
    public float[] Take(long from, double seconds, TimeSpan? timeout = null)
    {
        var count = (long)(seconds * SoundCapture.Rate);
        if (!WaitUntil(from + count, timeout ?? TimeSpan.FromSeconds(seconds + 20)))
        {
            throw new TimeoutException($"parec recorded {Seconds:0.00} s, fewer than the {seconds:0.00} s awaited after {from / (double)SoundCapture.Rate:0.00} s.");
        }

        return Slice(from, count);
    }

    /// <summary>Samples [<paramref name="from"/>, <paramref name="from"/> + <paramref name="count"/>) of what was recorded (clipped to it).</summary>
    public float[] Slice(long from, long count)
    {
        lock (_gate)
        {
            var start = Math.Clamp(from, 0, _count);
            var end = Math.Clamp(from + count, start, _count);
            var result = new float[end - start];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = _samples[start + i] / 32768f;
            }

            return result;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_parec.HasExited)
        {
            _parec.Kill();
            _parec.WaitForExit(5000);
        }

        _reader.Join(5000);
        _parec.Dispose();
    }

    private void Read()
    {
        var stream = _parec.StandardOutput.BaseStream;
        var buffer = new byte[8192];
        var carry = -1;
        try
        {
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (_gate)
                {
                    var i = 0;
                    if (carry >= 0)
                    {
                        Append((short)(carry | (buffer[0] << 8)));
                        carry = -1;
                        i = 1;
                    }

                    for (; i + 1 < n; i += 2)
                    {
                        Append((short)(buffer[i] | (buffer[i + 1] << 8)));
                    }

                    if (i < n)
                    {
                        carry = buffer[i];
                    }
                }
            }
        }
        catch (IOException)
        {
            // The recorder was stopped.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Append(short s)
    {
        if (_count == _samples.Length)
        {
            Array.Resize(ref _samples, _samples.Length * 2);
        }

        _samples[_count++] = s;
    }
}

/// <summary>Measures recorded sound: level, pitch, and how well it matches a known clip.</summary>
public static class SoundAnalysis
{
    /// <summary>Quieter than this (RMS, full scale 1) counts as digital silence.</summary>
    public const float SilenceRms = 0.001f;

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty)
        {
            return 0f;
        }

        double sum = 0;
        foreach (var s in samples)
        {
            sum += s * (double)s;
        }

        return (float)Math.Sqrt(sum / samples.Length);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        return peak;
    }

    /// <summary>The loudest RMS of the windows of <paramref name="windowSeconds"/> in <paramref name="samples"/>.</summary>
    public static float LoudestWindowRms(ReadOnlySpan<float> samples, int rate = SoundCapture.Rate, double windowSeconds = 0.1)
    {
        var w = Math.Max(1, (int)(rate * windowSeconds));
        var best = 0f;
        for (var i = 0; i < samples.Length; i += w)
        {
            best = MathF.Max(best, Rms(samples.Slice(i, Math.Min(w, samples.Length - i))));
        }

        return best;
    }

    /// <summary>Power of one frequency (Goertzel), normalised so a full-scale sine gives about 0.25.</summary>
    public static float Goertzel(ReadOnlySpan<float> samples, double hz, int rate = SoundCapture.Rate)
    {
        if (samples.IsEmpty)
        {
            return 0f;
        }

        var k = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + (k * s1) - s2;
            s2 = s1;
            s1 = s0;
        }

        var power = (s1 * s1) + (s2 * s2) - (k * s1 * s2);
        return (float)(power / ((double)samples.Length * samples.Length));
    }

    /// <summary>Power spectrum (bins 0 … n/2 − 1) of a Hann-windowed block whose length is a power of two.</summary>
    public static double[] PowerSpectrum(ReadOnlySpan<float> block)
    {
        var n = block.Length;
        if (n < 2 || (n & (n - 1)) != 0)
        {
            throw new ArgumentException("the block's length must be a power of two", nameof(block));
        }

        var re = new double[n];
        var im = new double[n];
        for (var i = 0; i < n; i++)
        {
            re[i] = block[i] * (0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1))));
        }

        Fft(re, im, inverse: false);
        var power = new double[n / 2];
        for (var i = 0; i < power.Length; i++)
        {
            power[i] = (re[i] * re[i]) + (im[i] * im[i]) + 1e-12;
        }

        return power;
    }

    /// <summary>
    /// The strongest frequency between <paramref name="minHz"/> and <paramref name="maxHz"/>: the
    /// power spectrum of the longest power-of-two stretch from the start (up to 2^16 samples),
    /// refined between bins by a parabola through the peak and its neighbours. 0 for silence.
    /// </summary>
    public static float DominantFrequency(ReadOnlySpan<float> samples, float minHz = 30f, float maxHz = 5000f, int rate = SoundCapture.Rate)
    {
        var n = 1;
        while (n * 2 <= samples.Length && n < 1 << 16)
        {
            n *= 2;
        }

        if (n < 256 || Rms(samples) < SilenceRms)
        {
            return 0f;
        }

        var p = PowerSpectrum(samples[..n]);
        var lo = Math.Max(1, (int)(minHz * n / rate));
        var hi = Math.Min(p.Length - 2, (int)(maxHz * n / rate));
        var best = lo;
        for (var b = lo + 1; b <= hi; b++)
        {
            if (p[b] > p[best])
            {
                best = b;
            }
        }

        double a = Math.Log(p[best - 1]), c = Math.Log(p[best]), d = Math.Log(p[best + 1]);
        var denom = a - (2 * c) + d;
        var shift = Math.Abs(denom) < 1e-12 ? 0 : Math.Clamp(0.5 * (a - d) / denom, -0.5, 0.5);
        return (float)((best + shift) * rate / n);
    }

    /// <summary>
    /// How much of <paramref name="recorded"/> is the looping clip <paramref name="loop"/> at some
    /// point of it: the peak of the normalised cross-correlation over every offset of the loop,
    /// 1 for the clip itself at any volume, near 0 for unrelated sound. Both are low-passed and
    /// taken down to <paramref name="workRate"/> first: music is recognised by its low notes, and
    /// the correlation stays quick.
    /// </summary>
    public static float LoopMatch(ReadOnlySpan<float> recorded, ReadOnlySpan<float> loop, int loopRate, int recordedRate = SoundCapture.Rate, int workRate = 8000)
    {
        var rec = Resample(recorded, recordedRate, workRate);
        var clip = Resample(loop, loopRate, workRate);
        if (rec.Length < 16 || clip.Length < 16 || Rms(rec) < SilenceRms)
        {
            return 0f;
        }

        RemoveMean(rec);
        RemoveMean(clip);
        var m = rec.Length;
        var l = clip.Length;

        // The loop repeats: extend it by the recording's length so every offset has a whole window.
        var total = l + m;
        var n = 1;
        while (n < total + m)
        {
            n *= 2;
        }

        var xr = new double[n];
        var xi = new double[n];
        var rr = new double[n];
        var ri = new double[n];
        for (var i = 0; i < total; i++)
        {
            xr[i] = clip[i % l];
        }

        for (var i = 0; i < m; i++)
        {
            rr[i] = rec[i];
        }

        Fft(xr, xi, inverse: false);
        Fft(rr, ri, inverse: false);
        for (var i = 0; i < n; i++)
        {
            // X · conj(R): the correlation of the recording against the loop at every lag.
            var re = (xr[i] * rr[i]) + (xi[i] * ri[i]);
            var im = (xi[i] * rr[i]) - (xr[i] * ri[i]);
            xr[i] = re;
            xi[i] = im;
        }

        Fft(xr, xi, inverse: true);

        double recEnergy = 0;
        foreach (var v in rec)
        {
            recEnergy += v * (double)v;
        }

        // Sliding energy of the loop under the window.
        var prefix = new double[total + 1];
        for (var i = 0; i < total; i++)
        {
            double v = clip[i % l];
            prefix[i + 1] = prefix[i] + (v * v);
        }

        var best = 0.0;
        for (var k = 0; k < l; k++)
        {
            var e = prefix[k + m] - prefix[k];
            if (e <= 1e-9)
            {
                continue;
            }

            var c = xr[k] / n / Math.Sqrt(recEnergy * e);
            best = Math.Max(best, c);
        }

        return (float)best;
    }

    /// <summary>Box-filtered, linearly interpolated change of rate (good enough for comparing music).</summary>
    public static float[] Resample(ReadOnlySpan<float> samples, int fromRate, int toRate)
    {
        if (samples.IsEmpty)
        {
            return [];
        }

        // Average over the source samples one output sample spans, then pick by interpolation.
        var span = Math.Max(1, fromRate / toRate);
        var smooth = new float[samples.Length];
        double run = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            run += samples[i];
            if (i >= span)
            {
                run -= samples[i - span];
            }

            smooth[i] = (float)(run / Math.Min(span, i + 1));
        }

        var count = (int)((long)samples.Length * toRate / fromRate);
        var result = new float[count];
        var step = fromRate / (double)toRate;
        for (var i = 0; i < count; i++)
        {
            var pos = i * step;
            var j = (int)pos;
            var f = (float)(pos - j);
            var a = smooth[Math.Min(j, smooth.Length - 1)];
            var b = smooth[Math.Min(j + 1, smooth.Length - 1)];
            result[i] = a + ((b - a) * f);
        }

        return result;
    }

    private static void RemoveMean(float[] x)
    {
        double sum = 0;
        foreach (var v in x)
        {
            sum += v;
        }

        var mean = (float)(sum / x.Length);
        for (var i = 0; i < x.Length; i++)
        {
            x[i] -= mean;
        }
    }

    /// <summary>In-place iterative radix-2 FFT (length a power of two); the inverse is not scaled.</summary>
    private static void Fft(double[] re, double[] im, bool inverse)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var wr = Math.Cos(angle);
            var wi = Math.Sin(angle);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    var a = i + k;
                    var b = a + (len / 2);
                    var tr = (re[b] * cr) - (im[b] * ci);
                    var ti = (re[b] * ci) + (im[b] * cr);
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    var ncr = (cr * wr) - (ci * wi);
                    ci = (cr * wi) + (ci * wr);
                    cr = ncr;
                }
            }
        }
    }
}
