using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>Real X pointer events (xdotool) on the showcase's buttons, found by name in the telemetry.</summary>
[Trait("Category", "Window")]
public class PointerWindowTests(ITestOutputHelper output)
{
    private const string Clicked = "Showcase button clicked";
    private const string LockedClicked = "Showcase locked button clicked";

    [WindowFact]
    public void A_real_click_runs_the_button_action_once_and_a_locked_button_does_nothing()
    {
        using var run = WindowRun.StartWatched(WindowRun.NewDataDir(), "--scene", "Showcase");
        try
        {
            Assert.True(run.WaitFor("Showcase ready", TimeSpan.FromSeconds(60)), run.Output);
            var window = WindowRun.XDoTool("search", "--sync", "--onlyvisible", "--name", "^Hookline$").Split('\n')[0];

            run.ClickButton(window, "Click Button");
            Assert.True(run.WaitFor(Clicked, TimeSpan.FromSeconds(10)), run.Output);

            // "Locked" sits in a group that is not interactable. The click after it is the later
            // event: once its line is there, every line the locked click or a repeat could give is too.
            run.ClickButton(window, "Locked Button", interactable: false);
            run.ClickButton(window, "Click Button");
            Assert.True(run.WaitFor(Clicked, TimeSpan.FromSeconds(10), count: 2), run.Output);
            Assert.Equal(2, run.Count(Clicked));
            Assert.Equal(0, run.Count(LockedClicked));
        }
        finally
        {
            output.WriteLine(run.Output);
        }
    }
}
