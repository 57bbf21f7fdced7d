using Hookline.Content;
using Hookline.Engine;
using Hookline.Engine.Testing;

namespace Hookline.Game.Tests;

/// <summary>A fresh engine with the game's content (scenes, fader, generated resources) registered.</summary>
public abstract class ContentTestBase : EngineTestBase
{
    private readonly List<string> _activations = [];

    protected ContentTestBase()
    {
        Register();
    }

    /// <summary>Ends this run of the game and starts a new one on the same data folder, as a player restarting it.</summary>
    protected void RestartGame()
    {
        EngineCore.Reset();
        Storage.SetDataPath(DataDir);
        Log.WriteToConsole = false;
        Application.IsDevelopment = true;
        Application.UrlOpener = uri => OpenedUrls.Add(uri.AbsoluteUri);
        _activations.Clear();
        Register();
    }

    private void Register()
    {
        ContentRegistry.RegisterAll();
        SceneManager.ActiveSceneChanged += (_, next) => _activations.Add(next.Name);
    }

    /// <summary>Names of the scenes activated since the test began, in order.</summary>
    protected IReadOnlyList<string> Activations => _activations;

    protected static string ActiveSceneName => SceneManager.ActiveScene.Name;

    protected void StepUntilScene(string name, int maxFrames = 60 * 60) =>
        StepUntil(() => ActiveSceneName == name, "scene " + name, maxFrames);
}
