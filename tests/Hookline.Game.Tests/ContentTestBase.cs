using Hookline.Content.Scenes;
using Hookline.Content;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests;

/// <summary>A fresh engine with the game's content (scenes, fader, generated resources) registered.</summary>
public abstract class ContentTestBase : EngineTestBase
{
    private readonly List<string> _activations = [];

    protected ContentTestBase()
    {
        // A player who answered the consent question before: without a reachable region lookup the
        // game would ask it over whatever scene a test is about.
        Preferences.SetInt(Hookline.Game.Ads.ZP_PrivacyConsent.ConsentKey, Hookline.Game.Ads.ZP_PrivacyConsent.ConsentGivenValue);
        Register();
    }

    /// <summary>Ends this run of the game and starts a new one on the same data folder, as a player restarting it.</summary>
    protected void RestartGame()
    {
        RestartEngine();
        _activations.Clear();
        Register();
    }

    private void Register()
    {
        ContentRegistry.RegisterAll();
        if (UseGamePlayStandIn)
        {
            GamePlayStandInScene.Register();
        }

        SceneManager.ActiveSceneChanged += (_, next) => _activations.Add(next.Name);
    }

    /// <summary>
    /// True puts the light gameplay stand-in (a label and a back button) in place of the real town,
    /// for tests of the scene chain that only need to arrive in gameplay and leave it again.
    /// </summary>
    protected virtual bool UseGamePlayStandIn => false;

    /// <summary>Names of the scenes activated since the test began, in order.</summary>
    protected IReadOnlyList<string> Activations => _activations;

    protected static string ActiveSceneName => SceneManager.ActiveScene.Name;

    protected void StepUntilScene(string name, int maxFrames = 60 * 60) =>
        StepUntil(() => ActiveSceneName == name, "scene " + name, maxFrames);

    /// <summary>Steps until <paramref name="name"/> is active and the fader has uncovered it (the cover swallows clicks).</summary>
    protected void StepUntilSceneShown(string name, int maxFrames = 60 * 60)
    {
        StepUntilScene(name, maxFrames);
        StepUntil(() => FadeSystem.Instance?.Animator is not { } a || a.State == FaderAnimator.FaderState.Clear, "the fade-in over " + name, 120);
    }

    /// <summary>The active button named <paramref name="name"/> (the only one), failing the test when there is none.</summary>
    protected static Button ButtonNamed(string name)
    {
        var found = EngineObject.FindObjectsOfType<Button>().Where(b => b.Name == name && b.GameObject.ActiveInHierarchy).ToList();
        Assert.True(found.Count == 1, $"expected one active button '{name}', found {found.Count}");
        return found[0];
    }

    /// <summary>Clicks the button with the mouse, through the event system, as a player would.</summary>
    protected void Click(string buttonName) => UiPointer.Click(Host, ButtonNamed(buttonName));

    protected void Click(Component widget) => UiPointer.Click(Host, widget);

    /// <summary>Clicks a button of the shown native dialog on the screen.</summary>
    protected void ClickDialog(string label)
    {
        var view = NativeKitView.Instance!;
        view.Refresh();
        Step();
        var button = view.Buttons.SingleOrDefault(b => b.Name == "Button " + label);
        Assert.True(button is not null, $"the dialog has no button '{label}': {NativeAlerts.Current}");
        Click(button);
    }
}
