using Hookline.Game.Core;

namespace Hookline.Game.Framework;

/// <summary>The menus' requests to the music and sound controller, each skipped when it is absent.</summary>
internal static class SoundCalls
{
    public static void PlaySingleSFX(SoundType sound)
    {
        _ = sound;
    }

    public static void PlayMusicLoop(SoundType sound)
    {
        _ = sound;
    }

    public static void ResumMusicLoop()
    {
    }

    public static void CrossFadeMusicLoop(SoundType sound)
    {
        _ = sound;
    }

    public static void LoadDefaultVolumes()
    {
    }
}
