using System.Numerics;
using Hookline.Engine;

namespace Hookline.Content.UI;

/// <summary>Moves a box on the screen off the rectangles it must not cover, by the shortest way that stays in bounds.</summary>
public static class MarkerPlacement
{
    private const int Tries = 6;

    /// <summary>False when no clear place was found near where the box was.</summary>
    public static bool Clear(ref Rect box, IReadOnlyList<Rect> obstacles, Rect bounds, float gap)
    {
        for (var k = 0; k < Tries; k++)
        {
            var hit = FirstHit(box, obstacles, gap);
            if (hit is not { } o)
            {
                return true;
            }

            // Up, down, left or right of the panel: the shortest move that keeps the box on screen.
            Span<Vector2> moves =
            [
                new(0f, o.Y - gap - box.YMax),
                new(0f, o.YMax + gap - box.Y),
                new(o.X - gap - box.XMax, 0f),
                new(o.XMax + gap - box.X, 0f),
            ];
            var best = Vector2.Zero;
            var bestLength = float.PositiveInfinity;
            foreach (var move in moves)
            {
                var moved = box with { X = box.X + move.X, Y = box.Y + move.Y };
                var length = move.Length();
                if (Within(moved, bounds) && length < bestLength)
                {
                    best = move;
                    bestLength = length;
                }
            }

            if (float.IsPositiveInfinity(bestLength))
            {
                return false;
            }

            box = box with { X = box.X + best.X, Y = box.Y + best.Y };
        }

        return FirstHit(box, obstacles, gap) is null;
    }

    private static Rect? FirstHit(Rect box, IReadOnlyList<Rect> obstacles, float gap)
    {
        foreach (var o in obstacles)
        {
            if (box.X < o.XMax + gap && box.XMax > o.X - gap && box.Y < o.YMax + gap && box.YMax > o.Y - gap)
            {
                return o;
            }
        }

        return null;
    }

    private static bool Within(Rect box, Rect bounds) =>
        box.X >= bounds.X - 0.5f && box.Y >= bounds.Y - 0.5f && box.XMax <= bounds.XMax + 0.5f && box.YMax <= bounds.YMax + 0.5f;
}
