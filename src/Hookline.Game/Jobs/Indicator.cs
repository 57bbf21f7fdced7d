using Hookline.Engine;

namespace Hookline.Game.Jobs;

/// <summary>A cone marker: placing it leaves its cone in the world. Placeholder: the first-person interaction work fills it in.</summary>
public class Indicator : Component
{
    /// <summary>The marker model.</summary>
    public GameObject? Marker;

    /// <summary>The marker's floating label.</summary>
    public GameObject? Canvas;

    /// <summary>The cone left behind once placed.</summary>
    public GameObject? Cone;

    /// <summary>Called by the look ray's interact.</summary>
    public virtual void Action()
    {
    }
}
