using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Game.Tests.Layout;

/// <summary>
/// What a player can read on the screen as the UI will draw it this frame: texts (their laid-out
/// lines, not their boxes), pressable controls, icons, bars, pictures and maps. Finds every one of
/// them that something drawn later covers in part or lets show through, unless that something is an
/// overlay over the whole screen (a dim layer and the dialog on it) or hides it under an opaque panel.
/// </summary>
internal static class ScreenOverlaps
{
    /// <summary>An opaque cover: what lies under it does not show through.</summary>
    public const float Opaque = 0.97f;

    /// <summary>Less than this in both directions is a touch, not an overlap (pixels).</summary>
    private const float Touch = 2f;

    private sealed record Shown(int Index, Graphic Graphic, Rect Box, float Opacity, bool Readable, bool FullScreen, int Layer, string Path);

    /// <summary>A part of the screen only its owner may draw in: an ad's strip or card.</summary>
    public readonly record struct Reserved(Rect Rect, Transform Owner, string What);

    /// <summary>The faults of this frame, one line each: which element, covered or shown through by what.</summary>
    public static List<string> Find(IReadOnlyCollection<Reserved>? reserved = null)
    {
        var items = new List<UIDrawItem>();
        UIDrawList.Build(items);
        var screen = new Rect(0f, 0f, Screen.Width, Screen.Height);
        var shown = new List<Shown>();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var g = item.Graphic;
            var opacity = item.Alpha * g.DrawColor.A;
            if (!item.Visible || opacity < 0.02f || (g is Text t && string.IsNullOrWhiteSpace(t.Content)))
            {
                continue;
            }

            var box = g is Text text ? InkRect(text, item.ScreenRect, item.ScaleFactor) : item.ScreenRect;
            if (item.Clipped)
            {
                box = box.Intersect(item.Clip);
            }

            box = box.Intersect(screen);
            if (box.Width <= 0.5f || box.Height <= 0.5f)
            {
                continue;
            }

            var full = g is not Text && item.ScreenRect.X <= 1f && item.ScreenRect.Y <= 1f && item.ScreenRect.XMax >= screen.Width - 1f && item.ScreenRect.YMax >= screen.Height - 1f;
            shown.Add(new Shown(shown.Count, g, box, opacity, !full && IsReadable(g, item), full, LayerOf(g), PathOf(g)));
        }

        // An ad under a dim layer (the store or a dialog open over the menu) holds no place.
        var inPlay = (reserved ?? []).Where(r =>
            shown.FindLastIndex(x => x.Graphic.Transform.IsChildOf(r.Owner)) is var last and >= 0 && !shown.Skip(last + 1).Any(x => x.FullScreen)).ToList();
        var faults = new List<string>();
        foreach (var a in shown)
        {
            if (!a.Readable)
            {
                continue;
            }

            // What a dim layer lies over is out of play; the banner may hide it.
            var behindOverlay = shown.Skip(a.Index + 1).Any(s => s.FullScreen);
            foreach (var r in inPlay)
            {
                if (!behindOverlay && !a.Graphic.Transform.IsChildOf(r.Owner) && !r.Owner.IsChildOf(a.Graphic.Transform) && Overlap(a.Box, r.Rect))
                {
                    faults.Add($"{a.Path} {Show(a.Box)} lies in {r.What} {Show(r.Rect)}");
                }
            }

            for (var j = a.Index + 1; j < shown.Count; j++)
            {
                var g = shown[j];
                if (g.FullScreen || Kin(a.Graphic, g.Graphic) || SameOwner(a.Graphic, g.Graphic, reserved))
                {
                    continue;
                }

                var both = a.Box.Intersect(g.Box);
                if (both.Width <= Touch || both.Height <= Touch)
                {
                    continue;
                }

                // Hidden there by what lies between: an opaque panel, or dim layers and a panel together.
                var through = 1f;
                var overlay = false;
                for (var k = a.Index + 1; k < j; k++)
                {
                    var c = shown[k];
                    if (Contains(c.Box, both) && !Kin(a.Graphic, c.Graphic) && c.Graphic is not Text)
                    {
                        through *= 1f - c.Opacity;
                        overlay |= c.FullScreen;
                    }
                }

                if (1f - through >= Opaque)
                {
                    continue;
                }

                // An opaque overlay may hide part of what is under it: a dialog over a dimmed screen,
                // or a panel of a layer drawn above this one (a popup over the HUD).
                if (g.Graphic is not Text && g.Opacity >= Opaque && (overlay || g.Layer > a.Layer))
                {
                    continue;
                }

                faults.Add($"{a.Path} {Show(a.Box)} is overlapped by {g.Path} {Show(g.Box)}" + (1f - through > 0.02f ? $" through a cover {1f - through:0.00} opaque" : string.Empty));
            }
        }

        return faults;
    }

    /// <summary>Both belong to one ad's card: how an ad lays out its own badge and picture is its own affair.</summary>
    private static bool SameOwner(Graphic a, Graphic b, IReadOnlyCollection<Reserved>? reserved) =>
        reserved?.Any(r => a.Transform.IsChildOf(r.Owner) && b.Transform.IsChildOf(r.Owner)) == true;

    /// <summary>The sorting order of the canvas the graphic is drawn with.</summary>
    private static int LayerOf(Graphic g)
    {
        Canvas? root = null;
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            root = t.GameObject.GetComponent<Canvas>() ?? root;
        }

        return root?.SortingOrder ?? 0;
    }

    private static bool IsReadable(Graphic g, UIDrawItem item) => g switch
    {
        Text => true,
        RawImage raw => raw.Texture is not null,
        VectorGraphic => true,
        Image image => image.Sprite is not null || image.Type == ImageType.Filled || IsControl(g, item),
        _ => false,
    };

    private static bool IsControl(Graphic g, UIDrawItem item) =>
        item.Interactable && g.GameObject.GetComponent<Selectable>() is { } s && ReferenceEquals(s.TargetGraphic, g) && s.IsInteractable();

    /// <summary>One is the other or lies inside it: a button and its label, a panel and its text.</summary>
    private static bool Kin(Graphic a, Graphic b) => IsUnder(a.Transform, b.Transform) || IsUnder(b.Transform, a.Transform);

    private static bool IsUnder(Transform child, Transform parent)
    {
        for (var t = child; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Overlap(Rect a, Rect b)
    {
        var both = a.Intersect(b);
        return both.Width > Touch && both.Height > Touch;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        outer.X <= inner.X + 0.5f && outer.Y <= inner.Y + 0.5f && outer.XMax >= inner.XMax - 0.5f && outer.YMax >= inner.YMax - 0.5f;

    /// <summary>The rectangle the text's lines take in its box, laid out as the renderer lays them out.</summary>
    public static Rect InkRect(Text text, Rect rect, float scaleFactor)
    {
        var pixelSize = MathF.Max(1f, text.FontSize * scaleFactor * text.RectTransform.LossyScale2D.Y);
        var lines = text.GetLines(rect.Width, pixelSize);
        if (lines.Count == 0)
        {
            return default;
        }

        var lineHeight = pixelSize * text.LineSpacing;
        var blockHeight = ((lines.Count - 1) * lineHeight) + pixelSize;
        var column = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) * 0.5f),
            _ => rect.YMax - blockHeight,
        };
        var min = new Vector2(float.PositiveInfinity, y);
        var max = new Vector2(float.NegativeInfinity, y + blockHeight);
        foreach (var line in lines)
        {
            var w = TextMetrics.Measurer.Measure(line, pixelSize, text.FontStyle);
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - w) * 0.5f),
                _ => rect.XMax - w,
            };
            min.X = MathF.Min(min.X, x);
            max.X = MathF.Max(max.X, x + w);
        }

        return Rect.FromMinMax(min, max);
    }

    private static string PathOf(Graphic g)
    {
        var names = new List<string>();
        for (var t = g.Transform; t is not null && names.Count < 3; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        var label = g is Text text ? $" \"{(text.Content.Length > 24 ? text.Content[..24] + "…" : text.Content)}\"" : string.Empty;
        return string.Join('/', names) + label;
    }

    private static string Show(Rect r) => FormattableString.Invariant($"[{r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0}]");
}
