using Hookline.Engine;

namespace Hookline.Game.Jobs;

/// <summary>A cone marker: looked at and used, it leaves its cone standing in the world and goes.</summary>
public class Indicator : Component, IInteractable
{
    public const string IndicatorTag = "Indicator";

    /// <summary>The marker model.</summary>
    public GameObject? Marker;

    /// <summary>The marker's floating label.</summary>
    public GameObject? Canvas;

    /// <summary>The cone left behind once placed.</summary>
    public GameObject? Cone;

    private Collider? _collider;
    private bool _placed;

    protected override void Awake()
    {
        GameObject.Tag = IndicatorTag;
        _collider = GetComponent<Collider>();
        if (_collider is not null)
        {
            _collider.Enabled = true;
        }

        Marker.SetActiveIfAlive(true);
        Canvas.SetActiveIfAlive(true);
        Cone.SetActiveIfAlive(false);
    }

    /// <summary>Called by the look ray's interact.</summary>
    public virtual void Action()
    {
        // The marker object lingers until the end of the frame; a second use in between places nothing.
        if (_placed)
        {
            return;
        }

        _placed = true;
        GameObject.Tag = GameObject.Untagged;
        if (_collider.IsAlive())
        {
            _collider.Enabled = false;
        }

        Marker.SetActiveIfAlive(false);
        Canvas.SetActiveIfAlive(false);
        if (Cone.IsAlive())
        {
            Cone.SetActive(true);
            Cone.Transform.SetParent(null, worldPositionStays: true);
        }

        TR_SFXController.Instance?.PlayConePlacedSound(1f);
        TR_GameController.Instance?.ConePlaced();
        EngineObject.Destroy(GameObject);
    }
}
