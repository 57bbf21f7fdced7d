/*
 * Checks the wording a player sees. Most of the work goes through AssertProofread, which applies a
 * punctuation pattern and a list of misspellings to constant texts, to the labels found in loaded
 * scenes and to the alerts a store purchase raises. One test compares texts with each other
 * instead, so that loading tips, tutorial pages and the controls label give the same instructions.
 * The tests that need the running game call InitializeGame before they touch SaveData.Instance.
 */
using System.Text.RegularExpressions;
using Hookline.Content.Framework;
using Hookline.Content.Scenes;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Jobs.Kinds;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Framework;

/// <summary>What the player reads is proofread; log lines and what goes over the wire are not this test's business.</summary>
public sealed partial class PlayerTextTests : ContentTestBase
{
    /// <summary>
    /// Needs white space on the left and white space or the end of the text on the right: "Ready !"
    /// matches, while "Ready!" and " .5" do not.
    /// </summary>
    [GeneratedRegex(@"\s[!?,.;:](\s|$)")]
    private static partial Regex SpaceBeforePunctuation();

    /// <summary>
    /// Matched as ordinal substrings, so case counts: "recieve" is caught, "Recieve" is not.
    /// </summary>
    private static readonly string[] Misspelt = ["INFRONT", "Successfull", "corret", "recieve", "insctruction"];

    /// <summary>Texts the game writes into its labels and dialogs while it runs.</summary>
    private static readonly string[] Shown =
    [
        TR_GameController.DriveObjective, TakeBackKind.TowObjective, TakeBackKind.GarageFixObjective, TakeBackKind.DeliverObjective,
        Job.ConesObjective, OnSpotKind.FixObjective, Job.ParkInstruction, BRX_MainMenu.ShareMessage,
        .. PlayTips.Loading, PlayTips.Panel,
    ];

    private static void AssertProofread(string text, string where)
    {
        Assert.False(SpaceBeforePunctuation().IsMatch(text), $"{where}: a space before punctuation in \"{text}\"");
        Assert.DoesNotContain(Misspelt, m => text.Contains(m, StringComparison.Ordinal));
    }

    [Fact]
    public void The_texts_the_game_shows_while_it_runs_are_proofread()
    {
        foreach (var text in Shown)
        {
            AssertProofread(text, "shown");
        }

        // Pinned word for word, because the proofreading would also accept a different, correctly
        // spelt instruction.
        Assert.Equal("PARK THE TRUCK IN FRONT OF THE VEHICLE", Job.ParkInstruction);
    }

    [Fact]
    public void Every_label_of_the_menus_the_store_and_the_gameplay_screen_is_proofread()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = true;
        // The store outlives scene loads, so creating it before the loop puts its labels among
        // those found below.
        StoreContent.Create().Initialize();
        foreach (var scene in new[] { MainMenuScene.Name, LevelSelectionScene.Name, PlayerSelectionScene.Name, LoadingScene.Name, GamePlayScene.Name })
        {
            SceneManager.LoadScene(scene);
            Step(2);
            // Inactive labels are included because panels such as the store's start hidden and
            // would otherwise go unread.
            foreach (var label in EngineObject.FindObjectsOfType<Text>(includeInactive: true))
            {
                AssertProofread(label.Content, $"{scene}: {label.Name}");
            }
        }
    }

    [Fact]
    public void The_loading_tips_agree_with_the_tutorial_and_the_controls()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = true;
        SceneManager.LoadScene(GamePlayScene.Name);
        Step(2);
        var labels = EngineObject.FindObjectsOfType<Text>(includeInactive: true);
        // The pages are joined so that the phrase may stand on whichever page holds it.
        var tutorial = string.Join(" ", labels.Where(l => l.Name == "Page Text").Select(l => l.Content));
        var controls = labels.Single(l => l.Name == "Controls Text").Content;
        Assert.Contains("X   hook / release", controls, StringComparison.Ordinal);
        Assert.Contains("back the truck up to the car's nose and press X", tutorial, StringComparison.Ordinal);

        // Every tip about hooking says what the tutorial says: back up to the nose, then X.
        foreach (var tip in LoadingScene.Tips.Select(t => PlayerActions.Fill(t, InputDevice.Keyboard)).Where(t => t.Contains("hook", StringComparison.OrdinalIgnoreCase) || t.Contains("tow", StringComparison.OrdinalIgnoreCase)))
        {
            Assert.Contains("back the truck up to the car's nose", tip, StringComparison.Ordinal);
            Assert.Contains("press X", tip, StringComparison.Ordinal);
        }

        // Guards the loop above, which would pass without checking anything if no tip mentioned
        // hooking.
        Assert.Contains(LoadingScene.Tips, t => t.Contains("hook", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(PlayerActions.Fill(PlayTips.Tow, InputDevice.Keyboard), labels.Single(l => l.Name == "Tips Text").Content, StringComparison.Ordinal);
    }

    [Fact]
    public void The_store_and_share_dialogs_are_proofread()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Coins = 1000;
        var store = StoreContent.Create();
        store.Initialize();
        // Item 0 costs 100, so the 1000 coins let the purchase through to its success message.
        store.QueuePurchaseVirtualItem(0);
        NativeAlerts.PressOnCurrent("Purchase");
        Assert.Equal("Spare Tyre added to your inventory!", NativeAlerts.Current!.Message);
        // The history is read, not just the current alert, so earlier dialogs are checked too.
        foreach (var alert in NativeAlerts.History)
        {
            AssertProofread(alert.Title, "alert title");
            AssertProofread(alert.Message, "alert");
        }
    }
}
