/*
 * Paints small square icons by asking a shading function for the colour of each pixel. Each public
 * method passes such a function to Draw, which maps pixels to coordinates from -1 to 1, fills a
 * new texture and wraps it in a sprite. Pixels get one colour without blending, so the order of
 * the tests in a function decides what lies on top. Nothing is cached here: every call paints
 * again, and a caller that wants to reuse an icon keeps the sprite.
 */
using System.Numerics;
using Hookline.Engine;

namespace Hookline.Content.Art;

/// <summary>Small icons drawn in code: a clock for running out of time, a cracked wheel for a wreck, a coin, a padlock.</summary>
public static class Icons
{
    private const int Size = 64;

    /// <summary>
    /// Tests run from the outside in: clear beyond 0.95, a pale rim down to 0.8, then hands or
    /// face.
    /// </summary>
    public static Sprite Clock() => Draw("Clock", (p, r) =>
    {
        var d = p.Length();
        if (d > 0.95f)
        {
            return Color.Clear;
        }

        if (d > 0.8f)
        {
            return new Color(0.95f, 0.95f, 0.95f);
        }

        // Hands at twelve and three.
        var minute = MathF.Abs(p.X) < 0.07f && p.Y > -0.05f && p.Y < 0.65f;
        var hour = MathF.Abs(p.Y) < 0.07f && p.X > -0.05f && p.X < 0.45f;
        return minute || hour ? new Color(0.1f, 0.1f, 0.12f) : new Color(0.98f, 0.75f, 0.15f);
    });

    public static Sprite Wreck() => Draw("Wreck", (p, r) =>
    {
        var d = p.Length();
        if (d > 0.95f)
        {
            return Color.Clear;
        }

        // Both cracks pass through the centre, and 0.08 is measured vertically, so the steeper one
        // looks thinner. They are tested before tyre and hub and therefore cut across both.
        var crack = MathF.Abs(p.Y - (0.6f * p.X)) < 0.08f || MathF.Abs(p.Y + (1.4f * p.X)) < 0.08f;
        if (crack)
        {
            return new Color(1f, 0.85f, 0.3f);
        }

        return d > 0.45f ? new Color(0.15f, 0.15f, 0.17f) : new Color(0.55f, 0.56f, 0.6f);
    });

    public static Sprite Coin() => Draw("Coin", (p, r) =>
    {
        var d = p.Length();
        if (d > 0.95f)
        {
            return Color.Clear;
        }

        return d > 0.75f ? new Color(0.85f, 0.6f, 0.1f) : new Color(1f, 0.8f, 0.2f);
    });

    /// <summary>A padlock: a shackle over a body with a keyhole.</summary>
    public static Sprite Lock() => Draw("Lock", (p, r) =>
    {
        var metal = new Color(0.96f, 0.97f, 0.99f);
        if (MathF.Abs(p.X) < 0.62f && p.Y > -0.85f && p.Y < 0.1f)
        {
            // The keyhole is a disc around (0, -0.3) joined to a narrow slot that runs down from
            // its centre to y = -0.65.
            var keyhole = (new Vector2(p.X, p.Y + 0.3f).Length() < 0.13f) || (MathF.Abs(p.X) < 0.06f && p.Y > -0.65f && p.Y < -0.3f);
            return keyhole ? new Color(0.1f, 0.1f, 0.12f) : new Color(0.98f, 0.75f, 0.15f);
        }

        var arc = new Vector2(p.X, p.Y - 0.1f).Length();
        // Upper half of a ring around (0, 0.1). The body ends just below y = 0.1 and the shackle
        // starts at it, so they meet without a gap.
        return p.Y >= 0.1f && arc > 0.28f && arc < 0.45f ? metal : Color.Clear;
    });

    private static Sprite Draw(string name, Func<Vector2, float, Color> shade)
    {
        var texture = new Texture2D(Size, Size) { Name = name };
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // -1..1 across the icon, y up.
                var p = new Vector2(((x + 0.5f) / Size * 2f) - 1f, 1f - ((y + 0.5f) / Size * 2f));
                texture.SetPixel(x, y, shade(p, p.Length()));
            }
        }

        texture.Apply();
        return Sprite.Create(texture, name: name);
    }
}
