/*
 * Builds HUD sprites in code, pixel by pixel. Each picture is a list of layers, a coverage
 * function with a colour, which Paint lays over a background from first to last. The shape helpers
 * measure a point's distance to an outline and Fill turns it into coverage. Pictures hands out one
 * cached set; PaintAhead may start that set on a worker beforehand, and Pictures then takes over
 * the task, waiting if it is unfinished. Cars are not part of the set and are painted anew for
 * each call.
 */
using System.Numerics;
using Hookline.Engine;

namespace Hookline.Content.Art;

/// <summary>
/// Pictures of the gameplay HUD drawn in code from rounded boxes and discs: the broken cars on
/// the phone, the truck and the walker on the transition panel, and the two-state button icons.
/// </summary>
public static class GamePictures
{
    /// <summary>
    /// May still refer to sprites that have since been destroyed, so it is tested with IsLive
    /// before it is handed out.
    /// </summary>
    private static HudSet? _set;
    /// <summary>
    /// The set being painted ahead, or null when none was started or Pictures has already taken it.
    /// </summary>
    private static Task<HudSet>? _painting;

    /// <summary>
    /// The callback drops both references, so the next request paints again. A worker still running
    /// is not stopped; its result just can no longer be reached from here.
    /// </summary>
    static GamePictures() => StaticState.Register(() =>
    {
        _set = null;
        _painting = null;
    });

    /// <summary>The HUD's pictures, drawn once per process.</summary>
    public sealed record HudSet(Sprite Crosshair, Sprite GetIn, Sprite GetOut, Sprite Hook, Sprite Release, Sprite Info, Sprite Truck, Sprite Walker, Sprite Clock, Sprite Disc, Sprite RoundedBox);

    /// <summary>
    /// Tries three sources in order: the cached set, the set painted ahead, and painting on the
    /// calling thread.
    /// </summary>
    public static HudSet Pictures()
    {
        var s = _set;
        if (IsLive(s))
        {
            return s!;
        }

        if (_painting is { } painting)
        {
            // Cleared before the wait so that a task is taken only once. If the painting failed,
            // its exception comes out of this call, and the next call paints afresh instead of
            // meeting the same failed task.
            _painting = null;
#pragma warning disable RS0030 // a scene built without waiting for the pictures painted ahead takes the worker's rest, shorter than painting again
            _set = s = painting.GetAwaiter().GetResult();
#pragma warning restore RS0030
            // A set painted ahead can have lost its sprites before anyone asked for it; then the
            // code falls through and paints a new one.
            if (IsLive(s))
            {
                return s;
            }
        }

        _set = s = PaintSet();
        return s;
    }

    /// <summary>
    /// Paints the set on a worker (the pictures are plain pixels until drawn), so a scene built over
    /// frames can wait for it instead of painting on the main thread; <see cref="Pictures"/> takes the result.
    /// </summary>
    public static Task PaintAhead()
    {
        if (IsLive(_set))
        {
            return Task.CompletedTask;
        }

        // Repeated calls before Pictures takes the task get the same one, so the set is not
        // painted twice. The fields have no lock; only PaintSet runs on the worker, and it touches
        // neither of them.
        return _painting ??= Task.Run(PaintSet);
    }

    /// <summary>
    /// Judges the whole set by the crosshair's sprite and texture, so the pictures of a set have to
    /// live and die together.
    /// </summary>
    private static bool IsLive(HudSet? s) => s is not null && s.Crosshair.IsAlive() && s.Crosshair.Texture.IsAlive();

    /// <summary>
    /// The arguments follow the order of HudSet's parameters. They are all sprites, so two swapped
    /// by mistake would still compile and show up only as wrong pictures.
    /// </summary>
    private static HudSet PaintSet()
    {
        return new HudSet(Crosshair(), Door(entering: true), Door(entering: false), Hook(release: false), Hook(release: true), Info(), Truck(), Walker(), Icons.Clock(),
            Paint("Disc", 96, 96, [new(p => Disc(p, Vector2.Zero, 0.97f), Color.White)], Color.Clear),
            Paint("Rounded Box", 96, 96, [new(p => Box(p, Vector2.Zero, new Vector2(0.96f, 0.96f), 0.3f), Color.White)], Color.Clear));
    }

    /// <summary>A painter's layer: a coverage function (0..1) and the colour it lays down.</summary>
    private readonly record struct Layer(Func<Vector2, float> Cover, Color Color);

    /// <summary>A broken car seen from the side, in its paint, with a smoke cloud when it smokes and a flat tyre when it has one.</summary>
    public static Sprite Car(string name, Color paint, bool smoke, bool flat)
    {
        // Nothing here keeps the finished car: each call makes a new texture and sprite, so a
        // caller showing the same car again should hold on to it.
        var dark = new Color(0.12f, 0.12f, 0.14f);
        var glass = new Color(0.55f, 0.75f, 0.9f);
        // Back to front: ground shadow, body, cabin, two windows, head light, tail light. The
        // picture is 192 by 128, so x runs from −1.5 to 1.5, and the car faces right.
        var layers = new List<Layer>
        {
            new(p => Box(p, new Vector2(0f, -0.62f), new Vector2(0.95f, 0.05f), 0.05f), new Color(0f, 0f, 0f, 0.25f)),
            new(p => Box(p, new Vector2(0f, -0.18f), new Vector2(0.86f, 0.24f), 0.12f), paint),
            new(p => Box(p, new Vector2(-0.05f, 0.2f), new Vector2(0.48f, 0.22f), 0.14f), paint),
            new(p => Box(p, new Vector2(-0.25f, 0.2f), new Vector2(0.2f, 0.15f), 0.06f), glass),
            new(p => Box(p, new Vector2(0.16f, 0.2f), new Vector2(0.18f, 0.15f), 0.06f), glass),
            new(p => Box(p, new Vector2(0.82f, -0.1f), new Vector2(0.05f, 0.06f), 0.02f), new Color(1f, 0.95f, 0.7f)),
            new(p => Box(p, new Vector2(-0.84f, -0.08f), new Vector2(0.04f, 0.06f), 0.02f), new Color(0.9f, 0.1f, 0.1f)),
        };
        // The layers run later, inside Paint. x and squash are fresh in each pass, so each wheel's
        // functions keep their own values.
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            // Only the front wheel goes flat. Dividing the height above the wheel's centre by 0.7
            // makes the disc end at 0.2 × 0.7 = 0.14 above and below it, while its width stays 0.2
            // to each side.
            var squash = flat && x > 0f ? 0.7f : 1f;
            layers.Add(new(p => Disc(new Vector2(p.X, ((p.Y + 0.42f) / squash) - 0.42f), new Vector2(x, -0.42f), 0.2f), dark));
            // The hub of the flat wheel sits 0.06 lower, at −0.48 instead of −0.42.
            layers.Add(new(p => Disc(p, new Vector2(x, -0.42f + (squash < 1f ? -0.06f : 0f)), 0.09f), new Color(0.7f, 0.7f, 0.74f)));
        }

        if (smoke)
        {
            // Added last so the smoke covers the car. Where two puffs overlap, only 0.15 × 0.15,
            // about 2 percent, of what lies behind still shows.
            var grey = new Color(0.45f, 0.45f, 0.48f, 0.85f);
            layers.Add(new(p => Disc(p, new Vector2(0.55f, 0.25f), 0.16f), grey));
            layers.Add(new(p => Disc(p, new Vector2(0.68f, 0.45f), 0.2f), grey));
            layers.Add(new(p => Disc(p, new Vector2(0.5f, 0.62f), 0.22f), grey));
        }

        return Paint(name, 192, 128, layers, new Color(0.86f, 0.9f, 0.95f));
    }

    /// <summary>The tow truck from the side (the transition panel while getting in).</summary>
    public static Sprite Truck() => Paint("Truck Picture", 192, 128,
    [
        new(p => Box(p, new Vector2(0f, -0.6f), new Vector2(0.95f, 0.05f), 0.05f), new Color(0f, 0f, 0f, 0.25f)),
        new(p => Box(p, new Vector2(0.05f, -0.22f), new Vector2(0.85f, 0.12f), 0.04f), new Color(0.18f, 0.19f, 0.21f)),
        new(p => Box(p, new Vector2(0.55f, 0.1f), new Vector2(0.3f, 0.34f), 0.08f), new Color(0.95f, 0.62f, 0.08f)),
        new(p => Box(p, new Vector2(0.62f, 0.2f), new Vector2(0.16f, 0.14f), 0.04f), new Color(0.55f, 0.75f, 0.9f)),
        new(p => Line(p, new Vector2(0.2f, -0.05f), new Vector2(-0.75f, 0.42f), 0.06f), new Color(0.95f, 0.62f, 0.08f)),
        new(p => Line(p, new Vector2(-0.75f, 0.42f), new Vector2(-0.75f, -0.05f), 0.02f), new Color(0.3f, 0.3f, 0.32f)),
        new(p => Ring(p, new Vector2(-0.75f, -0.1f), 0.06f, 0.02f), new Color(0.3f, 0.3f, 0.32f)),
        new(p => Box(p, new Vector2(0.55f, 0.48f), new Vector2(0.1f, 0.04f), 0.02f), new Color(1f, 0.55f, 0.05f)),
        new(p => Disc(p, new Vector2(0.5f, -0.4f), 0.19f), new Color(0.12f, 0.12f, 0.14f)),
        new(p => Disc(p, new Vector2(-0.45f, -0.4f), 0.19f), new Color(0.12f, 0.12f, 0.14f)),
        new(p => Disc(p, new Vector2(0.5f, -0.4f), 0.08f), new Color(0.95f, 0.62f, 0.08f)),
        new(p => Disc(p, new Vector2(-0.45f, -0.4f), 0.08f), new Color(0.95f, 0.62f, 0.08f)),
    ], Color.Clear);

    /// <summary>A walking figure in a work jacket (the transition panel while getting out).</summary>
    public static Sprite Walker() => Paint("Walker Picture", 128, 128,
    [
        new(p => Disc(p, new Vector2(0f, 0.58f), 0.17f), new Color(0.92f, 0.72f, 0.58f)),
        new(p => Box(p, new Vector2(0f, 0.12f), new Vector2(0.24f, 0.3f), 0.1f), new Color(0.95f, 0.6f, 0.1f)),
        new(p => Line(p, new Vector2(-0.1f, -0.15f), new Vector2(-0.22f, -0.75f), 0.08f), new Color(0.2f, 0.25f, 0.4f)),
        new(p => Line(p, new Vector2(0.1f, -0.15f), new Vector2(0.26f, -0.72f), 0.08f), new Color(0.2f, 0.25f, 0.4f)),
        new(p => Line(p, new Vector2(-0.22f, 0.3f), new Vector2(-0.4f, -0.1f), 0.06f), new Color(0.95f, 0.6f, 0.1f)),
        new(p => Line(p, new Vector2(0.22f, 0.3f), new Vector2(0.42f, -0.02f), 0.06f), new Color(0.95f, 0.6f, 0.1f)),
    ], Color.Clear);

    /// <summary>The enter/exit button: a door with an arrow going in, or coming out.</summary>
    public static Sprite Door(bool entering) => Paint(entering ? "Get In" : "Get Out", 96, 96,
    [
        new(p => Disc(p, Vector2.Zero, 0.98f), new Color(0.07f, 0.09f, 0.13f, 0.88f)),
        new(p => Box(p, new Vector2(-0.2f, 0f), new Vector2(0.32f, 0.56f), 0.06f), Color.White),
        new(p => Box(p, new Vector2(-0.2f, 0f), new Vector2(0.24f, 0.48f), 0.04f), new Color(0.2f, 0.45f, 0.85f)),
        new(p => Line(p, new Vector2(entering ? 0.68f : -0.1f, 0f), new Vector2(entering ? 0.05f : 0.62f, 0f), 0.08f), new Color(1f, 0.8f, 0.2f)),
        new(p => Line(p, new Vector2(entering ? 0.05f : 0.62f, 0f), new Vector2(entering ? 0.28f : 0.39f, 0.22f), 0.08f), new Color(1f, 0.8f, 0.2f)),
        new(p => Line(p, new Vector2(entering ? 0.05f : 0.62f, 0f), new Vector2(entering ? 0.28f : 0.39f, -0.22f), 0.08f), new Color(1f, 0.8f, 0.2f)),
    ], Color.Clear);

    /// <summary>The hook button: an open hook to hook, the same hook crossed out to release.</summary>
    public static Sprite Hook(bool release)
    {
        // The strokes share their end points: the shank ends at (0, 0.1) where the arc begins, and
        // the arc ends at (−0.44, 0.1) where the tip rises. Moving one means moving its
        // neighbours, or the hook breaks apart.
        var layers = new List<Layer>
        {
            new(p => Disc(p, Vector2.Zero, 0.98f), new Color(0.07f, 0.09f, 0.13f, 0.88f)),
            new(p => Line(p, new Vector2(0f, 0.7f), new Vector2(0f, 0.1f), 0.09f), Color.White),
            new(p => Arc(p, new Vector2(-0.22f, 0.1f), 0.22f, 0.09f, lower: true), Color.White),
            new(p => Line(p, new Vector2(-0.44f, 0.1f), new Vector2(-0.44f, 0.3f), 0.09f), Color.White),
        };
        if (release)
        {
            // Comes after the hook's layers so that the red stroke crosses over them.
            layers.Add(new(p => Line(p, new Vector2(-0.55f, -0.5f), new Vector2(0.5f, 0.55f), 0.09f), new Color(1f, 0.35f, 0.3f)));
        }

        return Paint(release ? "Release" : "Hook", 96, 96, layers, Color.Clear);
    }

    /// <summary>The round crosshair: a thin ring with a dot.</summary>
    public static Sprite Crosshair() => Paint("Crosshair", 64, 64,
    [
        new(p => Ring(p, Vector2.Zero, 0.7f, 0.12f), Color.White),
        new(p => Disc(p, Vector2.Zero, 0.16f), Color.White),
    ], Color.Clear);

    /// <summary>An "i" in a disc, for the info buttons.</summary>
    public static Sprite Info() => Paint("Info", 64, 64,
    [
        new(p => Disc(p, Vector2.Zero, 0.92f), Color.White),
        new(p => Disc(p, new Vector2(0f, 0.45f), 0.13f), new Color(0.2f, 0.45f, 0.85f)),
        new(p => Line(p, new Vector2(0f, 0.15f), new Vector2(0f, -0.55f), 0.12f), new Color(0.2f, 0.45f, 0.85f)),
    ], Color.Clear);

    // Painting ---------------------------------------------------------------------------------------

    private static Sprite Paint(string name, int width, int height, IReadOnlyList<Layer> layers, Color background)
    {
        // This may run on a worker through PaintAhead, so it should work only on the texture it
        // creates and on its own locals.
        var texture = new Texture2D(width, height) { Name = name };
        // Widening x by the aspect keeps discs round: at 192 by 128 it is 1.5, and one unit covers
        // 64 pixels in both directions.
        var aspect = width / (float)height;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // x runs −aspect..aspect, y −1..1 upwards.
                var p = new Vector2((((x + 0.5f) / width * 2f) - 1f) * aspect, 1f - ((y + 0.5f) / height * 2f));
                var c = background;
                foreach (var layer in layers)
                {
                    // Coverage softens the edge and the layer's own alpha makes it see-through;
                    // the product is how much of this layer the pixel takes.
                    var a = layer.Cover(p) * layer.Color.A;
                    if (a <= 0f)
                    {
                        continue;
                    }

                    // Blends the layer over what is there, with colours not multiplied by alpha.
                    // Half coverage over an alpha of 0.25 gives 0.5 + 0.25 × 0.5 = 0.625. Dividing
                    // by the new alpha keeps soft edges over a clear background in the layer's
                    // full colour instead of darkening them.
                    var outA = a + (c.A * (1f - a));
                    c = outA <= 0f
                        ? Color.Clear
                        : new Color(
                            ((layer.Color.R * a) + (c.R * c.A * (1f - a))) / outA,
                            ((layer.Color.G * a) + (c.G * c.A * (1f - a))) / outA,
                            ((layer.Color.B * a) + (c.B * c.A * (1f - a))) / outA,
                            outA);
                }

                texture.SetPixel(x, y, c);
            }
        }

        texture.Apply();
        return Sprite.Create(texture, name: name);
    }

    /// <summary>
    /// Width of the soft edge in picture units. A picture 96 pixels high has pixels of 2 / 96,
    /// about 0.021, so the edge is roughly one pixel there.
    /// </summary>
    private const float Edge = 0.02f;

    /// <summary>
    /// Takes a signed distance, negative inside the shape. The outline itself gives 0.5, a point
    /// 0.01 inside gives 1 and one 0.01 outside gives 0.
    /// </summary>
    private static float Fill(float distance) => MathUtil.Clamp01(0.5f - (distance / Edge));

    private static float Disc(Vector2 p, Vector2 c, float r) => Fill(Vector2.Distance(p, c) - r);

    /// <summary>
    /// r is the middle of the band and width its full thickness: the crosshair's 0.7 and 0.12 fill
    /// from 0.64 to 0.76.
    /// </summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float width) => Fill(MathF.Abs(Vector2.Distance(p, c) - r) - (width * 0.5f));

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        // Half is the full half size, rounding included: the box is shrunk by round, measured, and
        // grown back by subtracting round at the end. The calls here keep round no larger than the
        // shorter half.
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        // Negative only within the shrunken box, where the outside part is zero; it gives those
        // points their depth.
        var inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
        return Fill(outside + inside - round);
    }

    private static float Line(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        // Finds the nearest point of the segment. The clamp gives round ends reaching half the
        // width past a and b, and the tiny minimum avoids dividing by zero when both are the same
        // point, which then draws a disc.
        var t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()));
        return Fill(Vector2.Distance(p, a + (ab * t)) - (width * 0.5f));
    }

    /// <summary>
    /// Cuts a ring at the height of its centre. The extra 0.01 lets the half ring run slightly into
    /// the strokes that join it there.
    /// </summary>
    private static float Arc(Vector2 p, Vector2 c, float r, float width, bool lower) =>
        (lower ? p.Y <= c.Y + 0.01f : p.Y >= c.Y - 0.01f) ? Ring(p, c, r, width) : 0f;
}
