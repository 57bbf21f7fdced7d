using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hookline.Autopilot;

/// <summary>
/// What the driver wants to do this frame, in the player's terms: pedals and steering, walking
/// and looking, and one-shot presses. An actuator turns it into keys and mouse.
/// </summary>
public sealed class DriverIntent
{
    /// <summary>0 … 1.</summary>
    public float Throttle { get; set; }

    /// <summary>0 … 1; held at a standstill it reverses.</summary>
    public float Brake { get; set; }

    /// <summary>−1 (left) … 1 (right).</summary>
    public float Steer { get; set; }

    public bool Handbrake { get; set; }

    /// <summary>Sideways, right positive; −1 … 1.</summary>
    public float WalkX { get; set; }

    /// <summary>Forward; −1 … 1.</summary>
    public float WalkY { get; set; }

    /// <summary>Degrees to turn right this frame.</summary>
    public float LookX { get; set; }

    /// <summary>Degrees to look up this frame.</summary>
    public float LookY { get; set; }

    /// <summary>
    /// While walking somewhere: degrees right of the view to the point walked to, for controls
    /// that walk there without turning first (a touch stick); null otherwise.
    /// </summary>
    public float? WalkBearing { get; set; }

    /// <summary>Press the get-in/get-out key once.</summary>
    public bool EnterExit { get; set; }

    /// <summary>Press the hook/release key once.</summary>
    public bool Hook { get; set; }

    /// <summary>Click once at the crosshair (place a cone, use a part).</summary>
    public bool Interact { get; set; }

    /// <summary>Name of a button of the observation to press with the pointer, or null.</summary>
    public string? PressButton { get; set; }

    /// <summary>Why the driver does this (for logs and failure messages).</summary>
    public string Note { get; set; } = string.Empty;

    public static DriverIntent Idle(string note = "") => new() { Note = note };

    public string ToJson() => JsonSerializer.Serialize(this, IntentJson.Default.DriverIntent);
}

/// <summary>Compiled JSON contract of the intent (one line per frame, for logs).</summary>
[JsonSourceGenerationOptions(WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(DriverIntent))]
public sealed partial class IntentJson : JsonSerializerContext;
