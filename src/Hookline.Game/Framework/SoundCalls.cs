using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Framework;

/// <summary>
/// The menus' and the level controller's requests to the music and sound controller, each skipped
/// when it is absent (its instance is only there while it is alive).
/// </summary>
internal static class SoundCalls
{
    public static void PlaySingleSFX(SoundType sound) => BRX_SFXController.Instance?.PlaySingleSFX(sound);

    public static void PlayMusicLoop(SoundType sound) => BRX_SFXController.Instance?.PlayMusicLoop(sound);

    public static void PauseMusicLoop() => BRX_SFXController.Instance?.PauseMusicLoop();

    public static void ResumMusicLoop() => BRX_SFXController.Instance?.ResumMusicLoop();

    public static void StopMusicLoop() => BRX_SFXController.Instance?.StopMusicLoop();

    public static void CrossFadeMusicLoop(SoundType sound) => BRX_SFXController.Instance?.CrossFadeMusicLoop(sound);

    public static void LoadDefaultVolumes() => BRX_SFXController.Instance?.LoadDefaultVolumes();

    /// <summary>Whether a music loop is playing now (not paused or stopped).</summary>
    public static bool IsMusicPlaying() => BRX_SFXController.Instance?.BGAudioSource is { } music && music.IsAlive() && music.IsPlaying;

    /// <summary>
    /// Moves the music to the loop of <paramref name="sound"/> unless it is there already: a
    /// cross-fade from music that plays, a plain start from silence.
    /// </summary>
    public static void SwitchMusicLoop(SoundType sound)
    {
        if (BRX_SFXController.Instance is not { } sfx || sfx.IsMusicLoop(sound))
        {
            return;
        }

        if (IsMusicPlaying())
        {
            sfx.CrossFadeMusicLoop(sound);
        }
        else
        {
            sfx.PlayMusicLoop(sound);
        }
    }
}
