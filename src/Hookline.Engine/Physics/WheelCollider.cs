using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hookline.Engine;

/// <summary>Stiffness (N/m) and damping (N·s/m) of a wheel's suspension.</summary>
public record struct JointSpring(float Spring, float Damper);

/// <summary>Where a grounded wheel touches, and how hard.</summary>
public readonly record struct WheelHit(Collider Collider, Vector3 Point, Vector3 Normal, float Force, float ForwardSlip, float SidewaysSlip);

/// <summary>
/// A ray-cast wheel on a body above it: a suspension ray straight down the body's up axis from the
/// wheel's position, a spring and damper, and tyre grip that turns motor and brake torque into pushes
/// on the body. It has no shape of its own; the body's colliders carry it over kerbs it cannot reach.
/// </summary>
public sealed class WheelCollider : Collider
{
    /// <summary>Cosine of the steepest ground a tyre stands on (about 55°).</summary>
    private const float MinContactUp = 0.57f;

    private float _radius = 0.35f;
    private Rigidbody? _owner;
    private bool _ownerResolved;
    private float _compression;
    private float _suspensionLength;
    private float _spinAngle;
    private float _angularVelocity;
    private WheelHit _hit;
    private Vector3 _localAnchor;

    /// <summary>Tyre radius; may change while driving (a tyre inflating lifts the car).</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 10f) : _radius;
    }

    /// <summary>Travel of the suspension from fully extended to fully compressed.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f);

    /// <summary>Tyre grip (friction coefficient) along and across the wheel.</summary>
    public float ForwardFriction { get; set; } = 1.2f;

    public float SidewaysFriction { get; set; } = 1.2f;

    /// <summary>Height above the contact where tyre forces act; nearer the centre of mass rolls the body less.</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>N·m; positive drives forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>N·m; never negative.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    public int GroundLayers { get; set; } = Physics.DefaultRaycastLayers;

    public bool IsGrounded { get; private set; }

    /// <summary>Revolutions per minute; negative rolling backwards.</summary>
    public float Rpm => _angularVelocity * 60f / (2f * MathF.PI);

    /// <summary>0 fully extended … 1 fully compressed.</summary>
    public float Compression => SuspensionDistance > 0f ? _compression / SuspensionDistance : 0f;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return IsGrounded;
    }

    /// <summary>Centre and turn of the wheel model: suspension travel, steering and rolling, on the displayed body.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var rb = Owner;
        var frame = rb?.Transform ?? Transform.Parent ?? Transform;
        var anchor = rb is not null ? frame.Position + Vector3.Transform(_localAnchor, frame.Rotation) : Transform.TransformPoint(Center);
        var up = Vector3.Transform(Vector3.UnitY, frame.Rotation);
        position = anchor - (up * _suspensionLength);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SteerAngle * MathUtil.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_spinAngle);
        rotation = Quaternion.Normalize(frame.Rotation * steer * spin);
    }

    internal override bool HasShape => false;

    internal override RigidBodyShape CreateBaseShape(Vector3 scale) => throw new NotSupportedException("Wheels have no shape.");

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 unitInertiaDiagonal)
    {
        volume = 0f;
        unitInertiaDiagonal = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        _suspensionLength = SuspensionDistance;
        _ownerResolved = false;
        PhysicsModule.Instance.RegisterWheel(this);
    }

    protected override void OnDisable() => PhysicsModule.Current?.UnregisterWheel(this);

    internal void InvalidateBody() => _ownerResolved = false;

    internal Rigidbody? Owner
    {
        get
        {
            if (!_ownerResolved || (_owner is not null && _owner.Attachment is null))
            {
                _owner = null;
                for (var t = Transform; t is not null; t = t.Parent)
                {
                    var rb = t.GameObject.GetComponent<Rigidbody>();
                    if (rb is not null && rb.Attachment is not null)
                    {
                        _owner = rb;
                        break;
                    }
                }

                _ownerResolved = true;
            }

            return _owner;
        }
    }

    internal void Simulate(PhysicsModule module, float dt)
    {
        var rb = Owner;
        if (rb is null || rb.Attachment is not { } att)
        {
            IsGrounded = false;
            return;
        }

        var rbt = rb.Transform;
        _localAnchor = Vector3.Transform(Transform.TransformPoint(Center) - rbt.Position, Quaternion.Inverse(rbt.Rotation));
        var body = att.Body;
        if (rb.IsKinematic || (!body.IsActive && MotorTorque == 0f))
        {
            // Carried or parked: keep the last contact so the model stays put.
            return;
        }

        var share = 1f / MathF.Max(1, rb.WheelCount);
        Quaternion bodyRot = body.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, bodyRot);
        var anchor = rb.BodyPivotPosition + Vector3.Transform(_localAnchor, bodyRot);
        var travel = MathF.Max(0f, SuspensionDistance);
        if (!module.Raycast(anchor, -up, out var ground, travel + _radius, GroundLayers, false, att))
        {
            IsGrounded = false;
            _compression = 0f;
            _suspensionLength = travel;
            _hit = default;
            _angularVelocity *= MathF.Max(0f, 1f - dt);
            _angularVelocity += MotorTorque / MathF.Max(1f, 20f * _radius * _radius) * dt * 0.1f;
            _spinAngle = Wrap(_spinAngle + (_angularVelocity * dt));
            return;
        }

        IsGrounded = true;
        _suspensionLength = Math.Clamp(ground.Distance - _radius, 0f, travel);
        var compression = travel - _suspensionLength;
        var spring = SuspensionSpring;
        var compressionSpeed = (compression - _compression) / dt;
        _compression = compression;
        var damping = Math.Clamp(spring.Damper * compressionSpeed, -spring.Spring * travel * 2f, spring.Spring * travel * 2f);
        var load = MathF.Max(0f, (spring.Spring * compression) + damping);

        var contact = anchor - (up * (_suspensionLength + _radius));

        // A face steeper than this is the side of a step the ray clipped at its edge: the tyre
        // stands on the step's top, so the contact pushes along the wheel's own up.
        var n = ground.Normal.LengthSquared() > 0.5f && Vector3.Dot(ground.Normal, up) > MinContactUp ? ground.Normal : up;
        var steer = Quaternion.CreateFromAxisAngle(up, -SteerAngle * MathUtil.Deg2Rad);
        var forward = Vector3.Transform(Vector3.Transform(-Vector3.UnitZ, bodyRot), steer);
        forward -= n * Vector3.Dot(forward, n);
        if (forward.LengthSquared() < 1e-8f)
        {
            return;
        }

        forward = Vector3.Normalize(forward);
        var side = Vector3.Normalize(Vector3.Cross(forward, n));
        var forcePoint = contact + (up * ForceAppPointDistance);
        var groundBody = ground.Rigidbody?.Attachment?.Body;
        var groundDynamic = groundBody is not null && groundBody.MotionType == MotionType.Dynamic;
        var pointVelocity = rb.GetPointVelocity(forcePoint) - (ground.Rigidbody?.GetPointVelocity(forcePoint) ?? Vector3.Zero);
        var vForward = Vector3.Dot(pointVelocity, forward);
        var vSide = Vector3.Dot(pointVelocity, side);

        var com = (Vector3)body.Position;
        var massForward = EffectiveMass(body, forcePoint - com, forward);
        var massSide = EffectiveMass(body, forcePoint - com, side);
        var normalImpulse = load * dt;

        // Across: cancel this wheel's share of the sideways slide.
        var jSide = -vSide * massSide * share * 0.9f;

        // Along: the brake first holds the motor back, then what is left of it (and rolling
        // resistance) works against the motion, never further than stopping this wheel's share.
        var drive = MotorTorque / _radius * dt;
        var brakeImpulse = MathF.Max(0f, BrakeTorque) / _radius * dt;
        var netDrive = MathF.Sign(drive) * MathF.Max(0f, MathF.Abs(drive) - brakeImpulse);
        var resistance = MathF.Max(0f, brakeImpulse - MathF.Abs(drive)) + (0.015f * normalImpulse);
        var stop = -vForward * massForward * share;
        var jForward = netDrive + Math.Clamp(stop, -resistance, resistance);

        // Friction ellipse: both together cannot exceed what the load allows.
        var gripF = MathF.Max(1e-3f, ForwardFriction) * normalImpulse;
        var gripS = MathF.Max(1e-3f, SidewaysFriction) * normalImpulse;
        var usage = MathF.Sqrt(((jForward / gripF) * (jForward / gripF)) + ((jSide / gripS) * (jSide / gripS)));
        var forwardSlip = 0f;
        if (usage > 1f)
        {
            forwardSlip = 1f - (1f / usage);
            jForward /= usage;
            jSide /= usage;
        }

        // Applied once every wheel has worked from the same velocities, so no wheel goes first.
        // The ground pushes along its normal, not along the tilted strut: a body sitting nose-up
        // on its springs would otherwise be shoved backwards by its own weight and roll away.
        _pendingBody = rb;
        _pendingSuspension = n * normalImpulse;
        _pendingContact = contact;
        _pendingTyre = (forward * jForward) + (side * jSide);
        _pendingForcePoint = forcePoint;
        _pendingGround = groundDynamic ? ground.Rigidbody : null;

        _angularVelocity = vForward / _radius;
        _spinAngle = Wrap(_spinAngle + (_angularVelocity * dt));
        _hit = new WheelHit(ground.Collider, contact, n, load, forwardSlip, MathF.Abs(vForward) > 0.5f ? vSide / MathF.Abs(vForward) : vSide);
    }

    private Rigidbody? _pendingBody;
    private Rigidbody? _pendingGround;
    private Vector3 _pendingSuspension;
    private Vector3 _pendingContact;
    private Vector3 _pendingTyre;
    private Vector3 _pendingForcePoint;

    /// <summary>Second half of a step: push the body (and a dynamic ground) with what <see cref="Simulate"/> worked out.</summary>
    internal void ApplyPending()
    {
        var rb = _pendingBody;
        if (rb is null)
        {
            return;
        }

        _pendingBody = null;
        rb.ApplyImpulseAt(_pendingSuspension, _pendingContact);
        rb.ApplyImpulseAt(_pendingTyre, _pendingForcePoint);
        if (_pendingGround is { } ground)
        {
            ground.ApplyImpulseAt(-(_pendingSuspension + _pendingTyre), _pendingContact);
            _pendingGround = null;
        }
    }

    private static float Wrap(float angle) => angle % (2f * MathF.PI);

    private static float EffectiveMass(RigidBody body, Vector3 r, Vector3 dir)
    {
        var rxd = Vector3.Cross(r, dir);
        JQuaternion q = body.Orientation;
        JVector local = JVector.ConjugatedTransform(rxd, q);
        var invI = body.InverseInertia;
        JVector scaled = JVector.Transform(local, invI);
        Vector3 world = JVector.Transform(scaled, q);
        var k = (1f / body.Mass) + Vector3.Dot(rxd, world);
        return k > 1e-9f ? 1f / k : 0f;
    }
}
