/*
 * Tests when SceneObserver reports the screen as settled, meaning that fades and sliding panels
 * have come to rest. Each test loads the first scene, steps to the menu and takes a fresh
 * observation on every step. Settled is combined with the position of the Play button, because a
 * screen can also be at rest while its panels still wait outside it.
 */
using Hookline.Content;
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Startup;

/// <summary>The observation's "settled": what a watcher at the window waits for before it points at a button.</summary>
public class SettledTests : ContentTestBase
{
    /// <summary>
    /// The whole height of the button must be inside the screen, not just an edge. A missing button
    /// counts as not on screen.
    /// </summary>
    private static bool PlayOnScreen(DriverObservation o) =>
        o.FindButton("Play") is { } play && play.Y >= 0f && play.Y + play.Height <= o.ScreenHeight;

    [Fact]
    public void The_menu_is_settled_only_after_its_fade_in_and_once_its_panels_have_slid_in()
    {
        SceneManager.LoadScene(ContentRegistry.FirstScene);
        StepUntilScene(MainMenuScene.Name, 60 * 10);
        // The scene is active by now, but the fade-in has not finished.
        Assert.False(SceneObserver.Observe().Settled);

        // The panels wait a moment after the fade-in, then slide: settled with the button on screen means they have arrived.
        var seenUnsettledWithPlayOnScreen = false;
        StepUntil(
            () =>
            {
                var o = SceneObserver.Observe();
                // Remembers whether Play was ever fully visible while the screen was still
                // unsettled. Without such a step, Settled could be no more than a test of the
                // button's position.
                seenUnsettledWithPlayOnScreen |= !o.Settled && PlayOnScreen(o);
                return o.Settled && PlayOnScreen(o);
            },
            "the menu to settle with its Play button on screen",
            60 * 6);
        Assert.True(seenUnsettledWithPlayOnScreen, "the slide-in was never seen as unsettled");
        var at = SceneObserver.Observe().FindButton("Play");
        // A button still sliding would have moved within this second, and the comparison of
        // positions would fail.
        StepSeconds(1f);
        var later = SceneObserver.Observe();
        Assert.True(later.Settled);
        Assert.Equal(at, later.FindButton("Play"));
    }

    [Fact]
    public void Once_a_scene_change_begins_the_screen_settles_again_only_on_the_uncovered_next_scene()
    {
        SceneManager.LoadScene(ContentRegistry.FirstScene);
        StepUntilSceneShown(MainMenuScene.Name, 60 * 10);
        ClickDialog(NativeNotifications.Allow);
        StepUntil(() => SceneObserver.Observe() is { Settled: true } o && PlayOnScreen(o), "the settled menu", 60 * 6);

        Click("Play");
        // The menu is settled when Play is clicked, so the wait below would end at once on the old
        // scene if the fade-out were not seen first.
        StepUntil(() => !SceneObserver.Observe().Settled, "the fade-out after Play", 60 * 2);
        StepUntil(() => SceneObserver.Observe().Settled, "the next scene to settle", 60 * 6);
        Assert.Equal(LevelSelectionScene.Name, ActiveSceneName);
        Assert.Equal(FaderAnimator.FaderState.Clear, FadeSystem.Instance!.Animator!.State);
    }
}
