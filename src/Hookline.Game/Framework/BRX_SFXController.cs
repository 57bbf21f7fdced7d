using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Framework;

/// <summary>The music and sound controller singleton. Placeholder: the level framework fills it in.</summary>
public class BRX_SFXController : Component
{
    private static BRX_SFXController? _instance;

    static BRX_SFXController() => StaticState.Register(() => _instance = null);

    public static BRX_SFXController? Instance => Singleton.Live(_instance);

    protected override void Awake()
    {
        if (Singleton.Claim(ref _instance, this))
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }
}
