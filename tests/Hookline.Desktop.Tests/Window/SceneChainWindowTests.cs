using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// A player's way through the real window with X events: splash, main menu, level selection,
/// player selection, loading and gameplay, with a screenshot of each scene
/// (F12) saved to docs/screenshots/. Buttons are found by name in the game's telemetry, and each
/// step waits for the screen to settle (no fade, no sliding panel) before it clicks or takes a picture.
/// </summary>
[Trait("Category", "Window")]
public class SceneChainWindowTests(ITestOutputHelper output)
{
    /// <summary>Presses F12 (held over a few frames) and keeps the picture it saved in docs/screenshots as <paramref name="name"/>.</summary>
    private static void Screenshot(WindowRun run, string window, string name)
    {
        var shot = run.TakeScreenshot(window);
        var img = WindowRun.ReadPng(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Screenshots.Publish(shot, name);
    }

    [WindowFact]
    public void The_splash_shows_the_brand_logo()
    {
        // A returning player: notifications already allowed, so no dialog covers the logo.
        var dir = WindowRun.NewDataDir();
        ReturningPlayer.Prepare(dir);
        var shot = Path.Combine(dir, "splash.png");
        using var run = WindowRun.Start(dir, "--frames", "40", "--screenshot", shot);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(60)));
        output.WriteLine(run.Output);
        var img = WindowRun.ReadPng(shot);

        // The badge in the brand's orange at the centre, the light splash screen around it.
        var badge = img.GetPixel(560, 300);
        var screen = img.GetPixel(100, 100);
        Assert.True(badge.R > 0.8f && badge.G > 0.35f && badge.G < 0.65f && badge.B < 0.3f, $"badge {badge}");
        Assert.True(screen.R > 0.85f && screen.G > 0.85f && screen.B > 0.85f, $"screen {screen}");
        Screenshots.Publish(shot, "1-splash.png");
    }

    [WindowFact]
    public void A_player_clicks_from_the_splash_through_the_menus_into_gameplay()
    {
        using var run = WindowRun.StartWatched(WindowRun.NewDataDir());
        try
        {
            run.WaitScreen(o => o.Scene == "SplashScreen", "the splash");
            var window = WindowRun.XDoTool("search", "--sync", "--onlyvisible", "--name", "^Hookline$").Split('\n')[0];

            // The first start asks for notification permission over the menu: "Allow".
            run.WaitSettled("MainMenu");
            run.ClickButton(window, "Button Allow");
            Assert.True(run.WaitFor("Notification permission", TimeSpan.FromSeconds(10)), run.Output);

            // The panels slide in a moment after the menu starts: settled with Play on screen, they are in.
            run.WaitButton("Play");
            Screenshot(run, window, "2-main-menu.png");
            run.ClickButton(window, "Play");

            run.WaitSettled("LevelSelection");
            Screenshot(run, window, "3-level-selection.png");
            run.ClickButton(window, "Next");

            run.WaitSettled("PlayerSelection");
            Screenshot(run, window, "4-player-selection.png");
            run.ClickButton(window, "Play");

            run.WaitSettled("LoadingScreen");
            Screenshot(run, window, "5-loading.png");

            run.WaitSettled("GamePlay");
            Screenshot(run, window, "6-gameplay.png");

            // The way back from the town (tutorial pages, pause, menu) is walked headless by the scene-chain tests.
            string[] chain = ["SplashScreen", "MainMenu", "LevelSelection", "PlayerSelection", "LoadingScreen", "GamePlay"];
            var positions = chain.Select(s => run.Output.IndexOf("Scene loaded: " + s, StringComparison.Ordinal)).ToArray();
            Assert.All(positions, p => Assert.True(p >= 0));
            Assert.Equal(positions.Order(), positions);
            Assert.Equal(1, run.Count("Scene loaded: LevelSelection"));
            Assert.Equal(1, run.Count("Scene loaded: GamePlay"));
            Assert.DoesNotContain("Unhandled", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            output.WriteLine(run.Output);
        }
    }
}
