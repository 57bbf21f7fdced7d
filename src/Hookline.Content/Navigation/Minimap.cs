using System.Numerics;
using Hookline.Content.Town;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Content.Navigation;

/// <summary>
/// The minimap: the town's streets drawn from its layout around the player (or the vehicle the
/// player drives), turned so the view's heading is up (or north, when the settings say so), their
/// names, the route, the HUD navigation's places and the player as an arrow.
/// </summary>
public sealed class Minimap : Component
{
    private static readonly Color Road = new(0.16f, 0.17f, 0.2f, 1f);
    private static readonly Color ParkColour = new(0.3f, 0.55f, 0.28f, 1f);
    private static readonly Color YardColour = new(0.55f, 0.45f, 0.3f, 1f);
    private static readonly Color RouteColour = new(0.25f, 0.75f, 1f, 1f);
    private static readonly Color ArrowColour = new(0.98f, 0.62f, 0.1f, 1f);
    private static readonly Color Outline = new(0.05f, 0.05f, 0.07f, 1f);
    private static readonly Color NameColour = new(0.92f, 0.93f, 0.9f, 0.95f);
    private readonly List<HudMarker> _markers = [];
    private readonly List<Vector2> _markerSpots = [];
    private Vector3 _origin;
    private Vector3 _heading = -Vector3.UnitZ;
    private Vector3 _right = Vector3.UnitX;

    public VectorGraphic? Canvas;
    public HudNavigation? Navigation;
    public RouteGuide? Route;

    /// <summary>Canvas units from the map's centre to its edge.</summary>
    public float Half = 140f;

    /// <summary>Canvas units of a street name's letters: shown only while the street drawn is at least this wide.</summary>
    public float NameSize = 15f;

    /// <summary>A street's name is written on the middle of one of its blocks at least this far (metres) from the player, off the arrow.</summary>
    public float NameClear = 25f;

    /// <summary>Heading up unless the settings ask for north up.</summary>
    public static bool NorthUp => BRXSettings.GetMinimapNorthUp();

    /// <summary>Metres from the centre to the edge.</summary>
    public float Range => MathF.Max(1f, Navigation.IsAlive() ? Navigation.MinimapRange : 80f);

    /// <summary>The arrow's direction on the map (unit, y up).</summary>
    public Vector2 Arrow { get; private set; } = Vector2.UnitY;

    /// <summary>Where the navigation's places were drawn last frame, in map units (−1 … 1 each way), in their order.</summary>
    public IReadOnlyList<Vector2> MarkerSpots => _markerSpots;

    /// <summary>A world point on the map, −1 … 1 each way from the centre (y up), not clamped.</summary>
    public Vector2 ToMap(Vector3 world)
    {
        var offset = world - _origin;
        return new Vector2(Vector3.Dot(offset, _right), Vector3.Dot(offset, _heading)) / Range;
    }

    protected override void LateUpdate()
    {
        if (!Canvas.IsAlive())
        {
            return;
        }

        Frame();
        Canvas.Clear();
        DrawTown();
        DrawNames();
        DrawRoute();
        DrawMarkers();
        DrawArrow();
    }

    /// <summary>Centre, heading and the player's facing for this frame.</summary>
    private void Frame()
    {
        var vehicle = VehicleController.ActivePlayerVehicle;
        var cam = Navigation.IsAlive() ? Navigation.TrackedCamera : null;
        Vector3 facing;
        if (vehicle is not null)
        {
            _origin = vehicle.Transform.Position;
            facing = vehicle.Transform.Forward;
        }
        else if (TR_GameController.Instance?.Player is { } player && player.IsAlive())
        {
            _origin = player.GetComponent<CharacterMotor>()?.Position ?? player.Transform.Position;
            facing = cam is not null && cam.GameObject.IsAlive() ? cam.Forward : player.Transform.Forward;
        }
        else
        {
            _origin = cam?.Position ?? Vector3.Zero;
            facing = cam?.Forward ?? -Vector3.UnitZ;
        }

        _origin.Y = 0f;
        var view = NorthUp || cam is null || !cam.GameObject.IsAlive() ? -Vector3.UnitZ : cam.Forward;
        _heading = Flat(view);
        _right = new Vector3(-_heading.Z, 0f, _heading.X);
        var f = Flat(facing);
        Arrow = Vector2.Normalize(new Vector2(Vector3.Dot(f, _right), Vector3.Dot(f, _heading)));
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : -Vector3.UnitZ;
    }

    private Vector2 Units(Vector3 world) => ToMap(world) * Half;

    private void DrawTown()
    {
        var scale = Half / Range;
        Block(TownLayout.ParkBlock, ParkColour);
        Block(TownLayout.GarageBlock, YardColour);
        var ends = TownLayout.TownHalf;
        var width = TownLayout.RoadHalf * 2f * scale;
        foreach (var s in TownLayout.Streets)
        {
            Line(Units(new Vector3(s, 0f, -ends)), Units(new Vector3(s, 0f, ends)), width, Road);
            Line(Units(new Vector3(-ends, 0f, s)), Units(new Vector3(ends, 0f, s)), width, Road);
        }
    }

    /// <summary>
    /// Each street's name along it, on the middle of its block nearest the player (clear of the
    /// arrow), turned with the street and kept upright; none once the map is zoomed out so far
    /// that the letters would spill off the streets.
    /// </summary>
    private void DrawNames()
    {
        if (TownLayout.RoadHalf * 2f * Half / Range < NameSize)
        {
            return;
        }

        var streets = TownLayout.Streets;
        for (var k = 0; k < streets.Length; k++)
        {
            StreetName(TownLayout.NorthSouthNames[k], true, streets[k]);
            StreetName(TownLayout.EastWestNames[k], false, streets[k]);
        }
    }

    private void StreetName(string name, bool alongZ, float line)
    {
        var streets = TownLayout.Streets;
        var best = Vector3.Zero;
        var bestDistance = float.MaxValue;
        for (var m = 0; m + 1 < streets.Length; m++)
        {
            var mid = (streets[m] + streets[m + 1]) * 0.5f;
            var p = alongZ ? new Vector3(line, 0f, mid) : new Vector3(mid, 0f, line);
            var d = Vector3.Distance(p, _origin);
            if (d > NameClear && d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }

        var at = Units(best);
        if (bestDistance == float.MaxValue || MathF.Abs(at.X) > Half - NameSize || MathF.Abs(at.Y) > Half - NameSize)
        {
            return;
        }

        var along = alongZ ? Vector3.UnitZ : Vector3.UnitX;
        var angle = MathF.Atan2(Vector3.Dot(along, _heading), Vector3.Dot(along, _right)) * (180f / MathF.PI);
        angle = angle > 90f ? angle - 180f : angle <= -90f ? angle + 180f : angle;
        Canvas!.Label(name, at, NameSize, angle, NameColour);
    }

    private void Block((int I, int J) block, Color colour)
    {
        var centre = TownLayout.BlockCentre(block.I, block.J);
        var h = TownLayout.BlockHalf;
        var a = Units(centre + new Vector3(-h, 0f, -h));
        var b = Units(centre + new Vector3(h, 0f, -h));
        var d = Units(centre + new Vector3(h, 0f, h));
        var e = Units(centre + new Vector3(-h, 0f, h));
        var edge = Visible(0f);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e));
        if (lo.X > edge || lo.Y > edge || hi.X < -edge || hi.Y < -edge)
        {
            return;
        }

        Canvas!.Triangle(a, b, d, colour);
        Canvas.Triangle(a, d, e, colour);
    }

    /// <summary>
    /// Half the side of the square a shape's centre line must reach to show: the map, what the
    /// whole-pixel scissor adds round it, and the shape's own reach.
    /// </summary>
    private float Visible(float reach) => Half + reach + (Half * 0.03f);

    /// <summary>
    /// A line cut to the part that can show: the scissor would hide the rest, but each fragment
    /// off the map is still set up and rasterised.
    /// </summary>
    private void Line(Vector2 a, Vector2 b, float width, Color colour)
    {
        if (ClipToSquare(ref a, ref b, Visible(width * 0.5f)))
        {
            Canvas!.Line(a, b, width, colour);
        }
    }

    private void Disc(Vector2 centre, float radius, Color colour)
    {
        var edge = Visible(radius);
        if (MathF.Abs(centre.X) <= edge && MathF.Abs(centre.Y) <= edge)
        {
            Canvas!.Disc(centre, radius, colour);
        }
    }

    /// <summary>Cuts the segment to the square ±<paramref name="edge"/> each way; false when none of it lies inside.</summary>
    public static bool ClipToSquare(ref Vector2 a, ref Vector2 b, float edge)
    {
        var d = b - a;
        var t0 = 0f;
        var t1 = 1f;
        if (!Cut(-d.X, a.X + edge, ref t0, ref t1) || !Cut(d.X, edge - a.X, ref t0, ref t1)
            || !Cut(-d.Y, a.Y + edge, ref t0, ref t1) || !Cut(d.Y, edge - a.Y, ref t0, ref t1))
        {
            return false;
        }

        var start = a;
        if (t0 > 0f)
        {
            a = start + (d * t0);
        }

        if (t1 < 1f)
        {
            b = start + (d * t1);
        }

        return true;
    }

    /// <summary>One side of the square: where p·t ≤ q holds along the segment.</summary>
    private static bool Cut(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f)
        {
            return q >= 0f;
        }

        var t = q / p;
        if (p < 0f)
        {
            if (t > t1)
            {
                return false;
            }

            t0 = MathF.Max(t0, t);
        }
        else
        {
            if (t < t0)
            {
                return false;
            }

            t1 = MathF.Min(t1, t);
        }

        return true;
    }

    private void DrawRoute()
    {
        var route = Route;
        if (!route.IsAlive() || !route.HasRoute)
        {
            return;
        }

        var points = route.Points;
        var from = Units(_origin);
        for (var k = route.Progress + 1; k < points.Count; k++)
        {
            var to = Units(points[k]);
            Line(from, to, 7f, RouteColour);
            Disc(to, 3.5f, RouteColour);
            from = to;
        }
    }

    private void DrawMarkers()
    {
        _markerSpots.Clear();
        var nav = Navigation;
        if (!nav.IsAlive())
        {
            return;
        }

        nav.GetMarkers(_markers);
        foreach (var m in _markers)
        {
            if (!m.Element.ShowOnMinimap)
            {
                continue;
            }

            var spot = ToMap(m.Element.Transform.Position);
            var edge = MathF.Max(MathF.Abs(spot.X), MathF.Abs(spot.Y));
            if (edge > 0.92f)
            {
                // Off the map: pinned to its edge in the place's direction.
                spot *= 0.92f / edge;
            }

            _markerSpots.Add(spot);
            var col = m.Element.Color;
            Canvas!.Disc(spot * Half, 12f, Outline);
            Canvas.Disc(spot * Half, 9f, new Color(col.X, col.Y, col.Z, col.W));
        }
    }

    private void DrawArrow()
    {
        var dir = Arrow;
        var side = new Vector2(dir.Y, -dir.X);
        var tip = dir * 16f;
        var left = (-dir * 10f) - (side * 11f);
        var right = (-dir * 10f) + (side * 11f);
        var notch = -dir * 4f;
        Canvas!.Disc(Vector2.Zero, 15f, Outline);
        Canvas.Triangle(tip, left, notch, ArrowColour);
        Canvas.Triangle(tip, notch, right, ArrowColour);
    }
}
