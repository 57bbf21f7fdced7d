using System.Globalization;
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Content.Settings;
using Hookline.Engine;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// Every display option set through the settings panel of the real window, as a player clicks it,
/// and seen applied: the window's size and full-screen modes, the frame-rate cap counted from the
/// frames the game reports, vertical sync; then, after a restart, the stored options in the
/// driving view: the size, the cap, the HUD scale and both fields of view.
/// </summary>
[Trait("Category", "Window")]
public sealed class DisplaySettingsWindowTests
{
    /// <summary>The virtual display's screen (./test.sh starts it at 1920×1080).</summary>
    private static (int Width, int Height) Monitor()
    {
        var geometry = WindowRun.XDoTool("getdisplaygeometry").Split(' ');
        return (int.Parse(geometry[0], CultureInfo.InvariantCulture), int.Parse(geometry[1], CultureInfo.InvariantCulture));
    }

    [WindowFact]
    public void Each_display_option_set_in_the_panel_is_applied_at_once_and_kept_after_a_restart()
    {
        var data = WindowRun.NewDataDir();
        var monitor = Monitor();
        using (var run = WindowRun.StartWatched(data, "--scene", MainMenuScene.Name, "--offline"))
        {
            var start = run.WaitSettled(MainMenuScene.Name);
            var window = XWindow.Of(run);
            Assert.Equal((1280, 720), (start.ScreenWidth, start.ScreenHeight));
            run.ClickButton(window, "Settings");
            run.ClickButton(window, "Display Tab");

            Choose(run, window, "WindowMode", "Full screen");
            WaitSize(run, window, monitor);
            Choose(run, window, "WindowMode", "Borderless");
            Assert.True(run.WaitFor("Window: Borderless.", WindowRun.ScreenTimeout), run.Output);
            WaitSize(run, window, monitor);
            Choose(run, window, "WindowMode", "Windowed");
            WaitSize(run, window, (1280, 720));

            Choose(run, window, "VSync", "Off");
            Assert.True(run.WaitFor("Vertical sync off.", WindowRun.ScreenTimeout), run.Output);

            // The cap is counted in a small window, which a software renderer on a busy machine
            // still draws well above 30 times a second.
            XWindow.Resize(window, 640, 360);
            run.WaitScreen(o => o.ScreenWidth == 640, "a 640×360 window");
            Choose(run, window, "FrameRateCap", "Unlimited");
            var free = FramesPerSecond(run);
            Choose(run, window, "FrameRateCap", "30 fps");
            Assert.True(run.WaitFor("Frame rate: at most 30 a second.", WindowRun.ScreenTimeout), run.Output);
            var capped = FramesPerSecond(run);
            Assert.InRange(capped, 10.0, 32.5);
            Assert.True(free > capped * 1.3, $"uncapped {free:0.0} fps against {capped:0.0} fps at the cap of 30");

            // Windowed at the size chosen from the monitor's list (the virtual screen offers its own).
            var largest = $"{monitor.Width} × {monitor.Height}";
            Choose(run, window, "Resolution", largest);
            WaitSize(run, window, monitor);

            SlideTo(run, window, "UIScale", 0.98f);
            SlideTo(run, window, "ChaseFieldOfView", 0.6f);
            SlideTo(run, window, "CabFieldOfView", 0.1f);
            var chase = int.Parse(Control(run, "ChaseFieldOfView").Label, CultureInfo.InvariantCulture);
            var cab = int.Parse(Control(run, "CabFieldOfView").Label, CultureInfo.InvariantCulture);
            Assert.Equal("150", Control(run, "UIScale").Label);
            Assert.InRange(chase, 75, 85);
            Assert.InRange(cab, 50, 60);

            run.ClickButton(window, "Confirm");
            run.WaitScreen(o => !o.Buttons.Any(b => b.Name == "Confirm"), "the panel closed");
            XWindow.Close(window);
            Assert.Equal(0, run.WaitForExit(WindowRun.ScreenTimeout));
            var prefs = File.ReadAllText(Path.Combine(data, Preferences.FileName));
            Assert.Contains($"\"{DisplaySettings.ResolutionKey}\": \"{monitor.Width}x{monitor.Height}\"", prefs, StringComparison.Ordinal);

            // The same job in the driving view, with the options at their defaults, for the HUD's size.
            var plain = WindowRun.NewDataDir();
            using var defaults = StartDriving(plain);
            var plainInfo = defaults.WaitButton("Controls Info", interactable: false);
            Assert.Equal(DisplayOptions.Default.ChaseFieldOfView, defaults.WaitScreen(o => o.CameraFieldOfView > 0f, "the driving camera").CameraFieldOfView);

            using var kept = StartDriving(data);
            var keptWindow = XWindow.Of(kept);
            var o = kept.WaitScreen(o => o.CameraFieldOfView > 0f, "the driving camera");
            Assert.Equal(monitor, (o.ScreenWidth, o.ScreenHeight));
            Assert.Equal(chase, o.CameraFieldOfView);
            // The cap is a ceiling: a machine too busy for 30 frames draws fewer, never more.
            Assert.InRange(FramesPerSecond(kept), 0.5, 32.5);

            // 150 % is more than 1920×1080 has room for: the HUD grows as far as it fits (112.5 %).
            var keptInfo = kept.WaitButton("Controls Info", interactable: false);
            Screen.SetSize(monitor.Width, monitor.Height);
            var expected = Hookline.Content.UI.GamePlayHud.FittingScale(1.5f) * plainInfo.Width * monitor.Height / 720f;
            Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
            Assert.InRange(keptInfo.Width, expected - 2f, expected + 2f);

            kept.PressKey(keptWindow, "c");
            kept.WaitScreen(x => x.CameraMode == "Cab" && x.CameraFieldOfView == cab, $"the cab view at {cab}°");
        }
    }

    private static WindowRun StartDriving(string data)
    {
        var run = WindowRun.StartWatched(data, "--scene", GamePlayTourScene.NameOf(GamePlayTourScene.Stage.Drive), "--offline", "--traffic", "0");
        run.WaitScreen(o => o.Mode == PlayerMode.Truck && o.HudWidgets.Contains("Route"), "driving with a route", TimeSpan.FromSeconds(150));
        return run;
    }

    private static UiButtonInfo Control(WindowRun run, string name) =>
        run.WaitScreen(o => o.Controls.Any(c => c.Name == name && c.Width > 0f), $"the control {name}").Controls.First(c => c.Name == name);

    /// <summary>Opens the drop-down list <paramref name="name"/> and clicks its entry <paramref name="entry"/>.</summary>
    private static void Choose(WindowRun run, string window, string name, string entry)
    {
        var list = Control(run, name);
        run.ClickAt(window, (int)list.CentreX, (int)list.CentreY);
        var item = run.WaitScreen(o => o.Buttons.Any(b => b.Name.StartsWith("Item ", StringComparison.Ordinal) && b.Name.EndsWith(": " + entry, StringComparison.Ordinal)), $"the entry {entry} of {name}")
            .Buttons.First(b => b.Name.EndsWith(": " + entry, StringComparison.Ordinal));
        run.ClickAt(window, (int)item.CentreX, (int)item.CentreY);
        run.WaitScreen(o => o.Controls.Any(c => c.Name == name && c.Label == entry) && !o.Buttons.Any(b => b.Name.StartsWith("Item ", StringComparison.Ordinal)), $"{name} showing {entry}");
    }

    /// <summary>Presses the slider <paramref name="name"/> at <paramref name="along"/> of its track.</summary>
    private static void SlideTo(WindowRun run, string window, string name, float along)
    {
        var slider = Control(run, name);
        run.ClickAt(window, (int)(slider.X + (slider.Width * along)), (int)slider.CentreY);
        run.WaitScreen(o => o.Controls.Any(c => c.Name == name && c.Label != slider.Label), $"{name} moved");
    }

    /// <summary>Waits for the game and the X server to agree the window is <paramref name="size"/>.</summary>
    private static void WaitSize(WindowRun run, string window, (int Width, int Height) size)
    {
        run.WaitScreen(o => o.ScreenWidth == size.Width && o.ScreenHeight == size.Height, $"a {size.Width}×{size.Height} window");
        var geometry = WindowRun.XDoTool("getwindowgeometry", "--shell", window);
        Assert.Contains($"WIDTH={size.Width}", geometry, StringComparison.Ordinal);
        Assert.Contains($"HEIGHT={size.Height}", geometry, StringComparison.Ordinal);
    }

    /// <summary>Frames a second over two seconds of the game's own clock, counted from its telemetry.</summary>
    private static double FramesPerSecond(WindowRun run)
    {
        var first = run.WaitScreen(_ => true, "a frame");
        var last = run.WaitScreen(o => o.RealTime >= first.RealTime + 2f, "two more seconds of frames");
        return (last.Frame - first.Frame) / (double)(last.RealTime - first.RealTime);
    }
}
