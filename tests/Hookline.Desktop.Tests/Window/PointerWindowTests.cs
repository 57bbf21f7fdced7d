using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>Real X pointer events (xdotool) on the showcase's buttons.</summary>
[Trait("Category", "Window")]
public class PointerWindowTests(ITestOutputHelper output)
{
    private static void ClickAt(string window, int x, int y)
    {
        WindowRun.XDoTool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        // Held for several frames: the window reads the button once per frame.
        WindowRun.XDoTool("mousedown", "1");
        Thread.Sleep(200);
        WindowRun.XDoTool("mouseup", "1");
    }

    [WindowFact]
    public void A_real_click_runs_the_button_action_once_and_a_locked_button_does_nothing()
    {
        using var run = WindowRun.Start(WindowRun.NewDataDir(), "--scene", "Showcase");
        try
        {
            Assert.True(run.WaitFor("Showcase ready", TimeSpan.FromSeconds(60)), run.Output);
            var window = WindowRun.XDoTool("search", "--sync", "--onlyvisible", "--name", "^Hookline$").Split('\n')[0];
            Thread.Sleep(300);

            // "Click me": 360×100 canvas units at (40, 120) from the top left, two thirds of that in pixels.
            ClickAt(window, 146, 113);
            Assert.True(run.WaitFor("Showcase button clicked", TimeSpan.FromSeconds(10)), run.Output);
            Thread.Sleep(500);
            Assert.Equal(1, run.Count("Showcase button clicked"));

            // "Locked" sits in a group that is not interactable.
            ClickAt(window, 146, 200);
            Thread.Sleep(1000);
            Assert.Equal(0, run.Count("Showcase locked button clicked"));
            Assert.Equal(1, run.Count("Showcase button clicked"));
        }
        finally
        {
            output.WriteLine(run.Output);
        }
    }
}
