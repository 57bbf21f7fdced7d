/*
 * Answers ray casts, capsule casts and capsule overlaps from Jitter's dynamic tree and turns the
 * results into hits and contacts. A query calls Flush before it reads the tree, so colliders
 * queued since the last step count too. It then puts its mask, trigger choice and skipped body
 * into fields that Accept reads. The casts pass Accept to the tree as a filter, while
 * CapsuleOverlaps gathers candidates by bounding box, filters them itself and tests each one
 * exactly. The fields and the candidate list are shared, so one query must end before the next
 * begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Hookline.Engine;

// Ray casts, capsule casts and capsule overlaps against the world's shapes.
public sealed partial class PhysicsModule
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;

    // Filter state for the query in progress (queries run on the main thread, one at a time).
    private int _queryMask;
    private bool _queryTriggers;
    private BodyAttachment? _querySkip;

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    private bool Accept(IDynamicTreeProxy proxy)
    {
        // A null _querySkip skips no body, since AttachShape gives each shape an attachment.
        if (proxy is not ColliderShape s || s.Attachment == _querySkip)
        {
            return false;
        }

        if (s.Trigger && !_queryTriggers)
        {
            return false;
        }

        // Layer n is bit n of the mask: layer 2 gives 4, which a mask of ~4 leaves out.
        return ((1 << s.Collider.GameObject.Layer) & _queryMask) != 0;
    }

    // A ray that starts inside a collider does not report it, so a camera inside its own body sees past it.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, BodyAttachment? skip)
    {
        hit = default;
        var len = direction.Length();
        // A direction of almost no length cannot be normalised. The negated comparison also turns
        // away a NaN distance, and one infinite or NaN coordinate is enough to make the sum not
        // finite.
        if (len < 1e-12f || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        Flush();
        // With a direction of length 1, lambda is a distance in world units: (0, 0, 5) becomes (0,
        // 0, 1), and lambda 3 means a hit 3 units away.
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _querySkip = skip;
        // An infinite distance, the default in Physics.Raycast, becomes a finite length for the
        // tree.
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        var found = _world.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda);
        _querySkip = null;
        if (!found || proxy is not ColliderShape s)
        {
            return false;
        }

        hit = new RaycastHit(s.Collider, origin + (dir * lambda), normal, lambda);
        return true;
    }

    internal bool CapsuleCast(Vector3 center, Quaternion orientation, float radius, float halfLength, Vector3 direction, float maxDistance,
        int layerMask, bool hitTriggers, BodyAttachment? skip, out RaycastHit hit)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f))
        {
            return false;
        }

        Flush();
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _querySkip = skip;
        // halfLength runs from the middle to the centre of an end sphere, without the radius. The
        // hit takes pointB, the contact point on the collider rather than on the moving capsule.
        var found = _world.DynamicTree.SweepCastCapsule(radius, halfLength, orientation, center, dir, maxDistance, _sweepPre, null,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        _querySkip = null;
        if (!found || proxy is not ColliderShape s)
        {
            return false;
        }

        // Jitter reports the normal from the moving shape towards the obstacle; callers want the surface's.
        hit = new RaycastHit(s.Collider, pointB, -(Vector3)normal, lambda);
        return true;
    }

    /// <summary>Colliders overlapping a capsule, with the push that separates the capsule from each.</summary>
    internal int CapsuleOverlaps(Vector3 center, Quaternion orientation, float radius, float halfLength, int layerMask, bool hitTriggers,
        BodyAttachment? skip, List<CapsuleContact> results)
    {
        results.Clear();
        Flush();
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        // The box is roomier than the capsule, so it holds the capsule at any turn. Upright at the
        // origin with halfLength 1 and radius 0.5, up is (0, 1.5, 0) and the box reaches from y =
        // -2 to 2, though the capsule ends at 1.5.
        var up = Vector3.Transform(Vector3.UnitY, orientation) * (halfLength + radius);
        var min = Vector3.Min(center - up, center + up) - new Vector3(radius);
        var max = Vector3.Max(center - up, center + up) + new Vector3(radius);
        var box = new JBoundingBox(min, max);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        _world.DynamicTree.Query(ref sink, box);
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _querySkip = skip;
        JQuaternion jo = orientation;
        JVector jc = center;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (!Accept(_candidates[i]))
            {
                continue;
            }

            var s = (ColliderShape)_candidates[i];
            var b = s.Attachment.Body;
            // Overlapping boxes do not prove contact, so MprEpa tests the shapes themselves, and a
            // touch of zero depth is left out. The normal is negated to point the way the capsule
            // must move to get clear.
            if (NarrowPhase.MprEpa(capsule, s, jo, b.Orientation, jc, b.Position, out _, out _, out var normal, out var penetration)
                && penetration > 0f)
            {
                results.Add(new CapsuleContact(s.Collider, -(Vector3)normal, penetration));
            }
        }

        _querySkip = null;
        _candidates.Clear();
        return results.Count;
    }
}

/// <summary>One collider a capsule overlaps: moving the capsule by <see cref="Normal"/> × <see cref="Depth"/> separates them.</summary>
internal readonly record struct CapsuleContact(Collider Collider, Vector3 Normal, float Depth);
