using System.Numerics;

namespace Hookline.Engine.UI;

/// <summary>One stroke of a <see cref="VectorGraphic"/>: a line, a filled triangle or a filled disc.</summary>
public readonly record struct VectorShape(VectorShapeKind Kind, Vector2 A, Vector2 B, Vector2 C, float Width, Color Color);

/// <summary>A line of text on a <see cref="VectorGraphic"/>: centred at a point, this many units tall, turned this many degrees anticlockwise.</summary>
public readonly record struct VectorLabel(string Text, Vector2 At, float Size, float Angle, Color Color);

public enum VectorShapeKind
{
    Line = 0,
    Triangle = 1,
    Disc = 2,
}

/// <summary>
/// A widget drawn from shapes its owner writes each frame (a map, a gauge), clipped to its own
/// rectangle, with labels drawn over them. Points are in canvas units from the rectangle's
/// centre, y up; the lists keep their storage between frames, so redrawing allocates nothing.
/// </summary>
public sealed class VectorGraphic : Graphic
{
    private readonly List<VectorShape> _shapes = new(256);
    private readonly List<VectorLabel> _labels = new(16);

    public IReadOnlyList<VectorShape> Shapes => _shapes;

    public IReadOnlyList<VectorLabel> Labels => _labels;

    public void Clear()
    {
        _shapes.Clear();
        _labels.Clear();
    }

    /// <summary>A line of text (bold), over every shape; <paramref name="angle"/> in degrees, anticlockwise from the x axis.</summary>
    public void Label(string text, Vector2 at, float size, float angle, Color color) => _labels.Add(new VectorLabel(text, at, size, angle, color));

    public void Line(Vector2 a, Vector2 b, float width, Color color) => _shapes.Add(new VectorShape(VectorShapeKind.Line, a, b, default, width, color));

    /// <summary>A filled triangle; the corners may come in either order.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => _shapes.Add(new VectorShape(VectorShapeKind.Triangle, a, b, c, 0f, color));

    public void Disc(Vector2 centre, float radius, Color color) => _shapes.Add(new VectorShape(VectorShapeKind.Disc, centre, default, default, radius, color));

    public VectorGraphic() => RaycastTarget = false;
}
