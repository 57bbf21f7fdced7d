using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Game.Jobs;

/// <summary>
/// A broken car that can be hooked and towed. Parked, it stands on its brakes with its joint free;
/// hooked, it is lifted onto the truck, held by the joint within the authored limits, rolls on its
/// rear wheels driven with the truck's throttle, and hides its map marker; released, it is free
/// and braked again where it was let go.
/// </summary>
public class TruckTrailer : Component, ITowedVehicle
{
    public const float ParkedBrake = 5000f;
    public const float LiftDuration = 0.5f;
    public const float SettleDelay = 1f;

    public bool attached;
    public Transform? COM;

    /// <summary>Hooked pose relative to the truck: local position and local Euler angles (degrees).</summary>
    public Vector3 AttachedPos;
    public Vector3 AttachedRot;

    /// <summary>The car's hook trigger, tagged "Trailer".</summary>
    public Collider? TrailerDetector;

    public GameObject? Smoke;
    public TrailerWheel Wheel_FL = new();
    public TrailerWheel Wheel_FR = new();
    public TrailerWheel Wheel_RL = new();
    public TrailerWheel Wheel_RR = new();
    public bool isSleeping;
    public VehicleController? carController;
    public Rigidbody? RB;
    public ConfigurableJoint? Joint;
    public HudNavigationElement? NavElement;
    public JointRestrictions JointRestrictions = new();

    private Transform? _self;
    private Tween? _liftMove;
    private Tween? _liftTurn;
    private bool _aligned;

    /// <summary>On a towing vehicle's joint (not merely being lifted, not let go).</summary>
    public bool IsInTow => carController.IsAlive() && Joint is not null && Joint.ConnectedBody is not null;

    /// <summary>The car is on its way up onto the truck (kinematic, tweening).</summary>
    public bool IsLifting => _liftTurn is { IsActive: true, IsComplete: false };

    protected override void Awake()
    {
        _self = Transform;
        RB ??= GetComponent<Rigidbody>();
        Joint ??= GetComponent<ConfigurableJoint>() ?? GetComponentInParent<ConfigurableJoint>();
        if (RB is null)
        {
            Log.Error($"TruckTrailer on {Name} has no Rigidbody; it cannot be towed.");
        }
        else
        {
            RB.Interpolation = RigidbodyInterpolation.None;
            RB.Interpolation = RigidbodyInterpolation.Interpolate;
        }

        if (Joint is null)
        {
            Log.Error($"TruckTrailer on {Name} has no ConfigurableJoint; it cannot be towed.");
        }
        else
        {
            JointRestrictions.Get(Joint);
            Joint.ConfiguredInWorldSpace = true;
        }

        NavElement ??= GetComponentInChildren<HudNavigationElement>(includeInactive: true);
        if (NavElement is not null)
        {
            NavElement.Enabled = true;
        }

        if (TrailerDetector is null)
        {
            foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true))
            {
                if (c.IsTrigger && c is not WheelCollider)
                {
                    TrailerDetector = c;
                    break;
                }
            }
        }

        if (TrailerDetector is not null)
        {
            TrailerDetector.Enabled = false;
        }

        if (Joint?.ConnectedBody is { } connected && connected.GetComponent<VehicleController>() is { } vehicle)
        {
            ManualAttachTrailer(vehicle);
        }
        else
        {
            carController = null;
            if (Joint is not null)
            {
                Joint.ConnectedBody = null;
                JointRestrictions.Reset(Joint);
            }
        }
    }

    protected override void FixedUpdate()
    {
        attached = Joint is not null && Joint.ConnectedBody is not null;
        if (COM is not null && RB is not null && _self is not null)
        {
            RB.CenterOfMass = _self.InverseTransformPoint(COM.Position);
        }

        if (carController.IsAlive())
        {
            var torque = carController.ThrottleInput * (attached ? 1f : 0f);
            var brake = attached ? 0f : ParkedBrake;
            Wheel_FL.Brake(0f);
            Wheel_FR.Brake(0f);
            Wheel_RL.Torque(torque);
            Wheel_RR.Torque(torque);
            Wheel_RL.Brake(brake);
            Wheel_RR.Brake(brake);
        }
        else
        {
            Park(Wheel_FL);
            Park(Wheel_FR);
            Park(Wheel_RL);
            Park(Wheel_RR);
        }
    }

    protected override void Update()
    {
        if (RB is null)
        {
            return;
        }

        isSleeping = RB.Velocity.Length() < 0.01f && RB.AngularVelocity.Length() < 0.01f;
        if (!isSleeping || !_aligned)
        {
            WheelAlign();
            _aligned = true;
        }
    }

    /// <summary>The hook's request: lift the car onto the active player vehicle, then connect the joint.</summary>
    public virtual void AttachTrailer()
    {
        var vehicle = VehicleController.ActivePlayerVehicle;
        if (vehicle is null || RB is null || _self is null)
        {
            Log.Warning($"{Name} cannot be hooked: nobody is driving a vehicle.");
            return;
        }

        _self.SetParent(vehicle.Transform, worldPositionStays: true);
        carController = vehicle;
        RB.IsKinematic = true;
        KillLift();
        _liftMove = _self.TweenLocalPosition(AttachedPos, LiftDuration).SetTarget(GameObject);
        _liftTurn = _self.TweenLocalRotation(MathUtil.FromEuler(AttachedRot), LiftDuration).SetTarget(GameObject).OnComplete(() => Attach(vehicle));
    }

    /// <summary>Releases the car from the truck's joint; it stays where it is let go.</summary>
    public virtual void DetachTrailer()
    {
        var towing = carController;
        if (towing.IsAlive() && towing.GetComponent<TrailerDetector>() is { } hook)
        {
            hook.canDetach = true;
        }

        if (towing.IsAlive() && ReferenceEquals(towing.AttachedTowedCar, this))
        {
            towing.AttachedTowedCar = null;
        }

        // A car let go while still being lifted, or before it settled, must not stay on the truck.
        KillLift();
        CancelInvoke(GetValues);
        if (_self is not null && towing.IsAlive() && _self.Parent == towing.Transform)
        {
            _self.SetParent(null, worldPositionStays: true);
        }

        if (RB is not null)
        {
            RB.IsKinematic = false;
        }

        carController = null;
        if (Joint is not null)
        {
            Joint.ConnectedBody = null;
            JointRestrictions.Reset(Joint);
        }

        if (NavElement.IsAlive())
        {
            NavElement.Enabled = true;
        }

        VehicleChaseCamera.Active?.ResetAutoFocus();
        TR_GameController.Instance?.PrintMessage("Vehicle " + Name + " Detached!", GetType());
    }

    /// <summary>A car authored already on a joint to <paramref name="vehicle"/>: hooked without the lift.</summary>
    public void ManualAttachTrailer(VehicleController vehicle)
    {
        if (_self is null || Joint is null)
        {
            return;
        }

        carController = vehicle;
        _self.SetParent(vehicle.Transform, worldPositionStays: true);
        Joint.ConnectedBody = vehicle.Rigidbody;
        AlignJoint(vehicle);
        JointRestrictions.Set(Joint);
        vehicle.AttachedTowedCar = this;
        Invoke(GetValues, SettleDelay);
        FocusCamera(vehicle);
    }

    /// <summary>Enables the car's hook trigger; the job calls it once the cones are placed.</summary>
    public virtual void TurnOnDetector()
    {
        if (TrailerDetector.IsAlive())
        {
            TrailerDetector.Enabled = true;
        }
    }

    /// <summary>Makes the car's body kinematic.</summary>
    public virtual void TurnOffRigidBody()
    {
        if (RB is not null)
        {
            RB.IsKinematic = true;
        }
    }

    /// <summary>Shows or hides the engine smoke.</summary>
    public virtual void ToggleSmoke(bool Toggle)
    {
        if (Smoke.IsAlive())
        {
            Smoke.SetActive(Toggle);
        }
    }

    /// <summary>Puts each wheel model where its collider says; a flat tyre turns but never rolls.</summary>
    public virtual void WheelAlign()
    {
        Wheel_FL.Align();
        Wheel_FR.Align();
        Wheel_RL.Align();
        Wheel_RR.Align();
    }

    private void Attach(VehicleController vehicle)
    {
        _liftMove = _liftTurn = null;
        if (!vehicle.IsAlive() || Joint is null || RB is null || !ReferenceEquals(carController, vehicle))
        {
            return;
        }

        Joint.ConnectedBody = vehicle.Rigidbody;
        AlignJoint(vehicle);
        JointRestrictions.Set(Joint);
        vehicle.AttachedTowedCar = this;
        RB.IsKinematic = false;
        if (vehicle.GetComponent<TrailerDetector>() is { } hook)
        {
            hook.canDetach = true;
        }

        FocusCamera(vehicle);
        if (NavElement.IsAlive())
        {
            NavElement.Enabled = false;
        }

        var director = TR_GameController.Instance;
        director?.PrintMessage("Vehicle " + Name + " Attached!", GetType());
        director?.SetTrailer(this);
        Invoke(GetValues, SettleDelay);
    }

    /// <summary>Remembers the pose the car settled into for the next hooking, then leaves it to the joint alone.</summary>
    private void GetValues()
    {
        if (_self is null)
        {
            return;
        }

        if (carController.IsAlive() && _self.Parent == carController.Transform)
        {
            AttachedPos = _self.LocalPosition;
        }

        _self.SetParent(null, worldPositionStays: true);
    }

    /// <summary>The joint's axes follow the truck's heading, so the limits mean pitch, yaw and roll behind it.</summary>
    private void AlignJoint(VehicleController vehicle)
    {
        if (Joint is null)
        {
            return;
        }

        Joint.Axis = vehicle.Transform.Right;
        Joint.SecondaryAxis = vehicle.Transform.Up;
    }

    private void FocusCamera(VehicleController vehicle)
    {
        if (VehicleChaseCamera.Active is { } cam && RB is not null && vehicle.Rigidbody is { } truckBody)
        {
            cam.AutoFocus(RB, truckBody);
        }
    }

    private void KillLift()
    {
        _liftMove?.Kill();
        _liftTurn?.Kill();
        _liftMove = _liftTurn = null;
    }

    private static void Park(TrailerWheel wheel)
    {
        wheel.Torque(0f);
        wheel.Brake(ParkedBrake);
    }
}

/// <summary>One wheel of a towable car: its collider, its model, and whether it is flat.</summary>
public sealed class TrailerWheel
{
    /// <summary>A flat wheel whose model must not roll.</summary>
    public bool PunctureWheel;

    public Transform? WheelModel;
    public WheelCollider? WheelCollider;

    public void Torque(float t)
    {
        if (WheelCollider is not null)
        {
            WheelCollider.MotorTorque = t;
        }
    }

    public void Brake(float t)
    {
        if (WheelCollider is not null)
        {
            WheelCollider.BrakeTorque = t;
        }
    }

    internal void Align()
    {
        if (WheelCollider is null || WheelModel is null || !WheelModel.GameObject.IsAlive())
        {
            return;
        }

        WheelCollider.GetWorldPose(out var position, out var rotation);
        if (PunctureWheel)
        {
            rotation = Quaternion.Normalize(new Quaternion(0f, rotation.Y, rotation.Z, rotation.W));
        }

        WheelModel.SetPositionAndRotation(position, rotation);
    }
}

/// <summary>The six motion settings of a configurable joint, kept to be put back on it.</summary>
public sealed class JointRestrictions
{
    public ConfigurableJointMotion motionX;
    public ConfigurableJointMotion motionY;
    public ConfigurableJointMotion motionZ;
    public ConfigurableJointMotion angularMotionX;
    public ConfigurableJointMotion angularMotionY;
    public ConfigurableJointMotion angularMotionZ;

    public void Get(ConfigurableJoint joint)
    {
        motionX = joint.XMotion;
        motionY = joint.YMotion;
        motionZ = joint.ZMotion;
        angularMotionX = joint.AngularXMotion;
        angularMotionY = joint.AngularYMotion;
        angularMotionZ = joint.AngularZMotion;
    }

    public void Set(ConfigurableJoint joint)
    {
        joint.XMotion = motionX;
        joint.YMotion = motionY;
        joint.ZMotion = motionZ;
        joint.AngularXMotion = angularMotionX;
        joint.AngularYMotion = angularMotionY;
        joint.AngularZMotion = angularMotionZ;
    }

    public void Reset(ConfigurableJoint joint)
    {
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Free;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
    }
}
