using System.Numerics;
using Hookline.Content.Town.Traffic;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;

namespace Hookline.Content.Town.Damage;

/// <summary>What a vehicle of the player ran into.</summary>
public enum DamageKind
{
    Car = 0,
    Walker = 1,
    Building = 2,
    StreetFurniture = 3,
}

/// <summary>
/// The damage of the running job: every knock the truck, the towed car or the repaired car takes
/// from a car, a walker, a building or street furniture adds up by its impulse. A hit shows as a
/// sudden change of the body's speed no engine, brake or tyre could make; the body's physics
/// contacts tell what gave it, and anything else (the ground, a kerb, the hook's pull) costs
/// nothing. <see cref="PointsForFull"/> points are 100 %, the scale the player sees.
/// </summary>
public sealed class JobDamage : Component
{
    /// <summary>Change of speed within one physics step (m/s) above which the body has hit something.</summary>
    public const float HitThreshold = 0.6f;

    /// <summary>Damage points that read as 100 %: a 30 km/h head-on into a wall is about 200.</summary>
    public const float PointsForFull = 1000f;

    /// <summary>Damage points per N·s of impulse.</summary>
    public const float PointsPerImpulse = 0.01f;

    /// <summary>A walker hit at driving speed costs this much, and more the faster they were hit.</summary>
    public const float WalkerBase = 200f;

    public const float WalkerPerMetrePerSecond = 60f;

    /// <summary>From this speed (m/s, 18 km/h) a walker costs the full price; below it the cost falls with the square of the speed, as the harm does.</summary>
    public const float WalkerFullCostSpeed = 5f;

    private static JobDamage? _instance;
    private readonly Watched[] _watched = [new(), new(), new()];
    private readonly List<BodyContact> _contacts = [];
    private string _lastTouched = string.Empty;
    private bool _wasRunning;

    static JobDamage() => StaticState.Register(() => _instance = null);

    public static JobDamage? Instance => Singleton.Live(_instance);

    /// <summary>Damage points of the current job.</summary>
    public float Total { get; private set; }

    /// <summary>The damage of the current job in whole percent, 0–100, as the HUD, the tip and the result screen read it.</summary>
    public int Percent => PercentOf(Total);

    public int Hits { get; private set; }

    public readonly float[] ByKind = new float[4];

    private sealed class Watched
    {
        public Rigidbody? Body;
        public Vector3 LastVelocity;
        public bool Fresh = true;
        public float Quiet;
    }

    protected override void Awake() => Singleton.Claim(ref _instance, this);

    /// <summary>Whole percent of <paramref name="points"/>, 0–100; damage that cannot be measured reads as full.</summary>
    public static int PercentOf(float points) =>
        float.IsNaN(points) ? 100 : (int)MathF.Round(Math.Clamp(points / PointsForFull * 100f, 0f, 100f));

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    /// <summary>The cost factor of each kind: people matter more than any post.</summary>
    public static float Factor(DamageKind kind) => kind switch
    {
        DamageKind.Car => 1.5f,
        DamageKind.Walker => 1f,
        DamageKind.Building => 1f,
        _ => 1f,
    };

    /// <summary>Adds a knock of <paramref name="impulse"/> N·s against something of <paramref name="kind"/>, while a job runs.</summary>
    public void AddImpulse(DamageKind kind, float impulse)
    {
        if (!JobRunning())
        {
            return;
        }

        Add(kind, impulse * PointsPerImpulse * Factor(kind));
    }

    /// <summary>A walker hit at <paramref name="speed"/> m/s.</summary>
    public void AddWalkerHit(float speed)
    {
        if (!JobRunning())
        {
            return;
        }

        Add(DamageKind.Walker, WalkerHitPoints(speed));
    }

    /// <summary>Damage points of a walker hit at <paramref name="speed"/> m/s: a nudge at walking pace costs little.</summary>
    public static float WalkerHitPoints(float speed)
    {
        speed = float.IsFinite(speed) ? MathF.Max(0f, speed) : WalkerFullCostSpeed;
        var scale = MathF.Min(1f, speed / WalkerFullCostSpeed);
        return (WalkerBase + (WalkerPerMetrePerSecond * speed)) * scale * scale;
    }

    private void Add(DamageKind kind, float points)
    {
        Total += points;
        ByKind[(int)kind] += points;
        Hits++;
        Log.Message($"Damage: {kind} {points:F0}{(_lastTouched.Length > 0 ? $" ({_lastTouched})" : string.Empty)} (job total {Total:F0}, {Percent} %)");
        _lastTouched = string.Empty;
    }

    /// <summary>Takes <paramref name="share"/> (0 … 1) of the job's damage off, as a repair kit does.</summary>
    public void Repair(float share)
    {
        var keep = 1f - Math.Clamp(share, 0f, 1f);
        Total *= keep;
        for (var i = 0; i < ByKind.Length; i++)
        {
            ByKind[i] *= keep;
        }
    }

    /// <summary>Starts the count again (a new job).</summary>
    public void ResetCount()
    {
        Total = 0f;
        Hits = 0;
        Array.Clear(ByKind);
    }

    private static bool JobRunning() => TR_GameController.Instance is { JobRunning: true };

    protected override void FixedUpdate()
    {
        var director = TR_GameController.Instance;
        if (director is null)
        {
            return;
        }

        if (director.JobRunning && !_wasRunning)
        {
            ResetCount();
        }

        _wasRunning = director.JobRunning;
        var truck = director.PlayerVehicle;
        var car = director.CurrentJob?.Job_Data?.GetTrailer();
        var towed = car.IsAlive() && car.GetComponent<TruckTrailer>() is { attached: true };
        Watch(0, truck.IsAlive() ? truck.GetComponent<Rigidbody>() : null);
        Watch(1, towed ? car!.GetComponent<Rigidbody>() : null);
        Watch(2, director.DeliveryCar?.GetComponent<Rigidbody>());
    }

    private void Watch(int slot, Rigidbody? body)
    {
        var w = _watched[slot];
        if (body is null || !body.IsAlive() || !body.GameObject.ActiveInHierarchy)
        {
            w.Body = null;
            w.Fresh = true;
            return;
        }

        if (!ReferenceEquals(w.Body, body))
        {
            w.Body = body;
            w.Fresh = true;
        }

        var v = body.Velocity;
        if (w.Fresh)
        {
            // A body just switched on, hooked or teleported jumps: start from its own speed.
            w.Fresh = false;
            w.LastVelocity = v;
            w.Quiet = 0.5f;
            return;
        }

        var dv = v - w.LastVelocity;
        w.LastVelocity = v;
        dv.Y = 0f;
        if (w.Quiet > 0f)
        {
            w.Quiet -= Time.DeltaTime;
            return;
        }

        var change = dv.Length();
        if (change < HitThreshold || JobRunning() is false)
        {
            return;
        }

        if (Classify(body, dv / change) is { } kind)
        {
            AddImpulse(kind, body.Mass * change);
        }
    }

    /// <summary>
    /// What the body touched that gave the knock: of its contacts after the step, the one that
    /// pushed most along the change of speed. The ground, a kerb or anything unnamed costs nothing.
    /// </summary>
    private DamageKind? Classify(Rigidbody body, Vector3 along)
    {
        _contacts.Clear();
        body.GetContacts(_contacts);
        Collider? best = null;
        _lastTouched = string.Empty;
        var bestPush = 0f;
        foreach (var c in _contacts)
        {
            var push = MathF.Max(c.Impulse, 1e-3f) * Vector3.Dot(c.Push, along);
            if (push > bestPush)
            {
                bestPush = push;
                best = c.Collider;
            }
        }

        _contacts.Clear();
        if (best is null)
        {
            return null;
        }

        _lastTouched = best.GameObject.Name;
        return KindOf(best);
    }

    /// <summary>What touching <paramref name="collider"/> costs as, or nothing for what a truck may touch (ground, kerbs, its own load).</summary>
    public static DamageKind? KindOf(Collider collider)
    {
        if (collider.AttachedRigidbody is { } other && other.GameObject.CompareTag(TownTrafficBuilder.CarTag))
        {
            return DamageKind.Car;
        }

        var name = collider.GameObject.Name;
        if (name.StartsWith("Building", StringComparison.Ordinal) || name.StartsWith("Garage", StringComparison.Ordinal))
        {
            return DamageKind.Building;
        }

        return name is "Lamp Post" or "Tree" or "Hedge" or "Fountain" or "Parked Car" ? DamageKind.StreetFurniture : null;
    }
}
