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
        // A returning player: no permission question over the menu.
        File.WriteAllText(NativeNotifications.SchedulePath, """{ "Permission": "Authorized", "Pending": [] }""");
        SceneManager.LoadScene(ContentRegistry.FirstScene);
        StepUntilScene(MainMenuScene.Name, 60 * 10);
        Assert.False(SceneObserver.Observe().Settled);

        // The panels wait a moment after the fade-in, then slide: settled with the button on screen means they have arrived.
        var seenUnsettledWithPlayOnScreen = false;
        StepUntil(
            () =>
            {
                var o = SceneObserver.Observe();
                seenUnsettledWithPlayOnScreen |= !o.Settled && PlayOnScreen(o);
                return o.Settled && PlayOnScreen(o);
            },
            "the menu to settle with its Play button on screen",
            60 * 6);
        Assert.True(seenUnsettledWithPlayOnScreen, "the slide-in was never seen as unsettled");
        var at = SceneObserver.Observe().FindButton("Play");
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

/// <summary>The observation lists a button only while a player can see it, and as pressable only while a click reaches it.</summary>
public class ListedButtonTests : ContentTestBase
{
    private static string[] Listed() => [.. SceneObserver.Observe().Buttons.Select(b => b.Name)];

    [Fact]
    public void A_button_under_a_dialog_the_fader_or_an_ad_is_not_listed()
    {
        Hookline.Game.Core.SaveData.Instance = new Hookline.Game.Core.SaveData();
        SceneManager.LoadScene(MainMenuScene.Name);
        StepSeconds(Hookline.Game.Framework.BRX_MainMenu.PanelsDelay + 1.5f);
        Assert.Contains("Play", Listed());

        // Under the exit question's dim layer: only the question's buttons.
        var menu = EngineObject.FindObjectOfType<Hookline.Game.Framework.BRX_MainMenu>()!;
        menu.OpenExitScreen();
        Step();
        Assert.Equal(["No", "Yes"], Listed().Order(StringComparer.Ordinal));
        menu.CloseExitScreen();
        Step();
        Assert.Contains("Play", Listed());

        // Under a full-screen test ad: only its close button.
        var ads = new TestAdViews();
        ads.ShowInterstitial(() => { });
        Step();
        Assert.Equal(["Close"], Listed());
        ads.HideInterstitial();
        Step();

        // Under the fader's cover, nothing.
        FadeSystem.Instance!.LoadScene(MainMenuScene.Name);
        var frames = new List<(FaderAnimator.FaderState State, int Listed)>();
        for (var i = 0; i < 120; i++)
        {
            Step();
            frames.Add((FadeSystem.Instance.Animator!.State, Listed().Length));
        }

        // Seen through the cover while it is light, gone once it is dark.
        var fading = frames.Where(f => f.State == FaderAnimator.FaderState.FadingOut).ToList();
        Assert.True(fading[0].Listed > 0, "a button shows through the first of the fade");
        Assert.Equal(0, fading[^1].Listed);
    }
}
