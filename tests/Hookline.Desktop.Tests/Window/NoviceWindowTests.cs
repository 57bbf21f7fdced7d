using Hookline.Autopilot;
using Hookline.Desktop.Tests.Window.Play;
using Hookline.Engine;
using Hookline.Game.Core;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// The novice (keys on or off, a quarter of a second late, steering for the chevrons) plays the
/// first job at the real window from the game's telemetry, with X events only, in the town's
/// default traffic: through the tutorial's pages and the offer to the level-complete screen.
/// </summary>
[Trait("Category", "Window")]
public class NoviceWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan JobTimeout = TimeSpan.FromSeconds(300);

    [WindowFact]
    public void The_novice_plays_the_first_job_at_the_window_with_keys_alone_and_is_paid_for_it()
    {
        // A player who answered the consent question before, straight into the town.
        using var s = PlayScript.Start(output, "novice", sound: null, prepare: dir => File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{\"ConsentGiven\": 1}"), "--scene", "GamePlay", "--offline");
        try
        {
            s.WaitScene("GamePlay", TimeSpan.FromSeconds(90));
            JobPlayer.Play(s, new KeyboardJobActuator(s.Sink), JobDriver.Novice(), JobTimeout);
            s.WaitButton("CompleteMenu", TimeSpan.FromSeconds(30));
            s.Shot("level-complete");
        }
        finally
        {
            output.WriteLine($"wall time {s.Elapsed.TotalSeconds:0} s, {s.Telemetry.Lines} telemetry lines, {s.Sink.Calls} xdotool calls");
        }

        var save = new SaveData();
        Json.FromJsonOverwrite(File.ReadAllText(Path.Combine(s.Run.DataDir, BRX_SaveSystem.FileName)), save);
        Assert.Equal(2, save.Level);
        Assert.DoesNotContain("Unhandled", s.Run.Output, StringComparison.Ordinal);
    }
}
