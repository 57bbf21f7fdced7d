using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Content.Driving;

/// <summary>
/// The engine speed of a vehicle as its sound and the telemetry use it: an automatic gearbox of
/// a few evenly spread gears, idling when stopped, flaring with the throttle at a standstill.
/// </summary>
public sealed class EngineModel : Component
{
    public const float IdleRpm = 850f;
    public const float RedlineRpm = 4800f;

    public VehicleController? Vehicle;

    /// <summary>km/h each forward gear spans.</summary>
    public float GearSpan = 16f;

    public int Gears = 4;

    /// <summary>Rpm a second the needle can move.</summary>
    public float Response = 6f;

    public float Rpm { get; private set; } = IdleRpm;

    /// <summary>1-based gear, −1 in reverse.</summary>
    public int Gear { get; private set; } = 1;

    /// <summary>0 … 1: how hard the engine works (throttle, or the brake pedal used to reverse).</summary>
    public float Load { get; private set; }

    /// <summary>The rpm the gearbox gives for a speed and a throttle.</summary>
    public static float TargetRpm(float kmh, float throttle, bool reversing, float gearSpan, int gears, out int gear)
    {
        kmh = MathF.Abs(kmh);
        float inGear;
        if (reversing)
        {
            gear = -1;
            inGear = Math.Clamp(kmh / (gearSpan * 1.25f), 0f, 1.1f);
        }
        else
        {
            gear = Math.Clamp((int)(kmh / gearSpan) + 1, 1, gears);
            inGear = Math.Clamp((kmh - ((gear - 1) * gearSpan)) / gearSpan, 0f, gear == gears ? 1.15f : 1f);

            // Above first gear the change happens low in the next band, not at zero.
            if (gear > 1)
            {
                inGear = 0.35f + (inGear * 0.65f);
            }
        }

        var rpm = IdleRpm + (inGear * (RedlineRpm - IdleRpm) * 0.8f);

        // Revved against the clutch when the wheels barely turn.
        var flare = throttle * (1f - Math.Clamp(kmh / 6f, 0f, 1f)) * 1100f;
        return MathF.Min(RedlineRpm, MathF.Max(rpm, IdleRpm + flare));
    }

    protected override void Awake() => Vehicle ??= GetComponent<VehicleController>();

    protected override void Update()
    {
        var v = Vehicle;
        if (!v.IsAlive())
        {
            return;
        }

        var driven = v.IsActivePlayerVehicle && v.EngineRunning;
        var reversing = v.IsReversing || v.ForwardSpeed < -0.5f;
        var pedal = reversing ? v.BrakeInput : v.ThrottleInput;
        Load = driven ? Math.Clamp(pedal, 0f, 1f) : 0f;
        var target = IdleRpm;
        var gear = 1;
        if (driven)
        {
            target = TargetRpm(v.Speed, Load, reversing, GearSpan, Gears, out gear);
        }

        Gear = gear;
        var k = 1f - MathF.Exp(-Response * Time.DeltaTime);
        Rpm += (target - Rpm) * k;
    }
}
