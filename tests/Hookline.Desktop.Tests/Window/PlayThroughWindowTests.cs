using System.Globalization;
using System.Text.RegularExpressions;
using Hookline.Autopilot;
using Hookline.Content.Observation;
using Hookline.Desktop.Tests.Window.Play;
using Hookline.Engine;
using Hookline.Game.Core;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// A first-time player's whole session at the real window, with X events only: the default start
/// (the project server inside the process), splash, dialogs, menus, loading, the tutorial pages,
/// the first job played by the planner from the game's telemetry, the level-complete screen and
/// its ad, back to the menu, quit; then the save file on disk holds the new level and cash.
/// </summary>
[Trait("Category", "Window")]
public class PlayThroughWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan JobTimeout = TimeSpan.FromSeconds(200);

    private const int FirstJobReward = 150;

    /// <summary>Keyboard and mouse in a landscape window; the touch controls, pressed by the mouse as by one thumb, in a portrait one.</summary>
    public static TheoryData<string, string[]> Setups => new()
    {
        { "e2e-landscape", [] },
        { "e2e-portrait", ["--portrait", "--touch"] },
    };

    [WindowTheory]
    [MemberData(nameof(Setups))]
    public void A_new_player_plays_the_first_job_from_the_splash_to_the_saved_reward(string prefix, string[] args)
    {
        var touch = args.Contains("--touch");
        using var s = PlayScript.Start(output, prefix, args);
        try
        {
            Play(s, touch);
        }
        finally
        {
            output.WriteLine($"wall time {s.Elapsed.TotalSeconds:0} s, {s.Telemetry.Lines} telemetry lines, {s.Sink.Calls} xdotool calls");
            output.WriteLine(s.Run.Output);
        }

        // Cash: the job's pay, and the level's coin rewards, which are paid into the cash balance.
        var save = ReadSave(Path.Combine(s.Run.DataDir, BRX_SaveSystem.FileName));
        var coinRewards = Regex.Matches(s.Run.Output, @"Reward # \d+-> (\d+) Coins").Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        output.WriteLine($"save: level {save.Level}, cash {save.Cash}, coins {save.Coins}, level coin rewards {coinRewards}");
        Assert.Equal(2, save.Level);
        Assert.Equal(FirstJobReward + coinRewards, save.Cash);
        Assert.False(save.Tutorial);
        Assert.DoesNotContain("Unhandled", s.Run.Output, StringComparison.Ordinal);
    }

    private void Play(PlayScript s, bool touch)
    {
        var portrait = touch;
        var first = s.Wait(o => o.Scene == "SplashScreen", "the splash");
        Assert.Equal(portrait ? (720, 1280) : (1280, 720), (first.ScreenWidth, first.ScreenHeight));
        s.Shot("splash");
        s.FitOnScreen();

        // The notification permission comes up over the splash or the menu; the menu's panels slide in meanwhile.
        s.WaitScene("MainMenu");
        s.AllowNotifications();
        s.WaitMainMenu();
        s.Shot("main-menu");
        s.Click("Play");

        s.DismissSceneAd("LevelSelection");
        s.Shot("level-selection");
        s.Click("1");
        s.Click("Next");

        s.DismissSceneAd("PlayerSelection");
        s.Shot("player-selection");
        s.Click("Play");

        s.Wait(o => o.Scene is "LoadingScreen" or "GamePlay", "the loading screen");
        s.WaitScene("GamePlay", TimeSpan.FromSeconds(90));

        // A new player reads the tutorial pages first.
        s.WaitButton("Page Button");
        s.Shot("tutorial");
        for (var page = 0; page < 10 && s.Find("Page Button") is not null; page++)
        {
            s.Click("Page Button");
            s.WaitFrames(2);
            s.Wait(o => o.Settled, "the next page to settle");
        }

        Assert.Null(s.Find("Page Button"));
        PlayJob(s, touch ? new TouchActuator(s.Sink, () => s.WaitFrames(2)) : new KeyboardJobActuator(s.Sink));

        // The level-complete screen and the ad its placement shows (network or house ad).
        s.WaitButton("CompleteMenu", TimeSpan.FromSeconds(20));
        s.DismissAd("level complete", TimeSpan.FromSeconds(30), shoot: true);
        s.Shot("level-complete");
        s.Click("CompleteMenu");

        s.WaitMainMenu(TimeSpan.FromSeconds(90));
        s.Shot("back-at-menu");
        s.Click("Exit");
        s.Click("Yes");
        Assert.Equal(0, s.Run.WaitForExit(TimeSpan.FromSeconds(30)));
        s.Note("the game quit");
    }

    /// <summary>The planner plays the offered job from the telemetry until the level-complete screen.</summary>
    private static void PlayJob(PlayScript s, IJobActuator actuator)
    {
        var driver = new JobDriver();
        var deadline = DateTime.UtcNow + JobTimeout;
        var shots = new HashSet<string>(StringComparer.Ordinal);
        long lastFrame = -1;
        var lastPhase = JobPhase.None;
        var lastNote = string.Empty;
        var lastKind = string.Empty;
        DateTime? inTruck = null;
        try
        {
            while (true)
            {
                Assert.True(DateTime.UtcNow < deadline, $"the job was not done in {JobTimeout.TotalSeconds:0} s; last phase {lastPhase}, last intent \"{lastNote}\"");
                Assert.False(s.Run.HasExited, "the game quit during the job");
                var o = s.Telemetry.Poll();
                if (o is null || o.Frame == lastFrame)
                {
                    Thread.Sleep(5);
                    continue;
                }

                lastFrame = o.Frame;
                if (o.Phase != lastPhase)
                {
                    s.Note($"phase {o.Phase} ({o.Mode}, job {o.JobNumber} {o.JobType})");
                    lastPhase = o.Phase;
                }

                Assert.NotEqual(JobPhase.Failed, o.Phase);
                if (o.Phase == JobPhase.Complete || o.ResultShown)
                {
                    return;
                }

                // The level brief waits for its button before the shift starts.
                if (s.Find("BriefOk") is not null)
                {
                    actuator.ReleaseAll();
                    s.Click("BriefOk");
                    continue;
                }

                if (o.Phase == JobPhase.Offered && shots.Add("offer"))
                {
                    // The phone comes up into the hand.
                    s.Wait(o => o.Settled, "the phone to come up");
                    s.Shot("job-offer");
                }

                if (o.Mode == PlayerMode.Truck)
                {
                    inTruck ??= DateTime.UtcNow;
                    if (DateTime.UtcNow - inTruck > TimeSpan.FromSeconds(4) && shots.Add("drive"))
                    {
                        s.Shot("driving");
                    }
                }

                // The repair when a part of the car is under the crosshair.
                if (o.Phase == JobPhase.Repair && o.Mode == PlayerMode.Walking && o.LookTarget.Length > 0 && shots.Add("repair"))
                {
                    s.Shot("repair");
                }

                s.KeepFocus();
                var intent = driver.Next(o);
                // One line per kind of step, not per changing number in it.
                var kind = Regex.Replace(intent.Note, @"[-0-9.,]+", "#");
                if (kind != lastKind)
                {
                    s.Note("driver: " + intent.Note);
                    lastKind = kind;
                }

                lastNote = intent.Note;

                actuator.Apply(intent, o);
            }
        }
        finally
        {
            actuator.ReleaseAll();
            s.Note(actuator.ToString() ?? string.Empty);
        }
    }

    /// <summary>Reads the save file as the game does and checks its hash.</summary>
    private static SaveData ReadSave(string path)
    {
        Assert.True(File.Exists(path), "no save file at " + path);
        var save = new SaveData();
        Json.FromJsonOverwrite(File.ReadAllText(path), save);
        var expected = BRX_SaveSystem.HashGenerator(Json.ToJson(save.SaveObjectCreator(), pretty: true));
        Assert.Equal(expected, save.hashOfSaveData);
        return save;
    }
}
