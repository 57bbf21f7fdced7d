namespace Hookline.Engine;

/// <summary>Base of every collider; the physics module gives it a shape and a body.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report overlaps and do not push.</summary>
    public bool IsTrigger { get; set; }
}
