using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Desktop.Tests.Window.Play;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// The endless shift at the real window with X events only: a returning player picks it on the
/// main menu, takes the first truck, reads the brief and accepts the first job; the shift clock
/// then counts down on the job timer.
/// </summary>
[Trait("Category", "Window")]
public class ShiftWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan LoadTimeout = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void The_endless_shift_starts_from_the_main_menu_and_its_clock_runs_on_the_first_job()
    {
        using var s = PlayScript.Start(output, "shift", null, dir =>
        {
            GamePlayWindowTests.WriteSave(dir, 3);
            ReturningPlayer.Prepare(dir);
        }, "--offline", "--traffic", "0");
        try
        {
            s.WaitScene(MainMenuScene.Name);
            s.Wait(o => o.Settled && o.FindButton("Survival") is { Interactable: true }, "the menu's panels in");
            s.Click("Survival");

            s.WaitScene(PlayerSelectionScene.Name, LoadTimeout);
            s.Wait(o => o.Settled && o.FindButton("Play") is { Interactable: true }, "truck selection settled");
            s.Click("Play");

            s.WaitScene(GamePlayScene.Name, LoadTimeout);
            s.Click("BriefOk", LoadTimeout);
            s.Wait(o => o.Phase == JobPhase.Offered && o.FindButton("Accept Job") is { Interactable: true }, "the shift's first offer", LoadTimeout);
            Thread.Sleep(600);
            s.Shot("offer");
            s.Click("Accept Job");

            var start = s.Wait(o => o.Phase == JobPhase.DrivingToCar && o.TimeLeft > 0, "the shift clock set");
            var later = s.Wait(o => o.TimeLeft <= start.TimeLeft - 2, "the shift clock counting down", TimeSpan.FromSeconds(60));
            Assert.Equal(JobPhase.DrivingToCar, later.Phase);
            Assert.True(later.GameTime - start.GameTime >= 1f, $"clock {start.TimeLeft} → {later.TimeLeft} s over {later.GameTime - start.GameTime:0.0} s of game time");
            s.Shot("clock");
        }
        finally
        {
            output.WriteLine(s.Run.Output);
        }
    }
}
