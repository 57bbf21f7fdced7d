using System.Numerics;

namespace Hookline.Engine;

/// <summary>A run of a mesh's triangles, in their order, and the box around them.</summary>
public readonly record struct MeshPiece(int FirstTriangle, int TriangleCount, Bounds Bounds);

/// <summary>
/// Cuts a large mesh (a town baked into one mesh per material) into runs of neighbouring
/// triangles, so the renderer can leave out the runs a camera cannot see. The runs keep the
/// triangles' order: drawn one after another they give the same picture as the whole mesh.
/// </summary>
public static class MeshPieces
{
    /// <summary>Meshes with fewer triangles are drawn whole.</summary>
    public const int MinTriangles = 1024;

    /// <summary>A run ends once its box would reach further than this across the ground (metres, the mesh's own space).</summary>
    public const float MaxExtent = 40f;

    /// <summary>No run is cut shorter than this many triangles, whatever its box.</summary>
    public const int MinRunTriangles = 32;

    /// <summary>The runs of <paramref name="mesh"/>, or none when it is small enough to draw whole.</summary>
    public static MeshPiece[] Split(Mesh mesh)
    {
        var tris = mesh.Triangles;
        var count = tris.Length / 3;
        var size = mesh.Bounds.Size;
        if (count < MinTriangles || (size.X <= MaxExtent && size.Z <= MaxExtent))
        {
            return [];
        }

        var v = mesh.Vertices;
        var pieces = new List<MeshPiece>();
        var first = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var t = 0; t < count; t++)
        {
            var a = v[tris[t * 3]];
            var b = v[tris[(t * 3) + 1]];
            var c = v[tris[(t * 3) + 2]];
            var tmin = Vector3.Min(a, Vector3.Min(b, c));
            var tmax = Vector3.Max(a, Vector3.Max(b, c));
            var nmin = Vector3.Min(min, tmin);
            var nmax = Vector3.Max(max, tmax);
            if (t - first >= MinRunTriangles && (nmax.X - nmin.X > MaxExtent || nmax.Z - nmin.Z > MaxExtent))
            {
                pieces.Add(new MeshPiece(first, t - first, Bounds.FromMinMax(min, max)));
                first = t;
                nmin = tmin;
                nmax = tmax;
            }

            min = nmin;
            max = nmax;
        }

        pieces.Add(new MeshPiece(first, count - first, Bounds.FromMinMax(min, max)));
        return pieces.Count > 1 ? [.. pieces] : [];
    }
}
