using Hookline.Game.Core;

namespace Hookline.Game.Framework;

/// <summary>The menus' requests to the music and sound controller, each skipped when it is absent.</summary>
internal static class SoundCalls
{
    public static void PlaySingleSFX(SoundType sound) => BRX_SFXController.Instance?.PlaySingleSFX(sound);

    public static void PlayMusicLoop(SoundType sound) => BRX_SFXController.Instance?.PlayMusicLoop(sound);

    public static void ResumMusicLoop() => BRX_SFXController.Instance?.ResumMusicLoop();

    public static void CrossFadeMusicLoop(SoundType sound) => BRX_SFXController.Instance?.CrossFadeMusicLoop(sound);

    public static void LoadDefaultVolumes() => BRX_SFXController.Instance?.LoadDefaultVolumes();
}
