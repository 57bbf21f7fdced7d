using System.Numerics;
using Hookline.Content.Navigation;
using Hookline.Content.Town;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.Driving;

/// <summary>
/// R while driving slower than a walk: the vehicle (and the car on its hook) is put back upright
/// on the nearest lane, facing along it the way the route to the job's target goes, behind a
/// short fade. Asked for while moving it is refused with a hint.
/// </summary>
public sealed class VehicleRecovery : Component
{
    public const string TooFastHint = "SLOW DOWN TO RECOVER";

    private static readonly List<Vector3> Scratch = new(32);
    private static VehicleRecovery? _instance;
    private float _t;
    private float _hintLeft;
    private VehicleController? _vehicle;
    private VehicleController? _watched;
    private Vector3 _lastPosition;
    private Vector3 _travel;

    static VehicleRecovery() => StaticState.Register(() => _instance = null);

    public static VehicleRecovery? Instance => Singleton.Live(_instance);

    /// <summary>km/h under which recovery is allowed.</summary>
    public float WalkingPace = 6f;

    /// <summary>Metres right of the street's centre line: in the lane, clear of the cars parked at the kerb.</summary>
    public float Lane = 1.4f;

    public float FadeIn = 0.25f;
    public float Hold = 0.1f;
    public float FadeOut = 0.35f;
    public float HintSeconds = 2f;

    public Image? Fade;
    public GameObject? Hint;
    public Text? HintText;

    public bool Busy => _vehicle is not null;

    /// <summary>How often a recovery was carried out.</summary>
    public int Recoveries { get; private set; }

    protected override void Awake() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    /// <summary>Starts a recovery of the vehicle the player drives, or shows why not; true when started.</summary>
    public bool Request()
    {
        var v = VehicleController.ActivePlayerVehicle;
        if (v is null || Busy)
        {
            return false;
        }

        if (TravelSpeed > WalkingPace)
        {
            ShowHint(true);
            return false;
        }

        ShowHint(false);
        _vehicle = v;
        _t = 0f;
        return true;
    }

    /// <summary>
    /// km/h the driven vehicle actually travels, averaged over about half a second: a truck on its
    /// roof shaking against a car on the hook goes nowhere however fast its body trembles.
    /// </summary>
    public float TravelSpeed => _travel.Length() * 3.6f;

    private void Watch()
    {
        var v = VehicleController.ActivePlayerVehicle;
        var dt = Time.DeltaTime;
        if (v is null || !ReferenceEquals(v, _watched) || dt <= 0f)
        {
            _watched = v;
            _travel = v?.Rigidbody?.Velocity ?? Vector3.Zero;
            _lastPosition = v?.Transform.Position ?? Vector3.Zero;
            return;
        }

        var p = v.Transform.Position;
        var step = (p - _lastPosition) / dt;
        _lastPosition = p;
        _travel += (step - _travel) * (1f - MathF.Exp(-dt / 0.5f));
    }

    protected override void Update()
    {
        Watch();
        if (PlayerActions.Pressed(PlayerActions.Recovery))
        {
            Request();
        }

        if (_hintLeft > 0f)
        {
            _hintLeft -= Time.UnscaledDeltaTime;
            if (_hintLeft <= 0f)
            {
                ShowHint(false);
            }
        }

        if (_vehicle is null)
        {
            return;
        }

        var before = _t;
        _t += Time.UnscaledDeltaTime;
        if (before < FadeIn + (Hold * 0.5f) && _t >= FadeIn + (Hold * 0.5f) && _vehicle.IsAlive())
        {
            PutOnLane(_vehicle, Lane);
            _watched = null;
            Recoveries++;
        }

        var alpha = _t < FadeIn ? _t / FadeIn
            : _t < FadeIn + Hold ? 1f
            : 1f - ((_t - FadeIn - Hold) / FadeOut);
        SetFade(Math.Clamp(alpha, 0f, 1f));
        if (_t >= FadeIn + Hold + FadeOut)
        {
            SetFade(0f);
            _vehicle = null;
        }
    }

    private void SetFade(float alpha)
    {
        if (!Fade.IsAlive())
        {
            return;
        }

        var on = alpha > 0.001f;
        if (Fade.GameObject.ActiveSelf != on)
        {
            Fade.GameObject.SetActive(on);
        }

        Fade.Color = Fade.Color with { A = alpha };
    }

    private void ShowHint(bool on)
    {
        _hintLeft = on ? HintSeconds : 0f;
        if (HintText.IsAlive() && on)
        {
            HintText.Content = TooFastHint;
        }

        if (Hint.IsAlive() && Hint.ActiveSelf != on)
        {
            Hint.SetActive(on);
        }
    }

    /// <summary>
    /// The pose on the nearest lane: the nearest street stretch, in the right-hand lane of the way
    /// along it that leads to <paramref name="goal"/> soonest (without a goal, the way closest to
    /// where the vehicle pointed).
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) LanePose(Vector3 position, Vector3 forward, float lane, Vector3? goal = null)
    {
        var grid = StreetGrid.Town;
        var join = grid.JoinOf(position);
        var a = grid.NodePosition(join.A);
        var b = grid.NodePosition(join.B);
        var along = Vector3.Normalize(b - a);

        // Clear of the crossing boxes at either end, so the vehicle stands in a lane proper.
        var margin = MathF.Min(10f, Vector3.Distance(a, b) * 0.5f);
        var onLine = StreetGrid.Closest(a + (along * margin), b - (along * margin), join.Point);
        var towardsB = goal is { } g
            ? WayTo(grid, onLine, b, g) <= WayTo(grid, onLine, a, g)
            : Vector3.Dot(forward with { Y = 0f }, along) >= 0f;
        if (!towardsB)
        {
            along = -along;
        }

        var right = new Vector3(-along.Z, 0f, along.X);
        return (onLine + (right * lane), MathUtil.LookRotation(along, Vector3.UnitY));
    }

    /// <summary>Metres along the streets from a point on a stretch, off it through <paramref name="end"/>, to the goal.</summary>
    private static float WayTo(StreetGrid grid, Vector3 from, Vector3 end, Vector3 goal)
    {
        var rest = Vector3.Distance(end with { Y = 0f }, goal with { Y = 0f }) < 0.5f ? 0f : grid.Plan(end, goal, Scratch);

        // The goal on this very stretch, ahead of this end's way: straight to it.
        var ahead = Vector3.Dot(goal - from, end - from);
        var onStretch = StreetGrid.Closest(from, end, goal with { Y = 0f });
        var straight = ahead > 0f && Vector3.Distance(onStretch, goal with { Y = 0f }) < TownLayout.RoadHalf + TownLayout.PavementWidth + 1f
            ? Vector3.Distance(from, onStretch)
            : float.MaxValue;
        return MathF.Min(straight, Vector3.Distance(from, end) + rest);
    }

    /// <summary>Puts the vehicle, and the car on its hook with it, on the nearest lane, upright and at rest.</summary>
    public static void PutOnLane(VehicleController vehicle, float lane)
    {
        var vt = vehicle.Transform;
        var route = RouteGuide.Instance;
        var target = RouteGuide.CurrentTarget();
        Vector3? goal = target.IsAlive() ? target.Transform.Position with { Y = 0f } : null;
        var (position, rotation) = LanePose(vt.Position, vt.Forward, lane, goal);
        var body = vehicle.Rigidbody;
        var towed = vehicle.AttachedTowedCar as TruckTrailer;
        var lift = new Vector3(0f, 0.15f, 0f);
        if (body is not null)
        {
            body.Teleport(position + lift, rotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            vt.SetPositionAndRotation(position + lift, rotation);
        }

        if (towed.IsAlive() && towed.attached && towed.RB is { } car)
        {
            // Back in the pose the hook lifted it into, which is where the joint holds it.
            var carRotation = Quaternion.Normalize(rotation * MathUtil.FromEuler(towed.AttachedRot));
            var carPosition = position + lift + Vector3.Transform(towed.AttachedPos, rotation);
            car.Teleport(carPosition, carRotation);
            car.Velocity = Vector3.Zero;
            car.AngularVelocity = Vector3.Zero;
        }

        VehicleChaseCamera.Active?.Snap();

        // The way on is planned from the lane it now stands on, so the chevrons lead on ahead of it.
        route?.PlanAgain();
    }
}
