using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>Marks a vehicle the walking player can get into; holds its driver while driven.</summary>
public sealed class EnterExitVehicle : Component
{
    public VehicleController? Vehicle;

    /// <summary>Where the player stands after getting out; none puts them beside the driver's door.</summary>
    public Transform? GetOutPosition;

    /// <summary>The player while inside, or none.</summary>
    public GameObject? Driver { get; internal set; }

    public bool IsOccupied => Driver.IsAlive();

    protected override void Awake() => Vehicle ??= GetComponent<VehicleController>();
}
