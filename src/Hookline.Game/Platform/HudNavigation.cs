using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Platform;

/// <summary>
/// A place shown by the HUD navigation: a marker in the world view, a dot on the minimap and a tick on
/// the compass. Switching the component off hides it everywhere.
/// </summary>
public sealed class HudNavigationElement : Component
{
    public string Label = string.Empty;

    /// <summary>Name of the picture the backend draws for it.</summary>
    public string Icon = string.Empty;

    /// <summary>RGBA, 0 … 1.</summary>
    public Vector4 Color = Vector4.One;

    public bool ShowInWorld = true;

    public bool ShowOnMinimap = true;

    public bool ShowOnCompass = true;

    /// <summary>Raise the world marker above the object's pivot.</summary>
    public float WorldHeight = 2f;

    protected override void OnEnable() => HudNavigation.Register(this);

    protected override void OnDisable() => HudNavigation.Unregister(this);
}

/// <summary>One element as the HUD should draw it this frame, relative to the tracked player and camera.</summary>
/// <param name="Distance">Metres along the ground from the tracked player (the camera without one).</param>
/// <param name="Bearing">Degrees right (positive) or left of the camera's heading, seen from the player, −180 … 180.</param>
/// <param name="Minimap">Position on the minimap round the player, −1 … 1 each way, up being the camera's heading.</param>
public readonly record struct HudMarker(
    HudNavigationElement Element, Vector3 WorldPosition, float Distance, float Bearing, Vector2 Minimap, bool WithinMinimap, bool InFront);

/// <summary>
/// The HUD navigation package: the camera it tracks and the enabled elements, turned each frame into
/// <see cref="HudMarker"/>s that the backend draws as world markers, minimap dots and compass ticks.
/// Distances are the player's, not the camera's: a chase or top-down camera stands metres off.
/// </summary>
public sealed class HudNavigation : Component
{
    private static readonly List<HudNavigationElement> EnabledElements = [];
    private static HudNavigation? _instance;

    static HudNavigation() => StaticState.Register(() =>
    {
        EnabledElements.Clear();
        _instance = null;
    });

    public static HudNavigation? Instance => Singleton.Live(_instance);

    /// <summary>Enabled elements in the order they were switched on.</summary>
    public static IReadOnlyList<HudNavigationElement> Elements => EnabledElements;

    public Transform? TrackedCamera;

    /// <summary>Whose distance to each place is shown: the walker, who rides inside the vehicle while driving.</summary>
    public Transform? TrackedPlayer;

    /// <summary>Metres from the centre to the edge of the minimap.</summary>
    public float MinimapRange = 80f;

    protected override void Awake() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    public void ChangeTrackedCamera(Transform? camera) => TrackedCamera = camera;

    internal static void Register(HudNavigationElement e)
    {
        if (!EnabledElements.Contains(e))
        {
            EnabledElements.Add(e);
        }
    }

    internal static void Unregister(HudNavigationElement e) => EnabledElements.Remove(e);

    /// <summary>Fills <paramref name="into"/> with the markers to draw; none without a tracked camera.</summary>
    public int GetMarkers(List<HudMarker> into)
    {
        into.Clear();
        var cam = TrackedCamera;
        if (cam is null || !cam.GameObject.IsAlive())
        {
            return 0;
        }

        var player = TrackedPlayer;
        var origin = player is not null && player.GameObject.IsAlive() ? player.Position : cam.Position;
        var heading = cam.Forward with { Y = 0f };
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : -Vector3.UnitZ;
        var right = new Vector3(-heading.Z, 0f, heading.X);
        foreach (var e in EnabledElements)
        {
            if (!e.IsAlive() || !e.IsActiveAndEnabled)
            {
                continue;
            }

            var world = e.Transform.Position + new Vector3(0f, e.WorldHeight, 0f);
            var flat = (e.Transform.Position - origin) with { Y = 0f };
            var ahead = Vector3.Dot(flat, heading);
            var side = Vector3.Dot(flat, right);
            var bearing = MathF.Atan2(side, ahead) * MathUtil.Rad2Deg;
            var range = MathF.Max(1f, MinimapRange);
            var mini = new Vector2(side / range, ahead / range);
            var within = mini.LengthSquared() <= 1f;
            if (!within)
            {
                mini = Vector2.Normalize(mini);
            }

            into.Add(new HudMarker(e, world, flat.Length(), bearing, mini, within, Vector3.Dot(world - cam.Position, cam.Forward) > 0f));
        }

        return into.Count;
    }
}
