using System.Numerics;
using Hookline.Content.Observation;

namespace Hookline.Autopilot;

/// <summary>Looking: turns towards a target by a share of the error, counting the turns still on their way.</summary>
public sealed partial class JobDriver
{
    /// <summary>
    /// Share of the remaining look error turned each frame (0 … 1). Lower it when observations
    /// arrive late (a driver outside the game process), so the view does not swing past the target.
    /// </summary>
    public float LookGain { get; set; } = 0.5f;

    /// <summary>
    /// Frames by which observations are expected to lag the game. The view turns the driver asked
    /// for in that many last frames are counted as done already, so it does not ask for them twice.
    /// </summary>
    public int ExpectedDelayFrames { get; set; }

    private readonly Queue<(float At, float X, float Y)> _recentLooks = new();
    private float _pendingLookX;
    private float _pendingLookY;

    /// <summary>The least share of the error turned a frame, so the view still gets there with a tiny gain.</summary>
    private const float MinLookGain = 0.02f;

    /// <summary>Within this of the target, both ways, the crosshair counts as on it.</summary>
    private const float AlignedDegrees = 4f;

    /// <summary>The most the view turns in one frame, sideways and up or down, as a steady hand on the mouse.</summary>
    private const float MaxYawStep = 10f;
    private const float MaxPitchStep = 8f;

    private (float X, float Y, bool Aligned) LookAt(DriverObservation o, Vector3 target)
    {
        var eye = o.EyePosition.ToVector3();
        var to = target - eye;
        var flat = to with { Y = 0f };
        var yawWanted = YawOf(flat);
        var pitchWanted = MathF.Atan2(to.Y, flat.Length()) * (180f / MathF.PI);
        var dy = Wrap180(yawWanted - ExpectedYaw(o));
        var dp = pitchWanted - ExpectedPitch(o);
        var aligned = MathF.Abs(dy) < AlignedDegrees && MathF.Abs(dp) < AlignedDegrees;
        var gain = Math.Clamp(LookGain, MinLookGain, 1f);
        return (Math.Clamp(-dy * gain, -MaxYawStep, MaxYawStep), Math.Clamp(dp * gain, -MaxPitchStep, MaxPitchStep), aligned);
    }

    /// <summary>
    /// Keeps the look turns not yet seen in the observations: the last <see cref="ExpectedDelayFrames"/>
    /// ones, or (seeing late on purpose) every one asked for since the observation looked at.
    /// </summary>
    private void RememberLook(DriverIntent intent)
    {
        _recentLooks.Enqueue((_now, intent.LookX, intent.LookY));
        _pendingLookX += intent.LookX;
        _pendingLookY += intent.LookY;
        if (IsNovice)
        {
            return;
        }

        var delay = Math.Max(0, ExpectedDelayFrames);
        while (_recentLooks.Count > delay)
        {
            Forget();
        }
    }

    /// <summary>A turn asked for while the screen already showed <paramref name="seen"/> is not in it yet; an older one is.</summary>
    private void ForgetSeenLooks(DriverObservation seen)
    {
        while (IsNovice && _recentLooks.Count > 0 && _recentLooks.Peek().At < seen.RealTime)
        {
            Forget();
        }
    }

    private void Forget()
    {
        var (_, x, y) = _recentLooks.Dequeue();
        _pendingLookX -= x;
        _pendingLookY -= y;
    }

    /// <summary>The player's yaw once the turns still on their way have arrived (a right turn lowers the yaw).</summary>
    private float ExpectedYaw(DriverObservation o) => Wrap180(o.PlayerYaw - _pendingLookX);

    private float ExpectedPitch(DriverObservation o) => o.PlayerPitch + _pendingLookY;
}
