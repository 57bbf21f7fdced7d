using System.Numerics;

namespace Hookline.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>What a ray or sweep hit first.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>World-wide physics settings and queries.</summary>
public static class Physics
{
    /// <summary>Layer 2 is left out of the default query mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    private static readonly uint[] IgnoredLayerPairs = new uint[32];

    static Physics() => StaticState.Register(Reset);

    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries asking <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    private static void Reset()
    {
        Gravity = new Vector3(0f, -9.81f, 0f);
        QueriesHitTriggers = true;
        Array.Clear(IgnoredLayerPairs);
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
        {
            Log.Warning($"IgnoreLayerCollision: layers must be 0..31, got {layer1} and {layer2}.");
            return;
        }

        if (ignore)
        {
            IgnoredLayerPairs[layer1] |= 1u << layer2;
            IgnoredLayerPairs[layer2] |= 1u << layer1;
        }
        else
        {
            IgnoredLayerPairs[layer1] &= ~(1u << layer2);
            IgnoredLayerPairs[layer2] &= ~(1u << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (IgnoredLayerPairs[layer1] & (1u << layer2)) != 0;

    internal static bool LayersIgnore(int a, int b) => (IgnoredLayerPairs[a & 31] & (1u << (b & 31))) != 0;

    private static bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Casts a ray and reports the nearest collider on <paramref name="layerMask"/>; a collider the ray
    /// starts inside is not reported. Anything nearer on the mask hides what is behind it.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return PhysicsModule.Current is { } m && m.Raycast(origin, direction, out hit, maxDistance, layerMask, HitsTriggers(queryTriggers), null);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>, skipping one body's colliders.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggers, Rigidbody? ignoreBody)
    {
        hit = default;
        return PhysicsModule.Current is { } m
            && m.Raycast(origin, direction, out hit, maxDistance, layerMask, HitsTriggers(queryTriggers), ignoreBody?.Attachment);
    }

    /// <summary>Sweeps a capsule (between the centres of its end spheres) and reports the first collider it would touch.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal, Rigidbody? ignoreBody = null)
    {
        hit = default;
        if (PhysicsModule.Current is not { } m || !(radius > 0f))
        {
            return false;
        }

        var (center, orientation, halfLength) = CapsuleFrame(point1, point2);
        return m.CapsuleCast(center, orientation, radius, halfLength, direction, maxDistance, layerMask, HitsTriggers(queryTriggers),
            ignoreBody?.Attachment, out hit);
    }

    /// <summary>
    /// Colliders a capsule overlaps, each with the direction and distance that move the capsule clear of it.
    /// Returns how many were written to <paramref name="results"/> (cleared first).
    /// </summary>
    public static int CapsulePenetrations(Vector3 point1, Vector3 point2, float radius, List<Penetration> results,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Ignore, Rigidbody? ignoreBody = null)
    {
        results.Clear();
        if (PhysicsModule.Current is not { } m || !(radius > 0f))
        {
            return 0;
        }

        var (center, orientation, halfLength) = CapsuleFrame(point1, point2);
        var contacts = ContactBuffer;
        m.CapsuleOverlaps(center, orientation, radius, halfLength, layerMask, HitsTriggers(queryTriggers), ignoreBody?.Attachment, contacts);
        foreach (var c in contacts)
        {
            results.Add(new Penetration(c.Collider, c.Normal, c.Depth));
        }

        contacts.Clear();
        return results.Count;
    }

    [ThreadStatic]
    private static List<CapsuleContact>? _contactBuffer;

    private static List<CapsuleContact> ContactBuffer => _contactBuffer ??= [];

    private static (Vector3 Center, Quaternion Orientation, float HalfLength) CapsuleFrame(Vector3 p1, Vector3 p2)
    {
        var axis = p2 - p1;
        var len = axis.Length();
        var center = (p1 + p2) * 0.5f;
        if (len < 1e-6f)
        {
            return (center, Quaternion.Identity, 0f);
        }

        var dir = axis / len;
        var dot = Vector3.Dot(Vector3.UnitY, dir);
        Quaternion q;
        if (dot > 0.99999f)
        {
            q = Quaternion.Identity;
        }
        else if (dot < -0.99999f)
        {
            q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        else
        {
            q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), MathF.Acos(dot));
        }

        return (center, q, len * 0.5f);
    }
}

/// <summary>An overlap and the push (direction × distance) that ends it.</summary>
public readonly record struct Penetration(Collider Collider, Vector3 Direction, float Distance);
