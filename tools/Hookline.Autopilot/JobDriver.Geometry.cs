using System.Numerics;

namespace Hookline.Autopilot;

/// <summary>Yaws and flat directions on the ground, in the observation's convention.</summary>
public sealed partial class JobDriver
{
    /// <summary>The flat forward of a yaw (degrees, 0 north, positive to the west).</summary>
    public static Vector3 Forward(float yawDegrees)
    {
        var r = yawDegrees * (MathF.PI / 180f);
        return new Vector3(-MathF.Sin(r), 0f, -MathF.Cos(r));
    }

    public static float YawOf(Vector3 v) => MathF.Atan2(-v.X, -v.Z) * (180f / MathF.PI);

    private static float SignedAngle(Vector3 from, Vector3 to) =>
        Wrap180(YawOf(to) - YawOf(from)) * (MathF.PI / 180f);

    private static float Wrap180(float d)
    {
        d %= 360f;
        return d > 180f ? d - 360f : d <= -180f ? d + 360f : d;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
