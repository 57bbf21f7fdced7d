/*
 * Keeps delayed and repeating calls as entries with an absolute due time on the game clock, so
 * they stand still while game time does. Run calls whatever is due, in the order the entries were
 * added rather than by due time. Cancelling only marks an entry, and calls added during Run are
 * held in a second list; both are settled once the pass is over.
 */
namespace Hookline.Engine;

/// <summary>Delayed and repeating calls on game time, owned by a component.</summary>
internal sealed class Timers
{
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _added = [];
    private bool _running;

    public void Add(Component owner, Action action, float delay, float repeat)
    {
        // A negative delay counts as 0, which is due at the next Run. A negative repeat means the
        // call happens once.
        var entry = new Entry(owner, action, Time.GameTime + Math.Max(0f, delay), repeat);
        (_running ? _added : _entries).Add(entry);
    }

    /// <summary>
    /// A null action cancels all of the owner's calls.
    /// </summary>
    public void Cancel(Component owner, Action? action)
    {
        Mark(_entries, owner, action);
        Mark(_added, owner, action);
    }

    public bool IsInvoking(Component owner, Action? action) =>
        Any(_entries, owner, action) || Any(_added, owner, action);

    public void Run()
    {
        _running = true;
        try
        {
            // Read once, so all entries are measured against the same moment.
            var now = Time.GameTime;
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Cancelled)
                {
                    continue;
                }

                if (!e.Owner.IsAlive())
                {
                    e.Cancelled = true;
                    continue;
                }

                // A long frame may owe several repeats; each runs, as a clock would tick.
                while (!e.Cancelled && e.Due <= now + 1e-9)
                {
                    // The entry is updated before its action runs, so the action already sees a
                    // single call as no longer pending and may schedule itself again. Repeats
                    // count from the old due time, not from now, which avoids drift: due 1.0,
                    // repeat 0.5, now 2.1 runs for 1.0, 1.5 and 2.0 and leaves 2.5.
                    if (e.Repeat < 0)
                    {
                        e.Cancelled = true;
                    }
                    else
                    {
                        e.Due += e.Repeat;
                    }

                    EngineCore.Guard(e.Action, e.Owner);
                    // The action may have destroyed its owner; cancelling here also ends any
                    // repeats still owed.
                    if (!e.Owner.IsAlive())
                    {
                        e.Cancelled = true;
                    }
                }
            }
        }
        finally
        {
            // Runs even if the pass throws. Calls added meanwhile join only now, so one added with
            // no delay waits for the next Run.
            _running = false;
            _entries.RemoveAll(e => e.Cancelled);
            _entries.AddRange(_added);
            _added.Clear();
        }
    }

    public void Clear()
    {
        _entries.Clear();
        _added.Clear();
    }

    private static void Mark(List<Entry> list, Component owner, Action? action)
    {
        foreach (var e in list)
        {
            // Delegates are equal when their target and method match, so a newly made delegate for
            // the same method finds the entry.
            if (e.Owner == owner && (action is null || e.Action == action))
            {
                e.Cancelled = true;
            }
        }
    }

    private static bool Any(List<Entry> list, Component owner, Action? action)
    {
        foreach (var e in list)
        {
            // Cancelled entries can stay in the list until the end of a Run, so they have to be
            // skipped here.
            if (!e.Cancelled && e.Owner == owner && (action is null || e.Action == action))
            {
                return true;
            }
        }

        return false;
    }

    private sealed class Entry(Component owner, Action action, double due, float repeat)
    {
        public Component Owner { get; } = owner;

        public Action Action { get; } = action;

        public double Due { get; set; } = due;

        public float Repeat { get; } = repeat;

        public bool Cancelled { get; set; }
    }
}
