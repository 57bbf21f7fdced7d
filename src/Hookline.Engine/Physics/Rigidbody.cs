using System.Numerics;
using Jitter2.Dynamics;

namespace Hookline.Engine;

public enum RigidbodyInterpolation
{
    None = 0,

    /// <summary>The transform blends between the last two simulated poses for smooth display.</summary>
    Interpolate = 1,
}

public enum ForceMode
{
    /// <summary>Newtons, spread over the step.</summary>
    Force = 0,

    /// <summary>Metres per second squared, whatever the mass.</summary>
    Acceleration = 1,

    /// <summary>Newton-seconds, at once.</summary>
    Impulse = 2,

    /// <summary>Metres per second, at once, whatever the mass.</summary>
    VelocityChange = 3,
}

/// <summary>
/// A simulated body. Its colliders are those on its object and below it (down to another body).
/// Dynamic bodies move by physics and write their transform; kinematic bodies follow their transform
/// (or <see cref="MovePosition"/>) and push dynamic ones. Position and rotation setters teleport.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _canSleep = true;
    private bool _detectCollisions = true;
    private float _friction = 0.6f;
    private float _bounciness;
    /// <summary>
    /// Velocity to report and restore while there is no body. The setters store it on kinematic
    /// bodies too, though the body itself is then left alone.
    /// </summary>
    private Vector3 _cachedVelocity;
    private Vector3 _cachedAngularVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            // NaN, infinity, zero and negative values all become 1e-4, which keeps the divisions
            // by _mass in AddForce finite. The comparison uses the clamped value, so setting 0
            // twice marks the mass dirty once.
            var v = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
            if (_mass != v)
            {
                _mass = v;
                MassDirty = true;
            }
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (Attachment is { } att)
            {
                att.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (!value)
                {
                    // Simulate on from where the transform is now, keeping the velocity it was carried at.
                    att.SyncedVersion = -1;
                    // A body asleep at the switch would otherwise hang where it is instead of
                    // starting to fall.
                    att.Body.SetActivationState(true);
                }

                MassDirty = true;
            }

            // Physics writes the transform of a kinematic body only after a move request, so a
            // change of kind starts without that claim.
            WritesTransform = false;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Attachment is { } att)
            {
                att.Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Off for bodies that must stay simulated (vehicles).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (Attachment is { } att)
            {
                // A body may sleep after one second at rest; TimeSpan.MaxValue puts that out of
                // reach.
                att.Body.DeactivationTime = value ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
                if (!value)
                {
                    // The longer time only prevents future sleep, so a body already asleep has to
                    // be woken here.
                    att.Body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Off: the body makes no contacts, but rays and triggers still see it.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        // Only stored; unlike the neighbouring settings, nothing is written to the Jitter body.
        set => _detectCollisions = value;
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Clamp(value, 0f, 10f);
            if (Attachment is { } att)
            {
                att.Body.Friction = _friction;
            }
        }
    }

    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (Attachment is { } att)
            {
                att.Body.Restitution = _bounciness;
            }
        }
    }

    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Centre of mass in the object's local space; computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            // Offsets are stored in metres with the object's scale applied, so reading divides by
            // the scale and writing multiplies. At scale 2, setting (0, 0.5, 0) stores (0, 1, 0)
            // and reads back as (0, 0.5, 0).
            var s = SafeScale();
            return (ExplicitCom ? ExplicitComOffset : ComOffset) / s;
        }
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z))
            {
                return;
            }

            var offset = value * SafeScale();
            // A repeat within 0.00001 m is dropped to save a mass update. The first explicit value
            // is taken even if it equals the computed centre, because it must pin the centre
            // against later collider changes.
            if (ExplicitCom && Vector3.DistanceSquared(offset, ExplicitComOffset) < 1e-10f)
            {
                return;
            }

            ExplicitCom = true;
            ExplicitComOffset = offset;
            MassDirty = true;
            if (Attachment is not null)
            {
                // Updated at once, not left to the dirty flag alone. Current is used so that the
                // call never creates a module.
                PhysicsModule.Current?.UpdateMass(this);
            }
        }
    }

    /// <summary>Back to the centre of mass the colliders give.</summary>
    public void ResetCenterOfMass()
    {
        // ComOffset isn't touched here, so CenterOfMass reads the last applied offset until the
        // mass is next updated.
        ExplicitCom = false;
        MassDirty = true;
    }

    /// <summary>
    /// Jitter's body position is the centre of mass itself; without a body the point is worked out
    /// from the transform.
    /// </summary>
    public Vector3 WorldCenterOfMass => Attachment is { } att ? att.Body.Position : Transform.TransformPoint(CenterOfMass);

    public Vector3 Velocity
    {
        get => Attachment is { } att ? att.Body.Velocity : _cachedVelocity;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z))
            {
                return;
            }

            // Cached before the attachment check, so a velocity set on a disabled component is
            // kept for ApplyCachedVelocities.
            _cachedVelocity = value;
            if (Attachment is { } att && !_isKinematic)
            {
                att.Body.Velocity = value;
                // Setting zero must not wake a sleeping body, or code that zeroes the velocity
                // every frame would keep it awake.
                if (value != Vector3.Zero)
                {
                    att.Body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Attachment is { } att ? att.Body.AngularVelocity : _cachedAngularVelocity;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z))
            {
                return;
            }

            _cachedAngularVelocity = value;
            // Same rules as Velocity: a kinematic body isn't written to, and only a non-zero spin
            // wakes the body.
            if (Attachment is { } att && !_isKinematic)
            {
                att.Body.AngularVelocity = value;
                if (value != Vector3.Zero)
                {
                    att.Body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>
    /// False without a body, so a disabled component doesn't count as sleeping.
    /// </summary>
    public bool IsSleeping => Attachment is { } att && !att.Body.IsActive;

    public void Sleep() => Attachment?.Body.SetActivationState(false);

    public void WakeUp() => Attachment?.Body.SetActivationState(true);

    /// <summary>Pose of the object as simulated (not interpolated); setting teleports body and transform.</summary>
    public Vector3 Position
    {
        // Converted from the body's centre of mass to the pivot; with no body the transform is the
        // only pose there is.
        get => Attachment is not null ? BodyPivotPosition : Transform.Position;
        set => Teleport(value, Rotation);
    }

    public Quaternion Rotation
    {
        get => Attachment is { } att ? att.Body.Orientation : Transform.Rotation;
        set => Teleport(Position, value);
    }

    /// <summary>Places body and transform at once, with no blending from the old pose.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        // Unit length is needed because the same rotation turns ComOffset below and is stored as
        // the body's orientation.
        rotation = Quaternion.Normalize(rotation);
        Transform.SetPositionAndRotation(position, rotation);
        if (Attachment is { } att)
        {
            // From pivot to centre of mass. With ComOffset (0, 1, 0) and a quarter turn about Z,
            // the offset becomes (-1, 0, 0), so a pivot at (5, 0, 0) puts the body at (4, 0, 0).
            att.Body.Position = position + Vector3.Transform(ComOffset, rotation);
            att.Body.Orientation = rotation;
            att.Body.SetActivationState(true);
            // Read after the transform was written above, so it covers this very move. Taken
            // earlier, it would be out of date and the teleport would look like an unsynced
            // change.
            att.SyncedVersion = Transform.Version;
            ResetInterpolation(position, rotation);
            // A move requested earlier is dropped, and the targets are set to the new pose so that
            // none still points at the old place.
            HasMoveTarget = false;
            MoveTargetPosition = position;
            MoveTargetRotation = rotation;
            TargetBodyPosition = att.Body.Position;
            TargetRotation = rotation;
        }
    }

    /// <summary>Kinematic bodies travel to this pose during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        // With no move pending, the stored target rotation may be from an old move, so the current
        // one is taken. With one pending it is kept, so MovePosition and MoveRotation combine in
        // either order.
        if (!HasMoveTarget)
        {
            MoveTargetRotation = Rotation;
        }

        MoveTargetPosition = position;
        HasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        // Mirror of MovePosition: the position half is filled from the current pose unless a
        // pending move has already set it.
        if (!HasMoveTarget)
        {
            MoveTargetPosition = Position;
        }

        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveTarget = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // Without a body the force is lost, not saved for later; kinematic bodies ignore forces.
        if (Attachment is not { } att || _isKinematic || !float.IsFinite(force.X + force.Y + force.Z))
        {
            return;
        }

        var body = att.Body;
        // For mass 2 and a value of 10: Force accelerates by 5 m/s², Acceleration by 10 m/s²,
        // Impulse adds 5 m/s at once and VelocityChange adds 10 m/s. The first two go to Jitter as
        // forces for the step; the other two change the velocity right here.
        switch (mode)
        {
            case ForceMode.Force:
                body.AddForce(force);
                break;
            case ForceMode.Acceleration:
                body.AddForce(force * _mass);
                break;
            case ForceMode.Impulse:
                body.Velocity += force / _mass;
                body.SetActivationState(true);
                break;
            default:
                body.Velocity += force;
                body.SetActivationState(true);
                break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Attachment is not { } att || _isKinematic || !float.IsFinite(force.X + force.Y + force.Z + position.X + position.Y + position.Z))
        {
            return;
        }

        var body = att.Body;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            // Multiplying by the mass cancels Jitter's division by it, so an acceleration can go
            // through the same force call.
            var f = mode == ForceMode.Force ? force : force * _mass;
            Jitter2.LinearMath.JVector jf = f;
            Jitter2.LinearMath.JVector jp = position;
            body.AddForce(jf, jp);
            return;
        }

        // VelocityChange becomes an impulse in the same way: 3 m/s at mass 2 is an impulse of 6,
        // which gives the centre of mass 3 m/s again. An off-centre point also adds spin.
        var impulse = mode == ForceMode.Impulse ? force : force * _mass;
        ApplyImpulseAt(impulse, position);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Attachment is not { } att || _isKinematic || !float.IsFinite(torque.X + torque.Y + torque.Z))
        {
            return;
        }

        var body = att.Body;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            body.Torque += mode == ForceMode.Force ? torque : torque * _mass;
            body.SetActivationState(true);
            return;
        }

        Jitter2.LinearMath.JVector t = mode == ForceMode.Impulse ? torque : torque * _mass;
        var invI = body.InverseInertia;
        // The inverse inertia applies in the body's own frame. The world-space impulse is
        // therefore turned into that frame, multiplied, and the resulting spin turned back to
        // world axes before it is added.
        var w = Vector3.Transform(Jitter2.LinearMath.JVector.Transform(Jitter2.LinearMath.JVector.ConjugatedTransform(t, body.Orientation), invI), (Quaternion)body.Orientation);
        body.AngularVelocity += w;
        body.SetActivationState(true);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Attachment is not { } att)
        {
            // Without a body there is no simulated centre to measure from, so only the linear part
            // is given.
            return _cachedVelocity;
        }

        var body = att.Body;
        // Linear velocity plus spin cross the arm from the centre of mass, not from the pivot.
        // Spin (0, 2, 0) with arm (3, 0, 0) adds (0, 0, -6).
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, worldPoint - (Vector3)body.Position);
    }

    /// <summary>
    /// Adds to <paramref name="results"/> what the body touches after the last step, one entry per
    /// touching pair of colliders. A wheel's ground is not a contact: wheels ride on rays.
    /// </summary>
    public void GetContacts(List<BodyContact> results)
    {
        if (Attachment is not { } att)
        {
            return;
        }

        var body = att.Body;
        foreach (var arbiter in body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            var first = ReferenceEquals(arbiter.Body1, body);
            var other = first ? arbiter.Body2 : arbiter.Body1;
            if (other.Tag is not BodyAttachment otherAtt || FindCollider(other, data.Key, otherAtt) is not { } collider)
            {
                continue;
            }

            // The normal impulse pushes body 2 along the normal and body 1 against it.
            var sign = first ? -1f : 1f;
            var push = Vector3.Zero;
            var impulse = 0f;
            Gather(ref data.Contact0, data.UsageMask & ContactData.MaskContact0, ref push, ref impulse);
            Gather(ref data.Contact1, data.UsageMask & ContactData.MaskContact1, ref push, ref impulse);
            Gather(ref data.Contact2, data.UsageMask & ContactData.MaskContact2, ref push, ref impulse);
            Gather(ref data.Contact3, data.UsageMask & ContactData.MaskContact3, ref push, ref impulse);
            var length = push.Length();
            results.Add(new BodyContact(collider, length > 1e-9f ? push * (sign / length) : Vector3.Zero, impulse));
        }
    }

    private static void Gather(ref ContactData.Contact c, uint used, ref Vector3 push, ref float impulse)
    {
        if (used == 0)
        {
            return;
        }

        // Weighted by impulse so the point that took the knock sets the direction; a resting one still counts.
        var weight = MathF.Max(c.Impulse, 1e-6f);
        push += (Vector3)c.Normal * weight;
        impulse += MathF.Max(c.Impulse, 0f);
    }

    private static Collider? FindCollider(Jitter2.Dynamics.RigidBody other, ArbiterKey key, BodyAttachment att)
    {
        if (att.StaticCollider is { } stat)
        {
            return stat;
        }

        foreach (var shape in other.Shapes)
        {
            if (shape is ColliderShape cs && (shape.ShapeId == key.Key1 || shape.ShapeId == key.Key2))
            {
                return cs.Collider;
            }
        }

        return att.Colliders.Count > 0 ? att.Colliders[0] : null;
    }

    /// <summary>
    /// Instance creates the module if there is none yet.
    /// </summary>
    protected override void OnEnable() => PhysicsModule.Instance.RegisterBody(this);

    /// <summary>
    /// Current, not Instance: disabling after the module is gone must not create a new one just to
    /// unregister.
    /// </summary>
    protected override void OnDisable() => PhysicsModule.Current?.UnregisterBody(this);

    // Engine side ------------------------------------------------------------------------------

    internal BodyAttachment? Attachment { get; set; }

    /// <summary>
    /// Starts true, so a new body counts as still needing its mass worked out.
    /// </summary>
    internal bool MassDirty { get; set; } = true;

    /// <summary>Centre of mass from the pivot, metres, in the body's frame.</summary>
    internal Vector3 ComOffset { get; set; }

    internal bool ExplicitCom { get; private set; }

    /// <summary>
    /// In the same scaled metres as ComOffset. The scale is applied when the value is set, so a
    /// later scale change leaves this offset as it is.
    /// </summary>
    internal Vector3 ExplicitComOffset { get; private set; }

    internal int RegistrationOrder { get; set; }

    internal int Depth { get; set; }

    /// <summary>Wheels on this body this step; each takes its share of the grip work.</summary>
    internal int WheelCount { get; set; }

    /// <summary>
    /// The two move targets count as a request only while this is true; otherwise they may hold an
    /// old pose.
    /// </summary>
    internal bool HasMoveTarget { get; set; }

    internal Vector3 MoveTargetPosition { get; set; }

    internal Quaternion MoveTargetRotation { get; set; } = Quaternion.Identity;

    /// <summary>
    /// The centre of mass at the target, unlike MoveTargetPosition, which is the pivot.
    /// </summary>
    internal Vector3 TargetBodyPosition { get; set; }

    internal Quaternion TargetRotation { get; set; } = Quaternion.Identity;

    /// <summary>Kinematic body moved by <see cref="MovePosition"/>: physics writes its transform.</summary>
    internal bool WritesTransform { get; set; }

    /// <summary>A pose write is owed even though the body is asleep.</summary>
    internal bool PendingWrite { get; set; }

    /// <summary>Set for one frame when game code moved the object since the last sync.</summary>
    internal bool MovedOutside { get; set; }

    /// <summary>
    /// Previous and current poses are those of the pivot, the point the transform uses, not of the
    /// centre of mass.
    /// </summary>
    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    internal Vector3 CurrentPosition { get; set; }

    internal Quaternion CurrentRotation { get; set; } = Quaternion.Identity;

    /// <summary>Where the object's pivot is for the body's current pose.</summary>
    internal Vector3 BodyPivotPosition
    {
        get
        {
            // Needs an attachment and throws without one, so callers check first. It undoes the
            // shift made in Teleport: a body at (4, 0, 0) with turned offset (-1, 0, 0) gives the
            // pivot (5, 0, 0).
            var body = Attachment!.Body;
            return (Vector3)body.Position - Vector3.Transform(ComOffset, (Quaternion)body.Orientation);
        }
    }

    internal void ResetInterpolation(Vector3 position, Quaternion rotation)
    {
        // With both poses equal, any blend between them gives this same pose, so the object
        // doesn't slide in from its old place.
        PreviousPosition = CurrentPosition = position;
        PreviousRotation = CurrentRotation = rotation;
    }

    internal void ApplySettingsToBody()
    {
        // Call only once Attachment is set. Mass and velocities aren't covered: mass goes through
        // MassDirty, velocities through ApplyCachedVelocities.
        var body = Attachment!.Body;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.Friction = _friction;
        body.Restitution = _bounciness;
        body.DeactivationTime = _canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        ApplyDamping();
    }

    internal void ApplyCachedVelocities()
    {
        // Kinematic bodies are left out, as in the velocity setters.
        if (!_isKinematic && Attachment is { } att)
        {
            att.Body.Velocity = _cachedVelocity;
            att.Body.AngularVelocity = _cachedAngularVelocity;
        }
    }

    internal void CacheVelocities()
    {
        // Has to run while the body is still attached; afterwards there is nothing to read and the
        // cache keeps its older values.
        if (Attachment is { } att)
        {
            _cachedVelocity = att.Body.Velocity;
            _cachedAngularVelocity = att.Body.AngularVelocity;
        }
    }

    internal void ApplyImpulseAt(Vector3 impulse, Vector3 worldPoint)
    {
        // Doesn't test for NaN or infinity; AddForceAtPosition does so before calling, and other
        // callers must pass finite values.
        if (Attachment is not { } att || _isKinematic)
        {
            return;
        }

        Jitter2.LinearMath.JVector ji = impulse;
        Jitter2.LinearMath.JVector jp = worldPoint;
        att.Body.ApplyImpulse(ji, jp);
    }

    private void ApplyDamping()
    {
        if (Attachment is { } att)
        {
            var dt = Time.FixedDeltaTime;
            // Turns a rate per second into the share of velocity lost in one fixed step. Drag 1
            // with a 0.02 s step gives about 0.0198, so after 50 such steps roughly 37% is left.
            // The step length is the one in force at the time of the call.
            att.Body.Damping = (Math.Clamp(1f - MathF.Exp(-_drag * dt), 0f, 1f), Math.Clamp(1f - MathF.Exp(-_angularDrag * dt), 0f, 1f));
        }
    }

    private Vector3 SafeScale()
    {
        var s = Transform.LossyScale;
        // An axis scaled to almost nothing counts as 1, so CenterOfMass never divides by zero.
        // Negative scales keep their sign: (0, 2, -1) becomes (1, 2, -1).
        return new Vector3(MathF.Abs(s.X) < 1e-6f ? 1f : s.X, MathF.Abs(s.Y) < 1e-6f ? 1f : s.Y, MathF.Abs(s.Z) < 1e-6f ? 1f : s.Z);
    }
}
