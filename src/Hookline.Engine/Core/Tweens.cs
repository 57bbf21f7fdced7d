/*
 * Creates tweens, keeps them in static lists and advances them once per call of Run, which
 * World.RunFrame makes after the routines and before the late updates. The factory methods build a
 * tween and register it through Add, and the transform helpers also aim it at the game object so
 * that it stops when that object dies. Run walks Active and hands each tween either game or real
 * time. Tweens created during that walk wait in Added and join Active at the end, so the list
 * doesn't grow under the loop.
 */
using System.Numerics;

namespace Hookline.Engine;

/// <summary>Creates and runs tweens.</summary>
public static class Tweens
{
    private static readonly List<Tween> Active = [];
    private static readonly List<Tween> Added = [];
    private static bool _running;

    /// <summary>
    /// Runs on first use of the class and hands Reset to StaticState, because these lists are
    /// static and belong to no World instance.
    /// </summary>
    static Tweens() => StaticState.Register(Reset);

    /// <summary>Whether new tweens run on real time unless told otherwise.</summary>
    public static bool DefaultUseRealTime { get; set; }

    /// <summary>
    /// Counts list entries, so a tween that was killed is still included until the next Run sweeps
    /// it out.
    /// </summary>
    public static int ActiveCount => Active.Count + Added.Count;

    /// <summary>
    /// The getter isn't called here: with no fixed start, the tween reads its start value on its
    /// first advance after the delay.
    /// </summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new ValueTween<float>(getter, setter, MathUtil.Lerp, to, duration, false, 0f));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, Vector2.Lerp, to, duration, false, default));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, Vector3.Lerp, to, duration, false, default));

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) =>
        Add(new ValueTween<Quaternion>(getter, setter, Quaternion.Slerp, to, duration, false, default));

    /// <summary>A float from a fixed start to an end, handed to <paramref name="onValue"/> each frame.</summary>
    public static ValueTween<float> FromTo(float from, float to, float duration, Action<float> onValue) =>
        Add(new ValueTween<float>(() => from, onValue, MathUtil.Lerp, to, duration, true, from));

    public static Sequence Sequence() => Add(new Sequence());

    public static ValueTween<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration)
    {
        // The end value is fixed now, while the start is read from the transform when the tween
        // begins.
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
        // Both lists are copied before the walk, since completing a tween runs callbacks that may
        // add or detach others. IsActive is tested per tween because an earlier callback may
        // already have stopped it. Killed tweens stay listed until Run sweeps them.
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
            // A tween added by a callback goes to Added, so it gets its first advance in the next
            // Run.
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
                    // A tween that throws is stopped without completing, so its error isn't
                    // repeated each frame and the tweens after it still run.
                    Log.Exception(ex, "tween");
                    t.Kill();
                }
            }
        }
        finally
        {
            _running = false;
            // Done in the finally block so that waiting tweens are merged and the running flag is
            // lowered however the loop ends.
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
