using System.Numerics;
using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>
/// The first-person walker: a capsule moved by sweeps each physics step (walls stop it, steps up to
/// <see cref="StepOffset"/> are climbed, gravity pulls it down) and shown between steps by blending
/// the last two simulated positions. Its object's pivot is at the feet; yaw turns the object and
/// pitch turns <see cref="CameraPivot"/>.
/// </summary>
public sealed class CharacterMotor : Component
{
    private const float Skin = 0.02f;
    private readonly List<Penetration> _overlaps = [];
    private Rigidbody? _body;
    private Vector3 _position;
    private Vector3 _previous;
    private float _verticalSpeed;
    private bool _placed;

    public float Radius = 0.3f;

    public float Height = 1.8f;

    /// <summary>m/s at full stick.</summary>
    public float WalkSpeed = 4f;

    /// <summary>Tallest ledge walked up without a jump (a kerb).</summary>
    public float StepOffset = 0.35f;

    /// <summary>Steepest ground, in degrees, that counts as standing.</summary>
    public float SlopeLimit = 45f;

    public int CollisionLayers = Engine.Physics.DefaultRaycastLayers;

    /// <summary>Child that pitches with the look (the first-person camera).</summary>
    public Transform? CameraPivot;

    public float MinPitch = -80f;

    public float MaxPitch = 80f;

    /// <summary>Stick input: x sideways (right positive), y forward; each clamped to −1 … 1.</summary>
    public Vector2 MoveInput;

    /// <summary>Degrees turned right from the scene's forward.</summary>
    public float Yaw { get; private set; }

    /// <summary>Degrees looked up.</summary>
    public float Pitch { get; private set; }

    public bool IsGrounded { get; private set; }

    /// <summary>Velocity of the last step.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Simulated feet position (the object shows a blend towards it).</summary>
    public Vector3 Position => _placed ? _position : Transform.Position;

    /// <summary>Turns (x, right) and tilts (y, up) the view by these degrees.</summary>
    public void Look(Vector2 degrees)
    {
        if (!float.IsFinite(degrees.X + degrees.Y))
        {
            return;
        }

        Yaw = MathUtil.Wrap360(Yaw + degrees.X);
        Pitch = Math.Clamp(Pitch + degrees.Y, MinPitch, MaxPitch);
        ApplyRotation();
    }

    /// <summary>Puts the walker at a pose at once: no blend from where it was, no fall speed kept.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        _position = _previous = position;
        _verticalSpeed = 0f;
        Velocity = Vector3.Zero;
        _placed = true;
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var flat = forward with { Y = 0f };
        if (flat.LengthSquared() > 1e-6f)
        {
            flat = Vector3.Normalize(flat);
            Yaw = MathUtil.Wrap360(MathF.Atan2(flat.X, -flat.Z) * MathUtil.Rad2Deg);
        }

        var yawRot = YawRotation();
        if (_body is not null && _body.IsAlive())
        {
            _body.Teleport(position, yawRot);
        }
        else
        {
            Transform.SetPositionAndRotation(position, yawRot);
        }

        ApplyRotation();
    }

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        _body.IsKinematic = true;
        _body.DetectCollisions = false;
        _body.CanSleep = false;
        var capsule = GetComponent<CapsuleCollider>() ?? GameObject.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = Height;
        capsule.Center = new Vector3(0f, Height * 0.5f, 0f);
        var forward = Transform.Forward with { Y = 0f };
        if (forward.LengthSquared() > 1e-6f)
        {
            forward = Vector3.Normalize(forward);
            Yaw = MathUtil.Wrap360(MathF.Atan2(forward.X, -forward.Z) * MathUtil.Rad2Deg);
        }
    }

    protected override void OnEnable()
    {
        // Coming back (getting out of a vehicle) starts from wherever the object was put.
        _position = _previous = Transform.Position;
        _verticalSpeed = 0f;
        _placed = true;
    }

    protected override void FixedUpdate()
    {
        if (!_placed)
        {
            _position = _previous = Transform.Position;
            _placed = true;
        }

        _previous = _position;
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        Depenetrate();
        var start = _position;
        var wasGrounded = IsGrounded;

        var input = new Vector2(Math.Clamp(MoveInput.X, -1f, 1f), Math.Clamp(MoveInput.Y, -1f, 1f));
        if (input.LengthSquared() > 1f)
        {
            input = Vector2.Normalize(input);
        }

        var yaw = YawRotation();
        var forward = Vector3.Transform(-Vector3.UnitZ, yaw);
        var right = Vector3.Transform(Vector3.UnitX, yaw);
        var move = ((right * input.X) + (forward * input.Y)) * WalkSpeed * dt;

        _verticalSpeed = wasGrounded ? 0f : _verticalSpeed + (Engine.Physics.Gravity.Y * dt);
        _verticalSpeed = MathF.Max(_verticalSpeed, -50f);

        // Up by the step height (as far as the ceiling allows), across, then back down onto whatever is there.
        var lift = wasGrounded ? CastDistance(Vector3.UnitY, StepOffset) : 0f;
        _position.Y += lift;
        Slide(move);
        var fall = MathF.Max(0f, -_verticalSpeed * dt);
        var snap = wasGrounded ? StepOffset : 0f;
        var down = lift + fall + snap;
        if (Cast(-Vector3.UnitY, down + Skin, out var hit))
        {
            var travel = MathF.Max(0f, hit.Distance - Skin);
            var walkable = hit.Normal.Y >= MathF.Cos(SlopeLimit * MathUtil.Deg2Rad) || hit.Distance <= 0f;
            if (travel <= lift + fall || walkable)
            {
                _position.Y -= MathF.Min(travel, down);
                IsGrounded = walkable;
                if (walkable)
                {
                    _verticalSpeed = 0f;
                }
            }
            else
            {
                _position.Y -= lift + fall;
                IsGrounded = false;
            }
        }
        else
        {
            _position.Y -= lift + fall;
            IsGrounded = false;
        }

        Velocity = (_position - start) / dt;
    }

    protected override void Update()
    {
        if (_placed)
        {
            Transform.Position = Vector3.Lerp(_previous, _position, Time.FixedStepFraction);
        }

        ApplyRotation();
    }

    private Quaternion YawRotation() => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Yaw * MathUtil.Deg2Rad);

    private void ApplyRotation()
    {
        Transform.Rotation = YawRotation();
        if (CameraPivot is not null)
        {
            CameraPivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathUtil.Deg2Rad);
        }
    }

    private (Vector3 Bottom, Vector3 Top) Segment(Vector3 feet) =>
        (feet + new Vector3(0f, Radius, 0f), feet + new Vector3(0f, MathF.Max(Radius, Height - Radius), 0f));

    private bool Cast(Vector3 direction, float distance, out RaycastHit hit)
    {
        var (a, b) = Segment(_position);
        return Engine.Physics.CapsuleCast(a, b, Radius, direction, out hit, distance, CollisionLayers, QueryTriggerInteraction.Ignore, _body);
    }

    private float CastDistance(Vector3 direction, float distance) =>
        Cast(direction, distance + Skin, out var hit) ? MathF.Max(0f, hit.Distance - Skin) : distance;

    private void Slide(Vector3 move)
    {
        var remaining = move;
        for (var i = 0; i < 3; i++)
        {
            var len = remaining.Length();
            if (len < 1e-6f)
            {
                return;
            }

            var dir = remaining / len;
            if (!Cast(dir, len + Skin, out var hit))
            {
                _position += remaining;
                return;
            }

            var moved = MathF.Max(0f, hit.Distance - Skin);
            _position += dir * moved;
            var n = hit.Normal with { Y = 0f };
            if (n.LengthSquared() < 1e-6f || hit.Distance <= 0f)
            {
                return;
            }

            n = Vector3.Normalize(n);
            remaining -= dir * moved;
            remaining -= n * Vector3.Dot(remaining, n);
        }
    }

    private void Depenetrate()
    {
        for (var i = 0; i < 4; i++)
        {
            var (a, b) = Segment(_position);
            // A capsule a skin wider, so touching counts too and the push leaves the skin gap that sweeps need.
            if (Engine.Physics.CapsulePenetrations(a, b, Radius + Skin, _overlaps, CollisionLayers, QueryTriggerInteraction.Ignore, _body) == 0)
            {
                return;
            }

            var deepest = _overlaps[0];
            foreach (var p in _overlaps)
            {
                if (p.Distance > deepest.Distance)
                {
                    deepest = p;
                }
            }

            _position += deepest.Direction * deepest.Distance;
        }
    }
}
