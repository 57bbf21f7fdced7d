using System.Numerics;
using Hookline.Content.UI;
using Hookline.Engine;

namespace Hookline.Content.Art;

/// <summary>
/// The game's own icon: a tow hook on its cable over an amber tile. Drawn at any size from the
/// same shapes, so the window, the desktop launchers and the installers all show one picture.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop looks for (hicolor icon theme, Windows .ico, macOS .icns).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];


    private static readonly Color Ink = MenuStyle.BackdropColor;
    private static readonly Color Steel = new(0.93f, 0.95f, 0.98f);

    /// <summary>Straight (not premultiplied) RGBA bytes, rows from the top.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];

        // A few samples a pixel keep the curves smooth at 16 pixels; large sizes need fewer.
        var samples = size >= 256 ? 2 : 4;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var u = ((x + ((sx + 0.5f) / samples)) / size * 2f) - 1f;
                        var v = 1f - ((y + ((sy + 0.5f) / samples)) / size * 2f);
                        var c = Shade(new Vector2(u, v));
                        sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                    }
                }

                var avg = sum / (samples * samples);
                var i = ((y * size) + x) * 4;
                var colour = avg.W > 0f ? new Color(avg.X / avg.W, avg.Y / avg.W, avg.Z / avg.W, avg.W) : Color.Clear;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = colour.ToBytes();
            }
        }

        return pixels;
    }

    /// <summary>The colour at <paramref name="p"/>, −1..1 across the icon with y up.</summary>
    private static Color Shade(Vector2 p)
    {
        if (!InRoundedSquare(p, 0.94f, 0.26f))
        {
            return Color.Clear;
        }

        if (IsHook(p))
        {
            return Ink;
        }

        // A light rim along the top gives the tile some depth.
        var tile = Color.Lerp(MenuStyle.AccentDark, MenuStyle.Accent, (p.Y + 1f) * 0.5f);
        return InRoundedSquare(p, 0.94f, 0.26f) && !InRoundedSquare(p - new Vector2(0f, 0.05f), 0.9f, 0.24f) && p.Y > 0f
            ? Color.Lerp(tile, Steel, 0.35f)
            : tile;
    }

    private static bool IsHook(Vector2 p)
    {
        // A heavy hook: the shank hangs under the cable, the bend opens to the left and ends
        // blunt, and a spring latch closes the throat.
        const float shankX = 0.24f;
        const float bendY = -0.22f;
        const float bendRadius = 0.27f;
        const float thickness = 0.11f;

        // The cable from the top edge down to the eye.
        if (MathF.Abs(p.X - shankX) < 0.055f && p.Y > 0.5f && p.Y < 0.94f)
        {
            return true;
        }

        var eye = (p - new Vector2(shankX, 0.36f)).Length();
        if (eye > 0.07f && eye < 0.17f)
        {
            return true;
        }

        if (MathF.Abs(p.X - shankX) < thickness && p.Y > bendY && p.Y < 0.24f)
        {
            return true;
        }

        // The bend: the lower half of a thick ring, and a round end on the left.
        var centre = new Vector2(shankX - bendRadius, bendY);
        var d = p - centre;
        if (MathF.Abs(d.Length() - bendRadius) < thickness && d.Y <= 0f)
        {
            return true;
        }

        var tip = new Vector2(centre.X - bendRadius, bendY + 0.06f);
        if ((p - tip).Length() < thickness || (MathF.Abs(p.X - tip.X) < thickness && p.Y > bendY && p.Y < tip.Y))
        {
            return true;
        }

        // The latch: a thin bar from the shank down to the tip.
        var from = new Vector2(shankX - thickness, 0.12f);
        var along = tip - from;
        var t = Math.Clamp(Vector2.Dot(p - from, along) / along.LengthSquared(), 0f, 1f);
        return (p - (from + (along * t))).Length() < 0.035f;
    }

    private static bool InRoundedSquare(Vector2 p, float half, float radius)
    {
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - new Vector2(half - radius);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) <= radius;
    }
}
