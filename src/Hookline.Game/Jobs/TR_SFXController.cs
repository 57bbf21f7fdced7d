using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Jobs;

/// <summary>The gameplay sound effects of one gameplay scene. Placeholder: the gameplay sounds work fills it in.</summary>
public class TR_SFXController : Component
{
    private static TR_SFXController? _instance;

    static TR_SFXController() => StaticState.Register(() => _instance = null);

    public static TR_SFXController? Instance => Singleton.Live(_instance);

    protected override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }

        _instance = this;
    }

    public virtual void PlayButtonClickSound(float Volume)
    {
    }

    public virtual void PlayObjectiveSound(float Volume)
    {
    }

    public virtual void PlayCountDownSound(float Volume)
    {
    }

    public virtual void PlayIndicatorSound(float Volume)
    {
    }

    public virtual void PlayConePlacedSound(float Volume)
    {
    }

    public virtual void PlayHoodOpenSound(float Volume)
    {
    }

    public virtual void PlayHoodCloseSound(float Volume)
    {
    }

    public virtual void PlayDoorCloseSound(float Volume)
    {
    }

    public virtual void PlayTyreInflateSound(float Volume)
    {
    }

    public virtual void PlayCarFixSound(float Volume)
    {
    }

    public virtual void PlayGarageOpenSound(float Volume)
    {
    }

    public virtual void PlayGarageCloseSound(float Volume)
    {
    }
}
