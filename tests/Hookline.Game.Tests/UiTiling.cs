using Hookline.Engine;

namespace Hookline.Game.Tests;

/// <summary>Checks that widgets cover a rectangle exactly once: each of its pixels is filled by one of them.</summary>
internal static class UiTiling
{
    public static void AssertTiles(Rect whole, IReadOnlyList<(string Name, Rect Rect)> parts)
    {
        const float Eps = 1e-3f;
        Assert.Equal(whole.Width * whole.Height, parts.Sum(p => p.Rect.Width * p.Rect.Height), 0.5f);
        for (var i = 0; i < parts.Count; i++)
        {
            var r = parts[i].Rect;
            Assert.True(r.X >= whole.X - Eps && r.Y >= whole.Y - Eps && r.XMax <= whole.XMax + Eps && r.YMax <= whole.YMax + Eps, $"{parts[i].Name} {r} lies in {whole}");
            for (var j = i + 1; j < parts.Count; j++)
            {
                var both = r.Intersect(parts[j].Rect);
                Assert.True(both.Width <= Eps || both.Height <= Eps, $"{parts[i].Name} overlaps {parts[j].Name}");
            }
        }
    }
}
