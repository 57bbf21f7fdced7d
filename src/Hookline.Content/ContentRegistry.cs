using Hookline.Content.Audio;
using Hookline.Content.Scenes;
using Hookline.Content.Startup;
using Hookline.Content.UI;
using Hookline.Content.Views;
using Hookline.Game.Startup;

namespace Hookline.Content;

/// <summary>Registers every scene and generated resource of the game with the engine.</summary>
public static class ContentRegistry
{
    /// <summary>The scene a plain start opens.</summary>
    public const string FirstScene = SplashScene.Name;

    /// <summary>
    /// Makes the generated sounds on one worker, so the scenes that need them find them made instead
    /// of making them on the main thread (the splash's controller took about a quarter of a second
    /// for them). Safe to call more than once.
    /// </summary>
    public static void WarmUp() => _ = Task.Run(() =>
    {
        FrameworkAudio.RenderAll();
        GameplaySounds.RenderAll();
    });

    public static void RegisterAll()
    {
        SceneActivationLog.Install();
        SceneLoadRecovery.Install();
        FaderResources.Register();
        BrandLogos.Register();
        NativeKitView.Ensure();

        SplashScene.Register();
        LoadingScene.Register();
        MainMenuScene.Register();
        LevelSelectionScene.Register();
        PlayerSelectionScene.Register();
        ShowcaseScene.Register();
        ConsentDialogViews.Register();
        HouseAdViews.Register();
        LevelTestScene.Register();
        HouseAdScene.Register();
        SandboxScene.Register();

        // The stand-in first, so the real gameplay scene registered after it takes its place.
        GamePlayStandInScene.Register();
        GamePlayScene.Register();
    }
}
