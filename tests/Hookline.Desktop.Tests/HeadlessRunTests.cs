/*
 * Checks headless runs, mostly by calling DesktopApp.Run inside the test process and then reading
 * its exit code and hookline.log. The test on loaded libraries needs a separate process, whose
 * memory map it inspects.
 */
using Hookline.Engine.Testing;

namespace Hookline.Desktop.Tests;

public sealed class HeadlessRunTests : EngineTestBase
{
    [Fact]
    public void Headless_runs_the_frames_it_is_given()
    {
        Assert.Equal(0, DesktopApp.Run(["--headless", "--frames", "5", "--data-dir", DataDir, "--scene", "Showcase"]));
        var log = File.ReadAllText(Path.Combine(DataDir, "hookline.log"));
        Assert.Contains("Showcase ready", log, StringComparison.Ordinal);
        Assert.Contains("after 5 frames", log, StringComparison.Ordinal);

    }

    [Fact]
    public void A_headless_game_never_loads_the_native_graphics_library()
    {
        // Looked at in a game process of its own: window tests load the library into this one.
        using var game = GameProcess.Start("--headless", "--offline", "--data-dir", DataDir, "--scene", "Showcase");
        game.ExpectLine("Showcase ready");
        // Read while the game still runs, since the map vanishes with the process, and only after
        // the scene is ready, when a graphics library would have been loaded.
        var maps = File.ReadAllText($"/proc/{game.Process.Id}/maps");
        game.Signal("TERM");
        game.WaitForExit(TimeSpan.FromSeconds(30));
        // Finding the runtime's own library proves the map lists native libraries, so the absence
        // checked next means something.
        Assert.Contains("libcoreclr", maps, StringComparison.Ordinal);
        Assert.DoesNotContain("libraylib", maps, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_ends_the_run_with_a_clear_error()
    {
        Assert.Equal(1, DesktopApp.Run(["--headless", "--frames", "5", "--data-dir", DataDir, "--scene", "Nowhere"]));
        Assert.Contains("There is no scene 'Nowhere'", File.ReadAllText(Path.Combine(DataDir, "hookline.log")), StringComparison.Ordinal);
    }
}
