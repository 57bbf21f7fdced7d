using System.Numerics;

namespace Hookline.Engine;

/// <summary>
/// The volume a perspective camera sees, as six planes facing inwards (left, right, bottom, top,
/// near, far). Used to skip drawing what cannot land in the picture, so its test errs on the side
/// of "may be seen".
/// </summary>
public readonly struct Frustum
{
    // Slack for the rounding of the GPU's own clipping. At the far plane the depth row of the
    // projection nearly cancels against w, so the GPU's decision there blurs with the distance.
    private const float Slack = 0.01f;
    private const float FarSlack = 0.002f;

    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;
    private readonly float _farSlack;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far, float farSlack)
    {
        _left = left;
        _right = right;
        _bottom = bottom;
        _top = top;
        _near = near;
        _far = far;
        _farSlack = farSlack;
    }

    /// <summary>
    /// The frustum of an eye looking along <paramref name="forward"/>, with a vertical field of view in
    /// degrees, the picture's width over height, and the near and far clip distances.
    /// </summary>
    public static Frustum Perspective(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfViewY, float aspect, float near, float far)
    {
        // The same orthonormal frame a look-at view matrix builds.
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(f, up));
        var u = Vector3.Cross(r, f);
        var ty = MathF.Tan(fieldOfViewY * MathUtil.Deg2Rad * 0.5f);
        var tx = ty * aspect;
        return new Frustum(
            Through(eye, (tx * f) + r),
            Through(eye, (tx * f) - r),
            Through(eye, (ty * f) + u),
            Through(eye, (ty * f) - u),
            new Vector4(f, -Vector3.Dot(f, eye) - near),
            new Vector4(-f, Vector3.Dot(f, eye) + far),
            Slack + (FarSlack * far));
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds box) =>
        Inside(_left, box, Slack)
        && Inside(_right, box, Slack)
        && Inside(_bottom, box, Slack)
        && Inside(_top, box, Slack)
        && Inside(_near, box, Slack)
        && Inside(_far, box, _farSlack);

    private static Vector4 Through(Vector3 eye, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        return new Vector4(n, -Vector3.Dot(n, eye));
    }

    private static bool Inside(in Vector4 plane, in Bounds box, float slack)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        var centre = Vector3.Dot(n, box.Center) + plane.W;
        var reach = Vector3.Dot(Vector3.Abs(n), box.Extents);

        // Written so that a NaN anywhere counts as inside: drawn, as before there was culling.
        return !(centre + reach < -slack);
    }
}
