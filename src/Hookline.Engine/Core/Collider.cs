using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hookline.Engine;

/// <summary>
/// Base of every collider. A collider on an object with a <see cref="Rigidbody"/> (or below one)
/// becomes part of that body; any other collider is static. Triggers report overlaps and do not push.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>Triggers report overlaps through OnTriggerEnter/OnTriggerExit and never push.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetShapeSetting(ref _isTrigger, value);
    }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShapeSetting(ref _center, value);
    }

    /// <summary>The body this collider is part of, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Attachment?.Owner;

    /// <summary>World-space box around the collider as the physics sees it (empty until simulated).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            PhysicsModule.Current?.Flush();
            if (Shape is null)
            {
                return (Transform.Position, Transform.Position);
            }

            var box = Shape.WorldBoundingBox;
            return (box.Min, box.Max);
        }
    }

    /// <summary>Unique per collider while registered; orders trigger pairs.</summary>
    internal int PhysicsId { get; set; }

    /// <summary>The Jitter shape while the collider is in the world.</summary>
    internal ColliderShape? Shape { get; set; }

    /// <summary>The body wrapper the shape is attached to (a rigidbody's, or the collider's own static one).</summary>
    internal BodyAttachment? Attachment { get; set; }

    // Placement in the body's frame (metres from the body's pivot), worked out when attached.
    internal Vector3 ShapeOriginInBody { get; set; }

    internal Quaternion RotationInBody { get; set; } = Quaternion.Identity;

    internal Vector3 MassCenterInBody { get; set; }

    internal float Volume { get; set; }

    internal Vector3 UnitInertia { get; set; }

    /// <summary>False for colliders the world never sees as shapes (wheels).</summary>
    internal virtual bool HasShape => true;

    /// <summary>Middle of the shape's mass relative to <see cref="Center"/>, scaled (non-zero only for hulls).</summary>
    internal virtual Vector3 LocalCentroid(Vector3 scale) => Vector3.Zero;

    /// <summary>Extra turn of the Jitter shape inside the collider's frame.</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Builds the shape in the collider's own frame and scale, about its own middle.</summary>
    internal abstract RigidBodyShape CreateBaseShape(Vector3 scale);

    /// <summary>Volume and inertia per unit mass about the shape's own centre, in the collider's frame.</summary>
    internal abstract void MassProperties(Vector3 scale, out float volume, out Vector3 unitInertiaDiagonal);

    /// <summary>Size or kind changed: the physics rebuilds the shape before the next step or query.</summary>
    protected void ShapeChanged()
    {
        if (Shape is not null || Attachment is not null)
        {
            PhysicsModule.Current?.RebuildCollider(this);
        }
    }

    /// <summary>Stores a setting the shape is built from; a new value rebuilds the shape.</summary>
    private protected void SetShapeSetting<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            ShapeChanged();
        }
    }

    protected override void OnEnable()
    {
        if (HasShape)
        {
            PhysicsModule.Instance.RegisterCollider(this);
        }
    }

    protected override void OnDisable()
    {
        if (HasShape)
        {
            PhysicsModule.Current?.UnregisterCollider(this);
        }
    }
}
