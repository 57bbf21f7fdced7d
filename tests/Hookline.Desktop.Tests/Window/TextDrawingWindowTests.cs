/*
 * Draws the same text once through raylib and once through the game's own code into off-screen
 * textures, then compares the bytes read back. For each font style and size it checks the glyph
 * lookup first, then the pixels, then that LineBounds encloses what DrawLine paints. Render
 * supplies the images and Outside counts stray pixels; both assume the 640 pixel width, and Render
 * needs the graphics context that the hidden window provides.
 */
using System.Numerics;
using Hookline.Desktop.Window;
using Raylib_cs;
using EngineFontStyle = Hookline.Engine.UI.FontStyle;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// The HUD's own text drawing against raylib's: the same glyphs and the same pixels, in a small
/// window of this process.
/// </summary>
[Trait("Category", "Window")]
public class TextDrawingWindowTests
{
    /// <summary>
    /// Mixes plain letters with accents, a dash, a currency sign, a tab and an ellipsis, so the
    /// comparison goes beyond ASCII.
    /// </summary>
    private const string Sample = "Drive to the Vehicle ! 03:27 – déjà 12 €\t… ?";

    [WindowFact]
    public void Glyphs_and_pixels_are_those_raylib_draws()
    {
        Pixels.InHiddenWindow(640, 120, "text drawing", () =>
        {
            using var fonts = new FontSet();
            var marker = Render(() => Raylib.DrawRectangle(0, 0, 1, 1, Raylib_cs.Color.White));
            // The marker is the top left pixel. If the first pixel read back has no alpha, the
            // rows come bottom first and Outside must flip them.
            var upsideDown = marker[3] == 0;
            foreach (var (style, size) in new[] { (EngineFontStyle.Normal, 18f), (EngineFontStyle.Normal, 60f), (EngineFontStyle.Bold, 22f) })
            {
                var font = fonts.Pick(null, style, size);
                var wrong = new List<string>();
                // Covers each code point below U+2200, then a lone surrogate, the replacement
                // character and one beyond 16 bits, where lookups have to fall back or handle
                // large values.
                foreach (var cp in Enumerable.Range(0, 0x2200).Concat([0xD800, 0xFFFD, 0x1F600]))
                {
                    var expected = Raylib.GetGlyphIndex(font, cp);
                    var got = FontSet.GlyphIndex(font, cp);
                    if (expected != got)
                    {
                        wrong.Add($"U+{cp:X4}: {got} instead of {expected}");
                    }
                }

                Assert.True(wrong.Count == 0, $"{style} {size}px: " + string.Join(", ", wrong.Take(10)));

                // The colour is partly transparent, so a glyph drawn twice or blended differently
                // changes the bytes.
                var theirs = Render(() => Raylib.DrawTextEx(font, Sample, new Vector2(7f, 11f), size, 0f, new Raylib_cs.Color(250, 240, 200, 230)));
                var ours = Render(() => UIRenderer.DrawLine(font, Sample, new Vector2(7f, 11f), size, new Raylib_cs.Color(250, 240, 200, 230)));
                // Two blank images would be equal too, so the comparison counts only once raylib
                // has drawn something.
                Assert.True(theirs.Any(b => b != 0), "raylib drew nothing to compare with");
                Assert.True(theirs.AsSpan().SequenceEqual(ours), $"{style} {size}px: {Pixels.Differing(theirs, ours)} of {theirs.Length / 4} pixels differ");

                // What decides whether a clipped text needs the scissor: no drawn pixel outside the bounds.
                foreach (var line in new[] { Sample, "  \t ", "two\nlines" })
                {
                    var at = new Vector2(7f, 11f);
                    var drawn = Render(() => UIRenderer.DrawLine(font, line, at, size, Raylib_cs.Color.White));
                    var any = UIRenderer.LineBounds(font, line, at, size, out var min, out var max);
                    var outside = Outside(drawn, upsideDown, min, max);
                    // Checked both ways: a blank line must report no bounds, and a line with
                    // pixels must report some.
                    Assert.True(any == drawn.Any(b => b != 0), $"{style} {size}px \"{line}\": bounds {(any ? "found" : "none")} but pixels {(any ? "none" : "drawn")}");
                    Assert.True(outside == 0, $"{style} {size}px \"{line}\": {outside} pixels drawn outside {min}–{max}");
                }
            }
        });
    }

    private static byte[] Render(Action draw)
    {
        var target = Raylib.LoadRenderTexture(640, 120);
        try
        {
            Raylib.BeginTextureMode(target);
            // Clears to zero alpha, so a non-zero byte in the result can only come from the
            // drawing.
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            draw();
            Raylib.EndTextureMode();
            return Pixels.Read(target);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Drawn pixels (any alpha) not inside the bounds widened to whole pixels.</summary>
    private static int Outside(byte[] rgba, bool upsideDown, Vector2 min, Vector2 max)
    {
        const int width = 640;
        // Four bytes a pixel: 307200 bytes / 4 / 640 gives 120 rows.
        var height = rgba.Length / 4 / width;
        var n = 0;
        for (var row = 0; row < height; row++)
        {
            var y = upsideDown ? height - 1 - row : row;
            for (var x = 0; x < width; x++)
            {
                // The far edges are exclusive: bounds from 7.3 to 20.2 allow columns 7 to 20, and
                // column 21 counts as outside.
                if (rgba[(((row * width) + x) * 4) + 3] != 0 && (x < MathF.Floor(min.X) || x >= MathF.Ceiling(max.X) || y < MathF.Floor(min.Y) || y >= MathF.Ceiling(max.Y)))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
