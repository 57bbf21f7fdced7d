using System.Numerics;
using Hookline.Engine;

namespace Hookline.Game.Jobs;

/// <summary>A broken car that can be hooked and towed. Placeholder: the towing work fills it in.</summary>
public class TruckTrailer : Component
{
    public bool attached;
    public Transform? COM;
    public Vector3 AttachedPos;
    public Vector3 AttachedRot;
    public Collider? TrailerDetector;
    public GameObject? Smoke;
    public bool isSleeping;

    /// <summary>The hook's request: lift the car onto the truck and connect the joint.</summary>
    public virtual void AttachTrailer()
    {
    }

    /// <summary>Releases the car from the truck's joint.</summary>
    public virtual void DetachTrailer()
    {
    }

    /// <summary>Enables the car's hook trigger; the job calls it once the cones are placed.</summary>
    public virtual void TurnOnDetector()
    {
    }

    /// <summary>Makes the car's body kinematic.</summary>
    public virtual void TurnOffRigidBody()
    {
    }

    /// <summary>Shows or hides the engine smoke.</summary>
    public virtual void ToggleSmoke(bool Toggle)
    {
    }

    public virtual void WheelAlign()
    {
    }
}
