/*
 * Supplies the start value and the interpolation for a tween of T, while the base class keeps
 * time, delay and easing and calls Begin once before the first Apply.
 */
namespace Hookline.Engine;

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
        // Read only now, so changes made during the delay count towards the start.
        if (!_hasFrom)
        {
            _from = _getter();
        }
    }

    protected override void Apply(float easedT) => _setter(_lerp(_from, _to, easedT));
}
