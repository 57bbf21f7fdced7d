/*
 * Twelve short effects are kept as recipes, each a buffer length and a delegate that adds notes to
 * a Synth. Clip looks a name up in the shared cache and, on a miss, runs its recipe, scales the
 * result and stores the new AudioClip. CreateController assigns those clips to a fresh
 * TR_SFXController, while RenderAll fills the cache ahead of it. The two may run in either order
 * or on different threads, because the cache is touched only under its lock.
 */
using Hookline.Engine;
using Hookline.Game.Jobs;

namespace Hookline.Content.Audio;

/// <summary>
/// The short effects of the tow-truck gameplay (clicks, cues, the hood, the pump, the garage door),
/// synthesised once per process and shared by every load of the gameplay scene.
/// </summary>
public static class GameplaySounds
{
    /// <summary>
    /// Doubles as the lock object. An entry may hold a clip that is no longer alive, so readers
    /// test IsAlive before using it.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    /// <summary>
    /// Keys are the controller's member names, so a rename there carries through. Seconds must
    /// cover the last note's start, length and release, since a non-looping Synth drops samples
    /// past its end. Nothing writes here after initialisation, which is why Clip reads it without a
    /// lock.
    /// </summary>
    private static readonly Dictionary<string, (float Seconds, Action<Synth> Compose)> Recipes = new(StringComparer.Ordinal)
    {
        [nameof(TR_SFXController.ButtonClick)] = (0.12f, s =>
            s.Note(new Instrument([1f, 0.3f], 0.001f, 0.03f, 0f, 0.02f, Brightness: 10f), 0, 0.05, 86, 0.6f)),
        [nameof(TR_SFXController.Objective)] = (0.9f, s =>
        {
            s.Note(Instrument.Bell, 0, 0.3, 76, 0.45f);
            s.Note(Instrument.Bell, 0.14, 0.6, 83, 0.5f);
        }),
        [nameof(TR_SFXController.CountDown)] = (0.16f, s =>
            s.Note(new Instrument([1f, 0.5f, 0.25f], 0.001f, 0.03f, 0f, 0.03f, Brightness: 12f, Ratios: [1f, 2.76f, 5.4f]), 0, 0.1, 93, 0.7f)),
        [nameof(TR_SFXController.Indicator)] = (0.12f, s =>
            s.Note(new Instrument([1f, 0.2f], 0.001f, 0.04f, 0f, 0.02f, Brightness: 6f, PitchDrop: -7f, PitchDropTime: 0.03f), 0, 0.06, 79, 0.5f)),
        [nameof(TR_SFXController.ConePlaced)] = (0.35f, s =>
        {
            s.Note(Instrument.Kick, 0, 0.12, 45, 0.7f);
            s.Note(Instrument.Snare, 0.02, 0.08, 62, 0.35f);
        }),
        [nameof(TR_SFXController.HoodOpen)] = (0.6f, s =>
        {
            // The 18 Hz vibrato, 3% deep, roughens the tone into a creak; Synth applies it only
            // after the first 0.08 s.
            var creak = new Instrument([1f, 0.6f, 0.4f, 0.3f], 0.05f, 0.3f, 0.3f, 0.1f, Brightness: 1f, VibratoDepth: 0.03f, VibratoRate: 18f);
            s.Note(creak, 0, 0.45, 55, 0.3f);
        }),
        [nameof(TR_SFXController.HoodClose)] = (0.4f, s =>
        {
            s.Note(Instrument.Kick, 0, 0.15, 40, 0.8f);
            s.Note(Instrument.Snare, 0, 0.1, 50, 0.5f);
        }),
        [nameof(TR_SFXController.DoorClose)] = (0.4f, s =>
        {
            s.Note(Instrument.Kick, 0, 0.15, 43, 0.8f);
            s.Note(Instrument.Snare, 0.01, 0.06, 55, 0.4f);
        }),
        [nameof(TR_SFXController.TyreInflate)] = (2.3f, s =>
        {
            // Pump strokes: a hiss each 0.45 s while the tyre fills.
            var hiss = new Instrument([0.2f], 0.05f, 0.25f, 0.2f, 0.1f, Noise: 1f);
            // Strokes start at 0, 0.45, 0.9, 1.35 and 1.8 s. The last ends at 1.8 + 0.3 + 0.1
            // release = 2.2 s, inside the 2.3 s buffer. With Noise at 1 the tone is weighted to
            // zero, so note 60 has no audible pitch.
            for (var k = 0; k < 5; k++)
            {
                s.Note(hiss, k * 0.45, 0.3, 60, 0.35f);
            }
        }),
        [nameof(TR_SFXController.CarFix)] = (0.8f, s =>
        {
            s.Note(Instrument.Snare, 0, 0.05, 70, 0.5f);
            s.Note(Instrument.Snare, 0.12, 0.05, 72, 0.5f);
            s.Note(Instrument.Bell, 0.26, 0.5, 84, 0.45f);
        }),
        [nameof(TR_SFXController.GarageOpen)] = (1.1f, s =>
        {
            var motor = new Instrument([1f, 0.7f, 0.5f, 0.3f, 0.2f], 0.08f, 0.4f, 0.7f, 0.2f, VibratoDepth: 0.01f, VibratoRate: 12f);
            // Two notes seven semitones apart thicken the motor. Held time plus release, 0.9 + 0.2
            // s, fills the buffer exactly, so a longer note needs more Seconds.
            s.Note(motor, 0, 0.9, 38, 0.35f);
            s.Note(motor, 0, 0.9, 45, 0.2f);
        }),
        [nameof(TR_SFXController.GarageClose)] = (1.2f, s =>
        {
            var motor = new Instrument([1f, 0.7f, 0.5f, 0.3f, 0.2f], 0.08f, 0.4f, 0.7f, 0.2f, VibratoDepth: 0.01f, VibratoRate: 12f);
            s.Note(motor, 0, 0.85, 36, 0.35f);
            // The thud lands at 0.9 s, while the motor, released at 0.85 s, is still fading.
            s.Note(Instrument.Kick, 0.9, 0.15, 38, 0.7f);
        }),
    };

    /// <summary>The gameplay sound player with every clip set, on its own object.</summary>
    public static TR_SFXController CreateController(string name = "GameplaySounds")
    {
        var go = new GameObject(name);
        var sfx = go.AddComponent<TR_SFXController>();
        sfx.ButtonClick = Clip(nameof(TR_SFXController.ButtonClick));
        sfx.Objective = Clip(nameof(TR_SFXController.Objective));
        sfx.CountDown = Clip(nameof(TR_SFXController.CountDown));
        sfx.Indicator = Clip(nameof(TR_SFXController.Indicator));
        sfx.ConePlaced = Clip(nameof(TR_SFXController.ConePlaced));
        sfx.HoodOpen = Clip(nameof(TR_SFXController.HoodOpen));
        sfx.HoodClose = Clip(nameof(TR_SFXController.HoodClose));
        sfx.DoorClose = Clip(nameof(TR_SFXController.DoorClose));
        sfx.TyreInflate = Clip(nameof(TR_SFXController.TyreInflate));
        sfx.CarFix = Clip(nameof(TR_SFXController.CarFix));
        sfx.GarageOpen = Clip(nameof(TR_SFXController.GarageOpen));
        sfx.GarageClose = Clip(nameof(TR_SFXController.GarageClose));
        return sfx;
    }

    /// <summary>The clip of one of the twelve effects, rendered on first use; none for an unknown name.</summary>
    public static AudioClip? Clip(string name)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var cached) && cached.IsAlive())
            {
                return cached;
            }
        }

        if (!Recipes.TryGetValue(name, out var recipe))
        {
            Log.Warning($"There is no gameplay sound '{name}'.");
            return null;
        }

        // Rendered outside the lock, so a worker rendering ahead never holds up another clip.
        var s = new Synth(recipe.Seconds, loop: false);
        recipe.Compose(s);
        // Render scales the loudest sample to 0.7, so gains in a recipe only balance its notes
        // against each other; raising the gain of a single-note effect does not make it louder.
        var clip = AudioClip.Create("TR " + name, s.Render(0.7f), 1, s.SampleRate);
        lock (Made)
        {
            // Two threads can miss the cache together and both render. The first to store wins and
            // the other returns that clip, so callers share one instance.
            if (Made.TryGetValue(name, out var first) && first.IsAlive())
            {
                return first;
            }

            Made[name] = clip;
            return clip;
        }
    }

    /// <summary>Renders every effect (off the main thread, from the caller), so the gameplay scene's build finds them made.</summary>
    public static void RenderAll()
    {
        foreach (var name in Recipes.Keys)
        {
            Clip(name);
        }
    }
}
