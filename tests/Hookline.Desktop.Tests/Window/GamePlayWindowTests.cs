using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// The gameplay scene in the real window: a returning player (tutorial done) stands on the garage
/// yard as the first job comes in on the phone. The screenshot is kept in docs/screenshots/.
/// Positions are pixels of the 1280×720 window.
/// </summary>
[Trait("Category", "Window")]
public class GamePlayWindowTests(ITestOutputHelper output)
{
    private static float Luma(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    /// <summary>A save file of a player who has finished the tutorial, at <paramref name="level"/>.</summary>
    internal static void WriteSave(string dataDir, int level, float music = 1f)
    {
        Directory.CreateDirectory(dataDir);
        var previous = SaveData.Instance;
        Storage.SetDataPath(dataDir);
        try
        {
            SaveData.Instance = new SaveData { Tutorial = false, Level = level, Cash = 480, MusicVolume = music };
            Assert.True(BRX_SaveSystem.SaveProgress());
        }
        finally
        {
            SaveData.Instance = previous;
            Storage.SetDataPath(null);
        }
    }

    [WindowFact]
    public void The_town_is_lit_and_coloured_and_the_first_job_arrives_on_the_phone()
    {
        var dir = WindowRun.NewDataDir();
        WriteSave(dir, 1);
        var shot = Path.Combine(dir, "gameplay.png");
        using var run = WindowRun.Start(dir, "--scene", "GamePlay", "--dev", "--frames", "600", "--screenshot", shot);
        var code = run.WaitForExit(TimeSpan.FromSeconds(150));
        output.WriteLine(run.Output);
        Assert.Equal(0, code);
        Assert.DoesNotContain("[Error]", run.Output, StringComparison.Ordinal);
        Assert.Contains("Job Offered", run.Output, StringComparison.Ordinal);
        var img = WindowRun.ReadPng(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Screenshots.Publish(shot, "gameplay-offer.png");

        // Sky above, not one flat colour below: the town draws many lit colours.
        var sky = img.GetPixel(640, 130);
        Assert.True(sky.B > sky.R && Luma(sky) > 0.4f, $"sky {sky}");
        var colours = new HashSet<(int, int, int)>();
        for (var y = 200; y < 700; y += 10)
        {
            for (var x = 20; x < 1260; x += 10)
            {
                var c = img.GetPixel(x, y);
                colours.Add(((int)(c.R * 16), (int)(c.G * 16), (int)(c.B * 16)));
            }
        }

        Assert.True(colours.Count > 60, $"only {colours.Count} colour buckets in the town");

        // The HUD: the dark objective panel at the top left and the job timer at the top.
        var objective = img.GetPixel(150, 40);
        Assert.True(Luma(objective) < 0.2f, $"objective panel {objective}");
        var timer = img.GetPixel(640, 24);
        Assert.True(Luma(timer) < 0.35f, $"timer panel {timer}");
    }

    /// <summary>The demo tour plays a job to one stage; F12 then keeps the picture in docs/screenshots/.</summary>
    [WindowTheory]
    [InlineData(GamePlayTourScene.Stage.Drive, "gameplay-drive.png")]
    [InlineData(GamePlayTourScene.Stage.Cones, "gameplay-cones.png")]
    [InlineData(GamePlayTourScene.Stage.Repair, "gameplay-repair.png")]
    [InlineData(GamePlayTourScene.Stage.Tow, "gameplay-tow.png")]
    [InlineData(GamePlayTourScene.Stage.Garage, "gameplay-garage.png")]
    [InlineData(GamePlayTourScene.Stage.Done, "gameplay-done.png")]
    public void Each_stage_of_a_job_is_drawn_and_kept_as_a_screenshot(GamePlayTourScene.Stage stage, string file)
    {
        var dir = WindowRun.NewDataDir();
        WriteSave(dir, 1);

        // Offline, the end of the job shows no full-screen ad over the result screen.
        using var run = stage is GamePlayTourScene.Stage.Done
            ? WindowRun.Start(dir, "--scene", GamePlayTourScene.NameOf(stage), "--offline")
            : WindowRun.Start(dir, "--scene", GamePlayTourScene.NameOf(stage));
        Assert.True(run.WaitFor(GamePlayTour.ReadyLine + stage, TimeSpan.FromSeconds(120)), run.Output);
        var window = WindowRun.XDoTool("search", "--sync", "--onlyvisible", "--name", "^Hookline$").Split('\n')[0];
        var shot = run.TakeScreenshot(window);
        output.WriteLine(run.Output);
        Assert.DoesNotContain("[Error]", run.Output, StringComparison.Ordinal);
        var img = WindowRun.ReadPng(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Screenshots.Publish(shot, file);
    }
}
