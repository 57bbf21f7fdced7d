using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.Framework;

/// <summary>The calls every menu controller makes into the fader and the sound controller.</summary>
internal static class MenuCalls
{
    /// <summary>Changes scene through the fader; without one (a broken start) the scene still changes.</summary>
    public static void LoadScene(string sceneName)
    {
        var fader = FadeSystem.Instance;
        if (fader is not null)
        {
            fader.LoadScene(sceneName);
        }
        else
        {
            Log.Error($"There is no FadeSystem: loading {sceneName} without a fade.");
            SceneManager.LoadScene(sceneName);
        }
    }

    public static void LoadScene(Scenes scene) => LoadScene(scene.ToString());

    /// <summary>Goes to <paramref name="target"/>, through the loading scene when <paramref name="viaLoadingScreen"/>.</summary>
    public static void LoadScene(Scenes target, bool viaLoadingScreen)
    {
        if (viaLoadingScreen)
        {
            GameManager.Instance.NextSceneToLoad = target;
            LoadScene(Scenes.LoadingScreen);
        }
        else
        {
            LoadScene(target);
        }
    }

    /// <summary>Plays a one-shot effect when the sound controller exists.</summary>
    public static void PlaySound(SoundType sound)
    {
        if (GameManager.IsSFXControllerAvailable())
        {
            SoundCalls.PlaySingleSFX(sound);
        }
    }

    public static void ButtonSound() => PlaySound(SoundType.ButtonPressed);
}
