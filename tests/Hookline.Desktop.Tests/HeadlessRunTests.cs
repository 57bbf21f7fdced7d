using Hookline.Engine;
using Hookline.Game.Startup;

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

    [Theory]
    [InlineData(false, Stage.PRODUCTION)]
    [InlineData(true, Stage.TESTING)]
    public void A_default_start_is_the_release_stage_and_dev_selects_the_test_stage(bool dev, Stage stage)
    {
        string[] args = dev ? ["--headless", "--dev", "--data-dir", _dir] : ["--headless", "--data-dir", _dir];
        Assert.True(CommandLine.TryParse(args, out var options, out var error), error);
        DesktopApp.Prepare(options);
        Assert.Equal(stage, BRXSettings.GetProjectStage());
    }

    [Fact]
    public void The_probe_and_region_options_replace_the_settings_and_without_them_the_settings_stay()
    {
        Assert.True(CommandLine.TryParse(["--headless", "--data-dir", _dir], out var plain, out var error), error);
        DesktopApp.Prepare(plain);
        Assert.Equal((BRXSettings.DefaultConnectivityProbeURL, Hookline.Game.Ads.ZPSettings.DefaultRegionLookupURL), (BRXSettings.GetConnectivityProbeURL(), Hookline.Game.Ads.ZPSettings.GetRegionLookupURL()));

        EngineCore.Reset();
        Assert.True(CommandLine.TryParse(["--headless", "--data-dir", _dir, "--probe-url", "http://127.0.0.1:9/p", "--region-url", "https://region.example/r"], out var given, out error), error);
        DesktopApp.Prepare(given);
        Assert.Equal(("http://127.0.0.1:9/p", "https://region.example/r"), (BRXSettings.GetConnectivityProbeURL(), Hookline.Game.Ads.ZPSettings.GetRegionLookupURL()));
    }

    [Fact]
    public void An_unknown_scene_ends_the_run_with_a_clear_error()
    {
        Assert.Equal(1, DesktopApp.Run(["--headless", "--frames", "5", "--data-dir", _dir, "--scene", "Nowhere"]));
        Assert.Contains("There is no scene 'Nowhere'", File.ReadAllText(Path.Combine(_dir, "hookline.log")), StringComparison.Ordinal);
    }
}
