using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Game.Jobs;

/// <summary>
/// The tow truck's hook: while someone drives, a short ray out of the back finds a broken car's
/// hook trigger and arms the hook button; pressing it raises the crane and lifts the car onto the
/// tow joint, pressing again releases it. While towing, the truck's centre of mass sits 1 m further forward.
/// </summary>
public class TrailerDetector : Component
{
    public const string TrailerTag = "Trailer";
    public const float CraneDuration = 0.5f;
    /// <summary>
    /// Metres the truck's centre-of-mass marker moves towards the cab while towing, so the weight on
    /// the hook does not lift the steered wheels. Forward is local −Z in this engine.
    /// </summary>
    public const float TowingComShift = 1f;

    public static readonly Vector3 CraneRaised = new(-20f, 0f, 0f);
    public static readonly Vector3 CraneLowered = new(-4.5f, 0f, 0f);

    public Transform? RayOrigin;
    public float RayLength = 1f;
    public Button? AttachDetachBtn;
    public Transform? COM;
    public Transform? Crane;

    /// <summary>Seconds the crane takes to lift the car onto the hook or let it down (an upgraded crane is quicker).</summary>
    public float CraneTime = CraneDuration;
    public TruckTrailer? AttachedTrailer;
    public EnterExitVehicle? Vehicle;
    public bool CanDetect = true;
    public bool Attached;

    // Turns true at the first joint connection and stays so.
    public bool canDetach;

    private Rigidbody? _body;
    private TruckTrailer? _lifting;

    // Whether the towing shift is on the marker now: a release during the crane move has nothing to undo.
    private bool _comShifted;

    private float CraneMove => float.IsFinite(CraneTime) && CraneTime > 0f ? CraneTime : CraneDuration;

    public bool CanDetach
    {
        get => canDetach;
        set => canDetach = value;
    }

    protected override void Start()
    {
        Vehicle ??= GetComponent<EnterExitVehicle>();
        _body = GetComponent<Rigidbody>();
        CanDetect = true;
        Attached = false;
        if (AttachDetachBtn.IsAlive())
        {
            AttachDetachBtn.Interactable = false;
            AttachDetachBtn.OnClick.RemoveAllListeners();
            AttachDetachBtn.OnClick.AddListener(AttachDetachTrailer);
            if (AttachDetachBtn.GetComponent<SpriteShifter>() is { } shifter)
            {
                AttachDetachBtn.OnClick.AddListener(shifter.ShiftSprite);
            }
        }
    }

    protected override void Update()
    {
        if (TR_GameController.Instance is { Controls: Control.PC } && PlatformInput.Actions.HookPressed)
        {
            AttachDetachTrailer();
        }
    }

    protected override void FixedUpdate() => Detect();

    public void AttachDetachTrailer()
    {
        var trailer = AttachedTrailer;
        if (!trailer.IsAlive())
        {
            return;
        }

        Attached = !Attached;
        if (Attached)
        {
            // What the ray found now is what gets lifted, whatever the ray sees during the crane move.
            _lifting = trailer;
            if (Crane is not null)
            {
                Tweens.Kill(Crane.GameObject);
                Crane.TweenLocalEuler(CraneRaised, CraneMove).SetTarget(Crane.GameObject).OnComplete(Attach);
            }
            else
            {
                Attach();
            }

            return;
        }

        if (canDetach)
        {
            if (Crane is not null)
            {
                Tweens.Kill(Crane.GameObject);
                Crane.TweenLocalEuler(CraneLowered, CraneMove).SetTarget(Crane.GameObject);
            }

            CanDetect = true;
            trailer.DetachTrailer();
            AttachedTrailer = null;
            ShiftCom(false);
            return;
        }

        // Never connected yet: the car stays on the hook.
        Attached = true;
    }

    private void Attach()
    {
        var trailer = _lifting.IsAlive() ? _lifting : AttachedTrailer;
        _lifting = null;
        if (!trailer.IsAlive())
        {
            Attached = false;
            return;
        }

        AttachedTrailer = trailer;
        CanDetect = false;
        SetButton(true);
        trailer.AttachTrailer();
        ShiftCom(true);
    }

    private void Detect()
    {
        if (!CanDetect || RayOrigin is null || Vehicle is null || !Vehicle.IsOccupied)
        {
            return;
        }

        if (Engine.Physics.Raycast(RayOrigin.Position, RayOrigin.Forward, out var hit, RayLength, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, _body))
        {
            if (hit.GameObject.CompareTag(TrailerTag))
            {
                AttachedTrailer = hit.Collider.GetComponentInParent<TruckTrailer>();
                SetButton(AttachedTrailer is not null);
            }

            return;
        }

        AttachedTrailer = null;
        SetButton(false);
    }

    private void ShiftCom(bool towing)
    {
        if (COM is null || _comShifted == towing)
        {
            return;
        }

        _comShifted = towing;
        var forward = towing ? TowingComShift : -TowingComShift;
        COM.LocalPosition += new Vector3(0f, 0f, -forward);
    }

    private void SetButton(bool on)
    {
        if (AttachDetachBtn.IsAlive())
        {
            AttachDetachBtn.Interactable = on;
        }
    }
}
