/*
 * Checks what the splash scene does before it hands over to the menu: it completes and saves the
 * player data, shows the logo of the project's brand and creates the objects that outlive it. The
 * save is handled in the first step after loading, so one Step is enough to see it. Leaving the
 * splash takes its wait time and a fade, so those tests step until the menu is active.
 */
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Startup;

public class SplashTests : ContentTestBase
{
    /// <summary>
    /// Padding only adds entries up to three and leaves existing ones alone. An empty save gets its
    /// first player unlocked, a save with one locked player keeps it locked, and a save with five
    /// players is not cut down.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], new[] { true, false, false })]
    [InlineData(new[] { false }, new[] { false, false, false })]
    [InlineData(new[] { true, true, false, true, true }, new[] { true, true, false, true, true })]
    public void The_save_is_padded_to_the_project_player_count_and_saved(bool[] before, bool[] after)
    {
        SaveData.Instance = new SaveData { PlayersData = [.. before.Select(b => new PlayerData(b))] };
        SceneManager.LoadScene(SplashScene.Name);
        Step();
        Assert.Equal(after, SaveData.Instance.PlayersData.Select(p => p.isUnlocked));
        Assert.True(File.Exists(Path.Combine(DataDir, BRX_SaveSystem.FileName)));
    }

    [Fact]
    public void The_logo_of_the_project_brand_is_shown_and_every_brand_has_one()
    {
        SceneManager.LoadScene(SplashScene.Name);
        Step();
        var splash = EngineObject.FindObjectOfType<BRX_SplashScreen>()!;
        Assert.Equal("BrandLogo Orvano", splash.BrandLogo!.Sprite!.Name);
        // Goes through the enum itself, so a brand added without a logo resource fails here.
        foreach (var brand in Enum.GetValues<Brands>())
        {
            var logo = Resources.Load<Sprite>(BRXSettings.BrandLogoPath + brand);
            Assert.NotNull(logo);
            Assert.Equal(512, logo.Texture.Width);
        }

        Assert.NotEqual(
            Resources.Load<Sprite>(BRXSettings.BrandLogoPath + Brands.Quenby)!.Texture.GetPixel(256, 200),
            Resources.Load<Sprite>(BRXSettings.BrandLogoPath + Brands.Wexmoor)!.Texture.GetPixel(256, 330));
    }

    [Fact]
    public void The_first_scene_keeps_its_start_up_objects_for_the_whole_session()
    {
        SceneManager.LoadScene(SplashScene.Name);
        // The splash scene has been replaced by now, so objects that belonged only to it would no
        // longer be alive.
        StepUntilScene(MainMenuScene.Name, 60 * 10);
        Assert.True(BRX_SFXController.Instance.IsAlive());
        Assert.True(BRX_StoreManager.Instance.IsAlive());
        Assert.True(BRX_NotificationManager.Instance.IsAlive());
        Assert.False(BRX_StoreManager.Instance!.IsOpen);
        Assert.True(BRX_GameSettings.Instance.IsAlive());
        Assert.False(BRX_GameSettings.Instance!.IsOpen);
        // The settings panel is closed, yet its slider already shows the saved sensitivity.
        Assert.Equal(SaveData.Instance!.Sensitivity, BRX_GameSettings.Instance.SensitivitySlider!.Value);
        Assert.Equal("FadeSystem", FadeSystem.Instance!.Name);
    }

    [Fact]
    public void Without_a_store_the_splash_says_so_and_still_moves_on()
    {
        // The message is written only while logging is on, so the switch has to be set before the
        // scene loads.
        BRXSettings.Instance.EnableLogs = true;
        // This scene holds the splash component and nothing else, so there is no store manager to
        // find. The short wait keeps the run well within the step limit below.
        SceneManager.Register("BareSplash", () =>
        {
            var s = new GameObject("Splash").AddComponent<BRX_SplashScreen>();
            s.WaitTime = 0.5f;
        });
        SceneManager.LoadScene("BareSplash");
        StepUntilScene(MainMenuScene.Name, 60 * 3);
        Assert.True(Log.Contains("Brixel: BRX_StoreManager is not present in the scene or it is disabled."));
    }
}
