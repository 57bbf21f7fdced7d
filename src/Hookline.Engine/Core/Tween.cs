namespace Hookline.Engine;

/// <summary>An animation over time of one value, or a <see cref="Sequence"/> of them.</summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onUpdate;

    protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
        UseRealTime = Tweens.DefaultUseRealTime;
    }

    public float Duration { get; protected set; }

    public float Elapsed { get; private set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool UseRealTime { get; private set; }

    public bool IsActive { get; protected set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Killed automatically when this object dies.</summary>
    public EngineObject? Target { get; private set; }

    internal bool InSequence { get; set; }

    private bool _begun;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>True: real time; false: game time.</summary>
    public Tween SetUpdate(bool useRealTime)
    {
        UseRealTime = useRealTime;
        return this;
    }

    public Tween SetTarget(EngineObject? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Advance(float.PositiveInfinity);
            return;
        }

        IsActive = false;
    }

    /// <summary>Moves time on by <paramref name="dt"/>; returns the time left over past the end.</summary>
    internal virtual float Advance(float dt)
    {
        if (!IsActive)
        {
            return dt;
        }

        if (!CheckTarget() || !ConsumeDelay(ref dt))
        {
            return 0f;
        }

        if (!_begun)
        {
            _begun = true;
            Begin();
        }

        var remaining = Duration - Elapsed;
        var step = Math.Min(remaining, dt);
        Elapsed += step;
        var t = Duration <= 0f ? 1f : Elapsed / Duration;
        Apply(Easing.Evaluate(Ease, Math.Clamp(t, 0f, 1f)));
        _onUpdate?.Invoke();
        if (Elapsed >= Duration)
        {
            CompleteNow();
            return float.IsPositiveInfinity(dt) ? 0f : dt - step;
        }

        return 0f;
    }

    /// <summary>False (and the tween stops) once its target has died.</summary>
    protected bool CheckTarget()
    {
        if (Target is not null && !Target.IsAlive())
        {
            IsActive = false;
            return false;
        }

        return true;
    }

    /// <summary>Eats the start delay; true once it has passed.</summary>
    protected bool ConsumeDelay(ref float dt)
    {
        if (Delay <= 0f)
        {
            return true;
        }

        var used = Math.Min(Delay, dt);
        Delay -= used;
        dt -= used;
        return Delay <= 0f;
    }

    protected void RaiseUpdate() => _onUpdate?.Invoke();

    protected void CompleteNow()
    {
        IsActive = false;
        IsComplete = true;
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    /// <summary>Captures start values when the tween actually begins (after its delay).</summary>
    protected abstract void Begin();

    protected abstract void Apply(float easedT);
}
