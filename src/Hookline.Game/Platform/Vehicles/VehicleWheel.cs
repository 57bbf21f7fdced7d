using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>One wheel of a vehicle: its collider, the model that follows it, and what it does.</summary>
public sealed class VehicleWheel
{
    public WheelCollider? Collider;
    public Transform? Model;
    public bool Steer;
    public bool Power;
    public bool Handbrake;
}
