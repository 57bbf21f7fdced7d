using System.Diagnostics;
using Hookline.Content.Audio;
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Desktop.Tests.Window.Play;
using Hookline.Engine;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// Driving in the real window, from the demo tour's drive stage (in the truck, on the way to the
/// first job): the camera modes and the minimap kept as screenshots in docs/screenshots/, and the
/// truck's own sound heard through a PulseAudio null sink. Keys are X events; the game is
/// followed through its telemetry.
/// </summary>
[Trait("Category", "Window")]
public class DrivingWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private sealed record Session(WindowRun Run, string Window) : IDisposable
    {
        public TelemetryReader Telemetry => Run.Screen;

        public void Dispose() => Run.Dispose();
    }

    private static Session StartDrive(string dir, bool audio = false, IReadOnlyDictionary<string, string>? environment = null, bool quietTown = false)
    {
        var stage = GamePlayTourScene.Stage.Drive;
        string[] args = ["--scene", GamePlayTourScene.NameOf(stage)];
        var run = WindowRun.Start(dir, audio, environment, null, quietTown ? [.. args, "--traffic", "0"] : args);
        Assert.True(run.WaitFor(GamePlayTour.ReadyLine + stage, TimeSpan.FromSeconds(150)), run.Output);
        var window = WindowRun.XDoTool("search", "--sync", "--onlyvisible", "--name", "^Hookline$").Split('\n')[0];
        run.WaitScreen(o => o.Mode == PlayerMode.Truck && o.HudWidgets.Contains("Route"), "driving with a route", Wait);
        return new Session(run, window);
    }

    private static void Key(Session s, string key) => s.Run.PressKey(s.Window, key);

    private static void Hold(Session s, string key, bool down)
    {
        WindowRun.XDoTool("windowfocus", "--sync", s.Window);
        WindowRun.Hold(key, down);
    }

    /// <summary>F12, and the new picture it saved in the data folder.</summary>
    private static string Shot(Session s) => s.Run.TakeScreenshot(s.Window);

    private static void Keep(string shot, string file) => Screenshots.Publish(shot, file);

    private static float Luma(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    [WindowFact]
    public void Each_camera_mode_and_the_minimap_with_its_route_are_drawn_and_kept_as_screenshots()
    {
        var dir = WindowRun.NewDataDir();
        GamePlayWindowTests.WriteSave(dir, 1);
        using var s = StartDrive(dir);
        var first = s.Telemetry.WaitUntil(o => o.CameraMode == "Chase", Wait, "the chase camera");
        Assert.Contains("Minimap", first.HudWidgets);
        Assert.Contains("Speedometer", first.HudWidgets);

        var chase = Shot(s);
        Keep(chase, "driving-chase.png");
        var img = WindowRun.ReadPng(chase);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // The minimap at the left (1280×720: canvas units × 2/3): its frame dark, the route's blue on it.
        var blue = 0;
        for (var y = 225; y < 415; y += 2)
        {
            for (var x = 32; x < 222; x += 2)
            {
                var c = img.GetPixel(x, y);
                if (c.B > 0.75f && c.R < 0.45f && c.G > 0.5f)
                {
                    blue++;
                }
            }
        }

        Assert.True(blue > 10, $"only {blue} route pixels on the minimap");
        Crop(chase, Path.Combine(Screenshots.DocsFolder(), "driving-minimap.png"), 16, 210, 226, 290);

        var frames = new Dictionary<string, string>();
        foreach (var (mode, file) in new[] { ("Cab", "driving-cab.png"), ("TopDown", "driving-topdown.png") })
        {
            Key(s, "c");
            s.Telemetry.WaitUntil(o => o.CameraMode == mode, Wait, "the " + mode + " camera", () => s.Run.Output);

            // The camera eases into its new place over some frames.
            s.Run.WaitFrames(30);
            var shot = Shot(s);
            Keep(shot, file);
            frames[mode] = shot;
        }

        // The top-down view is mostly the town seen from above: little sky in its upper half.
        var top = WindowRun.ReadPng(frames["TopDown"]);
        var sky = 0;
        for (var x = 300; x < 1260; x += 20)
        {
            var c = top.GetPixel(x, 40);
            if (c.B > c.R + 0.15f && Luma(c) > 0.5f)
            {
                sky++;
            }
        }

        Assert.True(sky < 10, $"{sky} sky pixels along the top of the view from above");
        Key(s, "c");
        s.Telemetry.WaitUntil(o => o.CameraMode == "Chase", Wait, "back to the chase camera");
        Assert.DoesNotContain("[Error]", s.Run.Output, StringComparison.Ordinal);
    }

    /// <summary>A part of a picture, by ffmpeg when it is there (the screenshots are only kept, never compared).</summary>
    private void Crop(string from, string to, int x, int y, int w, int h)
    {
        var ffmpeg = Environment.GetEnvironmentVariable("HOOKLINE_FFMPEG") ?? "ffmpeg";
        try
        {
            using var p = Process.Start(new ProcessStartInfo(ffmpeg, ["-y", "-loglevel", "error", "-i", from, "-vf", $"crop={w}:{h}:{x}:{y}", to]) { RedirectStandardError = true, UseShellExecute = false });
            p!.WaitForExit(20000);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output.WriteLine("no ffmpeg for the minimap picture: " + e.Message);
        }
    }

    [SoundCaptureFact]
    public void The_truck_is_heard_with_the_music_off_its_engine_rising_with_speed_and_the_horn_and_beeper_when_used()
    {
        using var capture = SoundCapture.Start();
        var recording = capture.Record();
        var dir = WindowRun.NewDataDir();
        GamePlayWindowTests.WriteSave(dir, 1, music: 0f);
        // The drive is keys held blind, so the town's cars stay out of it: a bump would end the run.
        using var s = StartDrive(dir, audio: true, environment: capture.ClientEnvironment, quietTown: true);
        string Context() => s.Run.Output + "\n" + capture.DaemonLog;

        // Idling on the street.
        s.Run.WaitFrames(45);
        var idle = recording.Take(recording.Position, 1.5);
        var idleRms = SoundAnalysis.Rms(idle);
        var idlePitch = SoundAnalysis.DominantFrequency(idle, 30f, 400f);
        output.WriteLine($"idle: rms {idleRms:0.0000}, {idlePitch:0.0} Hz");
        Assert.True(idleRms > 0.003f, $"the idling engine is heard (rms {idleRms:0.0000})\n{Context()}");

        // Left at the crossing ahead (the job's car is straight on), then full throttle to 40 km/h.
        Hold(s, "w", true);
        s.Telemetry.WaitUntil(o => o.VehiclePosition.Z < -17f, Wait, "the crossing", Context);
        Hold(s, "w", false);
        Hold(s, "a", true);
        s.Telemetry.WaitUntil(o => o.VehicleYaw > 70f, Wait, "turning west", Context);
        Hold(s, "a", false);
        Hold(s, "w", true);
        s.Telemetry.WaitUntil(o => o.VehicleSpeed >= 39f, Wait, "40 km/h", Context);
        var at40 = recording.Position + (SoundCapture.Rate / 5);
        var fast = recording.Take(at40, 0.5);
        Hold(s, "w", false);
        var fastPitch = SoundAnalysis.DominantFrequency(fast, 30f, 400f);
        var rpm = s.Telemetry.Latest?.EngineRpm ?? 0f;
        output.WriteLine($"40 km/h: {fastPitch:0.0} Hz at {rpm:0} rpm");
        Assert.True(fastPitch > idlePitch * 1.6f, $"the engine at 40 km/h ({fastPitch:0.0} Hz) is well above idle ({idlePitch:0.0} Hz)");

        // Brake to a stop and on into reverse: the beeper.
        Hold(s, "s", true);
        s.Telemetry.WaitUntil(o => o.VehicleForwardSpeed < -0.8f, Wait, "reversing", Context);
        s.Run.WaitFrames(18);
        var reversing = recording.Take(recording.Position, 1.2);
        Hold(s, "s", false);
        // A pure tone stands far above the engine's noise just beside it, and above its own pitch at idle.
        var beep = SoundAnalysis.Goertzel(reversing, VehicleSounds.BeeperHz);
        var beside = SoundAnalysis.Goertzel(reversing, VehicleSounds.BeeperHz * 0.85);
        var beepBefore = SoundAnalysis.Goertzel(idle, VehicleSounds.BeeperHz);
        output.WriteLine($"beeper: {beep:0.000000}, beside it {beside:0.000000}, at idle {beepBefore:0.000000}");
        Assert.True(beep > beside * 8f && beep > beepBefore * 3f, $"the reverse beeper is heard ({beep}; beside it {beside}, at idle {beepBefore})");

        // The horn while H is held.
        s.Run.WaitFrames(36);
        Hold(s, "h", true);
        s.Run.WaitFrames(24);
        var horn = recording.Take(recording.Position, 0.6);
        Hold(s, "h", false);
        var hornPower = SoundAnalysis.Goertzel(horn, VehicleSounds.HornHighHz);
        var hornBeside = SoundAnalysis.Goertzel(horn, VehicleSounds.HornHighHz * 0.9);
        var hornBefore = SoundAnalysis.Goertzel(idle, VehicleSounds.HornHighHz);
        output.WriteLine($"horn: {hornPower:0.000000}, beside it {hornBeside:0.000000}, at idle {hornBefore:0.000000}");
        Assert.True(hornPower > hornBeside * 8f && hornPower > hornBefore * 3f, $"the horn is heard ({hornPower}; beside it {hornBeside}, at idle {hornBefore})");
        Assert.DoesNotContain("[Error]", s.Run.Output, StringComparison.Ordinal);
    }
}
