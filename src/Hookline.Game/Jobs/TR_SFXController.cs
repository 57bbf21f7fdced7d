using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Jobs;

/// <summary>
/// The short effects of the tow-truck gameplay, one per gameplay scene. Every effect is a one-shot
/// on the controller's own source, so two in the same frame both sound; a missing clip silences
/// only its own effect.
/// </summary>
public class TR_SFXController : Component
{
    private static TR_SFXController? _instance;

    static TR_SFXController() => StaticState.Register(() => _instance = null);

    public AudioClip? ButtonClick;
    public AudioClip? Objective;
    public AudioClip? CountDown;
    public AudioClip? Indicator;
    public AudioClip? ConePlaced;
    public AudioClip? HoodOpen;
    public AudioClip? HoodClose;
    public AudioClip? DoorClose;
    public AudioClip? TyreInflate;
    public AudioClip? CarFix;
    public AudioClip? GarageOpen;
    public AudioClip? GarageClose;

    /// <summary>The source on the controller's own object; added at creation when the object has none.</summary>
    public AudioSource? Source;

    public static TR_SFXController? Instance => Singleton.Live(_instance);

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    protected override void Awake()
    {
        if (!Singleton.Claim(ref _instance, this))
        {
            return;
        }

        Source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    public virtual void PlayButtonClickSound(float Volume) => Play(ButtonClick, Volume);

    public virtual void PlayObjectiveSound(float Volume) => Play(Objective, Volume);

    public virtual void PlayCountDownSound(float Volume) => Play(CountDown, Volume);

    public virtual void PlayIndicatorSound(float Volume) => Play(Indicator, Volume);

    public virtual void PlayConePlacedSound(float Volume) => Play(ConePlaced, Volume);

    public virtual void PlayHoodOpenSound(float Volume) => Play(HoodOpen, Volume);

    public virtual void PlayHoodCloseSound(float Volume) => Play(HoodClose, Volume);

    public virtual void PlayDoorCloseSound(float Volume) => Play(DoorClose, Volume);

    public virtual void PlayTyreInflateSound(float Volume) => Play(TyreInflate, Volume);

    public virtual void PlayCarFixSound(float Volume) => Play(CarFix, Volume);

    public virtual void PlayGarageOpenSound(float Volume) => Play(GarageOpen, Volume);

    public virtual void PlayGarageCloseSound(float Volume) => Play(GarageClose, Volume);

    private void Play(AudioClip? clip, float volume)
    {
        if (clip.IsAlive() && Source.IsAlive())
        {
            Source.PlayOneShot(clip, volume);
        }
    }
}
