using System.Numerics;
using Hookline.Content.Art;
using Hookline.Engine;

namespace Hookline.Content.Vehicles;

/// <summary>
/// The shape of a small car in its own frame: pivot on the ground at the middle, nose towards −Z,
/// 4.2 m long and 1.8 m wide. Parked cars bake the parts into the town mesh; live cars (broken
/// and repaired ones) get one object per part so the hood can open and the wheels turn.
/// </summary>
public static class CarModels
{
    public enum Style
    {
        Sedan = 0,
        Hatchback = 1,

        /// <summary>An estate: the saloon's length with the roof carried on to the back.</summary>
        Estate = 2,
    }

    public enum Role
    {
        Paint,
        Glass,
        Dark,
        HeadLight,
        BrakeLight,
        Engine,
    }

    /// <summary>One part: where it sits and what it is painted with.</summary>
    public readonly record struct Part(string Name, PrimitiveType Shape, Role Role, Vector3 Centre, Vector3 Size, Vector3 Euler = default);

    public const float Length = 4.2f;
    public const float Width = 1.8f;
    public const float WheelRadius = 0.34f;
    public const float WheelWidth = 0.24f;

    /// <summary>Wheel centres: front-left, front-right, rear-left, rear-right.</summary>
    public static readonly Vector3[] WheelCentres =
    [
        new(-0.8f, WheelRadius, -1.35f),
        new(0.8f, WheelRadius, -1.35f),
        new(-0.8f, WheelRadius, 1.35f),
        new(0.8f, WheelRadius, 1.35f),
    ];

    /// <summary>The hood's hinge (its rear edge) and the hood panel relative to it.</summary>
    public static readonly Vector3 HoodHinge = new(0f, 0.97f, -0.78f);

    public static readonly Part HoodPanel = new("Hood", PrimitiveType.Cube, Role.Paint, new Vector3(0f, 0f, -0.62f), new Vector3(1.66f, 0.07f, 1.26f));

    /// <summary>The engine block under the hood and the part that gets changed, sitting on it.</summary>
    public static readonly Part EngineBlock = new("Engine Block", PrimitiveType.Cube, Role.Engine, new Vector3(0f, 0.72f, -1.45f), new Vector3(0.95f, 0.34f, 0.8f));

    /// <summary>Set into the top of the block, so the part and its cap stay under the closed hood (whose underside is at 0.935).</summary>
    public static readonly Vector3 EnginePartCentre = new(0.2f, 0.84f, -1.5f);

    public static readonly Vector3 EnginePartSize = new(0.42f, 0.12f, 0.36f);

    /// <summary>The fixed body parts (everything but hood, engine and wheels).</summary>
    public static Part[] Body(Style style)
    {
        var cabinZ = CabinZ(style);
        var cabinLength = style switch { Style.Hatchback => 2.3f, Style.Estate => 2.9f, _ => 2f };
        var rearZ = RearZ(style);
        return
        [
            // Engine bay: a low floor and two wings, so the open hood shows the engine.
            new("Bay Floor", PrimitiveType.Cube, Role.Dark, new Vector3(0f, 0.5f, -1.45f), new Vector3(1.7f, 0.3f, 1.3f)),
            new("Wing L", PrimitiveType.Cube, Role.Paint, new Vector3(-0.82f, 0.66f, -1.45f), new Vector3(0.16f, 0.62f, 1.3f)),
            new("Wing R", PrimitiveType.Cube, Role.Paint, new Vector3(0.82f, 0.66f, -1.45f), new Vector3(0.16f, 0.62f, 1.3f)),
            new("Grille", PrimitiveType.Cube, Role.Dark, new Vector3(0f, 0.72f, -2.06f), new Vector3(1.5f, 0.42f, 0.08f)),
            new("Body", PrimitiveType.Cube, Role.Paint, new Vector3(0f, 0.66f, (rearZ - 0.8f) * 0.5f), new Vector3(Width, 0.62f, rearZ + 0.8f)),
            new("Cabin Glass", PrimitiveType.Cube, Role.Glass, new Vector3(0f, 1.22f, cabinZ), new Vector3(1.56f, 0.52f, cabinLength)),
            new("Roof", PrimitiveType.Cube, Role.Paint, new Vector3(0f, 1.5f, cabinZ), new Vector3(1.62f, 0.07f, cabinLength - 0.2f)),
            new("Pillar L", PrimitiveType.Cube, Role.Paint, new Vector3(-0.79f, 1.22f, cabinZ), new Vector3(0.06f, 0.52f, 0.25f)),
            new("Pillar R", PrimitiveType.Cube, Role.Paint, new Vector3(0.79f, 1.22f, cabinZ), new Vector3(0.06f, 0.52f, 0.25f)),
            new("Bumper Front", PrimitiveType.Cube, Role.Dark, new Vector3(0f, 0.42f, -2.08f), new Vector3(1.84f, 0.22f, 0.16f)),
            new("Bumper Rear", PrimitiveType.Cube, Role.Dark, new Vector3(0f, 0.42f, rearZ + 0.04f), new Vector3(1.84f, 0.22f, 0.16f)),
            new("Head Light L", PrimitiveType.Cube, Role.HeadLight, new Vector3(-0.58f, 0.78f, -2.1f), new Vector3(0.34f, 0.14f, 0.05f)),
            new("Head Light R", PrimitiveType.Cube, Role.HeadLight, new Vector3(0.58f, 0.78f, -2.1f), new Vector3(0.34f, 0.14f, 0.05f)),
        ];
    }

    /// <summary>Where the back of the body ends for a style (tail lights sit there).</summary>
    public static float RearZ(Style style) => style == Style.Hatchback ? 1.75f : 2.1f;

    /// <summary>Where the middle of the cabin sits along the car for a style.</summary>
    public static float CabinZ(Style style) => style switch { Style.Hatchback => 0.5f, Style.Estate => 0.6f, _ => 0.25f };

    public static Part[] TailLights(Style style) =>
    [
        new("Tail Light L", PrimitiveType.Cube, Role.BrakeLight, new Vector3(-0.62f, 0.8f, RearZ(style) + 0.01f), new Vector3(0.3f, 0.16f, 0.05f)),
        new("Tail Light R", PrimitiveType.Cube, Role.BrakeLight, new Vector3(0.62f, 0.8f, RearZ(style) + 0.01f), new Vector3(0.3f, 0.16f, 0.05f)),
    ];

    public static Material For(Palette p, Role role, Material paint) => role switch
    {
        Role.Paint => paint,
        Role.Glass => p.CarGlass,
        Role.Dark => p.TruckDark,
        Role.HeadLight => p.HeadLight,
        Role.BrakeLight => p.BrakeOff,
        _ => p.Engine,
    };

    /// <summary>A parked car baked into a static mesh.</summary>
    public static void AddStatic(MeshBatch batch, Palette p, Vector3 position, float yaw, Material paint, Style style)
    {
        var place = Matrix4x4.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, 0f, 0f) * Matrix4x4.CreateTranslation(position);
        foreach (var part in Body(style).Concat(TailLights(style)).Append(EngineBlock))
        {
            batch.Add(For(p, part.Role, paint), part.Shape, MeshBatch.Placement(part.Centre, part.Size, part.Euler) * place);
        }

        var hood = MeshBatch.Placement(HoodHinge + HoodPanel.Centre, HoodPanel.Size, Vector3.Zero) * place;
        batch.Add(paint, PrimitiveType.Cube, hood);
        foreach (var w in WheelCentres)
        {
            batch.Add(p.Tyre, PrimitiveType.Cylinder, MeshBatch.Placement(w, new Vector3(WheelRadius * 2f, WheelWidth, WheelRadius * 2f), new Vector3(0f, 0f, 90f)) * place);
            var hub = w + new Vector3(MathF.Sign(w.X) * 0.13f, 0f, 0f);
            batch.Add(p.Rim, PrimitiveType.Cylinder, MeshBatch.Placement(hub, new Vector3(0.36f, 0.02f, 0.36f), new Vector3(0f, 0f, 90f)) * place);
        }
    }

    /// <summary>The body of a live car as one object per part under <paramref name="parent"/>.</summary>
    public static List<MeshRenderer> AddLive(Transform parent, Palette p, Material paint, Style style, bool withEngine)
    {
        var renderers = new List<MeshRenderer>();
        var parts = Body(style).Concat(TailLights(style));
        if (withEngine)
        {
            parts = parts.Append(EngineBlock);
        }

        foreach (var part in parts)
        {
            var go = Primitives.Part(part.Shape, part.Name, parent, For(p, part.Role, paint), part.Centre, part.Size, part.Euler == default ? null : part.Euler);
            renderers.Add(go.GetComponent<MeshRenderer>()!);
        }

        return renderers;
    }

    /// <summary>A wheel model: tyre with a hub, turned so its axle runs along X.</summary>
    public static Transform AddWheel(Transform parent, Palette p, string name, Vector3 centre, float radius = WheelRadius)
    {
        var wheel = new GameObject(name, parent).Transform;
        wheel.LocalPosition = centre;
        Primitives.Part(PrimitiveType.Cylinder, "Tyre", wheel, p.Tyre, Vector3.Zero, new Vector3(radius * 2f, WheelWidth, radius * 2f), new Vector3(0f, 0f, 90f));
        var side = MathF.Sign(centre.X == 0f ? 1f : centre.X);
        Primitives.Part(PrimitiveType.Cube, "Hub", wheel, p.Rim, new Vector3(side * 0.125f, 0f, 0f), new Vector3(0.02f, radius * 1.1f, radius * 0.35f));
        Primitives.Part(PrimitiveType.Cube, "Hub Cross", wheel, p.Rim, new Vector3(side * 0.125f, 0f, 0f), new Vector3(0.02f, radius * 0.35f, radius * 1.1f));
        return wheel;
    }
}
