using System.Numerics;

namespace Hookline.Engine;

/// <summary>
/// One thing a body touches after the last physics step: the collider touched, the direction the
/// touch pushes the body (world, unit) and the normal impulse the step put through it (N·s).
/// </summary>
public readonly record struct BodyContact(Collider Collider, Vector3 Push, float Impulse);
