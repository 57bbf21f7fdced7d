using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Hookline.Engine;

public enum ConfigurableJointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}

/// <summary>
/// Joins this object's body to <see cref="ConnectedBody"/> (or to the world when none is set)
/// with each of the three moves and three turns locked, limited or free. The joint frame is taken
/// at the moment of connection: the current relative pose is the rest pose. Joined bodies do not
/// collide with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private readonly List<Constraint> _constraints = [];
    private Rigidbody? _connectedBody;
    private ConfigurableJointMotion _xMotion, _yMotion, _zMotion, _angularXMotion, _angularYMotion, _angularZMotion;
    private float _linearLimit;
    private float _lowAngularXLimit = -30f, _highAngularXLimit = 30f, _angularYLimit = 30f, _angularZLimit = 30f;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private bool _configuredInWorldSpace;
    private bool _enableCollision;
    private bool _dirty = true;
    private RigidBody? _ignoredA, _ignoredB;
    private BodyAttachment? _builtOwn, _builtConnected;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody.IsAlive() ? _connectedBody : null;
        set => Set(ref _connectedBody, value);
    }

    public ConfigurableJointMotion XMotion { get => _xMotion; set => Set(ref _xMotion, value); }

    public ConfigurableJointMotion YMotion { get => _yMotion; set => Set(ref _yMotion, value); }

    public ConfigurableJointMotion ZMotion { get => _zMotion; set => Set(ref _zMotion, value); }

    public ConfigurableJointMotion AngularXMotion { get => _angularXMotion; set => Set(ref _angularXMotion, value); }

    public ConfigurableJointMotion AngularYMotion { get => _angularYMotion; set => Set(ref _angularYMotion, value); }

    public ConfigurableJointMotion AngularZMotion { get => _angularZMotion; set => Set(ref _angularZMotion, value); }

    /// <summary>Metres each limited move may travel either way from the rest pose.</summary>
    public float LinearLimit { get => _linearLimit; set => Set(ref _linearLimit, MathF.Max(0f, value)); }

    /// <summary>Degrees of turn about the primary axis.</summary>
    public float LowAngularXLimit { get => _lowAngularXLimit; set => Set(ref _lowAngularXLimit, Math.Clamp(value, -180f, 0f)); }

    public float HighAngularXLimit { get => _highAngularXLimit; set => Set(ref _highAngularXLimit, Math.Clamp(value, 0f, 180f)); }

    /// <summary>Degrees either way about the secondary axis.</summary>
    public float AngularYLimit { get => _angularYLimit; set => Set(ref _angularYLimit, Math.Clamp(value, 0f, 180f)); }

    /// <summary>Degrees either way about the third axis.</summary>
    public float AngularZLimit { get => _angularZLimit; set => Set(ref _angularZLimit, Math.Clamp(value, 0f, 180f)); }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set => Set(ref _anchor, value); }

    /// <summary>Primary axis (X of the joint frame): local to this object, or world when <see cref="ConfiguredInWorldSpace"/>.</summary>
    public Vector3 Axis { get => _axis; set => Set(ref _axis, value); }

    /// <summary>Secondary axis (Y of the joint frame).</summary>
    public Vector3 SecondaryAxis { get => _secondaryAxis; set => Set(ref _secondaryAxis, value); }

    public bool ConfiguredInWorldSpace { get => _configuredInWorldSpace; set => Set(ref _configuredInWorldSpace, value); }

    public bool EnableCollision { get => _enableCollision; set => Set(ref _enableCollision, value); }

    /// <summary>True once the joint holds its body in at least one way.</summary>
    public bool IsConnected => _constraints.Count > 0;

    /// <summary>The body this joint moves: on its object or above it.</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();

    /// <summary>Rebuild from the current poses at the next step (the joint settles where the bodies are now).</summary>
    public void Reconnect() => _dirty = true;

    // Jitter's defaults suit bodies of a few kilograms; car-sized bodies need far stiffer joints
    // (softness is added to the inverse effective mass, which is tiny for a tonne of car).
    private const float LinearSoftness = 1e-7f;
    private const float AngularSoftness = 1e-6f;

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    protected override void OnEnable()
    {
        _dirty = true;
        PhysicsModule.Instance.RegisterJoint(this);
    }

    protected override void OnDisable() => PhysicsModule.Current?.UnregisterJoint(this);

    internal void MarkDirty() => _dirty = true;

    internal bool Uses(Rigidbody rb) => rb == _connectedBody || rb == Body;

    internal void ReleaseIfUsing(PhysicsModule module, BodyAttachment att)
    {
        if (att == _builtOwn || att == _builtConnected)
        {
            RemoveConstraints(module);
            _dirty = true;
        }
    }

    internal void RemoveConstraints(PhysicsModule module)
    {
        foreach (var c in _constraints)
        {
            if (c.IsValid)
            {
                module.World.Remove(c);
            }
        }

        _constraints.Clear();
        if (_ignoredA is not null && _ignoredB is not null)
        {
            module.IgnoreBodyPair(_ignoredA, _ignoredB, false);
        }

        _ignoredA = _ignoredB = null;
        _builtOwn = _builtConnected = null;
    }

    internal void UpdateConstraints(PhysicsModule module)
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        RemoveConstraints(module);
        var own = Body?.Attachment;
        if (own is null)
        {
            return;
        }

        var connected = ConnectedBody;
        if (connected is not null && connected.Attachment is null)
        {
            // The other body is switched off; connect when it comes back.
            return;
        }

        var world = module.World;
        var b2 = own.Body;
        var b1 = connected?.Attachment!.Body ?? world.NullBody;
        if (b1 == b2)
        {
            Log.Error($"ConfigurableJoint on {Name} is connected to its own body.");
            return;
        }

        _builtOwn = own;
        _builtConnected = connected?.Attachment;
        if (connected is not null && !_enableCollision)
        {
            module.IgnoreBodyPair(b1, b2, true);
            _ignoredA = b1;
            _ignoredB = b2;
        }

        var linearLocked = _xMotion == ConfigurableJointMotion.Locked && _yMotion == ConfigurableJointMotion.Locked && _zMotion == ConfigurableJointMotion.Locked;
        var angularLocked = _angularXMotion == ConfigurableJointMotion.Locked && _angularYMotion == ConfigurableJointMotion.Locked && _angularZMotion == ConfigurableJointMotion.Locked;
        var anchor = Transform.TransformPoint(_anchor);
        Frame(out var x, out var y, out var z);

        if (linearLocked)
        {
            var ball = world.CreateConstraint<BallSocket>(b1, b2);
            ball.Initialize(anchor);
            ball.Softness = LinearSoftness;
            _constraints.Add(ball);
        }
        else
        {
            AddLinear(world, b1, b2, x, anchor, _xMotion);
            AddLinear(world, b1, b2, y, anchor, _yMotion);
            AddLinear(world, b1, b2, z, anchor, _zMotion);
        }

        if (angularLocked)
        {
            var fixedAngle = world.CreateConstraint<FixedAngle>(b1, b2);
            fixedAngle.Initialize();
            fixedAngle.Softness = AngularSoftness;
            _constraints.Add(fixedAngle);
        }
        else
        {
            AddAngular(world, b1, b2, x, _angularXMotion, _lowAngularXLimit, _highAngularXLimit);
            AddAngular(world, b1, b2, y, _angularYMotion, -_angularYLimit, _angularYLimit);
            AddAngular(world, b1, b2, z, _angularZMotion, -_angularZLimit, _angularZLimit);
        }

        if (b2.MotionType == MotionType.Dynamic)
        {
            b2.SetActivationState(true);
        }

        if (b1 != world.NullBody && b1.MotionType == MotionType.Dynamic)
        {
            b1.SetActivationState(true);
        }
    }

    private void Frame(out Vector3 x, out Vector3 y, out Vector3 z)
    {
        var ax = _axis.LengthSquared() > 1e-8f ? Vector3.Normalize(_axis) : Vector3.UnitX;
        var ay = _secondaryAxis - (ax * Vector3.Dot(_secondaryAxis, ax));
        if (ay.LengthSquared() < 1e-8f)
        {
            ay = MathF.Abs(ax.Y) < 0.9f ? Vector3.UnitY - (ax * ax.Y) : Vector3.UnitZ - (ax * ax.Z);
        }

        ay = Vector3.Normalize(ay);
        if (!_configuredInWorldSpace)
        {
            var rot = Transform.Rotation;
            ax = Vector3.Transform(ax, rot);
            ay = Vector3.Transform(ay, rot);
        }

        x = ax;
        y = ay;
        z = Vector3.Cross(ax, ay);
    }

    private void AddLinear(Jitter2.World world, RigidBody b1, RigidBody b2, Vector3 axis, Vector3 anchor, ConfigurableJointMotion motion)
    {
        if (motion == ConfigurableJointMotion.Free)
        {
            return;
        }

        var limit = motion == ConfigurableJointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : new Jitter2.Dynamics.Constraints.LinearLimit(-_linearLimit, _linearLimit);
        var c = world.CreateConstraint<PointOnPlane>(b1, b2);
        c.Initialize(axis, anchor, anchor, limit);
        c.Softness = LinearSoftness;
        _constraints.Add(c);
    }

    private void AddAngular(Jitter2.World world, RigidBody b1, RigidBody b2, Vector3 axis, ConfigurableJointMotion motion, float lowDegrees, float highDegrees)
    {
        if (motion == ConfigurableJointMotion.Free)
        {
            return;
        }

        var limit = motion == ConfigurableJointMotion.Locked ? AngularLimit.Fixed : AngularLimit.FromDegree(lowDegrees, highDegrees);
        var c = world.CreateConstraint<TwistAngle>(b1, b2);
        c.Initialize(axis, axis, limit);
        c.Softness = AngularSoftness;
        _constraints.Add(c);
    }
}
