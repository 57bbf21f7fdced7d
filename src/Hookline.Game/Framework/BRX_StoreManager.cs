using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Framework;

/// <summary>The virtual-item store singleton. Placeholder: the menus work fills it in.</summary>
public class BRX_StoreManager : Component
{
    private static BRX_StoreManager? _instance;

    static BRX_StoreManager() => StaticState.Register(() => _instance = null);

    public static BRX_StoreManager? Instance => Singleton.Live(_instance);

    protected override void Awake()
    {
        if (Singleton.Claim(ref _instance, this))
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }

    /// <summary>Opens the store panel; <paramref name="stopTime"/> pauses the game while it is open.</summary>
    public virtual void OpenStore(bool stopTime)
    {
    }
}
