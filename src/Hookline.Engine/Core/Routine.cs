/*
 * Runs iterators as coroutines that advance a stretch at a time. Routines.Start steps a new
 * routine at once and keeps it only if it is still running; Run steps the kept ones and then drops
 * those that ended. Within a routine, a stack holds the nested iterators and _waitingOn holds what
 * the last yield asked for, so Step resumes the top iterator only once that wait is over. Stopping
 * just clears IsRunning, and the lists are tidied at the end of Run.
 */
using System.Collections;

namespace Hookline.Engine;

/// <summary>
/// A running iterator. Yield null for the next frame, an <see cref="IWait"/>, an
/// <see cref="AsyncOperation"/>, another <see cref="Routine"/> or a nested iterator.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>
    /// Returns true while the routine has to be stepped again, and false once it has finished,
    /// stopped or failed.
    /// </summary>
    internal bool Step()
    {
        if (!IsRunning)
        {
            return false;
        }

        // Tested before the wait, so a routine ends with its object even in the middle of a long
        // wait.
        if (!Owner.IsAlive() || !Owner.GameObject.ActiveInHierarchy)
        {
            // Routines end with their object, as they would when it is switched off.
            IsRunning = false;
            return false;
        }

        if (IsWaiting())
        {
            return true;
        }

        _waitingOn = null;
        // Keeps going within one step until something has to be waited for: when a nested iterator
        // finishes, it is popped and its parent resumes in the same frame.
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine of {Owner.GetType().Name} on {Owner.Name}");
                IsRunning = false;
                return false;
            }

            // The body may have stopped its own routine during MoveNext; whatever it yielded is
            // then ignored.
            if (!IsRunning)
            {
                return false;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    _waitingOn = NextFrame.Instance;
                    return true;
                // This case precedes IWait, so an object that is both runs as a nested iterator.
                // Its first stretch runs in this same step.
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IWait wait:
                    // Begin comes before the first look at KeepWaiting; a wait that is already
                    // over lets the body continue without losing a frame.
                    wait.Begin();
                    _waitingOn = wait;
                    if (!wait.KeepWaiting)
                    {
                        continue;
                    }

                    return true;
                case AsyncOperation op:
                    if (op.IsDone)
                    {
                        continue;
                    }

                    _waitingOn = op;
                    return true;
                // The wait ends when the other routine stops running for whatever reason,
                // including an exception. If the other is stepped earlier in the same Run, this
                // one resumes in that pass, otherwise in the next.
                case Routine other:
                    if (!other.IsRunning)
                    {
                        continue;
                    }

                    _waitingOn = other;
                    return true;
                default:
                    // Any other value means "next frame", as engines usually treat it.
                    _waitingOn = NextFrame.Instance;
                    return true;
            }
        }

        IsRunning = false;
        return false;
    }

    /// <summary>
    /// NextFrame never holds a step back, because being stepped again is already the next frame.
    /// </summary>
    private bool IsWaiting() => _waitingOn switch
    {
        NextFrame => false,
        IWait w => w.KeepWaiting,
        AsyncOperation op => !op.IsDone,
        Routine r => r.IsRunning,
        _ => false,
    };

    private sealed class NextFrame
    {
        public static readonly NextFrame Instance = new();
    }
}

internal sealed class Routines
{
    private readonly List<Routine> _running = [];
    /// <summary>
    /// Routines started while Run is stepping. They have had their first stretch in Start, so
    /// keeping them apart prevents a second one in the same pass.
    /// </summary>
    private readonly List<Routine> _started = [];
    private bool _stepping;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsAlive() || !owner.GameObject.ActiveInHierarchy)
        {
            // The caller still gets a Routine, already stopped, so it needs no null check.
            Log.Warning($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            routine.Stop();
            return routine;
        }

        // The first stretch runs at once, up to the first yield.
        if (routine.Step())
        {
            (_stepping ? _started : _running).Add(routine);
        }

        return routine;
    }

    /// <summary>
    /// Only marks routines and removes none, so a routine being stepped by Run can call it without
    /// shifting the list.
    /// </summary>
    public void StopAll(Component owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }

        foreach (var r in _started)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    public void Run()
    {
        _stepping = true;
        try
        {
            // Count is read again on each turn, so a Clear made during a step simply ends the
            // loop.
            for (var i = 0; i < _running.Count; i++)
            {
                _running[i].Step();
            }
        }
        finally
        {
            _stepping = false;
            // Ended routines go first, then the new ones join. A new one stopped in the meantime
            // is carried over and dropped by the next Run.
            _running.RemoveAll(r => !r.IsRunning);
            _running.AddRange(_started);
            _started.Clear();
        }
    }

    public int Count => _running.Count + _started.Count;

    public void Clear()
    {
        _running.Clear();
        _started.Clear();
    }
}
