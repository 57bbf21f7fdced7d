using Hookline.Content.Audio;
using Hookline.Desktop.Tests.Window.Play;
using Hookline.Engine;
using Hookline.Game.Core;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// What a player hears, captured: the game plays into a null sink of the test's own PulseAudio
/// daemon and parec records it. Each scene must be audible, and each music must be its own loop.
/// </summary>
[Trait("Category", "Window")]
public class SoundWindowTests(ITestOutputHelper output)
{
    /// <summary>Louder than this (RMS of the loudest tenth of a second) is heard; the music alone is well above it.</summary>
    private const float Audible = 0.01f;

    private static readonly (float[] Samples, int Rate) MenuLoop = Loop(GameSounds.MenusMusic);
    private static readonly (float[] Samples, int Rate) GamePlayLoop = Loop(GameSounds.GamePlayMusic);

    private static (float[] Samples, int Rate) Loop(string name)
    {
        var data = GameSounds.Get(name)!;
        return (data.Samples, data.SampleRate);
    }

    [SoundCaptureFact]
    public void The_splash_the_menu_and_the_gameplay_reached_through_loading_are_heard_with_their_own_music()
    {
        using var capture = SoundCapture.Start();
        using var recording = capture.Record();
        using var s = PlayScript.Start(output, "sound", capture.ClientEnvironment, ReturningPlayer.Prepare, "--offline");
        try
        {
            // The jingle starts with the splash.
            s.Wait(o => o.Scene == "SplashScreen", "the splash");
            var splash = recording.Take(recording.Position, 1.5);
            Report("splash", splash);
            Assert.True(SoundAnalysis.LoudestWindowRms(splash) > Audible, "the splash is silent\n" + capture.DaemonLog);

            // Offline, a returning player: no question comes up over the menu.
            s.WaitMainMenu();
            var menu = recording.Take(recording.Position, 2.0);
            var (menuMatch, menuOther) = Report("main menu", menu);
            Assert.True(SoundAnalysis.LoudestWindowRms(menu) > Audible, "the main menu is silent");
            Assert.True(menuMatch > menuOther, $"the main menu plays the gameplay loop (menu {menuMatch:0.00}, gameplay {menuOther:0.00})");

            s.Click("Play");
            s.DismissSceneAd("LevelSelection");
            s.Click("1");
            s.Click("Next");
            s.DismissSceneAd("PlayerSelection");
            s.Click("Play");
            s.Wait(o => o.Scene is "LoadingScreen" or "GamePlay", "the loading screen");
            s.WaitScene("GamePlay", TimeSpan.FromSeconds(90));

            // The cross-fade into the gameplay loop is over by the time the fader uncovers the
            // level. On a machine busy enough for the sound to stutter one stretch may not match:
            // the next stretches are listened to, up to ten seconds.
            float[] game = [];
            var (gameMenu, gameMatch) = (0f, 0f);
            for (var stretch = 0; stretch < 4 && !(gameMatch > 0.4f && gameMatch > gameMenu + 0.15f); stretch++)
            {
                game = recording.Take(recording.Position, 2.5);
                (gameMenu, gameMatch) = Report("gameplay", game);
            }

            Assert.True(SoundAnalysis.LoudestWindowRms(game) > Audible, "the gameplay scene is silent");
            Assert.True(gameMatch > 0.4f && gameMatch > gameMenu + 0.15f, $"the gameplay scene does not play its own loop (gameplay {gameMatch:0.00}, menu {gameMenu:0.00})");
        }
        finally
        {
            output.WriteLine(s.Run.Output);
        }
    }

    [SoundCaptureFact]
    public void A_level_started_directly_with_the_music_off_in_the_save_plays_no_music()
    {
        using var capture = SoundCapture.Start();
        using var recording = capture.Record();
        using var s = PlayScript.Start(output, "sound-direct", capture.ClientEnvironment, dir =>
        {
            ReturningPlayer.Prepare(dir);
            var save = new SaveData { MusicVolume = 0f, Tutorial = false };
            save.hashOfSaveData = BRX_SaveSystem.HashGenerator(Json.ToJson(save.SaveObjectCreator(), pretty: true));
            File.WriteAllText(Path.Combine(dir, BRX_SaveSystem.FileName), Json.ToJson(save, pretty: true));
        }, "--offline", "--scene", "GamePlay");
        try
        {
            s.WaitScene("GamePlay");
            var game = recording.Take(recording.Position, 2.5);
            var (menuMatch, gameMatch) = Report("gameplay started directly, music off", game);
            Assert.True(gameMatch < 0.3f && menuMatch < 0.3f, $"music is heard with the music off (gameplay loop {gameMatch:0.00}, menu loop {menuMatch:0.00})");

            // The effects stay on: pausing (Escape) makes the button sound, and it is heard.
            var from = recording.Position;
            s.Run.PressKey(s.Window, "Escape");
            s.Wait(o => o.FindButton("PauseSettings") is { Interactable: true }, "the pause screen");
            var press = recording.Take(from, 1.0);
            Report("pause pressed", press);
            Assert.True(SoundAnalysis.LoudestWindowRms(press) > Audible, "the button sound is not heard");
        }
        finally
        {
            output.WriteLine(s.Run.Output);
        }
    }

    [SoundCaptureFact]
    public void The_park_popup_over_the_truck_leaves_the_game_heard()
    {
        using var capture = SoundCapture.Start();
        using var recording = capture.Record();

        // The tour drives up to the first job's car and parks: the popup comes up over the truck.
        using var s = PlayScript.Start(output, "sound-popup", capture.ClientEnvironment, ReturningPlayer.Prepare, "--offline", "--scene", "GamePlayTour.Cones");
        try
        {
            s.Wait(o => o.PopupOpen && o.Mode == Hookline.Content.Observation.PlayerMode.Truck, "the park popup over the truck", TimeSpan.FromSeconds(120));
            // From a little after it is up, past what the sink still held from before.
            var heard = recording.Take(recording.Position + (long)(0.6 * SoundCapture.Rate), 1.5);
            Report("park popup", heard);
            Assert.True(SoundAnalysis.LoudestWindowRms(heard) > Audible, "the game is silent while the popup shows");
        }
        finally
        {
            output.WriteLine(s.Run.Output);
        }
    }

    /// <summary>How the stretch sounds: level, pitch and its match with each music loop (menu, gameplay).</summary>
    private (float Menu, float GamePlay) Report(string where, float[] heard)
    {
        var menu = SoundAnalysis.LoopMatch(heard, MenuLoop.Samples, MenuLoop.Rate);
        var game = SoundAnalysis.LoopMatch(heard, GamePlayLoop.Samples, GamePlayLoop.Rate);
        output.WriteLine($"{where}: rms {SoundAnalysis.Rms(heard):0.0000}, loudest {SoundAnalysis.LoudestWindowRms(heard):0.0000}, " +
            $"dominant {SoundAnalysis.DominantFrequency(heard):0} Hz, menu loop {menu:0.00}, gameplay loop {game:0.00}");
        return (menu, game);
    }
}
