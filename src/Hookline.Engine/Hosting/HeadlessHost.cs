namespace Hookline.Engine;

/// <summary>Steps the main loop with a fixed frame time: deterministic, no window.</summary>
public sealed class HeadlessHost(float frameTime = 1f / 60f)
{
    public float FrameTime { get; set; } = frameTime;

    public long Frames { get; private set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            EngineCore.Tick(FrameTime);
            Frames++;
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Steps frames covering <paramref name="realSeconds"/> of real time.</summary>
    public void StepSeconds(float realSeconds) => Step((int)MathF.Ceiling((realSeconds / FrameTime) - 1e-4f));
}
