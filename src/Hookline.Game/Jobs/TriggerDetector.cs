using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Game.Jobs;

/// <summary>
/// A one-shot trigger volume for arrival events (the car site, the garage, the final destination).
/// Placeholder: the first-person interaction work fills in the detection.
/// </summary>
public class TriggerDetector : Component
{
    public delegate void Detected();

    public bool CanDetect = true;
    public string TagToDetect = GameObject.Untagged;
    public GameObject? ObjectToTurnOff;
    public bool DelayCallBack;
    public float DelayCallTime = 1f;
    public UIEvent OnDetectionEvent = new();

    /// <summary>Code subscribers, called once on detection.</summary>
    public Detected? OnDetection;

    public Collider? Col;
}
