/*
 * Plays tweens, pauses and callbacks as an ordered list of groups, where the steps of one group
 * run together and the next group waits for all of them. Advance handles the sequence's own target
 * and delay, then RunSteps spends the time on the current group and passes what is left to the
 * following ones. Every Advance returns the time it didn't use, which keeps the steps aligned when
 * a frame ends between two of them.
 */
namespace Hookline.Engine;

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
        // Append A, append B, join C gives the groups [A] and [B, C]. Joining onto an empty
        // sequence opens the first group.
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

    /// <summary>
    /// Takes the tween away from Tweens, so that this sequence's steps drive it from here on.
    /// </summary>
    private void Adopt(Tween tween)
    {
        Tweens.Detach(tween);
        tween.InSequence = true;
    }

    protected override void Begin()
    {
    }

    /// <summary>
    /// Empty because Advance is overridden and moves the steps itself.
    /// </summary>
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
        // Comes before the completion test, so the final advance raises an update too.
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
                    // The slowest step decides what the next group gets: with 0.6 s, tweens of 0.3
                    // s and 0.5 s leave 0.3 and 0.1, so 0.1 is passed on.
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

    /// <summary>
    /// A sequence without groups counts as finished at once.
    /// </summary>
    internal bool Finished => _current >= _groups.Count;

    private sealed class Step(Tween? tween, float interval, Action? callback)
    {
        private float _waited;

        public bool Done { get; private set; }

        public float Advance(float dt)
        {
            if (Done)
            {
                // A finished step hands back all the time, so it doesn't lower the group's
                // minimum.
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
                // Set before the call, so a callback that throws or advances the sequence again
                // isn't run twice.
                Done = true;
                callback();
                return dt;
            }

            // With an interval of 0.5, 0.4 already waited and 0.25 arriving, 0.1 is used and 0.15
            // returned.
            var use = Math.Min(interval - _waited, dt);
            _waited += use;
            Done = _waited >= interval;
            return dt - use;
        }
    }
}
