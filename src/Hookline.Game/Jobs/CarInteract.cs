using Hookline.Engine;

namespace Hookline.Game.Jobs;

/// <summary>
/// A repairable part of a broken car: a hood that opens and closes (never a repair), an engine
/// part that is changed for a new one, or a flat tyre that is pumped up. Inert until the job makes
/// it interactive; the look ray's interact then calls <see cref="Action"/>.
/// </summary>
public class CarInteract : Component, IInteractable
{
    public const string InteractableTag = "Interactable";
    public const string OpenHoodHint = "Open Hood";
    public const string CloseHoodHint = "Close Hood";
    public const string InflateTyreHint = "Inflate Tyre";
    public const float InflateDuration = 2.2f;

    public enum PartType
    {
        Hood = 0,
        Engine = 1,
        Tyre = 2,
    }

    public string Hint = "Interact";
    public PartType partType;
    public bool Open;

    /// <summary>Engine: the new part shown after the change.</summary>
    public GameObject? NewPart;

    /// <summary>Tyre: the car's wheel.</summary>
    public WheelCollider? wheelCollider;

    public float StartRadius;
    public float EndRadius;
    public CarPartAnimator? Anim;
    public Collider? Col;

    private bool _done;

    public string GetHint() => Hint;

    public PartType GetPartType() => partType;

    /// <summary>True once an engine part was changed or a tyre pumped up.</summary>
    public bool IsRepaired => _done;

    protected override void Awake()
    {
        GameObject.Tag = GameObject.Untagged;
        Open = false;
        Anim ??= GetComponent<CarPartAnimator>();
        Col ??= GetComponent<Collider>();
        if (Col is MeshCollider mesh)
        {
            mesh.Convex = true;
        }

        if (NewPart.IsAlive())
        {
            NewPart.SetActive(false);
        }

        if (partType == PartType.Tyre)
        {
            if (wheelCollider.IsAlive())
            {
                wheelCollider.Radius = StartRadius;
            }
            else
            {
                Log.Error($"Tyre part {Name} has no wheel collider to pump up.");
            }
        }
        else if (partType == PartType.Hood)
        {
            Hint = OpenHoodHint;
        }
        else if (!NewPart.IsAlive())
        {
            Log.Error($"Engine part {Name} has no new part to put in.");
        }

        Enabled = false;
    }

    /// <summary>Makes the part usable (or not) through the look ray; called by the job.</summary>
    public virtual void ActivateToggle(bool Toggle)
    {
        Enabled = Toggle;
        GameObject.Tag = Toggle ? InteractableTag : GameObject.Untagged;
        if (Col.IsAlive())
        {
            Col.Enabled = Toggle;
        }

        if (partType == PartType.Hood)
        {
            Hint = OpenHoodHint;
        }
        else if (partType == PartType.Tyre)
        {
            Hint = InflateTyreHint;
        }
    }

    /// <summary>Called by the look ray's interact; acts by part type.</summary>
    public virtual void Action()
    {
        switch (partType)
        {
            case PartType.Hood:
                OpenClose();
                break;
            case PartType.Engine:
                ChangePart();
                break;
            default:
                InflateTyre();
                break;
        }
    }

    private void OpenClose()
    {
        Open = !Open;
        Hint = Open ? CloseHoodHint : OpenHoodHint;
        Anim?.SetBool(CarPartAnimator.OpenParameter, Open);
        if (Open)
        {
            TR_SFXController.Instance?.PlayHoodOpenSound(1f);
        }
        else
        {
            TR_SFXController.Instance?.PlayHoodCloseSound(1f);
        }
    }

    private void ChangePart()
    {
        // A part is changed once, even if a second press reaches it before its object is gone.
        if (_done)
        {
            return;
        }

        _done = true;
        TR_SFXController.Instance?.PlayCarFixSound(1f);
        ActivateToggle(false);
        GameObject.SetActive(false);
        if (NewPart.IsAlive())
        {
            NewPart.SetActive(true);
        }

        // The burnt part was what smoked: with the new one in, the engine stops smoking.
        GetComponentInParent<TruckTrailer>(includeInactive: true)?.ToggleSmoke(false);

        TR_GameController.Instance?.CurrentJob?.DOFix();
    }

    private void InflateTyre()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        ActivateToggle(false);
        Anim?.SetBool(CarPartAnimator.InflateParameter, true);
        TR_SFXController.Instance?.PlayTyreInflateSound(1f);
        if (!wheelCollider.IsAlive())
        {
            TR_GameController.Instance?.CurrentJob?.DOFix();
            return;
        }

        var wheel = wheelCollider;
        Tweens.To(() => wheel.Radius, r => wheel.Radius = r, EndRadius, InflateDuration)
            .SetTarget(wheel)
            .OnComplete(() => TR_GameController.Instance?.CurrentJob?.DOFix());
    }
}
