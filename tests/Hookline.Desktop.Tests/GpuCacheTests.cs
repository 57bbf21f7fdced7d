/*
 * Drives GpuCache with plain objects as keys and integers as the GPU copies, so no window is
 * needed. NewCache wires the cache to Picture.Destroyed and to a list that records each unloaded
 * value, and Frames plays the part of the draw loop. The tests then compare what is left in the
 * cache with what the list received.
 */
using Hookline.Desktop.Window;

namespace Hookline.Desktop.Tests;

/// <summary>The window's GPU copies: kept while drawn, let go when their object dies or is no longer drawn.</summary>
public class GpuCacheTests
{
    private sealed class Picture
    {
        public bool Destroyed { get; set; }
    }

    private readonly List<int> _unloaded = [];

    private GpuCache<Picture, int> NewCache() => new(p => p.Destroyed, _unloaded.Add);

    /// <summary>
    /// Lookups happen before EndFrame, as in a drawn frame, so a picture fetched by the callback
    /// counts as used in the frame being closed.
    /// </summary>
    private static void Frames(GpuCache<Picture, int> cache, int n, Action? eachFrame = null)
    {
        for (var i = 0; i < n; i++)
        {
            eachFrame?.Invoke();
            cache.EndFrame();
        }
    }

    [Fact]
    public void Pictures_of_scenes_left_behind_are_let_go_though_nobody_destroys_them()
    {
        var cache = NewCache();

        // Every visit of a scene makes its pictures anew; the old ones are only forgotten.
        for (var visit = 0; visit < 20; visit++)
        {
            var coin = new Picture();
            cache.Set(coin, visit);
            Frames(cache, 600, () => cache.TryGet(coin, out _));
        }

        // The bound allows the current picture, those last used within the idle span at 600 frames
        // a visit, and one more for the timing of the sweep.
        Assert.InRange(cache.Count, 1, 1 + (GpuCache<Picture, int>.IdleFrames / 600) + 1);
        Assert.True(_unloaded.Count >= 15, $"only {_unloaded.Count} copies unloaded");
    }

    [Fact]
    public void A_picture_drawn_every_frame_stays_and_a_destroyed_one_goes_at_the_next_sweep()
    {
        var cache = NewCache();
        var shown = new Picture();
        var gone = new Picture();
        cache.Set(shown, 1);
        cache.Set(gone, 2);
        // The second picture is destroyed during the first frame but still asked for afterwards,
        // so being requested must not keep it alive.
        Frames(cache, GpuCache<Picture, int>.IdleFrames * 3, () =>
        {
            cache.TryGet(shown, out _);
            cache.TryGet(gone, out _);
            gone.Destroyed = true;
        });

        Assert.True(cache.TryGet(shown, out var value));
        Assert.Equal(1, value);
        Assert.False(cache.TryGet(gone, out _));
        Assert.Equal([2], _unloaded);
    }

    [Fact]
    public void Closing_the_window_unloads_every_copy_once()
    {
        var cache = NewCache();
        cache.Set(new Picture(), 1);
        cache.Set(new Picture(), 2);
        cache.Clear();
        // The second call must find nothing left, or the values would appear twice in the list.
        cache.Clear();
        Assert.Equal([1, 2], _unloaded.Order());
        Assert.Equal(0, cache.Count);
    }
}
