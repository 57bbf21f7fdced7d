using System.Globalization;
using System.Text.RegularExpressions;
using Hookline.Autopilot;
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

        // The consent question (when the region lookup asks for it) and the notification
        // permission come up over the splash or the menu; the menu's panels slide in meanwhile.
        s.WaitScene("MainMenu");
        SettleDialogs(s);
        s.Shot("main-menu");
        s.Click("Play");

        s.WaitScene("LevelSelection");
        DismissAd(s, TimeSpan.FromSeconds(1.5), "level selection");
        s.Shot("level-selection");
        s.Click("1");
        s.Click("Next");

        s.WaitScene("PlayerSelection");
        DismissAd(s, TimeSpan.FromSeconds(1.5), "player selection");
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
            Thread.Sleep(700);
        }

        Assert.Null(s.Find("Page Button"));
        JobPlayer.Play(s, touch ? new TouchActuator(s.Sink, () => s.WaitFrames(2)) : new KeyboardJobActuator(s.Sink), new JobDriver(), JobTimeout);

        // The level-complete screen and the ad its placement shows (network or house ad).
        s.WaitButton("CompleteMenu", TimeSpan.FromSeconds(20));
        var ad = DismissAd(s, TimeSpan.FromSeconds(15), "level complete", shoot: true);
        Assert.True(ad, "the level-complete placement showed no ad");
        s.Shot("level-complete");
        s.Click("CompleteMenu");

        s.WaitScene("MainMenu", TimeSpan.FromSeconds(90));
        SettleDialogs(s);
        s.Shot("back-at-menu");
        s.Click("Exit");
        s.Click("Yes");
        Assert.Equal(0, s.Run.WaitForExit(TimeSpan.FromSeconds(30)));
        s.Note("the game quit");
    }

    /// <summary>Answers the start-up dialogs (consent: accept; notifications: allow) until the menu is clear.</summary>
    private static void SettleDialogs(PlayScript s)
    {
        var quiet = DateTime.UtcNow;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            if (s.TryClick("Accept") || s.TryClick("Button Allow"))
            {
                quiet = DateTime.UtcNow;
                Thread.Sleep(500);
                continue;
            }

            // The panels slide in two seconds after the menu starts.
            if (DateTime.UtcNow - quiet > TimeSpan.FromSeconds(2.5) && s.Find("Play") is not null)
            {
                return;
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>Closes an ad if one comes up within <paramref name="within"/>; whether there was one.</summary>
    private static bool DismissAd(PlayScript s, TimeSpan within, string where, bool shoot = false)
    {
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            var close = s.Find("Close") ?? s.Find("Skip");
            if (close is not null)
            {
                s.Note($"ad at {where}: {close.Name}");
                Thread.Sleep(400);
                if (shoot)
                {
                    s.Shot("ad");
                }

                s.Click(close.Name);
                s.Wait(o => o.FindButton(close.Name) is not { Interactable: true }, "the ad to close", TimeSpan.FromSeconds(10));
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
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
