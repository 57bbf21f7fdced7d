/*
 * Draws the user interface each frame in list order, so later items paint over earlier ones. Draw
 * rebuilds the item list, drops what cannot leave a pixel, picks the scissor and hands each item
 * to the routine for its kind of graphic, then adds the focus frame. _scissorOn and _scissor
 * mirror raylib's own scissor state, so a change of scissor must go through SetScissor or
 * ClearScissor or the two drift apart. Text is laid out by one method both for measuring and for
 * drawing, and both walk the glyphs through LineQuads, which keeps the culling bounds equal to
 * what is painted.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Raylib_cs;
using EngineColor = Hookline.Engine.Color;
using EngineRect = Hookline.Engine.Rect;
using EngineText = Hookline.Engine.UI.Text;
using EngineImage = Hookline.Engine.UI.Image;

namespace Hookline.Desktop.Window;

/// <summary>Draws the canvases: images (with fills), raw images, texts; masks clip through the scissor.</summary>
internal sealed class UIRenderer
{
    /// <summary>
    /// Steps for a full turn; a partial fill takes its share, rounded up.
    /// </summary>
    private const int RadialSegments = 48;

    // Raylib's own gap between lines of one drawn string.
    private const float TextLineSpacing = 2f;

    private readonly GpuResources _gpu;
    private readonly FontSet _fonts;
    private readonly List<UIDrawItem> _items = [];
    /// <summary>
    /// While this is false, _scissor still holds the last rectangle used, so test this flag before
    /// reading it.
    /// </summary>
    private bool _scissorOn;
    private EngineRect _scissor;

    public UIRenderer(GpuResources gpu, FontSet fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
    }

    /// <summary>
    /// Counts the items that passed the culling and were handed to a drawing routine, including one
    /// that then found nothing to paint, such as an image whose linear fill is empty.
    /// </summary>
    public int DrawnLastFrame { get; private set; }

    public void Draw()
    {
        UIDrawList.Build(_items);
        var screen = new EngineRect(0f, 0f, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var drawn = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!item.Visible)
            {
                continue;
            }

            var color = item.Graphic.DrawColor;
            // The cut-off of 0.002 is about half of one 8-bit alpha step (1/255 is about 0.0039),
            // so what is dropped would be invisible anyway.
            var alpha = color.A * item.Alpha;
            if (alpha <= 0.002f || item.ScreenRect.Width <= 0f || item.ScreenRect.Height <= 0f)
            {
                continue;
            }

            if (item.Clipped)
            {
                // A clip without area hides the item entirely. This cheap test on rectangles comes
                // before any text is measured.
                if (item.Clip.Width <= 0f || item.Clip.Height <= 0f || !item.Clip.Overlaps(item.ScreenRect))
                {
                    continue;
                }
            }

            // Where its pixels can land. Images draw only inside their rectangle and shapes only
            // inside the scissor of theirs; a text may overhang its rectangle, so where it is cut
            // (by a clip or the window's edge) its glyphs' own bounds are taken.
            var bounds = item.ScreenRect;
            // True when bounds is known to hold all the pixels the item can paint. Only then may
            // the item go without a scissor of its own or draw under one left by an earlier item.
            var contained = item.Graphic is EngineImage or RawImage;
            if (item.Graphic is EngineText text && (item.Clipped || !Within(item.ScreenRect, screen)))
            {
                bounds = TextBounds(text, item.ScreenRect, item.ScaleFactor);
                contained = true;
            }
            else if (item.Graphic is VectorGraphic)
            {
                bounds = item.Clipped ? item.Clip.Intersect(item.ScreenRect) : item.ScreenRect;
            }

            // Panels parked outside the window (slid away, waiting to come in) leave no pixel.
            if (!bounds.Overlaps(screen) || (item.Clipped && !item.Clip.Overlaps(bounds)))
            {
                continue;
            }

            // What lies within the clip needs no scissor, and what lies within the scissor
            // already set keeps it: each change of scissor flushes the batch.
            if (item.Clipped && !(contained && Within(bounds, item.Clip)))
            {
                SetScissor(item.Clip);
            }
            else if (!(contained && _scissorOn && Within(bounds, _scissor)))
            {
                // Reached by unclipped items and by clipped ones that lie wholly inside their
                // clip. With a scissor spanning 0 to 100 still set, an item at 10 to 50 draws
                // under it unchanged, while one at 90 to 120 would be cut by a mask that is not
                // its own, so the scissor is lifted.
                ClearScissor();
            }

            // The combined alpha replaces the graphic's own, so group fading reaches images, raw
            // images and texts through the tint. Vectors ignore the tint and take alpha itself,
            // because each shape has its own colour.
            var tint = SceneRenderer.ToRaylib(color with { A = alpha });
            switch (item.Graphic)
            {
                case EngineImage image:
                    DrawImage(image, item.ScreenRect, tint);
                    break;
                case RawImage raw:
                    DrawRaw(raw, item.ScreenRect, tint);
                    break;
                case EngineText label:
                    LayOutText(label, item.ScreenRect, item.ScaleFactor, tint, draw: true);
                    break;
                case VectorGraphic vector:
                    // Shapes may reach past their rectangle, so the scissor is narrowed to it even
                    // when the item has no clip.
                    SetScissor(item.Clipped ? item.Clip.Intersect(item.ScreenRect) : item.ScreenRect);
                    DrawVector(vector, item.ScreenRect, item.ScaleFactor, alpha);
                    break;
            }

            drawn++;
        }

        // The focus frame must not be cut by the last item's mask, and the next frame relies on
        // starting with no scissor set.
        ClearScissor();
        DrawFocus();
        DrawnLastFrame = drawn;
    }

    /// <summary>A bright frame round the widget the keyboard or the pad has the focus on, over everything.</summary>
    private static void DrawFocus()
    {
        // Needs a current event system that is showing focus, a selected widget, and that widget
        // still active and enabled; otherwise no frame is drawn.
        if (EventSystem.Current is not { FocusVisible: true, Selected: { } focused } || !focused.IsActiveAndEnabled)
        {
            return;
        }

        var r = focused.RectTransform.GetScreenRect();
        const float gap = 5f;
        const float thickness = 5f;
        // Raylib draws the line inwards from the rectangle given, so with gap and thickness equal
        // the band just touches the widget. For a widget starting at x = 100, the band covers 95
        // to 100.
        var frame = new Raylib_cs.Rectangle(r.X - gap, r.Y - gap, r.Width + (2f * gap), r.Height + (2f * gap));
        Raylib.DrawRectangleLinesEx(frame, thickness, new Raylib_cs.Color(250, 182, 30, 255));
        // A dark outline one pixel further out, at 94 to 95 in the same example, which sets the
        // bright band off from what lies behind.
        Raylib.DrawRectangleLinesEx(frame with { X = frame.X - 1f, Y = frame.Y - 1f, Width = frame.Width + 2f, Height = frame.Height + 2f }, 1f, new Raylib_cs.Color(20, 24, 32, 255));
    }

    /// <summary>
    /// Shared edges count as inside, so an item that exactly fills its clip needs no scissor.
    /// </summary>
    private static bool Within(EngineRect inner, EngineRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    private void SetScissor(EngineRect clip)
    {
        if (_scissorOn && clip == _scissor)
        {
            return;
        }

        // Raylib holds a single scissor, not a stack, so the old one is ended before the next
        // begins.
        if (_scissorOn)
        {
            Raylib.EndScissorMode();
        }

        // Rounds outwards so that partly covered edge pixels stay visible: a clip from 10.4 to
        // 20.2 starts at 10 with a width of 21 - 10 = 11.
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.XMax) - x, (int)MathF.Ceiling(clip.YMax) - y);
        _scissorOn = true;
        // The unrounded rectangle is kept, so that the equality test above and the checks in Draw
        // compare it with other unrounded clips.
        _scissor = clip;
    }

    private void ClearScissor()
    {
        // Without a scissor set there is nothing to end, and skipping the call spares a batch
        // flush.
        if (_scissorOn)
        {
            Raylib.EndScissorMode();
            _scissorOn = false;
        }
    }

    private void DrawImage(EngineImage image, EngineRect rect, Raylib_cs.Color tint)
    {
        var sprite = image.Sprite;
        // With no sprite, a destroyed one or no texture to be had, tex stays null and the image is
        // painted as a plain tinted shape.
        Raylib_cs.Texture2D? tex = sprite is not null && sprite.IsAlive() ? _gpu.GetTexture(sprite.Texture, out _) : null;
        var src = sprite is not null ? sprite.Rect : new EngineRect(0, 0, 1, 1);
        // The aspect comes from the sprite's rectangle, not the whole texture, and the size test
        // keeps the division in range.
        if (tex is not null && image.PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            rect = FitAspect(rect, src.Width / src.Height);
        }

        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, rect, tex, src, tint);
            return;
        }

        var (dst, uv) = image.GetLinearFill(rect);
        if (dst.Width <= 0f || dst.Height <= 0f)
        {
            return;
        }

        if (tex is { } t)
        {
            // The fill's uv is a fraction of the sprite, here turned into texels of its texture. A
            // sprite at x = 64, 32 wide, with uv from 0 to 0.5 reads texels 64 to 80.
            var s = new Rectangle(src.X + (uv.X * src.Width), src.Y + (uv.Y * src.Height), uv.Width * src.Width, uv.Height * src.Height);
            Raylib.DrawTexturePro(t, s, ToRec(dst), Vector2.Zero, 0f, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(ToRec(dst), tint);
        }
    }

    /// <summary>A fan from the centre, clockwise (or not) from the top, covering the fill amount of a full turn, textured by the sprite.</summary>
    private static void DrawRadial(EngineImage image, EngineRect rect, Raylib_cs.Texture2D? tex, EngineRect src, Raylib_cs.Color tint)
    {
        var amount = image.FillAmount;
        if (amount <= 0f)
        {
            return;
        }

        // A quarter fill gives 12 segments and a fill of 0.01 still gives one, so a step never
        // spans more than 7.5 degrees.
        var segments = Math.Max(1, (int)MathF.Ceiling(RadialSegments * amount));
        var centre = rect.Center;
        var half = rect.Size * 0.5f;
        var dir = image.FillClockwise ? 1f : -1f;
        // Raylib's default texture is a single white pixel, so without a sprite texture a size of
        // 1 fits and every coordinate yields the plain tint.
        var texW = tex?.Width ?? 1;
        var texH = tex?.Height ?? 1;
        // Quads, as raylib's own shapes use: starting a triangle batch would drop the texture just set.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i < segments; i++)
        {
            // Each step ends at the angle where the next begins, so the fan has no gaps. At half
            // fill there are 24 steps, and step 12 starts at 90 degrees: to the right when
            // clockwise, to the left otherwise.
            var a0 = dir * 2f * MathF.PI * amount * i / segments;
            var a1 = dir * 2f * MathF.PI * amount * (i + 1) / segments;
            var p0 = EdgePoint(centre, half, a0);
            var p1 = EdgePoint(centre, half, a1);

            // Screen y runs down, so raylib's counter-clockwise order depends on the direction.
            var (first, second) = dir > 0 ? (p1, p0) : (p0, p1);
            Vertex(centre, rect, src, texW, texH);
            Vertex(first, rect, src, texW, texH);
            Vertex(second, rect, src, texW, texH);
            // Repeating the last corner collapses the quad into the triangle that is wanted.
            Vertex(second, rect, src, texW, texH);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where a ray from the centre at angle a (0 = up, growing clockwise) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Vector2 centre, Vector2 half, float a)
    {
        // A unit vector, so tx and ty below are distances along the ray to the side edge and to
        // the top or bottom edge; the nearer one is where it leaves. With half = (50, 20) at 45
        // degrees they are about 70.7 and 28.3, giving the point (20, -20) from the centre, on the
        // top edge.
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        // A ray almost parallel to an edge never meets it, and infinity lets the other distance
        // win. Sine and cosine are never both near zero, so the minimum stays finite.
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.PositiveInfinity;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.PositiveInfinity;
        return centre + (d * MathF.Min(tx, ty));
    }

    private static void Vertex(Vector2 p, EngineRect rect, EngineRect src, int texW, int texH)
    {
        // The point's place in the rectangle, 0 to 1 on each axis, picks the same place in the
        // sprite. The division relies on Draw having skipped rectangles without width or height.
        var u = (p.X - rect.X) / rect.Width;
        var v = (p.Y - rect.Y) / rect.Height;
        // Rlgl attaches the current texture coordinate to the next vertex, so this call has to
        // come first.
        Rlgl.TexCoord2f((src.X + (u * src.Width)) / texW, (src.Y + (v * src.Height)) / texH);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawRaw(RawImage raw, EngineRect rect, Raylib_cs.Color tint)
    {
        var tex = _gpu.GetTexture(raw.Texture, out var flipped);
        if (tex is not { } t)
        {
            Raylib.DrawRectangleRec(ToRec(rect), tint);
            return;
        }

        var uv = raw.UvRect;
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        if (flipped)
        {
            // Render targets are stored bottom row first.
            src = new Rectangle(src.X, t.Height - src.Y, src.Width, -src.Height);
        }

        Raylib.DrawTexturePro(t, src, ToRec(rect), Vector2.Zero, 0f, tint);
    }

    /// <summary>The shapes from the rectangle's centre (canvas units, y up) to pixels (y down).</summary>
    private static void DrawVector(VectorGraphic vector, EngineRect rect, float scaleFactor, float alpha)
    {
        var centre = rect.Center;
        // One factor serves both axes, so discs stay round even under an uneven scale.
        var sf = scaleFactor * vector.RectTransform.LossyScale2D.Y;
        var shapes = vector.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var c = SceneRenderer.ToRaylib(s.Color with { A = s.Color.A * alpha });
            // Y is negated to turn up into down: a point (10, 5) at a factor of 2 lands 20 pixels
            // right of the centre and 10 above it.
            var a = centre + new Vector2(s.A.X * sf, -s.A.Y * sf);
            switch (s.Kind)
            {
                case VectorShapeKind.Line:
                    // A floor of one pixel keeps thin lines from vanishing at small scales.
                    Raylib.DrawLineEx(a, centre + new Vector2(s.B.X * sf, -s.B.Y * sf), MathF.Max(1f, s.Width * sf), c);
                    break;
                case VectorShapeKind.Disc:
                    // For a disc, Width serves as the radius.
                    Raylib.DrawCircleV(a, MathF.Max(1f, s.Width * sf), c);
                    break;
                // Any kind other than a line or a disc is drawn as a triangle from A, B and C.
                default:
                    var b = centre + new Vector2(s.B.X * sf, -s.B.Y * sf);
                    var d = centre + new Vector2(s.C.X * sf, -s.C.Y * sf);

                    // Raylib fills triangles wound one way on screen only.
                    if (((b.X - a.X) * (d.Y - a.Y)) - ((b.Y - a.Y) * (d.X - a.X)) > 0f)
                    {
                        (b, d) = (d, b);
                    }

                    // With a = (0, 0), b = (10, 0) and d = (0, 10) the cross product is 100,
                    // clockwise on screen, so b and d have been swapped by now.
                    Raylib.DrawTriangle(a, b, d, c);
                    break;
            }
        }
    }

    /// <summary>The rectangle the text's glyph quads cover; empty when it draws nothing.</summary>
    private EngineRect TextBounds(EngineText text, EngineRect rect, float scaleFactor) => LayOutText(text, rect, scaleFactor, default, draw: false);

    /// <summary>Places the text's lines in the rectangle; draws them, or only finds what they cover.</summary>
    private EngineRect LayOutText(EngineText text, EngineRect rect, float scaleFactor, Raylib_cs.Color tint, bool draw)
    {
        // Inverted infinities let the first measured line set both corners. If they are still
        // inverted at the end the result is the empty rectangle, which is also what a drawing call
        // returns, since it measures nothing.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        if (text.Content.Length == 0)
        {
            return default;
        }

        var pixelSize = MathF.Max(1f, text.FontSize * scaleFactor * text.RectTransform.LossyScale2D.Y);
        var font = _fonts.Pick(text.Font, text.FontStyle, pixelSize);
        var fauxBold = _fonts.NeedsFauxBold(text.Font, text.FontStyle);
        var lines = text.GetLines(rect.Width, pixelSize);
        var lineHeight = pixelSize * text.LineSpacing;
        // Line spacing counts only between lines; the last adds its bare pixel size. Three lines
        // at 20 pixels with spacing 1.2 take 2 * 24 + 20 = 68.
        var blockHeight = (lines.Count - 1) * lineHeight + pixelSize;
        // Alignment values run row by row through a 3 by 3 grid: 5 gives column 2 (right) and row
        // 1 (middle). Reordering the enum would break this.
        var column = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) * 0.5f),
            _ => rect.YMax - blockHeight,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var w = FontSet.MeasureWith(font, line, pixelSize);
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - w) * 0.5f),
                _ => rect.XMax - w,
            };
            // Each line starts on a whole pixel, but y itself stays unrounded so that the rounding
            // does not add up from line to line.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            // The shift of the second pass that fakes bold: one pixel up to size 28, two at size
            // 56.
            var bold = new Vector2(MathF.Max(1f, pixelSize / 28f), 0f);
            if (draw)
            {
                DrawLine(font, line, pos, pixelSize, tint);
                if (fauxBold)
                {
                    DrawLine(font, line, pos + bold, pixelSize, tint);
                }
            }
            else if (LineBounds(font, line, pos, pixelSize, out var lo, out var hi))
            {
                min = Vector2.Min(min, lo);
                // The bold copy is shifted only to the right, so only the far corner grows.
                max = Vector2.Max(max, fauxBold ? hi + bold : hi);
            }

            y += lineHeight;
        }

        return min.X <= max.X ? EngineRect.FromMinMax(min, max) : default;
    }

    /// <summary>
    /// The quads raylib's text drawing makes for one line (same places, same texture coordinates),
    /// issued as one run: raylib looks every glyph up twice and starts a quad batch per glyph.
    /// </summary>
    internal static void DrawLine(Raylib_cs.Font font, string line, Vector2 position, float fontSize, Raylib_cs.Color tint)
    {
        // LineQuads may swap in the default font, so texture and size are read from quads.Font and
        // not from the parameter.
        var quads = new LineQuads(font, line, position, fontSize);
        var texW = (float)quads.Font.Texture.Width;
        var texH = (float)quads.Font.Texture.Height;
        Rlgl.SetTexture(quads.Font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        while (quads.MoveNext())
        {
            var (x, y, w, h) = (quads.At.X, quads.At.Y, quads.Size.X, quads.Size.Y);
            var src = quads.Source;
            // Corners go top left, bottom left, bottom right, top right, the counter-clockwise
            // order that raylib's face culling expects.
            Rlgl.TexCoord2f(src.X / texW, src.Y / texH);
            Rlgl.Vertex2f(x, y);
            Rlgl.TexCoord2f(src.X / texW, (src.Y + src.Height) / texH);
            Rlgl.Vertex2f(x, y + h);
            Rlgl.TexCoord2f((src.X + src.Width) / texW, (src.Y + src.Height) / texH);
            Rlgl.Vertex2f(x + w, y + h);
            Rlgl.TexCoord2f((src.X + src.Width) / texW, src.Y / texH);
            Rlgl.Vertex2f(x + w, y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The corners of the quads <see cref="DrawLine"/> makes for the line; false when it makes none.</summary>
    internal static bool LineBounds(Raylib_cs.Font font, string line, Vector2 position, float fontSize, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        var quads = new LineQuads(font, line, position, fontSize);
        while (quads.MoveNext())
        {
            min = Vector2.Min(min, quads.At);
            max = Vector2.Max(max, quads.At + quads.Size);
        }

        // An empty line or one of only spaces yields no quad; the corners are then still infinite
        // and must not be used.
        return min.X <= max.X;
    }

    /// <summary>
    /// Walks one line's glyphs as raylib lays them out, one quad per visible glyph, so drawing and
    /// bounds share the one layout.
    /// </summary>
    private ref struct LineQuads
    {
        private readonly string _line;
        private readonly Vector2 _position;
        private readonly float _fontSize;
        private readonly float _scale;
        private readonly float _pad;
        /// <summary>
        /// The walk's state: the next character to read and the pen's offset in pixels from
        /// _position. A copy of the struct would advance on its own, so keep it in one local
        /// variable.
        /// </summary>
        private int _next;
        private float _offsetX;
        private float _offsetY;

        public LineQuads(Raylib_cs.Font font, string line, Vector2 position, float fontSize)
        {
            // A font without a texture is replaced by raylib's default one.
            Font = font.Texture.Id == 0 ? Raylib.GetFontDefault() : font;
            _line = line;
            _position = position;
            _fontSize = fontSize;
            // Converts the font's own units to screen pixels: a font made at 32 and drawn at 48
            // has a scale of 1.5.
            _scale = fontSize / Font.BaseSize;
            _pad = Font.GlyphPadding;
        }

        public Raylib_cs.Font Font { get; }

        /// <summary>The current quad's top left corner on screen.</summary>
        public Vector2 At { get; private set; }

        /// <summary>The current quad's size on screen.</summary>
        public Vector2 Size { get; private set; }

        /// <summary>The current quad's rectangle in the font's texture, padding included.</summary>
        public Rectangle Source { get; private set; }

        /// <summary>
        /// Moves to the next visible glyph; At, Size and Source describe a quad only after this has
        /// returned true.
        /// </summary>
        public unsafe bool MoveNext()
        {
            while (_next < _line.Length)
            {
                var i = _next++;
                int cp = _line[i];
                // A surrogate pair is joined into one code point and uses up two characters; a
                // lone half goes on to the glyph lookup as it is.
                if (char.IsHighSurrogate(_line[i]) && i + 1 < _line.Length && char.IsLowSurrogate(_line[i + 1]))
                {
                    cp = char.ConvertToUtf32(_line[i], _line[i + 1]);
                    _next++;
                }

                if (cp == '\n')
                {
                    _offsetY += _fontSize + TextLineSpacing;
                    _offsetX = 0f;
                    continue;
                }

                var index = FontSet.GlyphIndex(Font, cp);
                var glyph = Font.Glyphs[index];
                var rec = Font.Recs[index];
                // Taken before the pen moves, since this glyph sits at the old offset.
                var x = _position.X + _offsetX;
                // An advance of zero means the font gives none, and the glyph's width stands in
                // for it.
                _offsetX += glyph.AdvanceX == 0 ? rec.Width * _scale : glyph.AdvanceX * _scale;
                // Tested only after the pen has moved, so blanks take up room without making a
                // quad.
                if (cp == ' ' || cp == '\t')
                {
                    continue;
                }

                var y = _position.Y + _offsetY;
                // The quad starts one scaled padding early and is two larger in each direction,
                // which leaves the glyph itself in place. With padding 4 and scale 0.5 it begins 2
                // pixels sooner and is 4 pixels bigger.
                At = new Vector2(x + (glyph.OffsetX * _scale) - (_pad * _scale), y + (glyph.OffsetY * _scale) - (_pad * _scale));
                Source = new Rectangle(rec.X - _pad, rec.Y - _pad, rec.Width + (2f * _pad), rec.Height + (2f * _pad));
                Size = new Vector2(Source.Width * _scale, Source.Height * _scale);
                return true;
            }

            return false;
        }
    }

    private static EngineRect FitAspect(EngineRect rect, float aspect)
    {
        // Tries the full width first and falls back to the full height if that is too tall. A 200
        // by 100 rectangle with aspect 1 would need a height of 200, so it becomes 100 by 100,
        // centred with 50 free on either side.
        var w = rect.Width;
        var h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }

        return new EngineRect(rect.Center.X - (w * 0.5f), rect.Center.Y - (h * 0.5f), w, h);
    }

    private static Rectangle ToRec(EngineRect r) => new(r.X, r.Y, r.Width, r.Height);

    internal static EngineColor FromRaylib(Raylib_cs.Color c) => EngineColor.FromBytes(c.R, c.G, c.B, c.A);
}
