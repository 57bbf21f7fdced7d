using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>The default start in a real window: the desktop SDK's test banner over the main menu.</summary>
[Trait("Category", "Window")]
public class AdsWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_default_start_shows_the_test_banner_over_the_main_menu()
    {
        // A returning player: notifications already allowed, so no dialog dims the menu.
        var dir = WindowRun.NewDataDir();
        ReturningPlayer.Prepare(dir);
        var shot = Path.Combine(dir, "menu.png");
        using var run = WindowRun.Start(dir, "--frames", "720", "--screenshot", shot);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(90)));
        output.WriteLine(run.Output);
        Assert.Contains("Scene loaded: MainMenu", run.Output, StringComparison.Ordinal);
        var img = WindowRun.ReadPng(shot);

        // The yellow strip along the bottom edge (smart banner: 100 of 1080 units), left of its label.
        foreach (var (x, y) in new[] { (60, 700), (1220, 665) })
        {
            var strip = img.GetPixel(x, y);
            Assert.True(strip.R > 0.8f && strip.G > 0.6f && strip.G < 0.9f && strip.B < 0.3f, $"banner pixel ({x},{y}) {strip}");
        }

        // Above it the menu's dark backdrop.
        var menu = img.GetPixel(60, 600);
        Assert.True(menu.R < 0.3f && menu.G < 0.3f, $"menu pixel {menu}");

        var events = File.ReadAllText(Path.Combine(dir, "analytics.jsonl"));
        Assert.Contains("\"progression1\":\"MainMenu\"", events, StringComparison.Ordinal);
    }
}
