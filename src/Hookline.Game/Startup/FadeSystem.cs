using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Startup;

/// <summary>The scene fader, one per process. Placeholder: the scene-chain work fills it in.</summary>
public class FadeSystem : Component
{
    private static FadeSystem? _instance;

    static FadeSystem() => StaticState.Register(() => _instance = null);

    public static FadeSystem? Instance => Singleton.Live(_instance);

    /// <summary>Raised while the screen is dark.</summary>
    public Action? OnSceneLoaded;

    protected override void Awake()
    {
        if (Singleton.Claim(ref _instance, this))
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }

    /// <summary>Fades out, loads <paramref name="sceneName"/> (none: no scene change), fades in.</summary>
    public virtual void LoadScene(string? sceneName)
    {
    }

    /// <summary>Fades out, swaps the two objects within the scene, fades in.</summary>
    public virtual void LoadScene(GameObject? ObjectToHide, GameObject? ObjectToShow)
    {
    }
}
