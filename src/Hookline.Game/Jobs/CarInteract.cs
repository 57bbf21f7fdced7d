using Hookline.Engine;

namespace Hookline.Game.Jobs;

/// <summary>A repairable part of a broken car. Placeholder: the first-person interaction work fills it in.</summary>
public class CarInteract : Component
{
    public enum PartType
    {
        Hood = 0,
        Engine = 1,
        Tyre = 2,
    }

    public string Hint = "Interact";
    public PartType partType;
    public bool Open;
    public GameObject? NewPart;
    public WheelCollider? wheelCollider;
    public float StartRadius;
    public float EndRadius;
    public Collider? Col;

    public string GetHint() => Hint;

    public PartType GetPartType() => partType;

    /// <summary>Makes the part usable (or not) through the look ray; called by the job.</summary>
    public virtual void ActivateToggle(bool Toggle)
    {
    }

    /// <summary>Called by the look ray's interact; acts by part type.</summary>
    public virtual void Action()
    {
    }
}
