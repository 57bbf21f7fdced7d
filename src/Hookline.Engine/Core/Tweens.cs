using System.Numerics;

namespace Hookline.Engine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutBack,
    InBack,
    OutBounce,
    InOutSine,
}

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

/// <summary>Tweens any value through a getter, a setter and an interpolation.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _to;
    private T _from = default!;
    private readonly bool _hasFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, Func<T, T, float, T> lerp, T to, float duration, bool hasFrom, T from)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        _to = to;
        _hasFrom = hasFrom;
        _from = from;
    }

    protected override void Begin()
    {
        if (!_hasFrom)
        {
            _from = _getter();
        }
    }

    protected override void Apply(float easedT) => _setter(_lerp(_from, _to, easedT));
}

/// <summary>Steps run one after another: tweens, intervals and callbacks; joined tweens run together.</summary>
public sealed class Sequence : Tween
{
    private readonly List<List<Step>> _groups = [];
    private int _current;

    internal Sequence()
        : base(0f)
    {
    }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _groups.Add([new Step(tween, 0f, null)]);
        return this;
    }

    /// <summary>Runs with the previously appended step.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        if (_groups.Count == 0)
        {
            _groups.Add([]);
        }

        _groups[^1].Add(new Step(tween, 0f, null));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _groups.Add([new Step(null, Math.Max(0f, seconds), null)]);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _groups.Add([new Step(null, 0f, callback)]);
        return this;
    }

    private void Adopt(Tween tween)
    {
        Tweens.Detach(tween);
        tween.InSequence = true;
    }

    protected override void Begin()
    {
    }

    protected override void Apply(float easedT)
    {
    }

    internal override float Advance(float dt)
    {
        if (!IsActive)
        {
            return dt;
        }

        if (!CheckTarget() || !ConsumeDelay(ref dt))
        {
            return 0f;
        }

        var left = RunSteps(dt);
        RaiseUpdate();
        if (Finished)
        {
            CompleteNow();
            return float.IsPositiveInfinity(dt) ? 0f : left;
        }

        return 0f;
    }

    private float RunSteps(float dt)
    {
        while (_current < _groups.Count)
        {
            var group = _groups[_current];
            var leftover = float.MaxValue;
            var allDone = true;
            foreach (var step in group)
            {
                var left = step.Advance(dt);
                if (!step.Done)
                {
                    allDone = false;
                }
                else
                {
                    leftover = Math.Min(leftover, left);
                }
            }

            if (!allDone)
            {
                return 0f;
            }

            _current++;
            dt = leftover == float.MaxValue ? 0f : leftover;
        }

        return dt;
    }

    internal bool Finished => _current >= _groups.Count;

    private sealed class Step(Tween? tween, float interval, Action? callback)
    {
        private float _waited;

        public bool Done { get; private set; }

        public float Advance(float dt)
        {
            if (Done)
            {
                return dt;
            }

            if (tween is not null)
            {
                var left = tween.Advance(dt);
                Done = !tween.IsActive;
                return left;
            }

            if (callback is not null)
            {
                Done = true;
                callback();
                return dt;
            }

            var use = Math.Min(interval - _waited, dt);
            _waited += use;
            Done = _waited >= interval;
            return dt - use;
        }
    }
}

/// <summary>Creates and runs tweens.</summary>
public static class Tweens
{
    private static readonly List<Tween> Active = [];
    private static readonly List<Tween> Added = [];
    private static bool _running;

    static Tweens() => StaticState.Register(Reset);

    /// <summary>Whether new tweens run on real time unless told otherwise.</summary>
    public static bool DefaultUseRealTime { get; set; }

    public static int ActiveCount => Active.Count + Added.Count;

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new ValueTween<float>(getter, setter, MathUtil.Lerp, to, duration, false, 0f));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, Vector2.Lerp, to, duration, false, default));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, Vector3.Lerp, to, duration, false, default));

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) =>
        Add(new ValueTween<Quaternion>(getter, setter, Quaternion.Slerp, to, duration, false, default));

    /// <summary>A float from a fixed start to an end, handed to <paramref name="onValue"/> each frame.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> onValue) =>
        Add(new ValueTween<float>(() => from, onValue, MathUtil.Lerp, to, duration, true, from));

    public static Sequence Sequence() => Add(new Sequence());

    public static ValueTween<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration)
    {
        var tween = To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration);
        tween.SetTarget(t.GameObject);
        return tween;
    }

    public static ValueTween<Quaternion> TweenLocalRotation(this Transform t, Quaternion to, float duration)
    {
        var tween = To(() => t.LocalRotation, v => t.LocalRotation = v, to, duration);
        tween.SetTarget(t.GameObject);
        return tween;
    }

    public static ValueTween<Quaternion> TweenLocalEuler(this Transform t, Vector3 toDegrees, float duration) =>
        t.TweenLocalRotation(MathUtil.FromEuler(toDegrees), duration);

    /// <summary>Kills every tween aimed at <paramref name="target"/>.</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        var n = 0;
        foreach (var list in new[] { Active, Added })
        {
            foreach (var t in list.ToArray())
            {
                if (t.IsActive && t.Target == target)
                {
                    t.Kill(complete);
                    n++;
                }
            }
        }

        return n;
    }

    internal static T Add<T>(T tween)
        where T : Tween
    {
        (_running ? Added : Active).Add(tween);
        return tween;
    }

    internal static void Detach(Tween tween)
    {
        Active.Remove(tween);
        Added.Remove(tween);
    }

    internal static void Run()
    {
        _running = true;
        try
        {
            var game = Time.DeltaTime;
            var real = Time.UnscaledDeltaTime;
            for (var i = 0; i < Active.Count; i++)
            {
                var t = Active[i];
                if (!t.IsActive)
                {
                    continue;
                }

                var dt = t.UseRealTime ? real : game;
                try
                {
                    t.Advance(dt);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "tween");
                    t.Kill();
                }
            }
        }
        finally
        {
            _running = false;
            Active.RemoveAll(t => !t.IsActive);
            Active.AddRange(Added);
            Added.Clear();
        }
    }

    internal static void Reset()
    {
        Active.Clear();
        Added.Clear();
        _running = false;
        DefaultUseRealTime = false;
    }
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
        Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f),
        Ease.OutBack => 1f + (2.70158f * MathF.Pow(t - 1f, 3f)) + (1.70158f * MathF.Pow(t - 1f, 2f)),
        Ease.InBack => (2.70158f * t * t * t) - (1.70158f * t * t),
        Ease.OutBounce => Bounce(t),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        _ => t,
    };

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
