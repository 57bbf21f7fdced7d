using System.Numerics;
using Hookline.Content.Settings;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Platform;

namespace Hookline.Content.Driving;

public enum CameraMode
{
    Chase = 0,
    Cab = 1,
    TopDown = 2,
}

/// <summary>
/// The driving camera's modes on the vehicle camera: C cycles the chase camera, the driver's
/// seat and a high view from above. In the chase mode a mouse drag swings the camera round the
/// vehicle; it eases back behind after a moment without one.
/// </summary>
public sealed class DrivingCamera : Component
{
    private static DrivingCamera? _instance;
    private float _sinceOrbit = float.MaxValue;

    static DrivingCamera() => StaticState.Register(() => _instance = null);

    public static DrivingCamera? Instance => Singleton.Live(_instance);

    public VehicleChaseCamera? Chase;

    public CameraMode Mode { get; private set; } = CameraMode.Chase;

    /// <summary>
    /// The driver's eye in the vehicle's frame (the truck's unless a vehicle says otherwise): on
    /// the driver's side, at the windscreen, so the glass does not fill the view.
    /// </summary>
    public Vector3 CabEye = new(-0.45f, 2.2f, -2.7f);

    public float TopDownHeight = 42f;

    /// <summary>Degrees of orbit per pixel of mouse drag.</summary>
    public float OrbitPerPixel = 0.35f;

    /// <summary>Seconds without a drag before the camera swings back.</summary>
    public float ReturnDelay = 1.2f;

    public float ReturnRate = 3f;

    /// <summary>The name telemetry reports: the driving mode, or "FirstPerson" on foot.</summary>
    public static string CurrentName => VehicleController.ActivePlayerVehicle is null ? "FirstPerson" : (Instance?.Mode ?? CameraMode.Chase).ToString();

    public void SetMode(CameraMode mode)
    {
        Mode = mode;
        var chase = Mode == CameraMode.Chase;
        if (Chase.IsAlive())
        {
            Chase.OrbitYaw = 0f;
            Chase.Enabled = chase;
            if (chase)
            {
                Chase.Snap();
            }
        }
    }

    public void Cycle() => SetMode((CameraMode)(((int)Mode + 1) % 3));

    protected override void Awake()
    {
        Singleton.Claim(ref _instance, this);
        Chase ??= GetComponent<VehicleChaseCamera>();
    }

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    protected override void Update()
    {
        var vehicle = VehicleController.ActivePlayerVehicle;
        if (vehicle is null)
        {
            return;
        }

        if (PlayerActions.Pressed(PlayerActions.Camera))
        {
            Cycle();
        }

        if (Mode == CameraMode.Chase && Chase.IsAlive())
        {
            Orbit(Chase);
        }
    }

    private void Orbit(VehicleChaseCamera chase)
    {
        var dragging = (Input.GetMouseButton(1) || (Input.GetMouseButton(0) && !PointerOnUi())) && !Input.TouchControls;
        var dx = dragging ? Input.MouseDelta.X : 0f;
        if (MathF.Abs(dx) > 0.01f)
        {
            chase.OrbitYaw = MathUtil.Wrap360(chase.OrbitYaw - (dx * OrbitPerPixel) + 180f) - 180f;
            _sinceOrbit = 0f;
            return;
        }

        _sinceOrbit += Time.UnscaledDeltaTime;
        if (_sinceOrbit > ReturnDelay && chase.OrbitYaw != 0f)
        {
            var k = 1f - MathF.Exp(-ReturnRate * Time.UnscaledDeltaTime);
            chase.OrbitYaw -= chase.OrbitYaw * k;
            if (MathF.Abs(chase.OrbitYaw) < 0.05f)
            {
                chase.OrbitYaw = 0f;
            }
        }
    }

    private static bool PointerOnUi() => EventSystem.Current is { } es && es.IsPointerOverGameObject();

    protected override void LateUpdate()
    {
        // The player's field of view for the view in use (the top-down view shares the chase one).
        if (GetComponent<Camera>() is { } view)
        {
            view.FieldOfView = DisplaySettings.FieldOfView(cab: Mode == CameraMode.Cab);
        }

        var vehicle = VehicleController.ActivePlayerVehicle;
        if (vehicle is null || Mode == CameraMode.Chase)
        {
            return;
        }

        var vt = vehicle.Transform;
        var t = Transform;
        if (Mode == CameraMode.Cab)
        {
            var eye = vehicle.GetComponent<CabEye>() is { } own ? own.Eye : CabEye;
            t.Position = vt.TransformPoint(eye);
            t.LookAt(t.Position + vt.Forward - (vt.Up * 0.08f), vt.Up);
            return;
        }

        var ahead = vt.Forward with { Y = 0f };
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : -Vector3.UnitZ;
        var focus = vt.Position + (ahead * 6f);
        t.Position = focus + new Vector3(0f, TopDownHeight, 0f) - (ahead * 4f);
        t.LookAt(focus, ahead);
    }
}

/// <summary>Where the driver's eye sits in a vehicle other than the truck.</summary>
public sealed class CabEye : Component
{
    public Vector3 Eye = new(-0.3f, 1.3f, -0.85f);
}
