using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Ads;

/// <summary>The mediation facade singleton. Placeholder: the ads work fills it in.</summary>
public class Zephra : Component
{
    private static Zephra? _instance;

    static Zephra() => StaticState.Register(() => _instance = null);

    public static Zephra? Instance => Singleton.Live(_instance);

    public bool IsInitialized { get; protected set; }

    protected override void Awake()
    {
        if (Singleton.Claim(ref _instance, this))
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }

    /// <summary>Starts consent, then mediation.</summary>
    public virtual void Initialize()
    {
    }

    public virtual void StartMediation()
    {
    }

    /// <summary>Shows the privacy consent dialog again (the main menu's privacy button).</summary>
    public virtual void ShowConsentDialogue()
    {
    }
}
