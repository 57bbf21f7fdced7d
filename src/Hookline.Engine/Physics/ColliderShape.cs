using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hookline.Engine;

/// <summary>A collider's shape placed in its body's frame; carries the collider back out of Jitter's queries.</summary>
internal sealed class ColliderShape(RigidBodyShape shape, JVector translation, JMatrix rotation, Collider collider, BodyAttachment attachment)
    : TransformedShape(shape, translation, rotation)
{
    public Collider Collider { get; } = collider;

    public BodyAttachment Attachment { get; } = attachment;

    /// <summary>Cached so the broad phase does not reach into the component.</summary>
    public bool Trigger { get; set; } = collider.IsTrigger;
}

/// <summary>One Jitter body and the colliders that make it up: a rigidbody's, or a single static collider's.</summary>
internal sealed class BodyAttachment(Jitter2.Dynamics.RigidBody body, Rigidbody? owner, Collider? staticCollider)
{
    public Jitter2.Dynamics.RigidBody Body { get; } = body;

    /// <summary>The rigidbody component, or none for a static collider's body.</summary>
    public Rigidbody? Owner { get; } = owner;

    /// <summary>The collider of a static body.</summary>
    public Collider? StaticCollider { get; } = staticCollider;

    public List<Collider> Colliders { get; } = [];

    public bool DetectCollisions => Owner?.DetectCollisions ?? true;

    /// <summary>Transform version last written or read, to tell outside moves from our own.</summary>
    public int SyncedVersion { get; set; } = -1;
}
