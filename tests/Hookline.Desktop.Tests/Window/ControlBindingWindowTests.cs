/*
 * Rebinds the throttle in one run of the game and checks in a second run that the new key moves
 * the truck and W does not. The first run clicks through the settings page and closes the window,
 * and the text of its preferences file is carried over into a fresh data folder. In the second run
 * Hold sends real key presses, and the speed comes from the observations the game reports. W is
 * tried first, while the truck still stands.
 */
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Engine;

namespace Hookline.Desktop.Tests.Window;

/// <summary>A key rebound on the settings page's controls, as a player does it, drives the truck after a restart; the old key no longer does.</summary>
[Trait("Category", "Window")]
public sealed class ControlBindingWindowTests
{
    [WindowFact]
    public void A_rebound_key_drives_the_truck_and_the_old_one_no_longer_does()
    {
        var data = WindowRun.NewDataDir();
        string prefs;
        using (var menu = WindowRun.StartWatched(data, "--scene", MainMenuScene.Name, "--offline"))
        {
            menu.WaitSettled(MainMenuScene.Name);
            var window = XWindow.Of(menu);
            menu.ClickButton(window, "Settings");
            menu.ClickButton(window, "Controls Tab");
            menu.ClickButton(window, "Throttle Key");
            // The key goes out only once the slot is listening, or the press could be lost.
            menu.WaitScreen(o => o.Buttons.Any(b => b.Name == "Throttle Key" && b.Label == "Press…"), "the drive slot waiting for a key");
            menu.PressKey(window, "i");
            menu.WaitScreen(o => o.Buttons.Any(b => b.Name == "Throttle Key" && b.Label == "I"), "I in the drive slot");
            menu.ClickButton(window, "Confirm");
            menu.WaitScreen(o => !o.Buttons.Any(b => b.Name == "Confirm"), "the panel closed");
            XWindow.Close(window);
            Assert.Equal(0, menu.WaitForExit(WindowRun.ScreenTimeout));
            // Read after the exit but before the using block disposes the run.
            prefs = File.ReadAllText(Path.Combine(data, Preferences.FileName));
        }

        Assert.Contains("\"Controls.Throttle.Key\": \"Key:I\"", prefs, StringComparison.Ordinal);

        // The next start reads the same preferences file (the run's folder goes with the run).
        var next = WindowRun.NewDataDir();
        Directory.CreateDirectory(next);
        File.WriteAllText(Path.Combine(next, Preferences.FileName), prefs);
        using var drive = WindowRun.StartWatched(next, "--scene", GamePlayTourScene.NameOf(GamePlayTourScene.Stage.Drive), "--offline", "--traffic", "0");
        // Starting below 0.3 m/s leaves W's 0.5 m/s limit room for slight rolling.
        var still = drive.WaitScreen(o => o.Mode == PlayerMode.Truck && o.HudWidgets.Contains("Route") && MathF.Abs(o.VehicleForwardSpeed) < 0.3f, "standing in the truck", TimeSpan.FromSeconds(150));
        var truck = XWindow.Of(drive);

        var afterW = Hold(drive, truck, "w");
        Assert.True(MathF.Abs(afterW.VehicleForwardSpeed) < 0.5f, $"W still drives: {afterW.VehicleForwardSpeed:0.00} m/s from {still.VehicleForwardSpeed:0.00}");

        var afterI = Hold(drive, truck, "i");
        Assert.True(afterI.VehicleForwardSpeed > 1.5f, $"I does not drive: {afterI.VehicleForwardSpeed:0.00} m/s");
    }

    /// <summary>Holds <paramref name="key"/> for two seconds of the game's clock; the observation as it is let go.</summary>
    private static DriverObservation Hold(WindowRun run, string window, string key)
    {
        WindowRun.XDoTool("windowfocus", "--sync", window);
        var from = run.WaitScreen(_ => true, "a frame");
        WindowRun.XDoTool("keydown", key);
        try
        {
            // With a first frame at 10.0 s, this returns the first observation at 12.0 s or later,
            // taken before the key is released.
            return run.WaitScreen(o => o.RealTime >= from.RealTime + 2f, $"two seconds with {key} held");
        }
        finally
        {
            // Also runs when the wait throws, so the key does not stay pressed on the display.
            WindowRun.XDoTool("keyup", key);
        }
    }
}
