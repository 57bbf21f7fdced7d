/*
 * Paints a logo per brand pixel by pixel and offers each as a sprite resource. Register stores one
 * loader per brand; the first load runs Draw, which fills the badge by distance from its centre
 * and asks IsHook which pixels turn white. DrawName then stamps the brand's name below from the
 * Glyphs table, and Apply comes last, after the final pixel is set.
 */
using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Content.Startup;

/// <summary>
/// The publishing brands' logos, drawn in code: a round badge in the brand's colour with a tow
/// hook, and the brand's name in block letters beneath. One resource per brand at
/// "TallowInteractive/BrandLogo/&lt;Brand&gt;".
/// </summary>
public static class BrandLogos
{
    public const int Size = 512;

    /// <summary>
    /// Each glyph is seven rows of five columns, and '#' marks a filled cell. Keys are capitals
    /// because Draw upper-cases the name; a brand with a letter not listed here needs a glyph
    /// added, or that letter stays blank.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
    };

    /// <summary>
    /// The last arm also takes a brand added later, which gets the green until it has its own arm.
    /// </summary>
    public static Color ColourOf(Brands brand) => brand switch
    {
        Brands.Orvano => new Color(0.96f, 0.52f, 0.13f),
        Brands.Quenby => new Color(0.10f, 0.64f, 0.66f),
        Brands.Taldris => new Color(0.50f, 0.31f, 0.80f),
        _ => new Color(0.28f, 0.66f, 0.29f),
    };

    public static void Register()
    {
        foreach (var brand in Enum.GetValues<Brands>())
        {
            // Drawn once per engine, on first use.
            var logo = new Lazy<Sprite>(() => Sprite.Create(Draw(brand), name: "BrandLogo " + brand));
            // The key is the path followed by the enum name, so renaming a brand changes its
            // resource key. Repeated loads share the one sprite held by the Lazy.
            Resources.Register(BRXSettings.BrandLogoPath + brand, () => logo.Value);
        }
    }

    /// <summary>The logo picture of <paramref name="brand"/>, transparent around the badge and the name.</summary>
    public static Texture2D Draw(Brands brand)
    {
        var tex = new Texture2D(Size, Size) { Name = "BrandLogo " + brand };
        var colour = ColourOf(brand);
        // Used for the rim and the name. Alpha is set back to 1 so that the darkening cannot make
        // them translucent.
        var dark = (colour * 0.55f) with { A = 1f };
        const float cx = Size / 2f;
        const float cy = 200f;
        // The badge covers rows 30 to 370, which leaves 50 clear rows above the name at 420.
        const float r = 170f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                var c = Color.Clear;
                if (d <= r)
                {
                    // The rim is the outer 14 pixels, where the distance is above 156. The hook
                    // reaches at most 154 from the centre, at the top of its ring, so it never
                    // cuts into the rim.
                    c = d > r - 14f ? dark : colour;
                    if (IsHook(x - cx, y - cy))
                    {
                        c = Color.White;
                    }

                    // A soft edge instead of stair steps.
                    c = c with { A = Math.Clamp(r - d, 0f, 1f) };
                }

                tex.SetPixel(x, y, c);
            }
        }

        DrawName(tex, brand.ToString().ToUpperInvariant(), 420, dark);
        tex.Apply();
        return tex;
    }

    /// <summary>A tow hook in badge coordinates (y down): a shank, then a J-curve with a barb.</summary>
    private static bool IsHook(float x, float y)
    {
        // Shank.
        if (x >= -14f && x <= 14f && y >= -88f && y <= 40f)
        {
            return true;
        }

        // Ring at the top.
        var ry = y + 120f;
        // The ring is centred at (0, -120) with a hole of radius 18. Its lower edge at -86
        // overlaps the shank's top at -88, so the two join.
        var rd = MathF.Sqrt((x * x) + (ry * ry));
        if (rd is >= 18f and <= 34f)
        {
            return true;
        }

        // The curve: lower half of a ring centred below the shank, opening to the right.
        var cy = y - 40f;
        // The centre is (-40, 40), left of the shank. The band's right arm spans x -14 to 14, the
        // shank's own width, and its left arm spans -94 to -66, the barb's width.
        var cx = x + 40f;
        var d = MathF.Sqrt((cx * cx) + (cy * cy));
        // The cut at -20 keeps the curve from y = 20 down, so it overlaps both the shank and the
        // barb, which end at 40.
        if (d is >= 26f and <= 54f && cy >= -20f)
        {
            return true;
        }

        // Barb pointing up on the left end of the curve.
        return x >= -94f && x <= -66f && y >= 0f && y <= 40f;
    }

    private static void DrawName(Texture2D tex, string name, int top, Color colour)
    {
        const int scale = 9;
        // Five columns and one blank column between letters, 54 pixels in all.
        const int advance = 6 * scale;
        // The gap after the last letter is not counted. Six letters give 6 * 54 - 9 = 315 and a
        // left edge of 98; nine letters (477) are the most that fit in 512.
        var width = (name.Length * advance) - scale;
        var left = (Size - width) / 2;
        for (var i = 0; i < name.Length; i++)
        {
            if (!Glyphs.TryGetValue(name[i], out var rows))
            {
                // The position comes from the index, so a skipped character still leaves a gap one
                // letter wide.
                continue;
            }

            for (var gy = 0; gy < rows.Length; gy++)
            {
                for (var gx = 0; gx < rows[gy].Length; gx++)
                {
                    if (rows[gy][gx] != '#')
                    {
                        continue;
                    }

                    for (var py = 0; py < scale; py++)
                    {
                        for (var px = 0; px < scale; px++)
                        {
                            var x = left + (i * advance) + (gx * scale) + px;
                            var y = top + (gy * scale) + py;
                            // Longer names get a negative left edge and are clipped here on both
                            // sides.
                            if (x >= 0 && x < Size && y >= 0 && y < Size)
                            {
                                tex.SetPixel(x, y, colour);
                            }
                        }
                    }
                }
            }
        }
    }
}
