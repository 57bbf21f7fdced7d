/*
 * Runs one fixed step and carries poses between transforms and Jitter bodies. FixedStep settles
 * pending changes, takes poses in through PreSync, lets joints and wheels act, steps the world,
 * brings poses out through PostSync and then handles triggers and events. A transform whose
 * Version differs from the body's SyncedVersion counts as moved from outside, so code that reads
 * or writes a pose must record the version afterwards. Interpolated bodies get their transforms
 * written in AfterFixedSteps, blended between the last two poses. The broad-phase filter decides
 * which pairs of shapes may touch.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Hookline.Engine;

// The fixed step: poses in, joints and wheels, Jitter's step, poses out; which shapes make contacts.
public sealed partial class PhysicsModule
{
    /// <summary>
    /// Counts the requests to ignore each pair of bodies, keyed with the smaller id first.
    /// </summary>
    private readonly Dictionary<(ulong, ulong), int> _ignoredBodyPairs = [];
    /// <summary>
    /// Starts at -1, which differs from any count of zero or more, so the first step checks the
    /// static bodies.
    /// </summary>
    private long _seenStaticMoves = -1;

    // Stepping ---------------------------------------------------------------------------------

    public override void FixedStep()
    {
        if (_disposed)
        {
            return;
        }

        var dt = Time.FixedDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        // Comes before PreSync, which needs each body's settled ComOffset to place it.
        Flush();
        _world.Gravity = Physics.Gravity;
        SortBodiesByDepth();
        PreSync(dt);

        foreach (var j in _joints)
        {
            j.UpdateConstraints(this);
        }

        // Wheels can share an owner, so the counts are all zeroed before any is raised, and they
        // are complete before the first Simulate.
        for (var i = 0; i < _wheels.Count; i++)
        {
            if (_wheels[i].Owner is { } owner)
            {
                owner.WheelCount = 0;
            }
        }

        for (var i = 0; i < _wheels.Count; i++)
        {
            if (_wheels[i].Owner is { } owner)
            {
                owner.WheelCount++;
            }
        }

        // Simulate runs for all wheels before the first ApplyPending, so what one wheel applies
        // cannot affect another wheel's Simulate in the same step.
        for (var i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].Simulate(this, dt);
        }

        for (var i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].ApplyPending();
        }

        _world.Step(dt, multiThread: false);
        PostSync();
        DetectTriggers();
        DispatchEvents();
    }

    private void PreSync(float dt)
    {
        // Static colliders almost never move; their transforms count it when one does.
        var staticMoves = Interlocked.Read(ref Transform.StaticColliderMoves);
        if (staticMoves != _seenStaticMoves)
        {
            _seenStaticMoves = staticMoves;
            for (var i = 0; i < _staticBodies.Count; i++)
            {
                var att = _staticBodies[i];
                var t = att.StaticCollider!.Transform;
                if (t.Version != att.SyncedVersion)
                {
                    // A static body has no centre of mass offset, so the transform's pose is used
                    // as it is.
                    att.Body.Position = t.Position;
                    att.Body.Orientation = t.Rotation;
                    att.SyncedVersion = t.Version;
                }
            }
        }

        var invDt = 1f / dt;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var att = rb.Attachment!;
            var body = att.Body;
            var t = rb.Transform;
            var moved = t.Version != att.SyncedVersion;
            if (rb.IsKinematic)
            {
                Vector3 targetPos;
                Quaternion targetRot;
                // A transform moved from outside comes first, then a move target, and otherwise
                // the body holds its pose. In the first case the transform already has the pose,
                // so writing is turned off.
                if (moved)
                {
                    targetPos = t.Position;
                    targetRot = t.Rotation;
                    att.SyncedVersion = t.Version;
                    rb.WritesTransform = false;
                }
                else if (rb.HasMoveTarget)
                {
                    targetPos = rb.MoveTargetPosition;
                    targetRot = rb.MoveTargetRotation;
                    rb.WritesTransform = true;
                }
                else
                {
                    targetPos = rb.BodyPivotPosition;
                    targetRot = body.Orientation;
                    // An interpolated transform may still trail the last move, so writing goes on
                    // if it was on; without interpolation PostSync has already written the final
                    // pose.
                    rb.WritesTransform = rb.WritesTransform && rb.Interpolation != RigidbodyInterpolation.None;
                }

                // A move target lasts for one step, and is dropped even when a moved transform
                // took its place.
                rb.HasMoveTarget = false;
                // Targets are for the pivot but Jitter moves the centre of mass, so the turned
                // offset is added. The velocity then covers the way in one step: 0.1 units with a
                // step of 0.02 s gives 5 units per second.
                var targetBody = targetPos + Vector3.Transform(rb.ComOffset, targetRot);
                var v = (targetBody - (Vector3)body.Position) * invDt;
                var w = AngularVelocityBetween(body.Orientation, targetRot, invDt);
                body.Velocity = v;
                body.AngularVelocity = w;
                // A sleeping body would not follow its new velocity, so it is woken.
                if ((v.LengthSquared() > 0f || w.LengthSquared() > 0f) && !body.IsActive)
                {
                    body.SetActivationState(true);
                }

                rb.TargetBodyPosition = targetBody;
                rb.TargetRotation = targetRot;
            }
            else if (moved)
            {
                TakePoseFromTransform(rb);
            }

            // The last pose becomes the start of the next blend. This comes after
            // TakePoseFromTransform, so a body just put elsewhere does not blend from its old
            // place.
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
        }
    }

    /// <summary>
    /// Gives the turn between two orientations as axis times angle over time. A quarter turn about
    /// Y has sinHalf and W of 0.7071, so the angle is 2 × atan2(0.7071, 0.7071) = 1.5708, and at 50
    /// steps a second the result is 78.54 rad/s about Y.
    /// </summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float invDt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation; the one with positive W is the
        // shorter way, so 270° becomes 90° the other way round.
        if (dq.W < 0f)
        {
            dq = -dq;
        }

        var sinHalf = MathF.Sqrt((dq.X * dq.X) + (dq.Y * dq.Y) + (dq.Z * dq.Z));
        // Equal orientations leave no axis to divide by, and so no spin.
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * angle * invDt;
    }

    private void PostSync()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var att = rb.Attachment!;
            var body = att.Body;
            if (rb.IsKinematic)
            {
                // Land exactly on the target so rounding never accumulates.
                var err = ((Vector3)body.Position - rb.TargetBodyPosition).LengthSquared();
                // The limits are 0.0001 units of distance, squared here, and a dot product close
                // to 1. The absolute value is needed because opposite quaternions are the same
                // rotation.
                if (err > 1e-8f || MathF.Abs(Quaternion.Dot(body.Orientation, rb.TargetRotation)) < 0.999999f)
                {
                    body.Position = rb.TargetBodyPosition;
                    body.Orientation = rb.TargetRotation;
                }
            }

            rb.CurrentPosition = rb.BodyPivotPosition;
            rb.CurrentRotation = body.Orientation;
            // A sleeping dynamic body is not written, which leaves its transform's version alone,
            // unless PendingWrite asks for one write.
            var writes = rb.IsKinematic ? rb.WritesTransform : body.IsActive || rb.PendingWrite;
            if (writes && rb.Interpolation == RigidbodyInterpolation.None)
            {
                WriteTransform(rb, rb.CurrentPosition, rb.CurrentRotation);
            }

            rb.PendingWrite = false;
        }
    }

    public override void AfterFixedSteps()
    {
        if (_disposed)
        {
            return;
        }

        // A dynamic body whose object was moved by game code since the last sync was put there on
        // purpose: take the new pose (as the next step would) instead of writing the old one back.
        // Looked at before any write, since writing a parent also bumps its children's versions.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.MovedOutside = !rb.IsKinematic && rb.Interpolation != RigidbodyInterpolation.None
                && rb.Transform.Version != rb.Attachment!.SyncedVersion;
        }

        var f = Time.FixedStepFraction;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Interpolation == RigidbodyInterpolation.None)
            {
                continue;
            }

            if (rb.MovedOutside)
            {
                TakePoseFromTransform(rb);
                continue;
            }

            // A body that has fallen asleep is still written while its last two positions differ,
            // so that the blend can reach its end.
            var writes = rb.IsKinematic ? rb.WritesTransform : rb.Attachment!.Body.IsActive || rb.PreviousPosition != rb.CurrentPosition;
            if (!writes)
            {
                continue;
            }

            // With f = 0.25, a body that went from x = 0 to x = 4 is shown at x = 1; the shown
            // pose trails the simulated one by up to a step.
            var pos = Vector3.Lerp(rb.PreviousPosition, rb.CurrentPosition, f);
            var rot = Quaternion.Slerp(rb.PreviousRotation, rb.CurrentRotation, f);
            WriteTransform(rb, pos, rot);
        }
    }

    /// <summary>
    /// Puts the body where its transform is, wakes it and restarts interpolation there, so no pose
    /// between the old place and the new is shown. It sets no velocity.
    /// </summary>
    private static void TakePoseFromTransform(Rigidbody rb)
    {
        var t = rb.Transform;
        var att = rb.Attachment!;
        att.Body.Position = t.Position + Vector3.Transform(rb.ComOffset, t.Rotation);
        att.Body.Orientation = t.Rotation;
        att.Body.SetActivationState(true);
        rb.ResetInterpolation(t.Position, t.Rotation);
        att.SyncedVersion = t.Version;
    }

    private static void WriteTransform(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var t = rb.Transform;
        t.SetPositionAndRotation(position, rotation);
        // Read after the write, which itself changes Version; otherwise the next sync would take
        // this write for a move from outside.
        rb.Attachment!.SyncedVersion = t.Version;
    }

    /// <summary>Parents before children, so a child's own pose is written last.</summary>
    private void SortBodiesByDepth()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var depth = 0;
            for (var t = rb.Transform.Parent; t is not null; t = t.Parent)
            {
                depth++;
            }

            rb.Depth = depth;
        }

        // An insertion sort works in place and takes close to one pass when the order has hardly
        // changed since the last step.
        for (var i = 1; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var j = i - 1;
            while (j >= 0 && Before(rb, _bodies[j]))
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }

            _bodies[j + 1] = rb;
        }
    }

    /// <summary>
    /// Each registration gets its own number, so no two bodies tie and the order does not depend on
    /// how the list stood before.
    /// </summary>
    private static bool Before(Rigidbody a, Rigidbody b) =>
        a.Depth < b.Depth || (a.Depth == b.Depth && a.RegistrationOrder < b.RegistrationOrder);

    // Broad phase ------------------------------------------------------------------------------

    /// <summary>Triggers, bodies that detect no collisions, ignored layers and joined bodies make no contacts.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return false;
        }

        if (a.Trigger || b.Trigger || !a.Attachment.DetectCollisions || !b.Attachment.DetectCollisions)
        {
            return false;
        }

        if (Physics.LayersIgnore(a.Collider.GameObject.Layer, b.Collider.GameObject.Layer))
        {
            return false;
        }

        if (_ignoredBodyPairs.Count > 0)
        {
            var ia = a.Attachment.Body.RigidBodyId;
            var ib = b.Attachment.Body.RigidBodyId;
            // The key must be ordered as in IgnoreBodyPair, smaller id first, or the pair would
            // not be found.
            if (_ignoredBodyPairs.ContainsKey(ia < ib ? (ia, ib) : (ib, ia)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Requests are counted, so each ignore needs its own release: after two, one release leaves
    /// the count at 1 and the pair still ignored, and the second removes it.
    /// </summary>
    internal void IgnoreBodyPair(RigidBody a, RigidBody b, bool ignore)
    {
        var key = a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
        // A new pair starts at 0. The ref points into the dictionary's storage, so nothing may be
        // added or removed until count has been used for the last time.
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_ignoredBodyPairs, key, out _);
        count += ignore ? 1 : -1;
        if (count <= 0)
        {
            _ignoredBodyPairs.Remove(key);
        }
    }
}
