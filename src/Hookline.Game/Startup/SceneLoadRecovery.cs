using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Game.Startup;

/// <summary>
/// A scene whose build throws part-way never activates; without this the player would be left on
/// the loading screen or under a dark fader. The error is logged and the game goes back to the main
/// menu; when the main menu itself is what failed, the scene stays and its buttons act again.
/// </summary>
public static class SceneLoadRecovery
{
    private static bool _installed;

    static SceneLoadRecovery() => StaticState.Register(() => _installed = false);

    public static string LineFor(string sceneName, string error) =>
        $"The scene \"{sceneName}\" could not be built ({error}). Returning to the main menu.";

    /// <summary>Subscribes once per engine (a reset engine needs it again).</summary>
    public static void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        SceneManager.SceneLoadFailed += OnFailed;
    }

    private static void OnFailed(string sceneName, Exception error)
    {
        // The scene that asked for the load stays: its scene-change buttons act again.
        foreach (var c in EngineObject.FindObjectsOfType<Component>(includeInactive: true))
        {
            if (c is ISceneChangeGuard guard)
            {
                guard.SceneLoadFailed();
            }
        }

        var menu = nameof(Scenes.MainMenu);
        if (sceneName == menu || !SceneManager.IsRegistered(menu))
        {
            Log.Error($"The scene \"{sceneName}\" could not be built ({error.Message}); the current scene stays.");
            return;
        }

        Log.Error(LineFor(sceneName, error.Message));
        MenuCalls.LoadScene(Scenes.MainMenu);
    }
}
