/*
 * Checks that the controller switches players correctly and that a wrong index or an incomplete
 * level setup ends in a log message instead of a broken scene. Each case loads the level test
 * scene without its brief, with any mistake applied before the controller wakes, because part of
 * the checking happens during loading. Other messages appear only when the level is won, so those
 * cases complete it first. The last case reads what the session takes over from the controller.
 */
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Game.Tests.Framework;

/// <summary>Player switching and the authoring mistakes the controller reports.</summary>
public class LevelSetupTests : LevelTestBase
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_to_player_2_shows_only_its_controls_and_disables_player_1_when_asked(bool disableCurrent)
    {
        LoadWithoutBrief();
        var truck = GC.Players[0];
        var mechanic = GC.Players[1];
        Assert.Same(truck.PlayerObject, GC.MainPlayer);
        Assert.False(mechanic.PlayerObject!.ActiveSelf);

        // SwitchPlayer counts from 1, so 2 selects Players[1]. The controls change hands in both
        // cases; only the first player's object depends on disableCurrent.
        Session.SwitchPlayer(2, disableCurrent);
        Assert.Same(mechanic.PlayerObject, GC.MainPlayer);
        Assert.True(mechanic.PlayerObject.ActiveSelf);
        Assert.Equal(disableCurrent, !truck.PlayerObject!.ActiveSelf);
        Assert.Equal((1f, true, true), (mechanic.PlayerControls!.Alpha, mechanic.PlayerControls.Interactable, mechanic.PlayerControls.BlocksRaycasts));
        Assert.Equal((0f, false, false), (truck.PlayerControls!.Alpha, truck.PlayerControls.Interactable, truck.PlayerControls.BlocksRaycasts));

        // The number the level started with stays.
        Assert.Equal(1, GC.currentPlayer);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Switching_to_a_player_that_does_not_exist_is_logged_and_changes_nothing(int index)
    {
        LoadWithoutBrief();
        // Passing true matters: if the old player were disabled before the index is checked,
        // player 1 would be inactive below. The scene has two players, so 3 is the first number
        // past the end, and 0 falls just before the start.
        Session.SwitchPlayer(index, true);
        Assert.True(Log.Contains($"Player at index-> {index} does not exist !", LogLevel.Error));
        Assert.Same(GC.Players[0].PlayerObject, GC.MainPlayer);
        Assert.True(GC.Players[0].PlayerObject!.ActiveSelf);
        Assert.Equal(1f, GC.Players[0].PlayerControls!.Alpha);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-2)]
    public void A_loss_with_an_unknown_reason_is_logged_and_shows_no_reason(int index)
    {
        LoadWithoutBrief();
        Session.GameLoose(index);
        Assert.True(Log.Contains($"Game over reason for index {index} does not exist !", LogLevel.Error));
        Assert.False(UI.ReasonPanel!.ActiveSelf);
        // The unknown reason costs only its text; the loss itself still runs through to the failed
        // panel.
        StepUntilResultShown();
        Assert.True(Shown(UI.LevelFailed));
    }

    /// <summary>
    /// Each row holds the expected message, its level and the change that provokes it. Messages do
    /// not count alike: objective index 1 is reported as Objective-&gt;2 and primary index 4 as
    /// Player-&gt;5, while a secondary index is printed as it stands, 5 as Index-&gt;5. A new row
    /// needs the text exactly as it is logged.
    /// </summary>
    public static TheoryData<string, LogLevel, Action<BRX_GameController>> Mistakes => new()
    {
        { "You have not defined any levels in the editor!", LogLevel.Error, gc => gc.Levels = [] },
        { "No Players have been assigned in the inspector !", LogLevel.Error, gc => gc.Players = [] },
        { "No Objectives have been defined in the inspector !", LogLevel.Error, gc => gc.Levels[0].Objectives = [] },
        { "Please write insctruction for Level->1 Objective->2 in the inspector !", LogLevel.Warning, gc => gc.Levels[0].Objectives[1].Instruction = string.Empty },
        { "No Rewards have been defined in the inspector !", LogLevel.Error, gc => gc.Levels[0].LevelRewards = [] },
        { "You have not specified any secondary players for Level->1", LogLevel.Warning, gc => gc.Levels[0].EnableSecondaryPlayers = true },
        {
            "Secondary player at Index->0 already specified as primary !", LogLevel.Error, gc =>
            {
                gc.Levels[0].EnableSecondaryPlayers = true;
                // Index 0 is the primary player of level 1, so this entry asks for the same player
                // twice.
                gc.Levels[0].SecondaryPlayers = [new PlayerSpawn { PlayerIndex = 0 }];
            }
        },
        {
            "Player at Index->5 has not been assigned in the inspector !", LogLevel.Error, gc =>
            {
                gc.Levels[0].EnableSecondaryPlayers = true;
                gc.Levels[0].SecondaryPlayers = [new PlayerSpawn { PlayerIndex = 5 }];
            }
        },
        { "Player->5 has not been assigned in the inspector !", LogLevel.Error, gc => gc.Levels[0].PrimaryPlayer.PlayerIndex = 4 },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Authoring_mistakes_are_reported_with_their_message_and_the_scene_goes_on(string message, LogLevel level, Action<BRX_GameController> mistake)
    {
        LoadWithoutBrief(mistake);
        // A few frames let the per-frame code run on the faulty setup, so an error that follows
        // from it has time to reach the log. The rows log errors of their own, which is why only
        // "Unhandled" and "Exception" are ruled out below.
        Step(5);
        Assert.True(Log.Contains(message, level), $"expected {level}: {message}");
        Assert.False(Log.Contains("Unhandled", LogLevel.Error));
        Assert.Equal(0, Log.Count("Exception", LogLevel.Error));
    }

    [Fact]
    public void A_won_level_without_rewards_is_reported_for_its_number()
    {
        // The same gap is reported once at load, without a level number, and again at the win with
        // it; this case covers the second message.
        LoadWithoutBrief(gc => gc.Levels[0].LevelRewards = []);
        CompleteAllObjectives();
        Assert.True(Log.Contains("No rewards have been defined in the inspector for Level: 1 !", LogLevel.Error));
    }

    [Fact]
    public void A_won_survival_level_without_rewards_is_reported_as_such()
    {
        LoadWithoutBrief(gc =>
        {
            // The mode has to be set before loading, since the session takes it from the
            // controller. Rewards then come from SurvivalLevel and not from Levels, so that is the
            // list to empty.
            gc.ModeType = GameMode.SurvivalMode;
            gc.SurvivalLevel!.LevelRewards = [];
        });
        Session.ObjectiveComplete();
        Assert.True(Log.Contains("No rewards have been defined in the inspector for Survival Level !", LogLevel.Error));
    }

    [Fact]
    public void A_session_started_in_the_scene_takes_its_mode_and_start_level()
    {
        LoadWithoutBrief(gc => gc.StartLevel = 3);
        Assert.Equal(3, Session.CurrentLevel);
        Assert.Equal(GameMode.LevelMode, Session.CurrentGameMode);
        // The count belongs to level 3, which shows that the session read the start level's own
        // objectives.
        Assert.Equal(3, Session.Objectives);
        Assert.Equal(GameState.None, Session.CurrentGameState);
        Assert.Equal(10, GC.PlayableLevels);
    }
}
