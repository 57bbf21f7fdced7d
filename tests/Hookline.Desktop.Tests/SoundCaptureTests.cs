/*
 * Tests the sound measurements against signals whose answer is known beforehand. Tone and Tune
 * synthesise samples for the checks that need no audio system, while the last test plays a tone
 * through a null sink and measures the recording. The synthetic tests cover pitch and loop
 * matching; the played one also covers level, and with it the path from player to recorder.
 */
using System.Diagnostics;

namespace Hookline.Desktop.Tests;

/// <summary>The capture harness itself: what it measures on known sound, played and synthesised.</summary>
public class SoundCaptureTests
{
    private static float[] Tone(double hz, double seconds, float amplitude = 0.5f, int rate = SoundCapture.Rate)
    {
        var n = (int)(seconds * rate);
        var x = new float[n];
        for (var i = 0; i < n; i++)
        {
            x[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        }

        return x;
    }

    /// <summary>A loop of random notes (seeded): music-like, with no long repeats inside it.</summary>
    private static float[] Tune(int seed, double seconds, int rate)
    {
        // The fixed seed makes a tune repeatable, and different seeds give the different loops
        // that the matching test compares.
        var rng = new Random(seed);
        var x = new float[(int)(seconds * rate)];
        var noteLength = rate / 4;
        for (var start = 0; start < x.Length; start += noteLength)
        {
            // Notes are semitone steps above 110 Hz: a draw of 0 gives 110 Hz, 12 gives 220 Hz,
            // and the highest, 23, about 415 Hz.
            var hz = 110 * Math.Pow(2, rng.Next(0, 24) / 12.0);
            for (var i = start; i < Math.Min(x.Length, start + noteLength); i++)
            {
                x[i] = 0.4f * (float)Math.Sin(2 * Math.PI * hz * (i - start) / rate);
            }
        }

        return x;
    }

    [Theory]
    [InlineData(55.0)]
    [InlineData(440.0)]
    [InlineData(1234.5)]
    public void The_dominant_frequency_of_a_tone_is_its_pitch(double hz)
    {
        var f = SoundAnalysis.DominantFrequency(Tone(hz, 1.0));
        Assert.InRange(f, hz * 0.99, hz * 1.01);
        // Silence has no pitch, and the analysis must answer exactly 0 rather than some arbitrary
        // frequency.
        Assert.Equal(0f, SoundAnalysis.DominantFrequency(new float[48000]));
    }

    [Fact]
    public void A_stretch_of_a_loop_matches_that_loop_and_not_another()
    {
        const int clipRate = 44100;
        var a = Tune(1, 6, clipRate);
        var b = Tune(2, 6, clipRate);

        // Two seconds from the middle of a, played across its end, at another rate and a third of the volume.
        var heard = new List<float>();
        // Two copies make 12 seconds; skipping 5 and taking 2 yields seconds 5 to 7, which cross
        // the seam at 6.
        var played = SoundAnalysis.Resample(a.Concat(a).ToArray(), clipRate, SoundCapture.Rate);
        heard.AddRange(played.Skip(SoundCapture.Rate * 5).Take(SoundCapture.Rate * 2).Select(v => v / 3));
        var sample = heard.ToArray();

        var matchA = SoundAnalysis.LoopMatch(sample, a, clipRate);
        var matchB = SoundAnalysis.LoopMatch(sample, b, clipRate);
        Assert.True(matchA > 0.9f, $"match with its own loop {matchA:0.000}");
        Assert.True(matchB < 0.5f, $"match with another loop {matchB:0.000}");
    }

    [SoundCaptureFact(needsDisplay: false)]
    public void A_tone_played_into_the_null_sink_is_recorded_with_its_level_and_pitch()
    {
        using var capture = SoundCapture.Start();
        var recording = capture.Record();
        // A tenth of a second of samples must arrive first, which proves the recorder is running
        // before silence is judged.
        Assert.True(recording.WaitUntil(SoundCapture.Rate / 10, TimeSpan.FromSeconds(10)), "parec recorded nothing:\n" + capture.DaemonLog);

        // Silence until something plays.
        var quiet = recording.Take(recording.Position, 0.3);
        Assert.True(SoundAnalysis.Rms(quiet) < SoundAnalysis.SilenceRms, $"rms {SoundAnalysis.Rms(quiet)} before anything plays");

        // Two seconds of mono sound at two bytes a sample.
        var raw = new byte[SoundCapture.Rate * 2 * 2];
        var tone = Tone(660, 2.0, 0.5f);
        for (var i = 0; i < tone.Length; i++)
        {
            // Amplitude 0.5 peaks at 16383 of 32767; the low byte is stored first, as the s16le
            // format given to pacat demands.
            var s = (short)(tone[i] * 32767);
            raw[2 * i] = (byte)s;
            raw[(2 * i) + 1] = (byte)(s >> 8);
        }

        // Noted before the player starts, so the slice taken later holds the whole tone.
        var start = recording.Position;
        var psi = new ProcessStartInfo(SoundCapture.Find("pacat")!) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--raw", "--format=s16le", $"--rate={SoundCapture.Rate}", "--channels=1", "-d", SoundCapture.SinkName })
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in capture.ClientEnvironment)
        {
            psi.Environment[k] = v;
        }

        using (var pacat = Process.Start(psi)!)
        {
            pacat.StandardInput.BaseStream.Write(raw);
            // Closing the input marks the end of the sound; without it pacat would keep waiting
            // for more and never exit.
            pacat.StandardInput.Close();
            Assert.True(pacat.WaitForExit(15000), "pacat did not finish");
        }

        var heard = recording.Slice(start, recording.Position - start);
        var loud = SoundAnalysis.LoudestWindowRms(heard);
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354, so the range leaves room
        // for loss on the way.
        Assert.InRange(loud, 0.25f, 0.45f);
        Assert.InRange(SoundAnalysis.DominantFrequency(heard), 650f, 670f);
    }
}
