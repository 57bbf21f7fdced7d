using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Platform;

/// <summary>
/// Arcade vehicle physics on wheel colliders: throttle, brake (reversing once stopped), steering that
/// narrows with speed, handbrake, boost, a top speed, an anti-roll bar and air drag; let alone it
/// coasts down on engine braking and holds below walking pace. Only the active player vehicle reads
/// input; any other vehicle stands with its handbrake on.
/// </summary>
public sealed class VehicleController : Component
{
    private static VehicleController? _active;
    private readonly List<(VehicleWheel Left, VehicleWheel Right)> _axles = [];
    private bool _reversing;
    private float _steerAngle;

    static VehicleController() => StaticState.Register(() => _active = null);

    /// <summary>The vehicle the player drives, or none.</summary>
    public static VehicleController? ActivePlayerVehicle
    {
        get => _active.IsAlive() ? _active : null;
        set => _active = value;
    }

    public Rigidbody? Rigidbody;

    /// <summary>Centre-of-mass marker; the body's centre of mass follows it every physics step.</summary>
    public Transform? COM;

    public List<VehicleWheel> Wheels = [];

    public bool CanControl = true;

    /// <summary>Driven by game code (town traffic): its inputs are set by that code and kept, not released to the handbrake.</summary>
    public bool ExternalControl;

    public bool EngineRunning = true;

    /// <summary>N·m per driven wheel.</summary>
    public float MaxMotorTorque = 1600f;

    /// <summary>N·m per wheel.</summary>
    public float MaxBrakeTorque = 2500f;

    public float HandbrakeTorque = 6000f;

    /// <summary>Degrees at a standstill …</summary>
    public float MaxSteerAngle = 35f;

    /// <summary>… narrowing to this at top speed, so an ordinary turn never tips the vehicle.</summary>
    public float HighSpeedSteerAngle = 10f;

    /// <summary>Degrees per second the wheels turn towards the asked angle …</summary>
    public float SteerSpeed = 140f;

    /// <summary>… slowing to this at top speed, so a key held a moment too long does not swing the vehicle across the road.</summary>
    public float HighSpeedSteerSpeed = 140f;

    /// <summary>Degrees per second the wheels come back towards straight ahead.</summary>
    public float SteerReturnSpeed = 140f;

    /// <summary>km/h.</summary>
    public float MaxSpeed = 60f;

    public float MaxReverseSpeed = 20f;

    /// <summary>Torque and top-speed factor at full boost.</summary>
    public float BoostFactor = 1.3f;

    /// <summary>N per unit of travel difference across an axle.</summary>
    public float AntiRoll = 9000f;

    /// <summary>N per (m/s)².</summary>
    public float AirDrag = 0.9f;

    /// <summary>m/s (about walking pace) under which a vehicle left without throttle or brake is held, as an automatic holds.</summary>
    public float HoldSpeed = 1.5f;

    /// <summary>m/s² the hold brakes with: a gentle stop, and enough to hold on any street.</summary>
    public float HoldDeceleration = 2.5f;

    /// <summary>m/s² the engine brakes with once the throttle is let go.</summary>
    public float CoastDeceleration = 0.5f;

    // Inputs as applied this step.
    public float ThrottleInput;
    public float BrakeInput;
    public float SteerInput;
    public float HandbrakeInput;
    public float BoostInput;

    /// <summary>The car on this vehicle's tow joint, or none.</summary>
    public ITowedVehicle? AttachedTowedCar;

    /// <summary>km/h, whatever the direction.</summary>
    public float Speed => Rigidbody is { } rb ? rb.Velocity.Length() * 3.6f : 0f;

    /// <summary>m/s along the vehicle's forward axis; negative when reversing.</summary>
    public float ForwardSpeed => Rigidbody is { } rb ? Vector3.Dot(rb.Velocity, Transform.Forward) : 0f;

    public bool IsReversing => _reversing;

    public bool IsActivePlayerVehicle => ActivePlayerVehicle == this;

    /// <summary>Lets go of the towed car, as the driver's release input does.</summary>
    public void ReleaseTowedCar()
    {
        var car = AttachedTowedCar;
        AttachedTowedCar = null;
        if (car is not null)
        {
            try
            {
                car.DetachTrailer();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"releasing the towed car of {Name}");
            }
        }
    }

    protected override void OnDestroy() => Singleton.Release(ref _active, this);

    protected override void Awake()
    {
        Rigidbody ??= GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        if (Rigidbody is null)
        {
            Log.Error($"VehicleController on {Name} has no Rigidbody; it will not drive.");
            return;
        }

        Rigidbody.CanSleep = false;
        FindAxles();
    }

    protected override void Update()
    {
        if (IsActivePlayerVehicle && CanControl)
        {
            VehicleInputManager.Read(this);
        }
        else if (!ExternalControl)
        {
            ThrottleInput = BrakeInput = SteerInput = BoostInput = 0f;
            HandbrakeInput = 1f;
        }

        foreach (var w in Wheels)
        {
            if (w.Collider is { } c && w.Model is { } model)
            {
                c.GetWorldPose(out var pos, out var rot);
                model.SetPositionAndRotation(pos, rot);
            }
        }
    }

    protected override void FixedUpdate()
    {
        var rb = Rigidbody;
        if (rb is null || !rb.IsAlive())
        {
            return;
        }

        if (COM is not null)
        {
            rb.CenterOfMass = Transform.InverseTransformPoint(COM.Position);
        }

        var dt = Time.DeltaTime;
        var forward = ForwardSpeed;
        var kmh = MathF.Abs(forward) * 3.6f;
        var boost = 1f + ((BoostFactor - 1f) * BoostInput);
        var running = EngineRunning;

        float motor, brake;
        if (!_reversing)
        {
            motor = running ? ThrottleInput * MaxMotorTorque * boost * Taper(forward * 3.6f, MaxSpeed * boost) : 0f;
            brake = BrakeInput * MaxBrakeTorque;
            if (BrakeInput > 0.1f && ThrottleInput < 0.1f && forward < 0.5f)
            {
                _reversing = true;
            }
        }
        else
        {
            motor = running ? -BrakeInput * MaxMotorTorque * Taper(-forward * 3.6f, MaxReverseSpeed) : 0f;
            brake = ThrottleInput * MaxBrakeTorque;
            if (ThrottleInput > 0.1f && BrakeInput < 0.1f && forward > -0.5f)
            {
                _reversing = false;
            }
        }

        // Let alone, the vehicle slows as an automatic in gear does and, below walking pace, holds;
        // a vehicle driven by game code brakes for itself.
        var idle = !ExternalControl && ThrottleInput <= 0.01f && BrakeInput <= 0.01f;
        var holding = idle && MathF.Abs(forward) < HoldSpeed;
        var idleDeceleration = !idle ? 0f : holding ? HoldDeceleration : running ? CoastDeceleration : 0f;

        var speedFactor = MathUtil.Clamp01(kmh / MathF.Max(1f, MaxSpeed));
        var maxSteer = MathUtil.Lerp(MaxSteerAngle, HighSpeedSteerAngle, speedFactor);
        var wanted = SteerInput * maxSteer;
        var returning = MathF.Abs(wanted) < MathF.Abs(_steerAngle) || (wanted * _steerAngle) < 0f;
        var rate = returning ? SteerReturnSpeed : MathUtil.Lerp(SteerSpeed, HighSpeedSteerSpeed, speedFactor);
        _steerAngle = MathUtil.MoveTowards(_steerAngle, wanted, rate * dt);

        var driven = 0;
        var wheels = 0;
        foreach (var w in Wheels)
        {
            if (w.Collider is not null)
            {
                wheels++;
                driven += w.Power ? 1 : 0;
            }
        }

        foreach (var w in Wheels)
        {
            if (w.Collider is not { } c)
            {
                continue;
            }

            // The hold grips with every wheel, the engine only through the driven ones.
            var idleBrake = !holding && !w.Power ? 0f
                : idleDeceleration * rb.Mass * c.Radius / MathF.Max(1, holding ? wheels : driven);
            c.MotorTorque = w.Power && driven > 0 ? motor : 0f;
            c.BrakeTorque = brake + idleBrake + (w.Handbrake ? HandbrakeInput * HandbrakeTorque : 0f);
            c.SteerAngle = w.Steer ? _steerAngle : 0f;
        }

        ApplyAntiRoll(rb);
        var v = rb.Velocity;
        var drag = -v * v.Length() * AirDrag;
        rb.AddForce(drag);
    }

    /// <summary>Full torque up to 90 % of the top speed, none at it.</summary>
    private static float Taper(float speedKmh, float maxKmh) =>
        maxKmh <= 0f ? 0f : MathUtil.Clamp01((maxKmh - speedKmh) / (maxKmh * 0.1f));

    private void FindAxles()
    {
        _axles.Clear();
        var left = new List<(VehicleWheel W, Vector3 P)>();
        var right = new List<(VehicleWheel W, Vector3 P)>();
        foreach (var w in Wheels)
        {
            if (w.Collider is null)
            {
                continue;
            }

            var p = Transform.InverseTransformPoint(w.Collider.Transform.Position);
            (p.X < 0f ? left : right).Add((w, p));
        }

        foreach (var (lw, lp) in left)
        {
            VehicleWheel? best = null;
            var bestDz = float.MaxValue;
            foreach (var (rw, rp) in right)
            {
                var dz = MathF.Abs(rp.Z - lp.Z);
                if (dz < bestDz)
                {
                    bestDz = dz;
                    best = rw;
                }
            }

            if (best is not null)
            {
                _axles.Add((lw, best));
            }
        }
    }

    private void ApplyAntiRoll(Rigidbody rb)
    {
        if (AntiRoll <= 0f)
        {
            return;
        }

        var up = Transform.Up;
        foreach (var (l, r) in _axles)
        {
            var cl = l.Collider!;
            var cr = r.Collider!;
            var force = ((1f - cl.Compression) - (1f - cr.Compression)) * AntiRoll;
            if (cl.IsGrounded)
            {
                rb.AddForceAtPosition(up * -force, cl.Transform.Position);
            }

            if (cr.IsGrounded)
            {
                rb.AddForceAtPosition(up * force, cr.Transform.Position);
            }
        }
    }
}
