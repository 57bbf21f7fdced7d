namespace Hookline.Engine;

/// <summary>A facility plugged into the main loop: input, physics, audio, rendering.</summary>
public abstract class EngineModule : IDisposable
{
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>Before anything else in a frame (input is read here).</summary>
    public virtual void BeginFrame()
    {
    }

    /// <summary>After the fixed updates of one fixed step (physics steps here).</summary>
    public virtual void FixedStep()
    {
    }

    /// <summary>Once a frame after all its fixed steps and before Update (interpolated poses are written here).</summary>
    public virtual void AfterFixedSteps()
    {
    }

    /// <summary>After late update and end-of-frame destroys.</summary>
    public virtual void EndFrame()
    {
    }

    /// <summary>
    /// Work ahead for a scene built in the background, before it activates (a window uploads its
    /// meshes and textures here); stepped like the build, each yield tells how much is done (0 to 1).
    /// </summary>
    public virtual IEnumerable<float>? PrepareScene(Scene scene) => null;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
