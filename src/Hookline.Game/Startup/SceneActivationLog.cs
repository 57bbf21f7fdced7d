using Hookline.Engine;

namespace Hookline.Game.Startup;

/// <summary>
/// Writes "Scene loaded: NAME" to the application log on every scene activation, whatever the
/// framework's log switch says, so a run can be followed from its log.
/// </summary>
public static class SceneActivationLog
{
    private static bool _installed;

    static SceneActivationLog() => StaticState.Register(() => _installed = false);

    public static string LineFor(string sceneName) => "Scene loaded: " + sceneName;

    /// <summary>Subscribes once per engine (a reset engine needs it again).</summary>
    public static void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        SceneManager.ActiveSceneChanged += (_, next) => Log.Message(LineFor(next.Name));
    }
}
