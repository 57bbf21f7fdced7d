using Hookline.Engine;

namespace Hookline.Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hookline-headless-" + Guid.NewGuid().ToString("N"));

    public HeadlessRunTests()
    {
        EngineCore.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        EngineCore.Reset();
        Storage.SetDataPath(null);
        Log.WriteToConsole = true;
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Headless_runs_the_frames_without_loading_the_native_graphics_library()
    {
        Assert.Equal(0, DesktopApp.Run(["--headless", "--frames", "5", "--data-dir", _dir, "--scene", "Showcase"]));
        var log = File.ReadAllText(Path.Combine(_dir, "hookline.log"));
        Assert.Contains("Showcase ready", log, StringComparison.Ordinal);
        Assert.Contains("after 5 frames", log, StringComparison.Ordinal);

        var maps = File.ReadAllText("/proc/self/maps");
        Assert.DoesNotContain("libraylib", maps, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_ends_the_run_with_a_clear_error()
    {
        Assert.Equal(1, DesktopApp.Run(["--headless", "--frames", "5", "--data-dir", _dir, "--scene", "Nowhere"]));
        Assert.Contains("There is no scene 'Nowhere'", File.ReadAllText(Path.Combine(_dir, "hookline.log")), StringComparison.Ordinal);
    }
}
