/*
 * Checks which settings DesktopApp.Prepare leaves behind for given command lines, without loading
 * a scene. The settings are read through static members, so the constructor and Dispose reset the
 * engine around each test, and the Prepare helper parses the arguments before applying them.
 */
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Startup;

namespace Hookline.Desktop.Tests;

/// <summary>What the command line sets up before the first scene: the stage and the probe and region addresses.</summary>
public sealed class StartOptionsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hookline-options-" + Guid.NewGuid().ToString("N"));

    public StartOptionsTests()
    {
        EngineCore.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        EngineCore.Reset();
        // The data path and console logging are process-wide, so they are put back for the tests
        // that follow.
        Storage.SetDataPath(null);
        Log.WriteToConsole = true;
        try
        {
            // Also covers a folder that was never created, since DirectoryNotFoundException
            // derives from IOException.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Prepare(params string[] args)
    {
        // A parse failure stops the test here with the parser's own message.
        Assert.True(CommandLine.TryParse(["--headless", "--data-dir", _dir, .. args], out var options, out var error), error);
        DesktopApp.Prepare(options);
    }

    [Theory]
    [InlineData(false, Stage.PRODUCTION)]
    [InlineData(true, Stage.TESTING)]
    public void A_default_start_is_the_release_stage_and_dev_selects_the_test_stage(bool dev, Stage stage)
    {
        Prepare(dev ? ["--dev"] : []);
        Assert.Equal(stage, BRXSettings.GetProjectStage());
    }

    [Fact]
    public void The_probe_and_region_options_replace_the_settings_and_without_them_the_settings_stay()
    {
        Prepare();
        Assert.Equal((BRXSettings.DefaultConnectivityProbeURL, ZPSettings.DefaultRegionLookupURL), (BRXSettings.GetConnectivityProbeURL(), ZPSettings.GetRegionLookupURL()));

        // Clears what the first Prepare set, so the second half starts from a fresh engine.
        EngineCore.Reset();
        Prepare("--probe-url", "http://127.0.0.1:9/p", "--region-url", "https://region.example/r");
        Assert.Equal(("http://127.0.0.1:9/p", "https://region.example/r"), (BRXSettings.GetConnectivityProbeURL(), ZPSettings.GetRegionLookupURL()));
    }
}
