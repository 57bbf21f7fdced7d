using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hookline.Content.Observation;

/// <summary>Where the job of the level stands, as the player can tell from the screen.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<JobPhase>))]
public enum JobPhase
{
    /// <summary>No offer yet (tutorial, the first seconds, another scene).</summary>
    None = 0,

    /// <summary>The phone shows the offer.</summary>
    Offered = 1,

    /// <summary>Accepted: drive to the broken car.</summary>
    DrivingToCar = 2,

    /// <summary>At the car: set the cones on the markers.</summary>
    Cones = 3,

    /// <summary>Open the hood, change the part, pump the tyres (on the spot or in the garage).</summary>
    Repair = 4,

    /// <summary>A tow-back car: hook it and tow it to the garage.</summary>
    Towing = 5,

    /// <summary>The car is in the garage: repair it there.</summary>
    AtGarage = 6,

    /// <summary>Drive the repaired car to its owner.</summary>
    Delivering = 7,

    Complete = 8,

    Failed = 9,
}

/// <summary>What the player controls.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PlayerMode>))]
public enum PlayerMode
{
    Walking = 0,
    Truck = 1,
    DeliveryCar = 2,

    /// <summary>Another vehicle, or no player in the scene.</summary>
    Other = 3,
}

/// <summary>A point in the world (metres; x east, y up, z south).</summary>
public readonly record struct DriverVec3(float X, float Y, float Z)
{
    public static DriverVec3 From(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public System.Numerics.Vector3 ToVector3() => new(X, Y, Z);
}

/// <summary>A button the player can see: its object name, its caption, its rectangle in pixels from the top left.</summary>
public sealed record UiButtonInfo(string Name, string Label, float X, float Y, float Width, float Height, bool Interactable)
{
    [JsonIgnore]
    public float CentreX => X + (Width * 0.5f);

    [JsonIgnore]
    public float CentreY => Y + (Height * 0.5f);
}

/// <summary>A car ("Car") or a walker ("Walker") of the town near the player: where it is, which way it faces (degrees, as the player's yaw) and how fast it goes (m/s).</summary>
public sealed record TrafficInfo(string Kind, DriverVec3 Position, float Yaw, float Speed);

/// <summary>A repairable part of the job's car: "Hood", "Engine" or "Tyre"; usable once the repair stage is on.</summary>
public sealed record PartInfo(string Name, string Kind, DriverVec3 Position, bool Usable, bool Done, bool Open);

/// <summary>
/// One snapshot of what a player sees and knows of the game: the screen's buttons, the job's
/// phase and targets, where the player and the vehicle are. Plain values only, so a telemetry
/// stream can carry it from the game process to a driver outside it.
/// </summary>
public sealed class DriverObservation
{
    public string Scene { get; set; } = string.Empty;

    public long Frame { get; set; }

    /// <summary>Unscaled seconds since start (the driver's clock: pauses and slow motion do not stop it).</summary>
    public float RealTime { get; set; }

    /// <summary>Scaled game seconds since start.</summary>
    public float GameTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Visible, pressable-looking buttons, front-most canvas first.</summary>
    public List<UiButtonInfo> Buttons { get; set; } = [];

    /// <summary>The widget the keyboard or the pad has put the focus on (while it shows), or "".</summary>
    public string Focused { get; set; } = string.Empty;

    /// <summary>The other widgets the player sets (drop-down lists and sliders): the label is the value they show.</summary>
    public List<UiButtonInfo> Controls { get; set; } = [];

    public JobPhase Phase { get; set; }

    /// <summary>1-based job (level) number, 0 without a job.</summary>
    public int JobNumber { get; set; }

    /// <summary>"OnSpot", "TakeBack" or empty.</summary>
    public string JobType { get; set; } = string.Empty;

    public float TimeLeft { get; set; }

    public int SavedLevel { get; set; }

    public int Cash { get; set; }

    public string Objective { get; set; } = string.Empty;

    /// <summary>True while a message popup waits for its OK (the game is slowed behind it).</summary>
    public bool PopupOpen { get; set; }

    /// <summary>True while the get-in/get-out panel passes.</summary>
    public bool Transitioning { get; set; }

    /// <summary>True once the level-complete or level-failed screen is shown.</summary>
    public bool ResultShown { get; set; }

    /// <summary>
    /// True while nothing on screen is on its way: no fade, no tween (panels sliding in, popups
    /// opening). What a watcher waits for before it reads positions or takes a picture.
    /// </summary>
    public bool Settled { get; set; }

    /// <summary>
    /// True while the mouse pointer is captured for looking around (hidden, pressing no buttons);
    /// the window lets it go a frame after this turns false, putting it back in the middle.
    /// </summary>
    public bool CursorLocked { get; set; }

    public PlayerMode Mode { get; set; }

    public DriverVec3 PlayerPosition { get; set; }

    /// <summary>Degrees; 0 faces north (−Z), positive turns left (towards west).</summary>
    public float PlayerYaw { get; set; }

    /// <summary>Degrees; positive looks up.</summary>
    public float PlayerPitch { get; set; }

    /// <summary>The eye (look ray origin).</summary>
    public DriverVec3 EyePosition { get; set; }

    /// <summary>The vehicle the player drives, or the tow truck while walking.</summary>
    public DriverVec3 VehiclePosition { get; set; }

    /// <summary>Degrees, as <see cref="PlayerYaw"/>.</summary>
    public float VehicleYaw { get; set; }

    /// <summary>km/h, always positive.</summary>
    public float VehicleSpeed { get; set; }

    /// <summary>The driven vehicle's top speed, km/h (steering narrows towards it).</summary>
    public float VehicleMaxSpeed { get; set; }

    /// <summary>m/s along the vehicle's nose; negative while reversing.</summary>
    public float VehicleForwardSpeed { get; set; }

    /// <summary>The tow truck, wherever the player is.</summary>
    public DriverVec3 TruckPosition { get; set; }

    public float TruckYaw { get; set; }

    public bool TruckActive { get; set; }

    /// <summary>The walker sees a vehicle it can get into.</summary>
    public bool VehicleInSight { get; set; }

    public bool Hooked { get; set; }

    /// <summary>Where the truck's hook ray starts (it points backwards).</summary>
    public DriverVec3 HookPoint { get; set; }

    /// <summary>The truck's hook ray touches the job's car (pressing hook would take it).</summary>
    public bool HookInReach { get; set; }

    public bool HasCar { get; set; }

    public DriverVec3 CarPosition { get; set; }

    public float CarYaw { get; set; }

    /// <summary>The car's nose (where the hook takes it).</summary>
    public DriverVec3 CarNose { get; set; }

    public DriverVec3? NextCone { get; set; }

    public List<PartInfo> Parts { get; set; } = [];

    public DriverVec3? GarageDropOff { get; set; }

    /// <summary>Where the garage door is (the way into the drop-off).</summary>
    public DriverVec3? GarageDoor { get; set; }

    public DriverVec3? Destination { get; set; }

    /// <summary>The object under the crosshair within reach, or empty.</summary>
    public string LookTarget { get; set; } = string.Empty;

    public string HintText { get; set; } = string.Empty;

    /// <summary>Where the look ray hits (anything), if within reach.</summary>
    public DriverVec3? LookPoint { get; set; }

    /// <summary>The driving HUD's widgets on screen this frame ("Minimap", "Speedometer", "Route").</summary>
    public List<string> HudWidgets { get; set; } = [];

    /// <summary>"Chase", "Cab" or "TopDown" while driving, "FirstPerson" on foot.</summary>
    public string CameraMode { get; set; } = string.Empty;

    /// <summary>The driving camera's field of view in degrees (0 on foot).</summary>
    public float CameraFieldOfView { get; set; }

    /// <summary>The driven vehicle's engine speed as its sound follows it; 0 on foot.</summary>
    public float EngineRpm { get; set; }

    /// <summary>The town's cars and walkers within <see cref="TrafficRange"/> of the player.</summary>
    public List<TrafficInfo> Traffic { get; set; } = [];

    /// <summary>Damage done on this job so far (the tip shrinks with it).</summary>
    public float Damage { get; set; }

    /// <summary>The same damage as the HUD shows it: whole percent, 0–100.</summary>
    public int DamagePercent { get; set; }

    public const float TrafficRange = 150f;

    public UiButtonInfo? FindButton(string name)
    {
        foreach (var b in Buttons)
        {
            if (b.Name == name)
            {
                return b;
            }
        }

        return null;
    }

    public string ToJson() => JsonSerializer.Serialize(this, ObservationJson.Default.DriverObservation);

    public static DriverObservation? FromJson(string line)
    {
        try
        {
            return JsonSerializer.Deserialize(line, ObservationJson.Default.DriverObservation);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>Compiled JSON contract of the observation (one telemetry line per frame).</summary>
[JsonSourceGenerationOptions(WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(DriverObservation))]
public sealed partial class ObservationJson : JsonSerializerContext;
