/*
 * Brings bodies, colliders, wheels and joints into and out of the Jitter world and keeps each
 * body's mass in line with its colliders. Registering a collider only queues it; Flush later
 * builds its shape and then settles the mass of bodies marked MassDirty. A collider joins the
 * nearest registered Rigidbody at or above it, or else gets a static body of its own. Jitter
 * places a body by its centre of mass, not by its transform's pivot, so UpdateMass shifts both the
 * shapes and the body when that centre moves.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hookline.Engine;

// Bodies and colliders joining and leaving the world, their shapes, and the mass they add up to.
public sealed partial class PhysicsModule
{
    /// <summary>
    /// Colliders waiting for Flush to attach them; they have no Attachment when they are added.
    /// </summary>
    private readonly List<Collider> _pending = [];
    /// <summary>
    /// Scratch list of UpdateMass, reused between calls and left empty after each.
    /// </summary>
    private readonly List<MassPart> _massParts = [];
    private int _nextColliderId;
    /// <summary>
    /// Numbers bodies as they register; the step uses it to order bodies of equal depth.
    /// </summary>
    private int _nextBodyOrder;

    // Registration -----------------------------------------------------------------------------

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb.Attachment is not null)
        {
            return;
        }

        var body = _world.CreateRigidBody();
        var att = new BodyAttachment(body, rb, null);
        body.Tag = att;
        rb.Attachment = att;
        rb.RegistrationOrder = ++_nextBodyOrder;
        rb.ApplySettingsToBody();
        var t = rb.Transform;
        // With no offset the body's position equals the pivot's, so the transform's pose fits as
        // it is. UpdateMass later moves the body to its real centre of mass.
        rb.ComOffset = Vector3.Zero;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        rb.ApplyCachedVelocities();
        rb.ResetInterpolation(t.Position, t.Rotation);
        // Without this the next step would take the pose just copied for a move made from outside.
        att.SyncedVersion = t.Version;
        _bodies.Add(rb);

        // Colliders below this body that were static (or belonged to a body higher up) join it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            // Unattached colliders need nothing here, as Flush looks up their owner anyway. One
            // that belongs to a nearer body below is queued too, and FindOwner gives it back to
            // that body.
            if (c.Attachment is not null && c.Attachment.Owner != rb)
            {
                DetachShape(c);
                _pending.Add(c);
            }
        }

        foreach (var w in rb.GetComponentsInChildren<WheelCollider>())
        {
            w.InvalidateBody();
        }

        // A body without colliders needs this as well: UpdateMass then gives it the inertia of a
        // unit cube.
        rb.MassDirty = true;
        InvalidateJoints(rb);
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        var att = rb.Attachment;
        if (att is null)
        {
            return;
        }

        // Velocities are read while the Jitter body still exists, so that a later RegisterBody can
        // apply them again.
        rb.CacheVelocities();
        // Walks a copy, because DetachShape removes from att.Colliders.
        foreach (var c in att.Colliders.ToArray())
        {
            DetachShape(c);
            // By the next Flush this body has no Attachment, so FindOwner passes it over and these
            // colliders join a body higher up or become static.
            if (c.IsActiveAndEnabled)
            {
                _pending.Add(c);
            }
        }

        InvalidateJoints(rb);
        foreach (var j in _joints)
        {
            j.ReleaseIfUsing(this, att);
        }

        _world.Remove(att.Body);
        _bodies.Remove(rb);
        rb.Attachment = null;
        foreach (var w in _wheels)
        {
            w.InvalidateBody();
        }
    }

    internal void RegisterCollider(Collider c)
    {
        // Ids start at 1, so 0 means none was given yet; a collider that registers again keeps its
        // id.
        if (c.PhysicsId == 0)
        {
            c.PhysicsId = ++_nextColliderId;
        }

        if (c.Attachment is null && !_pending.Contains(c))
        {
            _pending.Add(c);
        }
    }

    internal void UnregisterCollider(Collider c)
    {
        // The collider may still be waiting in the queue without a shape; DetachShape accepts that
        // too.
        _pending.Remove(c);
        DropPairsOf(c);
        DetachShape(c);
    }

    internal void RebuildCollider(Collider c)
    {
        // An unattached collider has nothing to rebuild: if it is queued, AttachShape reads its
        // settings as they are at that time.
        if (c.Attachment is not null)
        {
            DetachShape(c);
            DropPairsOf(c);
            _pending.Add(c);
        }
    }

    internal void RegisterWheel(WheelCollider w)
    {
        if (!_wheels.Contains(w))
        {
            _wheels.Add(w);
        }
    }

    internal void UnregisterWheel(WheelCollider w) => _wheels.Remove(w);

    internal void RegisterJoint(ConfigurableJoint j)
    {
        if (!_joints.Contains(j))
        {
            _joints.Add(j);
        }
    }

    internal void UnregisterJoint(ConfigurableJoint j)
    {
        j.RemoveConstraints(this);
        _joints.Remove(j);
    }

    private void InvalidateJoints(Rigidbody rb)
    {
        foreach (var j in _joints)
        {
            if (j.Uses(rb))
            {
                j.MarkDirty();
            }
        }
    }

    // Shapes -----------------------------------------------------------------------------------

    /// <summary>Puts pending colliders into the world and settles changed masses; runs before steps and queries.</summary>
    internal void Flush()
    {
        if (_pending.Count > 0)
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                var c = _pending[i];
                // A collider may have been destroyed or disabled since it was queued, so its state
                // is checked again here.
                if (c.IsAlive() && c.IsActiveAndEnabled && c.Attachment is null)
                {
                    AttachShape(c);
                }
            }

            _pending.Clear();
        }

        // Masses come after the shapes because AttachShape marks the owner dirty; a body that
        // gains five colliders is summed once.
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].MassDirty)
            {
                UpdateMass(_bodies[i]);
            }
        }
    }

    /// <summary>
    /// Finds the nearest body on the collider's own object or its ancestors. A Rigidbody without an
    /// Attachment is passed over and the search goes on upwards.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Attachment is not null)
            {
                return rb;
            }
        }

        return null;
    }

    private void AttachShape(Collider c)
    {
        var ct = c.Transform;
        var scale = ct.LossyScale;
        RigidBodyShape baseShape;
        try
        {
            baseShape = c.CreateBaseShape(scale);
        }
        catch (ArgumentException ex)
        {
            // The collider stays unattached and Flush still clears the queue, so it is not tried
            // again until it is queued anew.
            Log.Error($"Collider {c.GetType().Name} on {c.Name} has no valid shape: {ex.Message}");
            return;
        }

        c.MassProperties(scale, out var volume, out var unitInertia);
        c.Volume = volume;
        c.UnitInertia = unitInertia;
        var owner = FindOwner(c);
        if (owner is not null)
        {
            var att = owner.Attachment!;
            var rbt = owner.Transform;
            // Undoing the body's rotation gives poses in its own frame. For a body at (10, 0, 0)
            // turned 90° about Y, a collider centre at (10, 0, 2) is (0, 0, 2) away in the world
            // and (-2, 0, 0) in the body.
            var invRot = Quaternion.Inverse(rbt.Rotation);
            var relRot = Quaternion.Normalize(invRot * ct.Rotation);
            c.ShapeOriginInBody = Vector3.Transform(ct.TransformPoint(c.Center) - rbt.Position, invRot);
            c.RotationInBody = Quaternion.Normalize(relRot * c.ShapeRotation);
            // The centroid is given along the collider's transform axes, so it turns by relRot
            // without ShapeRotation.
            c.MassCenterInBody = c.ShapeOriginInBody + Vector3.Transform(c.LocalCentroid(scale), relRot);
            // Jitter measures shape offsets from the centre of mass, hence the subtraction;
            // UpdateMass sets the offset again when that centre changes.
            var shape = new ColliderShape(baseShape, c.ShapeOriginInBody - owner.ComOffset, JMatrix.CreateFromQuaternion(c.RotationInBody), c, att);
            c.Shape = shape;
            c.Attachment = att;
            att.Colliders.Add(c);
            // Preserve leaves the body's mass as it is; UpdateMass sets it for all the shapes
            // together.
            att.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.MassDirty = true;
        }
        else
        {
            var body = _world.CreateRigidBody();
            var att = new BodyAttachment(body, null, c);
            body.Tag = att;
            body.MotionType = MotionType.Static;
            body.Friction = 0.6f;
            body.Position = ct.Position;
            body.Orientation = ct.Rotation;
            // The body takes position and rotation from the transform but has no scale, so scale
            // goes into the offset.
            c.ShapeOriginInBody = c.Center * scale;
            c.RotationInBody = c.ShapeRotation;
            c.MassCenterInBody = c.ShapeOriginInBody + c.LocalCentroid(scale);
            var shape = new ColliderShape(baseShape, c.ShapeOriginInBody, JMatrix.CreateFromQuaternion(c.RotationInBody), c, att);
            c.Shape = shape;
            c.Attachment = att;
            att.Colliders.Add(c);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            att.SyncedVersion = ct.Version;
            ct.CarriesStaticCollider = true;
            _staticBodies.Add(att);
        }

        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
    }

    private void DetachShape(Collider c)
    {
        var att = c.Attachment;
        var shape = c.Shape;
        // The references are cleared before the check, so a second call finds nothing to detach
        // and returns.
        c.Attachment = null;
        c.Shape = null;
        _triggers.Remove(c);
        if (att is null || shape is null)
        {
            return;
        }

        att.Colliders.Remove(c);
        // A body without an Owner was made for this one collider and leaves the world with it.
        if (att.Owner is null)
        {
            _world.Remove(att.Body);
            _staticBodies.Remove(att);
        }
        else
        {
            att.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            att.Owner.MassDirty = true;
        }
    }

    /// <summary>Centre of mass (unless set by hand), inertia from the solid colliders, shape offsets.</summary>
    internal void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        var att = rb.Attachment;
        if (att is null)
        {
            return;
        }

        // Triggers add no mass.
        _massParts.Clear();
        foreach (var c in att.Colliders)
        {
            if (!c.IsTrigger)
            {
                _massParts.Add(new MassPart(c.Volume, c.MassCenterInBody, c.RotationInBody, c.UnitInertia));
            }
        }

        // The span looks into the list's own storage, so _massParts must not change until Inertia
        // has returned.
        var parts = CollectionsMarshal.AsSpan(_massParts);
        var oldCom = rb.ComOffset;
        // A centre set by hand wins, and the inertia is taken about whichever is used. Volumes 1
        // at x = 0 and 3 at x = 4 put the computed centre at 12 / 4 = 3.
        var com = rb.ExplicitCom ? rb.ExplicitComOffset : MassDistribution.CenterOfMass(parts);
        rb.ComOffset = com;

        var mass = rb.Mass;
        var inertia = MassDistribution.Inertia(parts, mass, com);
        _massParts.Clear();

        // Triggers are shifted as well, though they add no mass, so that they keep their place
        // relative to the pivot.
        foreach (var c in att.Colliders)
        {
            c.Shape!.Translation = c.ShapeOriginInBody - com;
        }

        var sym = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        try
        {
            att.Body.SetMassInertia(sym, mass);
        }
        catch (ArgumentException)
        {
            // When Jitter rejects the tensor, that of a unit cube is used: a mass of 12 gives 2
            // about each axis.
            var fallback = new JSymmetricMatrix(mass / 6f, 0f, 0f, mass / 6f, 0f, mass / 6f);
            att.Body.SetMassInertia(fallback, mass);
        }

        // Moving the body by the turned change of offset keeps the pivot still. Unrotated at (5,
        // 0, 0), a change from (0, 0, 0) to (0, 1, 0) puts the body at (5, 1, 0) and leaves the
        // pivot at (5, 0, 0).
        if (oldCom != com)
        {
            var rot = (Quaternion)att.Body.Orientation;
            var pos = (Vector3)att.Body.Position;
            att.Body.Position = pos + Vector3.Transform(com - oldCom, rot);
        }
    }
}
