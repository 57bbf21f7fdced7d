using System.Numerics;
using Hookline.Engine;

namespace Hookline.Content.Art;

/// <summary>Shapes of the house-ad views drawn in code: a row of five stars, a disc, a ring and a play mark. Made once per engine run.</summary>
public static class AdArt
{
    private static Sprite? _stars;
    private static Sprite? _disc;
    private static Sprite? _ring;
    private static Sprite? _replay;

    static AdArt() => StaticState.Register(() =>
    {
        _stars = null;
        _disc = null;
        _ring = null;
        _replay = null;
    });

    /// <summary>Five white stars side by side (5:1); tinted grey behind and gold in front as a fill.</summary>
    public static Sprite Stars() => Live(ref _stars) ?? (_stars = Draw("Stars", 320, 64, (x, y) =>
    {
        var cell = x * 5f;
        var local = new Vector2(((cell - MathF.Floor(cell)) * 2f) - 1f, 1f - (y * 2f));
        return InStar(local * 1.08f) ? 1f : 0f;
    }));

    public static Sprite Disc() => Live(ref _disc) ?? (_disc = Draw("Disc", 128, 128, (x, y) =>
        Coverage(new Vector2((x * 2f) - 1f, (y * 2f) - 1f).Length(), 0f, 0.96f, 128)));

    /// <summary>A ring for countdowns, filled radially.</summary>
    public static Sprite Ring() => Live(ref _ring) ?? (_ring = Draw("Ring", 128, 128, (x, y) =>
        Coverage(new Vector2((x * 2f) - 1f, (y * 2f) - 1f).Length(), 0.78f, 0.96f, 128)));

    /// <summary>A play triangle, for the replay control.</summary>
    public static Sprite Play() => Live(ref _replay) ?? (_replay = Draw("Play", 96, 96, (x, y) =>
    {
        var px = (x * 2f) - 1f;
        var py = MathF.Abs((y * 2f) - 1f);
        return px > -0.55f && px < 0.75f && py < 0.75f * (0.75f - px) / 1.3f ? 1f : 0f;
    }));

    private static Sprite? Live(ref Sprite? sprite) => sprite.IsAlive() && sprite.Texture.IsAlive() ? sprite : null;

    private static readonly Vector2[] StarPoints = MakeStar();

    /// <summary>A regular five-pointed star of outer radius 1 pointing up (y up).</summary>
    private static bool InStar(Vector2 p)
    {
        // Even-odd test against the ten corners.
        var inside = false;
        for (int i = 0, j = StarPoints.Length - 1; i < StarPoints.Length; j = i++)
        {
            var a = StarPoints[i];
            var b = StarPoints[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static Vector2[] MakeStar()
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 1f : 0.42f;
            var angle = i * MathF.PI / 5f;
            points[i] = new Vector2(MathF.Sin(angle) * r, MathF.Cos(angle) * r);
        }

        return points;
    }

    private static float Coverage(float d, float inner, float outer, int size)
    {
        var px = 2f / size;
        var a = Math.Clamp((outer - d) / px, 0f, 1f);
        var b = inner <= 0f ? 1f : Math.Clamp((d - inner) / px, 0f, 1f);
        return a * b;
    }

    /// <summary>White with the shape's coverage as alpha; <paramref name="shape"/> takes x and y in 0..1 from the top left.</summary>
    private static Sprite Draw(string name, int width, int height, Func<float, float, float> shape)
    {
        var texture = new Texture2D(width, height) { Name = name };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var alpha = shape((x + 0.5f) / width, (y + 0.5f) / height);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        texture.Apply();
        return Sprite.Create(texture, name: name);
    }
}
