namespace Hookline.Content.Audio;

/// <summary>Mono samples of one generated sound.</summary>
public sealed record SoundData(string Name, float[] Samples, int SampleRate, bool Loop)
{
    public float Seconds => Samples.Length / (float)SampleRate;
}

/// <summary>
/// The framework's music and effects, composed here and rendered once per process: two music
/// loops, the splash jingle and the short result, button, count-down and purchase sounds.
/// </summary>
public static class GameSounds
{
    public const string MenusMusic = "MenusMusic";
    public const string GamePlayMusic = "GamePlayMusic";
    public const string SplashScreen = "SplashJingle";
    public const string LevelComplete = "LevelComplete";
    public const string LevelFailed = "LevelFailed";
    public const string ButtonPress = "ButtonPress";
    public const string CountDown = "CountDownTick";
    public const string VirtualItemPurchase = "Purchase";

    public static readonly string[] All =
        [MenusMusic, GamePlayMusic, SplashScreen, LevelComplete, LevelFailed, ButtonPress, CountDown, VirtualItemPurchase];

    // Rendering takes a few tens of milliseconds; the samples never change, so every scene shares them.
    private static readonly Dictionary<string, Lazy<SoundData>> Cache = new(StringComparer.Ordinal)
    {
        [MenusMusic] = new(BuildMenusMusic),
        [GamePlayMusic] = new(BuildGamePlayMusic),
        [SplashScreen] = new(BuildSplash),
        [LevelComplete] = new(BuildLevelComplete),
        [LevelFailed] = new(BuildLevelFailed),
        [ButtonPress] = new(BuildButtonPress),
        [CountDown] = new(BuildCountDown),
        [VirtualItemPurchase] = new(BuildPurchase),
    };

    /// <summary>The named sound, or none for a name that is not one of <see cref="All"/>.</summary>
    public static SoundData? Get(string name) => Cache.TryGetValue(name, out var lazy) ? lazy.Value : null;

    // C major, 96 beats a minute, four bars of C, A minor, F, G: calm enough to sit under menus.
    private static SoundData BuildMenusMusic()
    {
        const double beat = 60.0 / 96.0;
        const double bar = beat * 4;
        var s = new Synth((float)(bar * 4), loop: true);
        int[][] chords = [[48, 52, 55, 60], [45, 48, 52, 57], [41, 45, 48, 53], [43, 47, 50, 55]];
        int[] arpeggio = [0, 1, 2, 3, 2, 1, 0, 1];
        for (var b = 0; b < 4; b++)
        {
            var t0 = b * bar;
            var chord = chords[b];
            s.Note(Instrument.Bass, t0, beat * 1.8, chord[0] - 12, 0.55f);
            s.Note(Instrument.Bass, t0 + (beat * 2), beat * 1.8, chord[0] - 12, 0.5f);
            s.Chord(Instrument.Pad, t0, bar * 0.95, [chord[1] + 12, chord[2] + 12], 0.18f);
            for (var i = 0; i < 8; i++)
            {
                s.Note(Instrument.Pluck, t0 + (i * beat / 2), beat * 0.45, chord[arpeggio[i]] + 12, 0.22f);
            }
        }

        // (midi, beats); 0 is a rest. The phrase ends on D so the loop resolves back onto E.
        (int Note, double Beats)[] melody =
        [
            (76, 1), (79, 1), (76, 1), (74, 1),
            (72, 2), (69, 1), (72, 1),
            (69, 1), (72, 1), (77, 1), (76, 1),
            (74, 3), (0, 1),
        ];
        Melody(s, Instrument.Bell, melody, beat, 0.3f, 0.9);
        return new SoundData(MenusMusic, s.Render(0.7f), s.SampleRate, true);
    }

    // A minor, 120 beats a minute, four bars of A minor, F, C, G with a steady kick and eighth-note bass.
    private static SoundData BuildGamePlayMusic()
    {
        const double beat = 0.5;
        const double bar = beat * 4;
        var s = new Synth((float)(bar * 4), loop: true);
        int[][] chords = [[45, 48, 52], [41, 45, 48], [48, 52, 55], [43, 47, 50]];
        for (var b = 0; b < 4; b++)
        {
            var t0 = b * bar;
            var root = chords[b][0];
            for (var i = 0; i < 8; i++)
            {
                var note = i % 4 == 2 ? root : root - 12;
                s.Note(Instrument.Bass, t0 + (i * beat / 2), beat * 0.4, note, i % 2 == 0 ? 0.55f : 0.4f);
            }

            for (var i = 0; i < 4; i++)
            {
                s.Note(Instrument.Kick, t0 + (i * beat), 0.12, 36, 0.7f);
                if (i % 2 == 1)
                {
                    s.Note(Instrument.Snare, t0 + (i * beat), 0.06, 55, 0.25f);
                }

                // Off-beat chord stabs.
                s.Chord(Instrument.Pluck, t0 + (i * beat) + (beat / 2), beat * 0.3, [chords[b][1] + 12, chords[b][2] + 12, root + 24], 0.2f);
            }
        }

        (int Note, double Beats)[] riff =
        [
            (69, 0.5), (72, 0.5), (76, 1), (74, 0.5), (72, 0.5), (69, 1),
            (69, 0.5), (72, 0.5), (77, 1), (76, 0.5), (72, 0.5), (72, 1),
            (76, 0.5), (79, 0.5), (76, 1), (74, 0.5), (72, 0.5), (76, 1),
            (74, 1), (71, 1), (67, 1), (0, 1),
        ];
        Melody(s, Instrument.Lead, riff, beat, 0.28f, 0.85);
        return new SoundData(GamePlayMusic, s.Render(0.7f), s.SampleRate, true);
    }

    private static SoundData BuildSplash()
    {
        var s = new Synth(2.4f, loop: false);
        int[] rise = [72, 76, 79, 84];
        for (var i = 0; i < rise.Length; i++)
        {
            s.Note(Instrument.Bell, i * 0.13, 0.25, rise[i], 0.5f);
        }

        s.Chord(Instrument.Pad, 0.52, 1.3, [60, 64, 67, 72], 0.45f);
        s.Chord(Instrument.Bell, 0.52, 1.0, [72, 76, 79, 84], 0.4f);
        s.Note(Instrument.Bass, 0.52, 1.2, 36, 0.4f);
        return new SoundData(SplashScreen, s.Render(0.8f), s.SampleRate, false);
    }

    private static SoundData BuildLevelComplete()
    {
        var s = new Synth(2.6f, loop: false);
        (int Note, double Start, double Length)[] fanfare =
        [
            (67, 0.0, 0.13), (72, 0.15, 0.13), (76, 0.30, 0.13), (79, 0.45, 0.3),
            (76, 0.80, 0.13), (79, 0.95, 1.15),
        ];
        foreach (var (note, start, length) in fanfare)
        {
            s.Note(Instrument.Brass, start, length, note, 0.5f);
        }

        s.Chord(Instrument.Pad, 0.95, 1.2, [60, 64, 67], 0.4f);
        s.Note(Instrument.Bass, 0.95, 1.1, 36, 0.45f);
        for (var i = 0; i < 4; i++)
        {
            s.Note(Instrument.Bell, 0.95 + (i * 0.08), 0.3, 84 + (i % 2 * 7), 0.15f);
        }

        return new SoundData(LevelComplete, s.Render(0.8f), s.SampleRate, false);
    }

    // The falling "too bad" figure; the last note sinks a little with a slow vibrato.
    private static SoundData BuildLevelFailed()
    {
        var s = new Synth(2.6f, loop: false);
        var sad = Instrument.Brass with { VibratoDepth = 0.012f, VibratoRate = 5f };
        s.Note(Instrument.Brass, 0.0, 0.32, 67, 0.5f);
        s.Note(Instrument.Brass, 0.4, 0.32, 66, 0.5f);
        s.Note(Instrument.Brass, 0.8, 0.32, 65, 0.5f);
        s.Note(sad, 1.2, 0.9, 64, 0.55f);
        s.Note(Instrument.Bass, 1.2, 0.9, 40, 0.4f);
        s.Chord(Instrument.Pad, 1.2, 0.9, [52, 55, 59], 0.25f);
        return new SoundData(LevelFailed, s.Render(0.75f), s.SampleRate, false);
    }

    private static SoundData BuildButtonPress()
    {
        var s = new Synth(0.1f, loop: false);
        var click = new Instrument([1f, 0.3f], 0.002f, 0.025f, 0f, 0.02f, Brightness: 10f, PitchDrop: 2f, PitchDropTime: 0.01f);
        s.Note(click, 0, 0.05, 84, 0.6f);
        return new SoundData(ButtonPress, s.Render(0.6f), s.SampleRate, false);
    }

    // A short woodblock tick: bright, dry, easy to hear under music once a second.
    private static SoundData BuildCountDown()
    {
        var s = new Synth(0.16f, loop: false);
        var block = new Instrument([1f, 0.5f, 0.25f], 0.001f, 0.03f, 0f, 0.03f, Brightness: 12f, Ratios: [1f, 2.76f, 5.4f]);
        s.Note(block, 0, 0.1, 91, 0.7f);
        return new SoundData(CountDown, s.Render(0.7f), s.SampleRate, false);
    }

    // Two bright notes a fourth apart: the usual coin sound.
    private static SoundData BuildPurchase()
    {
        var s = new Synth(0.7f, loop: false);
        var coin = new Instrument([1f, 0.05f, 0.4f, 0.05f, 0.2f], 0.002f, 0.25f, 0f, 0.1f, Brightness: 3f);
        s.Note(coin, 0, 0.07, 83, 0.5f);
        s.Note(coin, 0.08, 0.45, 88, 0.6f);
        return new SoundData(VirtualItemPurchase, s.Render(0.75f), s.SampleRate, false);
    }

    private static void Melody(Synth s, Instrument voice, (int Note, double Beats)[] notes, double beat, float gain, double legato)
    {
        var t = 0.0;
        foreach (var (note, beats) in notes)
        {
            if (note > 0)
            {
                s.Note(voice, t, beats * beat * legato, note, gain);
            }

            t += beats * beat;
        }
    }
}
