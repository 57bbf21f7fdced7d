using System.Numerics;
using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>
/// The driving camera: it trails the active player vehicle (or <see cref="Target"/>) and, while
/// auto-focusing on two bodies, pulls back and centres on both so a towed car stays in view.
/// It moves its own object; whatever camera sits on that object renders from there.
/// </summary>
public sealed class VehicleChaseCamera : Component
{
    private static VehicleChaseCamera? _active;
    private Rigidbody? _focusA;
    private Rigidbody? _focusB;
    private bool _snap = true;

    static VehicleChaseCamera() => StaticState.Register(() => _active = null);

    /// <summary>The enabled chase camera, or none.</summary>
    public static VehicleChaseCamera? Active => _active.IsAlive() && _active.IsActiveAndEnabled ? _active : null;

    /// <summary>Followed vehicle; none follows the active player vehicle.</summary>
    public VehicleController? Target;

    public float Distance = 7.5f;

    public float Height = 3f;

    /// <summary>Height above the target it looks at.</summary>
    public float LookHeight = 1.2f;

    /// <summary>How quickly it catches up (1/s).</summary>
    public float Damping = 6f;

    /// <summary>Degrees the camera is swung round the vehicle (the mouse orbit); 0 is straight behind.</summary>
    public float OrbitYaw;

    public bool IsAutoFocusing => _focusA.IsAlive() && _focusB.IsAlive();

    /// <summary>Keep both bodies in view until <see cref="ResetAutoFocus"/>.</summary>
    public void AutoFocus(Rigidbody first, Rigidbody second)
    {
        _focusA = first;
        _focusB = second;
    }

    /// <summary>Back to framing the vehicle alone.</summary>
    public void ResetAutoFocus()
    {
        _focusA = null;
        _focusB = null;
    }

    /// <summary>Jump straight to the framing pose next frame (after a teleport or a switch of vehicle).</summary>
    public void Snap() => _snap = true;

    protected override void OnEnable()
    {
        _active = this;
        _snap = true;
    }

    protected override void OnDisable()
    {
        if (_active == this)
        {
            _active = null;
        }
    }

    protected override void LateUpdate()
    {
        var target = Target.IsAlive() ? Target : VehicleController.ActivePlayerVehicle;
        if (target is null)
        {
            return;
        }

        var tt = target.Transform;
        var focus = tt.Position;
        var distance = Distance;
        if (IsAutoFocusing)
        {
            var a = _focusA!.Transform.Position;
            var b = _focusB!.Transform.Position;
            focus = (a + b) * 0.5f;
            distance = Distance + (Vector3.Distance(a, b) * 0.6f);
        }

        var flatForward = tt.Forward with { Y = 0f };
        flatForward = flatForward.LengthSquared() > 1e-6f ? Vector3.Normalize(flatForward) : -Vector3.UnitZ;
        if (OrbitYaw != 0f)
        {
            flatForward = Vector3.Transform(flatForward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, OrbitYaw * MathUtil.Deg2Rad));
        }

        var desired = focus - (flatForward * distance) + (Vector3.UnitY * Height);
        var t = Transform;
        var k = _snap ? 1f : 1f - MathF.Exp(-Damping * Time.DeltaTime);
        _snap = false;
        t.Position = Vector3.Lerp(t.Position, desired, k);
        t.LookAt(focus + (Vector3.UnitY * LookHeight));
    }
}
