/*
 * Checks how a large mesh is split into pieces that can be culled one by one. Each case lays small
 * triangles along a line, splits the mesh and walks the pieces with a running triangle index, so a
 * gap, an overlap or a changed order shows at once. An empty result means the mesh is to be drawn
 * whole.
 */
using System.Numerics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests.Rendering;

/// <summary>Large baked meshes are cut into runs of neighbouring triangles, in their order, for culling.</summary>
public class MeshPiecesTests : EngineTestBase
{
    /// <summary>Small triangles, one at each of the given spots, in that order.</summary>
    private static Mesh Triangles(IEnumerable<Vector3> spots)
    {
        var v = new List<Vector3>();
        foreach (var p in spots)
        {
            // Each triangle gets three vertices of its own, so triangle number t is the one at
            // spot t.
            v.AddRange([p, p + new Vector3(0.5f, 0f, 0f), p + new Vector3(0f, 0.5f, 0.5f)]);
        }

        return Mesh.Create("baked", [.. v], [.. Enumerable.Range(0, v.Count)]);
    }

    /// <summary>
    /// A positive last number is the count of runs expected, with one more allowed; 0 asks for a
    /// cut of any count, and -1 for none.
    /// </summary>
    [Theory]
    [InlineData("a street 400 m long, laid out along it", 2000, 400f, false, 10)]
    [InlineData("a street 400 m long, its two ends taking turns", 2000, 400f, true, 0)]
    [InlineData("a small mesh", 1000, 400f, false, -1)]
    [InlineData("a large mesh on one lot", 5000, 30f, false, -1)]
    public void Runs_cover_every_triangle_in_order_and_stay_near_each_other(string what, int count, float length, bool alternating, int expectedRuns)
    {
        var spots = Enumerable.Range(0, count).Select(i =>
        {
            // When alternating, even triangles walk from the start and odd ones from the far end:
            // of 2000 over 400 m, number 0 lies at 0 m and number 1 at 399.8 m.
            var along = alternating ? (i % 2 == 0 ? i / (float)count : 1f - (i / (float)count)) : i / (float)count;
            return new Vector3(along * length, 0f, 0f);
        });
        var mesh = Triangles(spots);
        var pieces = MeshPieces.Split(mesh);
        if (expectedRuns < 0)
        {
            Assert.True(pieces.Length == 0, $"{what}: cut into {pieces.Length} runs, but it should be drawn whole");
            return;
        }

        Assert.True(pieces.Length > 1, $"{what}: not cut");
        var next = 0;
        foreach (var p in pieces)
        {
            // Centre and half size round the box's faces by a few ulps.
            var box = p.Bounds with { Extents = p.Bounds.Extents + new Vector3(1e-4f) };
            Assert.Equal(next, p.FirstTriangle);
            // The last run takes what is left over, so it alone may fall short of the minimum.
            Assert.True(p.TriangleCount >= MeshPieces.MinRunTriangles || p.FirstTriangle + p.TriangleCount == count, $"{what}: a run of {p.TriangleCount}");
            for (var t = p.FirstTriangle; t < p.FirstTriangle + p.TriangleCount; t++)
            {
                for (var k = 0; k < 3; k++)
                {
                    Assert.True(box.Contains(mesh.Vertices[mesh.Triangles[(t * 3) + k]]), $"{what}: triangle {t} sticks out of its run's box");
                }
            }

            // The length limit yields to the minimum count: a run still at the minimum may be
            // longer, as when neighbours in order lie at opposite ends of the street.
            if (p.TriangleCount > MeshPieces.MinRunTriangles)
            {
                Assert.True(p.Bounds.Size.X <= MeshPieces.MaxExtent, $"{what}: a run {p.Bounds.Size.X} m long");
            }

            next += p.TriangleCount;
        }

        // The starts matched all along, so ending on the full count proves that no triangle at the
        // tail was dropped.
        Assert.Equal(count, next);
        if (expectedRuns > 0)
        {
            Assert.InRange(pieces.Length, expectedRuns, expectedRuns + 1);
        }
    }
}
