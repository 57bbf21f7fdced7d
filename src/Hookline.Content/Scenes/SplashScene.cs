/*
 * Registers the splash scene's builder with the scene manager under the scene's name. The builder
 * first creates the sound, settings, store and reminder objects, then lays out the logo and
 * caption on a light canvas, and last adds the splash component and hands it the next scene, the
 * wait time and the logo image.
 */
using System.Numerics;
using Hookline.Content.Audio;
using Hookline.Content.Framework;
using Hookline.Content.Startup;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Game.Startup;
using SceneId = Hookline.Game.Core.Scenes;

namespace Hookline.Content.Scenes;

/// <summary>
/// The first scene: the persistent start-up objects (sounds, store, reminders) and the brand's
/// logo on a light screen until the splash moves on to the main menu.
/// </summary>
public static class SplashScene
{
    public const string Name = nameof(SceneId.SplashScreen);
    public const float WaitTime = 3f;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        FrameworkAudio.CreateSFXController();
        FrameworkAudio.SceneListener();
        SettingsPanelBuilder.Ensure();
        StoreContent.Create();
        NotificationContent.Create();
        new GameObject("BRX_Initializer").AddComponent<BRX_Initializer>();

        var canvas = MenuStyle.Screen("Splash", new Color(0.95f, 0.95f, 0.93f));
        var logo = MenuStyle.Box("BrandLogo", canvas.Transform, MenuStyle.Center, new Vector2(560f, 560f), new Vector2(0f, 40f), Color.White);
        logo.PreserveAspect = true;
        // The logo is 560 high and centred 40 up, so it ends at -240; the caption, 60 high around
        // -290, starts at -260 and leaves a gap of 20.
        MenuStyle.Label("Presents", canvas.Transform, "presents", 34f, MenuStyle.Center, new Vector2(600f, 60f), new Vector2(0f, -290f), new Color(0.35f, 0.38f, 0.42f));

        var splash = new GameObject("SplashScreen").AddComponent<BRX_SplashScreen>();
        splash.NextScene = SceneId.MainMenu;
        splash.WaitTime = WaitTime;
        splash.BrandLogo = logo;
    }
}
