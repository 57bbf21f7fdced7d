using System.Globalization;
using System.Text.RegularExpressions;
using Hookline.Engine;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// The level-complete placement of a default start (embedded server, sample campaigns) shows a house
/// interstitial video in the real window; F12 takes a picture while it plays (1280×720; canvas units × 2/3).
/// </summary>
[Trait("Category", "Window")]
public partial class HouseAdWindowTests(ITestOutputHelper output)
{
    private const string Scene = "LevelTestHouseAd";

    private static bool IsVideoPicture(Color c) =>
        (c.R > 0.8f && c.G > 0.45f && c.G < 0.65f && c.B < 0.3f) // Crane Crew's dusk orange
        || (c.B > 0.4f && c.R < 0.25f && c.G > 0.2f && c.G < 0.45f); // Harbor Haul's harbour blue

    private static int Count(Texture2D img, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                if (test(img.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    [WindowFact(Video = true)]
    public void The_level_complete_placement_plays_a_house_interstitial_video()
    {
        var dataDir = WindowRun.NewDataDir();
        using var run = WindowRun.Start(dataDir, "--scene", Scene);
        try
        {
            Assert.True(run.WaitFor("Show CrossPromo Interstitial Video Called ----------> Placement Name : LevelComplete", TimeSpan.FromSeconds(60)), run.Output);

            // Playback is under way, two seconds in and not near its end: take the picture then.
            Assert.True(WaitForPlayback(run, 1.5, TimeSpan.FromSeconds(30)), run.Output);
            var window = WindowRun.XDoTool("search", "--sync", "--onlyvisible", "--name", "^Hookline$").Split('\n')[0];
            var shot = run.TakeScreenshot(window);

            // Later reports show the video moving on.
            var first = Reports(run.Output);
            Assert.True(WaitForPlayback(run, first[^1].At + 0.9, TimeSpan.FromSeconds(10)), run.Output);
            var later = Reports(run.Output);
            Assert.True(later[^1].Frames > first[^1].Frames, run.Output);

            var img = WindowRun.ReadPng(shot);
            Screenshots.Keep(shot, "house-interstitial-video.png");

            Assert.Equal((1280, 720), (img.Width, img.Height));

            // The video fills the middle: 1240×698 canvas units, 110 above the centre.
            var video = Count(img, 240, 70, 1040, 500, IsVideoPicture);
            Assert.True(video > 20000, $"video pixels: {video}");

            // The download button under it, green.
            var download = Count(img, 800, 570, 1030, 635, c => c.G > 0.55f && c.R < 0.3f && c.B < 0.45f);
            Assert.True(download > 1500, $"download button pixels: {download}");

            // The countdown ring in the top-right corner while the close control is still hidden.
            var ring = Count(img, 1040, 25, 1110, 95, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f);
            Assert.True(ring > 30, $"countdown pixels: {ring}");
            var close = Count(img, 1190, 30, 1250, 90, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
            Assert.True(close < 5, $"the close control shows before 5 s: {close}");
        }
        finally
        {
            output.WriteLine(run.Output);
        }
    }

    [WindowFact(Video = true)]
    public void The_main_menu_of_a_default_start_shows_the_house_icon_and_video()
    {
        // A returning player: notifications already allowed, so no dialog dims the menu.
        var dataDir = WindowRun.NewDataDir();
        ReturningPlayer.Prepare(dataDir);
        var shot = Path.Combine(dataDir, "menu.png");
        using var run = WindowRun.Start(dataDir, "--frames", "720", "--screenshot", shot);
        var code = run.WaitForExit(TimeSpan.FromSeconds(90));
        output.WriteLine(run.Output);
        Assert.Equal(0, code);
        Assert.Contains("Scene loaded: MainMenu", run.Output, StringComparison.Ordinal);
        Assert.Contains("ad event Show, ICON of", run.Output, StringComparison.Ordinal);
        Assert.Contains("ad event Show, VIDEO of", run.Output, StringComparison.Ordinal);

        var img = WindowRun.ReadPng(shot);
        Screenshots.Keep(shot, "house-main-menu.png");

        static bool Bright(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 0.4f;

        // The icon card in the top-left corner and the video above the banner in the bottom-right one.
        Assert.True(Count(img, 30, 30, 137, 137, Bright) > 1500, "icon picture");
        Assert.True(Count(img, 1045, 435, 1245, 540, Bright) > 2500, "video picture");

        // Neither covers the menu's buttons: the right column's last one and the exit button stay clear.
        var share = img.GetPixel(1108, 462);
        Assert.True(share.R < 0.5f && share.B > share.R, $"share button {share}");
        var exit = img.GetPixel(940, 620);
        Assert.True(exit.R > 0.6f && exit.G < 0.45f, $"exit button {exit}");
    }

    [WindowFact(Video = true)]
    public void The_icon_native_and_video_house_ads_show_their_games()
    {
        var dataDir = WindowRun.NewDataDir();
        var shot = Path.Combine(dataDir, "gallery.png");
        using var run = WindowRun.Start(dataDir, "--scene", "HouseAdGallery", "--frames", "420", "--screenshot", shot);
        var code = run.WaitForExit(TimeSpan.FromSeconds(90));
        output.WriteLine(run.Output);
        Assert.Equal(0, code);
        foreach (var kind in new[] { "icon", "native", "video" })
        {
            Assert.Contains($"House ad gallery: {kind} shown.", run.Output, StringComparison.Ordinal);
        }

        var img = WindowRun.ReadPng(shot);
        Screenshots.Keep(shot, "house-icon-native-video.png");

        static bool Bright(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 0.4f;
        static bool Gold(Color c) => c.R > 0.85f && c.G > 0.6f && c.B < 0.35f;
        static bool Green(Color c) => c.G > 0.55f && c.R < 0.3f && c.B < 0.45f;

        // Icon card in the top-left corner: the game's icon, its star bar and the install tag.
        Assert.True(Count(img, 30, 30, 137, 137, Bright) > 1500, "icon picture");
        Assert.True(Count(img, 150, 75, 250, 97, Gold) > 60, "icon stars");
        Assert.True(Count(img, 283, 107, 383, 136, Green) > 300, "icon install tag");

        // Native card in the middle: the picture over the game's row and its install button.
        Assert.True(Count(img, 461, 168, 792, 354, Bright) > 8000, "native picture");
        Assert.True(Count(img, 684, 431, 791, 471, Green) > 400, "native install button");

        // Video in the bottom-right corner.
        Assert.True(Count(img, 985, 501, 1255, 652, Bright) > 5000, "video picture");
    }

    private static List<(double At, double Length, int Frames)> Reports(string text) =>
        [.. Report().Matches(text).Select(m => (
            double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))];

    private static bool WaitForPlayback(WindowRun run, double seconds, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Reports(run.Output).Any(r => r.At >= seconds && r.At < r.Length - 1.0))
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    [GeneratedRegex(@"video at (\d+\.\d) s of (\d+\.\d) s, (\d+) frames shown")]
    private static partial Regex Report();
}
