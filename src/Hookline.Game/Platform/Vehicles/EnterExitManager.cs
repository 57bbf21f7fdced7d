using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Platform;

/// <summary>
/// The enter/exit companion: toggles the walking player into and out of vehicles (refusing to let
/// them out above <see cref="ExitSpeedLimit"/>), answers the transition-text request, looks
/// <see cref="LookRayLength"/> ahead of the walking player every frame for an enterable vehicle, and
/// reports each change.
/// </summary>
public sealed class EnterExitManager : Component
{
    public const string OutsideText = "TOW TRUCK";
    public const string InsideText = "PLAYER";

    private static EnterExitManager? _instance;
    private Transform? _playerParent;

    static EnterExitManager() => StaticState.Register(() => _instance = null);

    public static EnterExitManager? Instance => Singleton.Live(_instance);

    public CharacterMotor? Player;

    public IEnterExitCallbacks? Callbacks;

    /// <summary>km/h above which nobody gets out.</summary>
    public float ExitSpeedLimit = 15f;

    public float LookRayLength = 1.5f;

    /// <summary>Height above the feet of the level look ray (the eye ray follows the camera).</summary>
    public float LookRayHeight = 1f;

    public int LookLayers = Engine.Physics.DefaultRaycastLayers;

    /// <summary>The vehicle the player sits in, or none.</summary>
    public EnterExitVehicle? CurrentVehicle { get; private set; }

    public bool IsPlayerInVehicle => CurrentVehicle.IsAlive();

    /// <summary>The enterable vehicle the look ray found this frame.</summary>
    public EnterExitVehicle? VehicleInSight { get; private set; }

    protected override void Awake() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    /// <summary>In if on foot, out if inside (unless moving too fast).</summary>
    public void ToggleEnterExit(EnterExitVehicle? vehicle)
    {
        if (IsPlayerInVehicle)
        {
            GetOut();
        }
        else if (vehicle.IsAlive())
        {
            GetIn(vehicle);
        }
    }

    public bool GetIn(EnterExitVehicle vehicle)
    {
        if (Player is null || !Player.IsAlive() || !vehicle.IsAlive() || IsPlayerInVehicle || vehicle.IsOccupied)
        {
            return false;
        }

        var player = Player.GameObject;
        _playerParent = player.Transform.Parent;
        player.SetActive(false);
        player.Transform.SetParent(vehicle.Transform, worldPositionStays: false);
        player.Transform.LocalPosition = Vector3.Zero;
        player.Transform.LocalRotation = Quaternion.Identity;
        vehicle.Driver = player;
        CurrentVehicle = vehicle;
        if (vehicle.Vehicle is { } controller)
        {
            VehicleController.ActivePlayerVehicle = controller;
            controller.EngineRunning = true;
        }

        VehicleChaseCamera.Active?.Snap();
        Callbacks?.PrintMessage("Player Named : " + player.Name + " Entered vehicle : " + vehicle.Name);
        Callbacks?.ToggleControls(false);
        return true;
    }

    /// <summary>False (and nothing changes) while the vehicle moves faster than the exit limit.</summary>
    public bool GetOut()
    {
        var vehicle = CurrentVehicle;
        if (!vehicle.IsAlive() || Player is null || !Player.IsAlive())
        {
            return false;
        }

        // A vehicle that has been switched off is standing still, whatever its last speed was.
        var speed = vehicle.Vehicle is { } c && c.IsActiveAndEnabled ? c.Speed : 0f;
        if (speed > ExitSpeedLimit)
        {
            return false;
        }

        var vt = vehicle.Transform;
        var position = vehicle.GetOutPosition?.Position ?? (vt.Position - (vt.Right * 2.2f));
        var flat = vt.Forward with { Y = 0f };
        var rotation = flat.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY) : Quaternion.Identity;
        var player = Player.GameObject;
        player.Transform.SetParent(_playerParent.IsAlive() ? _playerParent : null, worldPositionStays: true);
        Player.Teleport(position, rotation);
        player.SetActive(true);
        vehicle.Driver = null;
        CurrentVehicle = null;
        if (vehicle.Vehicle is { } controller && VehicleController.ActivePlayerVehicle == controller)
        {
            VehicleController.ActivePlayerVehicle = null;
        }

        Callbacks?.PrintMessage("Player Named : " + player.Name + " Exited from vehicle : " + vehicle.Name);
        Callbacks?.ToggleControls(true);
        return true;
    }

    /// <summary>Asks the game to caption the transition: the vehicle when getting in, the player when getting out.</summary>
    public void RequestTransitionText() => Callbacks?.SetTransitionText(IsPlayerInVehicle ? InsideText : OutsideText);

    protected override void Update()
    {
        if (IsPlayerInVehicle || Player is null || !Player.IsAlive() || !Player.IsActiveAndEnabled)
        {
            VehicleInSight = null;
            return;
        }

        VehicleInSight = Look();
        Callbacks?.ToggleEnterExitButton(VehicleInSight is not null);
    }

    private EnterExitVehicle? Look()
    {
        var pt = Player!.Transform;
        if (Player.CameraPivot is { } eye && Found(eye.Position, eye.Forward) is { } seen)
        {
            return seen;
        }

        var flat = pt.Forward with { Y = 0f };
        return flat.LengthSquared() > 1e-6f ? Found(pt.Position + (Vector3.UnitY * LookRayHeight), Vector3.Normalize(flat)) : null;
    }

    private EnterExitVehicle? Found(Vector3 origin, Vector3 direction)
    {
        if (!Engine.Physics.Raycast(origin, direction, out var hit, LookRayLength, LookLayers, QueryTriggerInteraction.Ignore))
        {
            return null;
        }

        var vehicle = hit.Collider.GetComponentInParent<EnterExitVehicle>();
        return vehicle is not null && !vehicle.IsOccupied ? vehicle : null;
    }
}
