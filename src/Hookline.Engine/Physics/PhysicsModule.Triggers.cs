/*
 * Finds the colliders that overlap trigger colliders after a step and turns changes since the last
 * step into enter and exit calls on components. DetectTriggers stamps each overlapping pair in
 * _pairs with the current step number; a pair left with an older stamp has ended. DropPairsOf ends
 * the pairs of one collider. Both only queue into _events, and DispatchEvents delivers later, so
 * component code never runs while the pair table is being walked.
 */
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Hookline.Engine;

// Trigger overlaps found after each step, told to the components as enter and exit.
public sealed partial class PhysicsModule
{
    private readonly List<Collider> _triggers = [];
    /// <summary>
    /// Overlaps whose enter has been queued and whose exit has not, keyed by PairKey.
    /// </summary>
    private readonly Dictionary<long, TriggerPair> _pairs = [];
    private readonly List<long> _stalePairs = [];
    private readonly List<TriggerEvent> _events = [];
    private readonly List<TriggerEvent> _dispatching = [];
    private readonly List<Component> _componentBuffer = [];
    private int _stepStamp;

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    private readonly record struct TriggerEvent(Collider A, Collider B, bool Enter);

    /// <summary>
    /// The smaller id goes into the high half, so both argument orders give one key: ids 3 and 7,
    /// or 7 and 3, give 3 * 2^32 + 7. The uint cast stops a negative id from spreading its sign
    /// bits over the high half.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.PhysicsId < b.PhysicsId ? ((long)a.PhysicsId << 32) | (uint)b.PhysicsId : ((long)b.PhysicsId << 32) | (uint)a.PhysicsId;

    private void DetectTriggers()
    {
        _stepStamp++;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var ts = trigger.Shape;
            if (ts is null)
            {
                continue;
            }

            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            var box = ts.WorldBoundingBox;
            // The tree compares bounding boxes only, so these are candidates; NarrowPhase.Overlap
            // below decides on the real shapes.
            _world.DynamicTree.Query(ref sink, box);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape os || os == ts || os.Attachment == ts.Attachment)
                {
                    continue;
                }

                // Two static colliders never report each other.
                if (os.Attachment.Owner is null && ts.Attachment.Owner is null)
                {
                    continue;
                }

                var ba = ts.Attachment.Body;
                var bb = os.Attachment.Body;
                if (!NarrowPhase.Overlap(ts, os, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
                {
                    continue;
                }

                var key = PairKey(trigger, os.Collider);
                // Two overlapping triggers find each other in turn, but the shared key yields a
                // single enter. The ref points into the dictionary's storage, so nothing may be
                // added to _pairs before the last write through it.
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var exists);
                if (!exists)
                {
                    pair.A = trigger;
                    pair.B = os.Collider;
                    _events.Add(new TriggerEvent(trigger, os.Collider, true));
                }

                pair.Stamp = _stepStamp;
            }
        }

        // A scratch list that kept its last query's colliders would keep their scene reachable.
        _candidates.Clear();

        if (_pairs.Count == 0)
        {
            return;
        }

        _stalePairs.Clear();
        foreach (var (key, pair) in _pairs)
        {
            // A pair found in steps 5 and 6 but not in 7 still carries stamp 6, so step 7 queues
            // its exit. A trigger skipped above for lack of a shape loses its pairs the same way.
            if (pair.Stamp != _stepStamp)
            {
                _stalePairs.Add(key);
                _events.Add(new TriggerEvent(pair.A, pair.B, false));
            }
        }

        foreach (var key in _stalePairs)
        {
            _pairs.Remove(key);
        }
    }

    /// <summary>A collider leaving the world ends its overlaps; the other side hears of it in the next step.</summary>
    private void DropPairsOf(Collider c)
    {
        if (_pairs.Count == 0)
        {
            return;
        }

        _stalePairs.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.A == c || pair.B == c)
            {
                _stalePairs.Add(key);
                _events.Add(new TriggerEvent(pair.A, pair.B, false));
            }
        }

        foreach (var key in _stalePairs)
        {
            _pairs.Remove(key);
        }
    }

    private void DispatchEvents()
    {
        if (_events.Count == 0)
        {
            return;
        }

        // Handlers may queue new events, for instance through DropPairsOf. Looping over a copy
        // keeps the enumeration valid and leaves those events for the next dispatch.
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        _events.Clear();
        foreach (var e in _dispatching)
        {
            Deliver(e.A, e.B, e.Enter);
            Deliver(e.B, e.A, e.Enter);
        }

        _dispatching.Clear();
    }

    /// <summary>Tells the components of <paramref name="self"/>'s object, and of its body's object, about <paramref name="other"/>.</summary>
    private void Deliver(Collider self, Collider other, bool enter)
    {
        // Only this side is skipped; the other collider gets its own Deliver call and still hears
        // of the event.
        if (!self.IsAlive())
        {
            return;
        }

        var go = self.GameObject;
        DeliverTo(go, other, enter);
        var rb = self.AttachedRigidbody ?? self.GetComponentInParent<Rigidbody>();
        // A body on the collider's own object was already told by the call above.
        if (rb is not null && rb.GameObject != go)
        {
            DeliverTo(rb.GameObject, other, enter);
        }
    }

    private void DeliverTo(GameObject go, Collider other, bool enter)
    {
        if (!go.IsAlive() || !go.ActiveInHierarchy)
        {
            return;
        }

        _componentBuffer.Clear();
        // Copied because a handler may add or remove components while the loop runs. Liveness is
        // then checked per component, as an earlier handler may have destroyed a later one.
        _componentBuffer.AddRange(go.Components);
        foreach (var c in _componentBuffer)
        {
            if (!c.IsAlive() || !c.Awoken)
            {
                continue;
            }

            // Caught per component, so one failing handler doesn't keep the event from the rest.
            try
            {
                if (enter)
                {
                    c.CallTriggerEnter(other);
                }
                else
                {
                    c.CallTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on {c.Name}");
            }
        }

        _componentBuffer.Clear();
    }
}
