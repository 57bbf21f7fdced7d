using Hookline.Engine;

namespace Hookline.Game.Startup;

/// <summary>
/// The fader's animation: two clips, fade-out (cover) and fade-in (uncover), started by the
/// triggers "FadeOut" and "FadeIn", with a notice at the end of the fade-out clip that reaches
/// <see cref="FadeEvents.OnFadeCompleted"/>. It runs on real time, so a paused game still fades.
/// </summary>
public class FaderAnimator : Component
{
    public const string FadeOutTrigger = "FadeOut";
    public const string FadeInTrigger = "FadeIn";

    public enum FaderState
    {
        Clear,
        FadingOut,
        Covered,
        FadingIn,
    }

    /// <summary>Length of the fade-out clip at speed 1, seconds.</summary>
    public float FadeOutLength = 1f;

    /// <summary>Length of the fade-in clip at speed 1, seconds.</summary>
    public float FadeInLength = 1f;

    /// <summary>Playback speed; the project's fade speed when <see cref="UseProjectSpeed"/> is set.</summary>
    public float Speed = 1f;

    public bool UseProjectSpeed = true;

    /// <summary>Receives the cover's opacity every time it changes (the view binds its group alpha here).</summary>
    public Action<float>? AlphaChanged;

    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private float _alpha;
    private float _clip;

    public FaderState State { get; private set; } = FaderState.Clear;

    /// <summary>0 clear, 1 covered.</summary>
    public float Alpha
    {
        get => _alpha;
        private set
        {
            if (_alpha == value)
            {
                return;
            }

            _alpha = value;
            AlphaChanged?.Invoke(value);
        }
    }

    /// <summary>Number of end-of-fade-out notices sent.</summary>
    public int NoticesSent { get; private set; }

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetTrigger(string name)
    {
        if (name is FadeOutTrigger or FadeInTrigger)
        {
            _triggers.Add(name);
        }
        else
        {
            Log.Warning($"The fader has no trigger \"{name}\".");
        }
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    protected override void Awake()
    {
        if (UseProjectSpeed)
        {
            Speed = BRXSettings.EnableFadeTransition() ? BRXSettings.GetFadeSpeed() : float.PositiveInfinity;
        }

        AlphaChanged?.Invoke(_alpha);
    }

    protected override void Update() => Advance(Time.UnscaledDeltaTime);

    /// <summary>Consumes usable triggers and moves the clip on by <paramref name="dt"/> real seconds.</summary>
    internal void Advance(float dt)
    {
        ConsumeTriggers();
        var speed = float.IsFinite(Speed) && Speed > 0 ? Speed : float.PositiveInfinity;
        switch (State)
        {
            case FaderState.FadingOut:
                _clip = Step(_clip, FadeOutLength, speed, dt);

                // Quick to darken, then a moment fully dark before the notice.
                Alpha = 1f - MathF.Pow(1f - _clip, 3f);
                if (_clip >= 1f)
                {
                    Alpha = 1f;
                    State = FaderState.Covered;
                    SendFadeOutNotice();

                    // The notice usually asks for the fade-in; start it in the same frame.
                    ConsumeTriggers();
                }

                break;
            case FaderState.FadingIn:
                _clip = Step(_clip, FadeInLength, speed, dt);
                Alpha = 1f - _clip;
                if (_clip >= 1f)
                {
                    Alpha = 0f;
                    State = FaderState.Clear;
                }

                break;
        }
    }

    private void ConsumeTriggers()
    {
        if (_triggers.Remove(FadeOutTrigger))
        {
            // Already covering or covered: one cover, one notice.
            if (State is FaderState.Clear or FaderState.FadingIn)
            {
                // Carry on from the opacity reached so a reversal does not jump.
                _clip = 1f - MathF.Cbrt(1f - _alpha);
                State = FaderState.FadingOut;
            }
        }

        if (State == FaderState.Covered && _triggers.Remove(FadeInTrigger))
        {
            _clip = 1f - _alpha;
            State = FaderState.FadingIn;
        }
        else if (State is FaderState.Clear or FaderState.FadingIn)
        {
            // Nothing to uncover; a fade-in asked for during a fade-out waits for the cover.
            _triggers.Remove(FadeInTrigger);
        }
    }

    private static float Step(float clip, float length, float speed, float dt)
    {
        if (length <= 0f || float.IsPositiveInfinity(speed))
        {
            return 1f;
        }

        return MathF.Min(1f, clip + (dt * speed / length));
    }

    private void SendFadeOutNotice()
    {
        NoticesSent++;
        foreach (var receiver in GameObject.GetComponents<FadeEvents>())
        {
            receiver.OnFadeCompleted();
        }
    }
}

/// <summary>Sits on the fader and passes the animation's end-of-fade-out notice to the scene fader.</summary>
public class FadeEvents : Component
{
    public void OnFadeCompleted()
    {
        var fader = FadeSystem.Instance;
        fader?.OnSceneLoaded?.Invoke();
    }
}
