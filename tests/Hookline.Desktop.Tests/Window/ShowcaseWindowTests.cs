/*
 * Runs the game on its Showcase scene for a set number of frames, has it write a screenshot, and
 * judges the picture by pixels at fixed coordinates. Two tests go through a shared helper that
 * starts the run, checks exit code and size, and returns the decoded image; the third starts its
 * own run and checks only that the file appears. Coordinates and thresholds depend on the scene's
 * layout, so moving something there means updating them here.
 */
using Hookline.Engine;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>The real window renders the showcase; the screenshot is checked at known places (1280×720).</summary>
[Trait("Category", "Window")]
public class ShowcaseWindowTests(ITestOutputHelper output)
{
    private const int Frames = 30;

    /// <summary>
    /// The weights add up to 1, so black gives 0 and white gives 1; the brightness thresholds in
    /// the tests are on that scale.
    /// </summary>
    private static float Luma(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    /// <summary>
    /// Disposing the run deletes the data folder with the screenshot in it, so the picture is
    /// decoded and kept elsewhere before returning.
    /// </summary>
    private Texture2D Shoot(string dataDir, params string[] extra)
    {
        var shot = Path.Combine(dataDir, "shot.png");
        string[] args = ["--scene", "Showcase", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, .. extra];
        using var run = WindowRun.Start(dataDir, args);
        var code = run.WaitForExit(TimeSpan.FromSeconds(90));
        output.WriteLine(run.Output);
        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var tex = WindowRun.ReadPng(shot);
        Screenshots.Keep(shot, $"showcase-{string.Join('_', extra)}.png");

        Assert.Equal((1280, 720), (tex.Width, tex.Height));
        return tex;
    }

    [WindowFact]
    public void The_showcase_renders_lit_shapes_fills_hidden_groups_and_masks()
    {
        var img = Shoot(WindowRun.NewDataDir());

            // The centre cube: its face towards the sun is clearly brighter than the face away from it.
            var lit = img.GetPixel(590, 380);
            var shade = img.GetPixel(700, 380);
            Assert.True(Luma(lit) > Luma(shade) + 0.2f, $"lit {lit} vs shaded {shade}");
            Assert.True(Luma(shade) > 0.05f, $"the shaded side gets ambient light: {shade}");

            // Fill 0.5 (yellow over black, 200×66 pixels at 1053..1253 × 627..693): the left half only.
            var left = img.GetPixel(1080, 660);
            // Both samples lie 27 pixels in from an end (1053 + 27 and 1253 - 27), well clear of
            // the fill's edge at 1153.
            var right = img.GetPixel(1226, 660);
            Assert.True(left.R > 0.9f && left.G > 0.9f && left.B < 0.2f, $"filled part {left}");
            Assert.True(right.R < 0.1f && right.G < 0.1f && right.B < 0.1f, $"unfilled part {right}");

            // A group at alpha 0 over white: nothing of its magenta shows.
            var hidden = img.GetPixel(1153, 567);
            Assert.True(hidden.R > 0.95f && hidden.G > 0.95f && hidden.B > 0.95f, $"hidden group shows {hidden}");

            // A cyan strip twice as wide as its mask: shown inside, cut off outside.
            var inside = img.GetPixel(1153, 473);
            var outside = img.GetPixel(1030, 473);
            Assert.True(inside.R < 0.1f && inside.G > 0.9f && inside.B > 0.9f, $"masked child inside {inside}");
            // Only cyan fails here; whatever else is drawn behind the strip passes.
            Assert.False(outside.R < 0.2f && outside.G > 0.8f && outside.B > 0.8f, $"masked child leaks outside: {outside}");

            // The preview camera's texture shows a picture, not one flat colour.
            var colours = new HashSet<Color>();
            for (var y = 40; y < 200; y += 8)
            {
                for (var x = 940; x < 1250; x += 8)
                {
                    colours.Add(img.GetPixel(x, y));
                }
            }

            Assert.True(colours.Count > 20, $"preview has {colours.Count} colours");
    }

    [WindowFact]
    public void Quality_levels_change_the_3D_picture_but_not_the_interface()
    {
            var low = Shoot(WindowRun.NewDataDir(), "--quality", "0");
            var high = Shoot(WindowRun.NewDataDir(), "--quality", "2");
            // Every second pixel each way gives 240 rows of 285, or 68,400 samples, so the 3,000
            // required below is about 4%.
            var sceneDiff = 0;
            for (var y = 0; y < 480; y += 2)
            {
                for (var x = 330; x < 900; x += 2)
                {
                    if (MathF.Abs(Luma(low.GetPixel(x, y)) - Luma(high.GetPixel(x, y))) > 0.02f)
                    {
                        sceneDiff++;
                    }
                }
            }

            Assert.True(sceneDiff > 3000, $"only {sceneDiff} scene pixels differ between low and high quality");
            // Exact equality, at a point left of the compared area, which starts at x = 330.
            Assert.Equal(high.GetPixel(146, 100), low.GetPixel(146, 100));
    }

    [WindowFact]
    public void A_screenshot_into_a_folder_that_does_not_exist_yet_is_saved()
    {
        var dir = WindowRun.NewDataDir();
        // Starting the run creates only the data folder itself, so both nested folders are still
        // missing when the game saves.
        var shot = Path.Combine(dir, "deep", "er", "shot.png");
        using var run = WindowRun.Start(dir, "--scene", "Showcase", "--frames", "3", "--screenshot", shot);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.True(File.Exists(shot));
    }
}
