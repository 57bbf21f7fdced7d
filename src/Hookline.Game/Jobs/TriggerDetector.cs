using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Game.Jobs;

/// <summary>
/// A one-shot trigger volume for arrival events (the car site, the garage, the final destination):
/// the first collider with <see cref="TagToDetect"/> that enters it fires it, once per scene load.
/// </summary>
public class TriggerDetector : Component
{
    public delegate void Detected();

    public bool CanDetect = true;
    public string TagToDetect = GameObject.Untagged;

    /// <summary>Shown at start, hidden on detection (a zone's visible marker).</summary>
    public GameObject? ObjectToTurnOff;

    public bool DelayCallBack;
    public float DelayCallTime = 1f;

    /// <summary>Scene-wired reaction, raised after the code subscribers.</summary>
    public UIEvent OnDetectionEvent = new();

    /// <summary>Code subscribers, called once on detection.</summary>
    public Detected? OnDetection;

    public Collider? Col;

    /// <summary>
    /// A further condition for firing (the garage wants the car in tow). A tagged collider that enters
    /// while it is false waits inside: the detector fires the step the condition turns true.
    /// </summary>
    public Func<bool>? Accepts;

    private Collider? _waiting;

    /// <summary>True once the detector has fired (its notification may still be waiting for its delay).</summary>
    public bool Fired => !CanDetect;

    protected override void Awake()
    {
        CanDetect = true;
        Col ??= GetComponent<Collider>();
        if (Col is null)
        {
            Log.Error($"TriggerDetector on {Name} has no collider; it can never fire.");
        }
        else
        {
            Col.IsTrigger = true;
        }

        if (ObjectToTurnOff.IsAlive())
        {
            ObjectToTurnOff.SetActive(true);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CanDetect || !other.IsAlive() || !other.GameObject.CompareTag(TagToDetect))
        {
            return;
        }

        if (!Accepted())
        {
            _waiting = other;
            return;
        }

        Fire();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ReferenceEquals(other, _waiting))
        {
            _waiting = null;
        }
    }

    protected override void FixedUpdate()
    {
        if (_waiting is null)
        {
            return;
        }

        if (!CanDetect || !_waiting.IsAlive() || !_waiting.GameObject.ActiveInHierarchy)
        {
            _waiting = null;
            return;
        }

        if (Accepted())
        {
            _waiting = null;
            Fire();
        }
    }

    private bool Accepted()
    {
        try
        {
            return Accepts?.Invoke() ?? true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"TriggerDetector {Name} condition");
            return false;
        }
    }

    private void Fire()
    {
        CanDetect = false;
        if (ObjectToTurnOff.IsAlive())
        {
            ObjectToTurnOff.SetActive(false);
        }

        if (DelayCallBack)
        {
            Invoke(Notify, DelayCallTime);
        }
        else
        {
            Notify();
        }
    }

    private void Notify()
    {
        var subscribers = OnDetection;
        if (subscribers is not null)
        {
            // Cleared first: a subscriber that reloads or re-arms the scene cannot be called twice.
            OnDetection = null;
            if (Col.IsAlive())
            {
                Col.Enabled = false;
            }

            Enabled = false;
            Subscribers.CallEach(subscribers, d => d(), $"TriggerDetector {Name} subscriber");
        }

        OnDetectionEvent?.Invoke();
    }
}
