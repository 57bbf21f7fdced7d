using System.Globalization;
using Hookline.Engine;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// The level test scene in the real window, its first level won on the first frame: the
/// level-complete panel with its rewards is drawn (1280×720; canvas units × 2/3).
/// </summary>
[Trait("Category", "Window")]
public class LevelCompleteWindowTests(ITestOutputHelper output)
{
    // 2.5 s at the scene's 60 frames a second: the panel at once, the rewards a second later.
    private const int Frames = 150;

    private static bool White(Color c) => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f;

    private static bool Gold(Color c) => c.R > 0.85f && c.G > 0.65f && c.B < 0.45f;

    private static int Count(Texture2D img, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(img.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    [WindowFact]
    public void The_level_complete_panel_shows_its_title_and_the_rewards_of_the_level()
    {
        var dataDir = WindowRun.NewDataDir();
        var shot = Path.Combine(dataDir, "complete.png");
        using var run = WindowRun.Start(dataDir, "--scene", "LevelTestComplete", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot);
        var code = run.WaitForExit(TimeSpan.FromSeconds(90));
        output.WriteLine(run.Output);
        Assert.Equal(0, code);
        Assert.Contains("Reward # 0-> 200 Coins", run.Output, StringComparison.Ordinal);
        Assert.Contains("Reward # 1-> 75 Cash", run.Output, StringComparison.Ordinal);

        var img = WindowRun.ReadPng(shot);
        Screenshots.Keep(shot, "level-complete.png");

        Assert.Equal((1280, 720), (img.Width, img.Height));

        // "Level Complete!" in green across the top of the panel.
        var title = Count(img, 373, 177, 907, 237, c => c.G > 0.55f && c.R < 0.35f && c.B < 0.5f);
        Assert.True(title > 200, $"title pixels: {title}");

        // Two rewards: a coin over each amount; the third place stays empty.
        Assert.True(Count(img, 465, 325, 495, 355, Gold) > 300, "first reward's coin");
        Assert.True(Count(img, 625, 325, 655, 355, Gold) > 300, "second reward's coin");
        Assert.True(Count(img, 785, 325, 815, 355, Gold) < 5, "no coin at the unused third place");
        var first = Count(img, 420, 366, 540, 406, White);
        var second = Count(img, 580, 366, 700, 406, White);
        var third = Count(img, 740, 366, 860, 406, White);
        Assert.True(first > 40, $"first amount pixels: {first}");
        Assert.True(second > 25, $"second amount pixels: {second}");
        Assert.True(first > second, "200 has more ink than 75");
        Assert.True(third < 5, $"third place pixels: {third}");
    }
}
