/*
 * Steps a counter bound to a text label at the starting frame time, then at half that rate, then
 * with its display off, and reads the label after each.
 */
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Platform;

/// <summary>The frame-rate counter shows frames per real second and follows a change of rate.</summary>
public sealed class FrameRateCounterTests : EngineTestBase
{
    [Fact]
    public void The_counter_shows_the_rate_and_follows_a_change()
    {
        var canvas = UIFactory.CreateCanvas("Canvas", 0);
        var label = UIFactory.CreateText("FPS", canvas.Transform, string.Empty, 24f, Color.White);
        var counter = new GameObject("Counter").AddComponent<FrameRateCounter>();
        counter.Label = label;
        StepSeconds(1.2f);
        Assert.Equal("60 FPS", label.Content);

        Host.FrameTime = 1f / 30f;
        // At 1/30 s a frame this is 36 frames, by which time the earlier 60 must no longer show.
        StepSeconds(1.2f);
        Assert.Equal("30 FPS", label.Content);

        counter.Display = FrameRateDisplay.Off;
        Step();
        Assert.False(label.Enabled);
    }
}
