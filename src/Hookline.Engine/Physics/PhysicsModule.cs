using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Hookline.Engine;

/// <summary>
/// The physics world: one Jitter world stepped once per fixed step, with the scene's bodies,
/// colliders, wheels and joints mirrored into it. Added on first use, disposed by the engine reset.
/// </summary>
public sealed class PhysicsModule : EngineModule, IBroadPhaseFilter
{
    private readonly JWorld _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<BodyAttachment> _staticBodies = [];
    private readonly List<Collider> _pending = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<WheelCollider> _wheels = [];
    private readonly List<ConfigurableJoint> _joints = [];
    private readonly Dictionary<(ulong, ulong), int> _ignoredBodyPairs = [];
    private readonly Dictionary<long, TriggerPair> _pairs = [];
    private readonly List<long> _stalePairs = [];
    private readonly List<TriggerEvent> _events = [];
    private readonly List<TriggerEvent> _dispatching = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<Component> _componentBuffer = [];
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private int _nextColliderId;
    private int _nextBodyOrder;
    private int _stepStamp;
    private bool _disposed;

    // Filter state for the query in progress (queries run on the main thread, one at a time).
    private int _queryMask;
    private bool _queryTriggers;
    private BodyAttachment? _querySkip;

    public PhysicsModule()
    {
        _world = new JWorld
        {
            BroadPhaseFilter = this,
            NarrowPhaseFilter = null,
            Gravity = Physics.Gravity,
            SubstepCount = 2,
            SolverIterations = (8, 4),
        };
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
    }

    /// <summary>The module, created on first use.</summary>
    public static PhysicsModule Instance => EngineCore.GetOrAddModule<PhysicsModule>();

    /// <summary>The module if one exists; queries without one find nothing.</summary>
    internal static PhysicsModule? Current => EngineCore.GetModule<PhysicsModule>();

    /// <summary>After the fixed updates of the game, so their forces and moves apply in the same step.</summary>
    public override int Order => 100;

    internal JWorld World => _world;

    /// <summary>Bodies simulated (dynamic and kinematic) and static colliders, for diagnostics.</summary>
    public int BodyCount => _bodies.Count;

    public int StaticColliderCount => _staticBodies.Count;

    // Registration -----------------------------------------------------------------------------

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb.Attachment is not null)
        {
            return;
        }

        var body = _world.CreateRigidBody();
        var att = new BodyAttachment(body, rb, null);
        body.Tag = att;
        rb.Attachment = att;
        rb.RegistrationOrder = ++_nextBodyOrder;
        rb.ApplySettingsToBody();
        var t = rb.Transform;
        rb.ComOffset = Vector3.Zero;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        rb.ApplyCachedVelocities();
        rb.ResetInterpolation(t.Position, t.Rotation);
        att.SyncedVersion = t.Version;
        _bodies.Add(rb);

        // Colliders below this body that were static (or belonged to a body higher up) join it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.Attachment is not null && c.Attachment.Owner != rb)
            {
                DetachShape(c);
                _pending.Add(c);
            }
        }

        foreach (var w in rb.GetComponentsInChildren<WheelCollider>())
        {
            w.InvalidateBody();
        }

        rb.MassDirty = true;
        InvalidateJoints(rb);
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        var att = rb.Attachment;
        if (att is null)
        {
            return;
        }

        rb.CacheVelocities();
        foreach (var c in att.Colliders.ToArray())
        {
            DetachShape(c);
            if (c.IsActiveAndEnabled)
            {
                _pending.Add(c);
            }
        }

        InvalidateJoints(rb);
        foreach (var j in _joints)
        {
            j.ReleaseIfUsing(this, att);
        }

        _world.Remove(att.Body);
        _bodies.Remove(rb);
        rb.Attachment = null;
        foreach (var w in _wheels)
        {
            w.InvalidateBody();
        }
    }

    internal void RegisterCollider(Collider c)
    {
        if (c.PhysicsId == 0)
        {
            c.PhysicsId = ++_nextColliderId;
        }

        if (c.Attachment is null && !_pending.Contains(c))
        {
            _pending.Add(c);
        }
    }

    internal void UnregisterCollider(Collider c)
    {
        _pending.Remove(c);
        DropPairsOf(c);
        DetachShape(c);
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.Attachment is not null)
        {
            DetachShape(c);
            DropPairsOf(c);
            _pending.Add(c);
        }
    }

    internal void RegisterWheel(WheelCollider w)
    {
        if (!_wheels.Contains(w))
        {
            _wheels.Add(w);
        }
    }

    internal void UnregisterWheel(WheelCollider w) => _wheels.Remove(w);

    internal void RegisterJoint(ConfigurableJoint j)
    {
        if (!_joints.Contains(j))
        {
            _joints.Add(j);
        }
    }

    internal void UnregisterJoint(ConfigurableJoint j)
    {
        j.RemoveConstraints(this);
        _joints.Remove(j);
    }

    private void InvalidateJoints(Rigidbody rb)
    {
        foreach (var j in _joints)
        {
            if (j.Uses(rb))
            {
                j.MarkDirty();
            }
        }
    }

    internal void IgnoreBodyPair(RigidBody a, RigidBody b, bool ignore)
    {
        var key = a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_ignoredBodyPairs, key, out _);
        count += ignore ? 1 : -1;
        if (count <= 0)
        {
            _ignoredBodyPairs.Remove(key);
        }
    }

    // Shapes -----------------------------------------------------------------------------------

    /// <summary>Puts pending colliders into the world and settles changed masses; runs before steps and queries.</summary>
    internal void Flush()
    {
        if (_pending.Count > 0)
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                var c = _pending[i];
                if (c.IsAlive() && c.IsActiveAndEnabled && c.Attachment is null)
                {
                    AttachShape(c);
                }
            }

            _pending.Clear();
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].MassDirty)
            {
                UpdateMass(_bodies[i]);
            }
        }
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Attachment is not null)
            {
                return rb;
            }
        }

        return null;
    }

    private void AttachShape(Collider c)
    {
        var ct = c.Transform;
        var scale = ct.LossyScale;
        RigidBodyShape baseShape;
        try
        {
            baseShape = c.CreateBaseShape(scale);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"Collider {c.GetType().Name} on {c.Name} has no valid shape: {ex.Message}");
            return;
        }

        c.MassProperties(scale, out var volume, out var unitInertia);
        c.Volume = volume;
        c.UnitInertia = unitInertia;
        var owner = FindOwner(c);
        if (owner is not null)
        {
            var att = owner.Attachment!;
            var rbt = owner.Transform;
            var invRot = Quaternion.Inverse(rbt.Rotation);
            var relRot = Quaternion.Normalize(invRot * ct.Rotation);
            c.ShapeOriginInBody = Vector3.Transform(ct.TransformPoint(c.Center) - rbt.Position, invRot);
            c.RotationInBody = Quaternion.Normalize(relRot * c.ShapeRotation);
            c.MassCenterInBody = c.ShapeOriginInBody + Vector3.Transform(c.LocalCentroid(scale), relRot);
            var shape = new ColliderShape(baseShape, c.ShapeOriginInBody - owner.ComOffset, JMatrix.CreateFromQuaternion(c.RotationInBody), c, att);
            c.Shape = shape;
            c.Attachment = att;
            att.Colliders.Add(c);
            att.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.MassDirty = true;
        }
        else
        {
            var body = _world.CreateRigidBody();
            var att = new BodyAttachment(body, null, c);
            body.Tag = att;
            body.MotionType = MotionType.Static;
            body.Friction = 0.6f;
            body.Position = ct.Position;
            body.Orientation = ct.Rotation;
            c.ShapeOriginInBody = c.Center * scale;
            c.RotationInBody = c.ShapeRotation;
            c.MassCenterInBody = c.ShapeOriginInBody + c.LocalCentroid(scale);
            var shape = new ColliderShape(baseShape, c.ShapeOriginInBody, JMatrix.CreateFromQuaternion(c.RotationInBody), c, att);
            c.Shape = shape;
            c.Attachment = att;
            att.Colliders.Add(c);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            att.SyncedVersion = ct.Version;
            _staticBodies.Add(att);
        }

        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
    }

    private void DetachShape(Collider c)
    {
        var att = c.Attachment;
        var shape = c.Shape;
        c.Attachment = null;
        c.Shape = null;
        _triggers.Remove(c);
        if (att is null || shape is null)
        {
            return;
        }

        att.Colliders.Remove(c);
        if (att.Owner is null)
        {
            _world.Remove(att.Body);
            _staticBodies.Remove(att);
        }
        else
        {
            att.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            att.Owner.MassDirty = true;
        }
    }

    /// <summary>Centre of mass (unless set by hand), inertia from the solid colliders, shape offsets.</summary>
    internal void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        var att = rb.Attachment;
        if (att is null)
        {
            return;
        }

        var totalVolume = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in att.Colliders)
        {
            if (!c.IsTrigger)
            {
                totalVolume += c.Volume;
                weighted += c.MassCenterInBody * c.Volume;
            }
        }

        var oldCom = rb.ComOffset;
        var com = rb.ExplicitCom ? rb.ExplicitComOffset : totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;
        rb.ComOffset = com;

        var mass = rb.Mass;
        var inertia = Matrix4x4.Identity * 0f;
        if (totalVolume > 0f)
        {
            foreach (var c in att.Colliders)
            {
                if (c.IsTrigger)
                {
                    continue;
                }

                var m = mass * c.Volume / totalVolume;
                var r = Matrix4x4.CreateFromQuaternion(c.RotationInBody);
                var d = c.MassCenterInBody - com;
                var u = c.UnitInertia * m;

                // R diag(u) R^T plus the parallel-axis term m(|d|^2 E - d d^T).
                for (var i = 0; i < 3; i++)
                {
                    for (var j = 0; j < 3; j++)
                    {
                        var v = (Row(r, i).X * Row(r, j).X * u.X) + (Row(r, i).Y * Row(r, j).Y * u.Y) + (Row(r, i).Z * Row(r, j).Z * u.Z);
                        v += m * ((i == j ? d.LengthSquared() : 0f) - (Comp(d, i) * Comp(d, j)));
                        inertia[i, j] += v;
                    }
                }
            }
        }
        else
        {
            inertia.M11 = inertia.M22 = inertia.M33 = mass / 6f;
        }

        foreach (var c in att.Colliders)
        {
            c.Shape!.Translation = c.ShapeOriginInBody - com;
        }

        var sym = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        try
        {
            att.Body.SetMassInertia(sym, mass);
        }
        catch (ArgumentException)
        {
            var fallback = new JSymmetricMatrix(mass / 6f, 0f, 0f, mass / 6f, 0f, mass / 6f);
            att.Body.SetMassInertia(fallback, mass);
        }

        if (oldCom != com)
        {
            var rot = (Quaternion)att.Body.Orientation;
            var pos = (Vector3)att.Body.Position;
            att.Body.Position = pos + Vector3.Transform(com - oldCom, rot);
        }
    }

    // Rows of a rotation matrix used as columns (System.Numerics stores row vectors).
    private static Vector3 Row(Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M21, m.M31),
        1 => new Vector3(m.M12, m.M22, m.M32),
        _ => new Vector3(m.M13, m.M23, m.M33),
    };

    private static float Comp(Vector3 v, int i) => i switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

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

        Flush();
        _world.Gravity = Physics.Gravity;
        SortBodiesByDepth();
        PreSync(dt);

        foreach (var j in _joints)
        {
            j.UpdateConstraints(this);
        }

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
        for (var i = 0; i < _staticBodies.Count; i++)
        {
            var att = _staticBodies[i];
            var t = att.StaticCollider!.Transform;
            if (t.Version != att.SyncedVersion)
            {
                att.Body.Position = t.Position;
                att.Body.Orientation = t.Rotation;
                att.SyncedVersion = t.Version;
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
                    rb.WritesTransform = rb.WritesTransform && rb.Interpolation != RigidbodyInterpolation.None;
                }

                rb.HasMoveTarget = false;
                var targetBody = targetPos + Vector3.Transform(rb.ComOffset, targetRot);
                var v = (targetBody - (Vector3)body.Position) * invDt;
                var w = AngularVelocityBetween(body.Orientation, targetRot, invDt);
                body.Velocity = v;
                body.AngularVelocity = w;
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

            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float invDt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (dq.W < 0f)
        {
            dq = -dq;
        }

        var sinHalf = MathF.Sqrt((dq.X * dq.X) + (dq.Y * dq.Y) + (dq.Z * dq.Z));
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
                if (err > 1e-8f || MathF.Abs(Quaternion.Dot(body.Orientation, rb.TargetRotation)) < 0.999999f)
                {
                    body.Position = rb.TargetBodyPosition;
                    body.Orientation = rb.TargetRotation;
                }
            }

            rb.CurrentPosition = rb.BodyPivotPosition;
            rb.CurrentRotation = body.Orientation;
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

            var writes = rb.IsKinematic ? rb.WritesTransform : rb.Attachment!.Body.IsActive || rb.PreviousPosition != rb.CurrentPosition;
            if (!writes)
            {
                continue;
            }

            var pos = Vector3.Lerp(rb.PreviousPosition, rb.CurrentPosition, f);
            var rot = Quaternion.Slerp(rb.PreviousRotation, rb.CurrentRotation, f);
            WriteTransform(rb, pos, rot);
        }
    }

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
            if (_ignoredBodyPairs.ContainsKey(ia < ib ? (ia, ib) : (ib, ia)))
            {
                return false;
            }
        }

        return true;
    }

    // Triggers ---------------------------------------------------------------------------------

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    private readonly record struct TriggerEvent(Collider A, Collider B, bool Enter);

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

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
        if (!self.IsAlive())
        {
            return;
        }

        var go = self.GameObject;
        DeliverTo(go, other, enter);
        var rb = self.AttachedRigidbody ?? self.GetComponentInParent<Rigidbody>();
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
        _componentBuffer.AddRange(go.Components);
        foreach (var c in _componentBuffer)
        {
            if (!c.IsAlive() || !c.Awoken)
            {
                continue;
            }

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

    // Queries ----------------------------------------------------------------------------------

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s || s.Attachment == _querySkip)
        {
            return false;
        }

        if (s.Trigger && !_queryTriggers)
        {
            return false;
        }

        return ((1 << s.Collider.GameObject.Layer) & _queryMask) != 0;
    }

    // A ray that starts inside a collider does not report it, so a camera inside its own body sees past it.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, BodyAttachment? skip)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        Flush();
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _querySkip = skip;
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

    // Disposal ---------------------------------------------------------------------------------

    public override void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            foreach (var rb in _bodies)
            {
                rb.Attachment = null;
            }

            foreach (var att in _staticBodies)
            {
                foreach (var c in att.Colliders)
                {
                    c.Attachment = null;
                    c.Shape = null;
                }
            }

            _bodies.Clear();
            _staticBodies.Clear();
            _pending.Clear();
            _triggers.Clear();
            _wheels.Clear();
            _joints.Clear();
            _pairs.Clear();
            _events.Clear();
            _world.Dispose();
        }

        base.Dispose();
    }
}

/// <summary>One collider a capsule overlaps: moving the capsule by <see cref="Normal"/> × <see cref="Depth"/> separates them.</summary>
internal readonly record struct CapsuleContact(Collider Collider, Vector3 Normal, float Depth);
