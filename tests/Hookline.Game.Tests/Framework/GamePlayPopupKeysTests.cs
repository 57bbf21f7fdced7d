/*
 * Plays the first level by keyboard alone until its job runs, then shows an instruction popup and
 * closes it with an arrow and Enter. Tap gives press and release a frame each, and Focused tells
 * the loop which button Enter would hit.
 */
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Framework;

/// <summary>The job's instruction popup in the game view, answered without a mouse.</summary>
public sealed class GamePlayPopupKeysTests : ContentTestBase
{
    /// <summary>
    /// Empty unless something is selected and its focus is visible, so a hidden selection does not
    /// count.
    /// </summary>
    private static string Focused => EventSystem.Current is { FocusVisible: true, Selected: { } s } ? s.Name : string.Empty;

    private void Tap(KeyCode key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    [Theory]
    [InlineData(KeyCode.DownArrow)]
    [InlineData(KeyCode.RightArrow)]
    public void An_arrow_brings_the_focus_to_the_popups_OK_and_Enter_closes_it(KeyCode arrow)
    {
        PlatformInput.UseDevices();
        SceneManager.LoadScene(GamePlayScene.Name);
        StepUntilSceneShown(GamePlayScene.Name, 60 * 30);

        // The first level's tutorial pages, brief and offer go first, each with Enter on the focus.
        for (var i = 0; i < 60 * 60 && TR_GameController.Instance is not { JobRunning: true }; i++)
        {
            if (Focused is "Page Button" or "BriefOk" or "Accept Job" or "OkButton")
            {
                Tap(KeyCode.Return);
            }
            else if (i % 30 == 29)
            {
                // An arrow on every 30th pass brings up the focus when none of the buttons named
                // above has it.
                Tap(KeyCode.DownArrow);
            }
            else
            {
                Step();
            }
        }

        Assert.True(TR_GameController.Instance?.JobRunning, "job 1 was not reached");
        StepSeconds(1f);
        var popup = EngineObject.FindObjectOfType<UI_Instruction>() ?? throw new InvalidOperationException("no instruction popup");
        popup.DisplayInstruction("Park by the car", null);
        StepSeconds(1f);

        Tap(arrow);
        Assert.Equal("Popup OK", Focused);
        Tap(KeyCode.Return);
        // The popup counts as closed once its panel no longer blocks raycasts.
        StepUntil(() => popup.Panel is { BlocksRaycasts: false }, "the popup to close", 60 * 3);
    }
}
