using System.Globalization;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// A player's way through the real window with X events: splash, main menu, level selection,
/// player selection, loading and gameplay, with a screenshot of each scene
/// (F12) saved to docs/screenshots/. Positions are the buttons' centres in the 1280×720 window
/// (canvas units of the 1920×1080 layout times two thirds).
/// </summary>
[Trait("Category", "Window")]
public class SceneChainWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan SceneTimeout = TimeSpan.FromSeconds(30);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void ClickAt(string window, int x, int y)
    {
        WindowRun.XDoTool("mousemove", "--window", window, Num(x), Num(y));
        Thread.Sleep(150);
        WindowRun.XDoTool("mousedown", "1");
        Thread.Sleep(200);
        WindowRun.XDoTool("mouseup", "1");
    }

    /// <summary>Presses F12 (held over a few frames) and moves the picture it saved to <paramref name="target"/>.</summary>
    private static void Screenshot(WindowRun run, string window, string target)
    {
        var folder = Path.Combine(run.DataDir, "Screenshots");
        var before = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
        WindowRun.XDoTool("windowfocus", "--sync", window);
        WindowRun.XDoTool("keydown", "F12");
        Thread.Sleep(200);
        WindowRun.XDoTool("keyup", "F12");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        string? shot = null;
        while (DateTime.UtcNow < deadline && shot is null)
        {
            Thread.Sleep(100);
            if (Directory.Exists(folder))
            {
                var files = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray();
                if (files.Length > before && new FileInfo(files[^1]).Length > 0)
                {
                    shot = files[^1];
                }
            }
        }

        Assert.True(shot is not null, "no F12 screenshot appeared for " + target);
        Thread.Sleep(200);
        var img = WindowRun.ReadPng(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(shot, target, overwrite: true);
    }

    private static string ScreenshotFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hookline.sln")))
            {
                return Path.Combine(dir.FullName, "docs", "screenshots");
            }
        }

        return Path.Combine(Path.GetTempPath(), "hookline-screenshots");
    }

    private static void WaitScene(WindowRun run, string scene, int count = 1)
    {
        var deadline = DateTime.UtcNow + SceneTimeout;
        while (run.Count("Scene loaded: " + scene) < count && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }

        Assert.True(run.Count("Scene loaded: " + scene) >= count, $"scene {scene} did not load:\n{run.Output}");

        // The fader uncovers the new scene; clicks before that land on the cover.
        Thread.Sleep(900);
    }

    [WindowFact]
    public void The_splash_shows_the_brand_logo()
    {
        // A returning player: notifications already allowed, so no dialog covers the logo.
        var dir = WindowRun.NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "notifications.json"), """{ "Permission": "Authorized", "Pending": [] }""");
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
        var target = Path.Combine(ScreenshotFolder(), "1-splash.png");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(shot, target, overwrite: true);
    }

    [WindowFact]
    public void A_player_clicks_from_the_splash_through_the_menus_into_gameplay()
    {
        var shots = ScreenshotFolder();
        using var run = WindowRun.Start(WindowRun.NewDataDir());
        try
        {
            WaitScene(run, "SplashScreen");
            var window = WindowRun.XDoTool("search", "--sync", "--onlyvisible", "--name", "^Hookline$").Split('\n')[0];

            // The first start asks for notification permission over the menu: "Allow".
            WaitScene(run, "MainMenu");
            Thread.Sleep(300);
            ClickAt(window, 533, 460);
            Assert.True(run.WaitFor("Notification permission", TimeSpan.FromSeconds(10)), run.Output);

            // The panels slide in two seconds after the menu starts.
            Thread.Sleep(2200);
            Screenshot(run, window, Path.Combine(shots, "2-main-menu.png"));
            ClickAt(window, 500, 590);

            WaitScene(run, "LevelSelection");
            Screenshot(run, window, Path.Combine(shots, "3-level-selection.png"));
            ClickAt(window, 1167, 600);

            WaitScene(run, "PlayerSelection");
            Screenshot(run, window, Path.Combine(shots, "4-player-selection.png"));
            ClickAt(window, 1167, 600);

            WaitScene(run, "LoadingScreen");
            Screenshot(run, window, Path.Combine(shots, "5-loading.png"));

            WaitScene(run, "GamePlay");
            Screenshot(run, window, Path.Combine(shots, "6-gameplay.png"));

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
