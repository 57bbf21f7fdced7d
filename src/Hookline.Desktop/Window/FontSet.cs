/*
 * Turns a font family and style into a pair of Raylib fonts and measures text with them. Pick,
 * Measure and NeedsFauxBold go through Get, which caches faces by family and style; on a miss it
 * takes the font's own file or asks FindFile, then calls Load, and settles for the regular face or
 * Raylib's font. MeasureWith and GlyphIndex are static and use glyph tables shared by all
 * instances. Those tables are guarded by a lock, but _faces is not, so keep the instance methods
 * on one thread.
 */
using System.Diagnostics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Raylib_cs;
using EngineFontStyle = Hookline.Engine.UI.FontStyle;

namespace Hookline.Desktop.Window;

/// <summary>
/// The TrueType fonts the window draws with: regular, bold, italic and bold italic of a system
/// family (DejaVu Sans when present), each rasterised at two sizes; Raylib's own font otherwise.
/// Also measures text for the engine's line breaking.
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    private const int SmallSize = 32;
    private const int LargeSize = 96;
    private const float Spacing = 0f;

    private static readonly string[] KnownFolders = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF"];

    // Codepoints above this are looked up by raylib itself.
    private const int MaxMapped = 0xFFFF;

    private static readonly Lock MapLock = new();
    /// <summary>
    /// Readers take this array without the lock, so it is never altered in place: a change builds a
    /// new array and swaps the reference. Glyph pointer and glyph count together identify a font.
    /// </summary>
    private static volatile (IntPtr Glyphs, int Count, int[] Map)[] _glyphMaps = [];

    private readonly Dictionary<(string Family, EngineFontStyle Style), Faces> _faces = [];
    private readonly int[] _codepoints;
    private readonly Faces _fallback;

    /// <summary>
    /// Needs an open window, since Raylib loads its default font along with it.
    /// </summary>
    public FontSet()
    {
        // Latin-1 plus the punctuation of typical texts.
        var cps = new List<int>();
        for (var c = 32; c < 256; c++)
        {
            cps.Add(c);
        }

        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2191, 0x2193, 0x00D7]);
        _codepoints = [.. cps];
        var def = Raylib.GetFontDefault();
        _fallback = new Faces(def, def, IsDefault: true);
        DefaultFamily = "DejaVu Sans";
    }

    public string DefaultFamily { get; }

    /// <summary>Whether a TrueType face was found for the default family.</summary>
    public bool HasTrueType => !Get(null, EngineFontStyle.Normal).IsDefault;

    public Raylib_cs.Font Pick(Hookline.Engine.UI.Font? font, EngineFontStyle style, float pixelSize)
    {
        var faces = Get(font, style);
        // The small face serves up to 38.4 pixels: size 38 stretches it by about 1.19, while size
        // 39 shrinks the large face to about 0.41. Stretching it much further would blur the text.
        return pixelSize <= SmallSize * 1.2f ? faces.Small : faces.Large;
    }

    /// <summary>Whether faux bold is needed (the family has no bold face here).</summary>
    public bool NeedsFauxBold(Hookline.Engine.UI.Font? font, EngineFontStyle style) =>
        (style & EngineFontStyle.Bold) != 0 && (Get(font, style).FauxBold || Get(font, style).IsDefault);

    public float Measure(ReadOnlySpan<char> text, float pixelSize, EngineFontStyle style) =>
        MeasureWith(Pick(null, style, pixelSize), text, pixelSize);

    public static unsafe float MeasureWith(Raylib_cs.Font font, ReadOnlySpan<char> text, float pixelSize)
    {
        if (text.IsEmpty || font.BaseSize <= 0)
        {
            return 0f;
        }

        // Glyph metrics are in pixels at the face's base size. Text at 48 pixels on the 96 face
        // has scale 0.5, so an advance of 50 adds 25.
        var scale = pixelSize / font.BaseSize;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
            {
                // A surrogate pair is one character on screen, so the index skips its second half.
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            var index = GlyphIndex(font, cp);
            var advance = font.Glyphs[index].AdvanceX;
            // A glyph without an advance counts as wide as its rectangle in the font's texture.
            width += (advance > 0 ? advance : font.Recs[index].Width) * scale;
            if (i < text.Length - 1)
            {
                width += Spacing;
            }
        }

        return width;
    }

    /// <summary>
    /// The glyph raylib would pick for a codepoint (the first with that value, else '?'), from a
    /// table made once per font: raylib searches the glyph list for every character drawn.
    /// </summary>
    public static unsafe int GlyphIndex(in Raylib_cs.Font font, int codepoint)
    {
        var map = GlyphMap(font);
        // The cast to uint turns a negative codepoint into a huge number, so one comparison covers
        // both ends of the table.
        return (uint)codepoint < (uint)map.Length ? map[codepoint] : Raylib.GetGlyphIndex(font, codepoint);
    }

    private static unsafe int[] GlyphMap(in Raylib_cs.Font font)
    {
        var glyphs = (IntPtr)font.Glyphs;
        var maps = _glyphMaps;
        for (var i = 0; i < maps.Length; i++)
        {
            if (maps[i].Glyphs == glyphs && maps[i].Count == font.GlyphCount)
            {
                return maps[i].Map;
            }
        }

        var count = Math.Max(0, font.GlyphCount);
        var top = 0;
        var fallback = 0;
        for (var i = 0; i < count; i++)
        {
            top = Math.Max(top, font.Glyphs[i].Value);
            if (font.Glyphs[i].Value == '?')
            {
                fallback = i;
            }
        }

        // Sized by the highest codepoint in the font: if that is 0x2193, the table has 8596
        // entries. Gaps point to '?', or to glyph 0 when the font has none.
        var map = new int[Math.Min(top, MaxMapped) + 1];
        Array.Fill(map, fallback);
        // Running backwards lets the lowest index win when a value occurs twice. The constructor
        // lists 0xD7 twice, at 183 and 237; with glyphs in that order, 183 is written last and
        // stays.
        for (var i = count - 1; i >= 0; i--)
        {
            var value = font.Glyphs[i].Value;
            if (value >= 0 && value < map.Length)
            {
                map[value] = i;
            }
        }

        lock (MapLock)
        {
            // Two threads that both missed may each add a table for the same font; the tables are
            // equal and lookups take the first.
            _glyphMaps = [.. _glyphMaps, (glyphs, font.GlyphCount, map)];
        }

        return map;
    }

    public void Dispose()
    {
        lock (MapLock)
        {
            // The memory of unloaded fonts may be reused by others.
            _glyphMaps = [];
        }

        // Styles without a file share the regular face's textures, so entries are told apart by
        // texture id and a shared font is unloaded once. The default font belongs to Raylib and is
        // left alone.
        var unloaded = new HashSet<uint>();
        foreach (var f in _faces.Values)
        {
            if (!f.IsDefault && unloaded.Add(f.Small.Texture.Id))
            {
                Raylib.UnloadFont(f.Small);
                Raylib.UnloadFont(f.Large);
            }
        }

        _faces.Clear();
    }

    private Faces Get(Hookline.Engine.UI.Font? font, EngineFontStyle style)
    {
        var family = font?.Name ?? DefaultFamily;
        if (_faces.TryGetValue((family, style), out var faces))
        {
            return faces;
        }

        var path = font?.Path is { } p && File.Exists(p) ? p : FindFile(family, style);
        // The recursion goes one level deep, since Normal does not enter this branch. A bold
        // italic without a file becomes the upright regular face with FauxBold set, stored under
        // its own key.
        if (path is null && style != EngineFontStyle.Normal)
        {
            // No such style on this system: draw the regular face (bold is then faked).
            faces = Get(font, EngineFontStyle.Normal) with { FauxBold = (style & EngineFontStyle.Bold) != 0 };
            _faces[(family, style)] = faces;
            return faces;
        }

        faces = path is null ? _fallback : Load(path) ?? _fallback;
        if (faces.IsDefault)
        {
            Log.Warning($"No TrueType font found for '{family}'; drawing with the built-in font.");
        }

        // The fallback is cached too, so a missing font costs one search and one warning per key
        // instead of one per draw.
        _faces[(family, style)] = faces;
        return faces;
    }

    private Faces? Load(string path)
    {
        var small = Raylib.LoadFontEx(path, SmallSize, _codepoints, _codepoints.Length);
        var large = Raylib.LoadFontEx(path, LargeSize, _codepoints, _codepoints.Length);
        if (small.Texture.Id == 0 || large.Texture.Id == 0 || small.GlyphCount == 0)
        {
            Log.Warning($"Font file {path} could not be loaded.");
            return null;
        }

        // Text is mostly drawn at sizes other than 32 and 96, so the glyphs are scaled and need
        // smoothing.
        Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
        return new Faces(small, large, IsDefault: false);
    }

    /// <summary>Asks fontconfig for the family and style, then tries the usual DejaVu locations.</summary>
    private static string? FindFile(string family, EngineFontStyle style)
    {
        var styleName = style switch
        {
            EngineFontStyle.Bold => "Bold",
            EngineFontStyle.Italic => "Oblique",
            EngineFontStyle.BoldAndItalic => "Bold Oblique",
            _ => "Book",
        };

        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{style}");
            // Passed as one list argument, so a family name with spaces needs no quoting.
            psi.ArgumentList.Add($"{family}:style={styleName}");
            using var p = Process.Start(psi);
            if (p is not null)
            {
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit(3000);
                var lines = output.Split('\n');
                var file = lines[0].Trim();
                var gotStyle = lines.Length > 1 ? lines[1] : string.Empty;
                // fc-match answers with its nearest font even when nothing fits, so the reported
                // style is checked. A request for bold italic answered by plain "Bold" fails on
                // the slant and moves on to the known folders; a Normal request takes whatever
                // style comes.
                var styleOk = style == EngineFontStyle.Normal
                    || (((style & EngineFontStyle.Bold) == 0 || gotStyle.Contains("Bold", StringComparison.OrdinalIgnoreCase))
                        && ((style & EngineFontStyle.Italic) == 0 || gotStyle.Contains("Oblique", StringComparison.OrdinalIgnoreCase) || gotStyle.Contains("Italic", StringComparison.OrdinalIgnoreCase)));
                if (file.Length > 0 && styleOk && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(file))
                {
                    return file;
                }
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig: fall through to the known places.
        }

        var suffix = style switch
        {
            EngineFontStyle.Bold => "-Bold",
            EngineFontStyle.Italic => "-Oblique",
            EngineFontStyle.BoldAndItalic => "-BoldOblique",
            _ => string.Empty,
        };
        // The family plays no part here: any family whose search failed gets DejaVu Sans in the
        // wanted style, if installed.
        foreach (var folder in KnownFolders)
        {
            var candidate = Path.Combine(folder, $"DejaVuSans{suffix}.ttf");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// FauxBold marks a regular face standing in for a missing bold one. IsDefault survives the
    /// copy made in Get, so Dispose still skips Raylib's font.
    /// </summary>
    private readonly record struct Faces(Raylib_cs.Font Small, Raylib_cs.Font Large, bool IsDefault, bool FauxBold = false);
}
