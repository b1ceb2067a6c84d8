// PhysicsScene, bodies: a Rigidbody becomes a Jitter body (or is parked when its object is switched off), its
// settings go across before each step, and its mass, inertia and centre of mass come from its colliders.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kelm.Engine;

public sealed partial class PhysicsScene
{
    void CreateBody(Rigidbody rb)
    {
        var b = rb.ParkedBody;
        rb.ParkedBody = null;
        if (b is null)
        {
            var retired = rb.RetiredBody;
            rb.RetiredBody = null;
            b = retired is not null && JitterRenew.Body(_jw, retired) ? retired : _jw.CreateRigidBody();
            JitterReserve.Body(b, _world.Log);
        }
        b.Tag = rb;
        rb.Body = b;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        rb.ComOffset = Vector3.Zero;
        b.Position = pos;
        b.Orientation = rot;
        rb.PoseVersion = t.Version;
        rb.LastPushedPosition = pos;
        rb.LastPushedRotation = rot;
        rb.FollowVelocity = rb.FollowAngularVelocity = Vector3.Zero;
        rb.StepsSincePush = 0;
        rb.MassDirty = true;
        // The motion type the body starts with; a change made after this (a set-up right after AddComponent)
        // is seen by the next sync and switched like any other.
        rb.AppliedKinematic = rb.IsKinematic;
        rb.AppliedDrag = -1f;
        rb.AppliedMass = -1f;
        rb.AppliedConstraints = (RigidbodyConstraints)(-1);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.SetActivationState(true); // a parked body may have fallen asleep
        _structureDirty = true;
    }

    /// <param name="park">The object was switched off, not destroyed: the Jitter body stays in the world, still and
    /// without shapes (it touches nothing and soon sleeps), for when the object is switched on again.</param>
    void RemoveBody(Rigidbody rb, bool park = false)
    {
        var b = rb.Body;
        if (b is null) return;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.BodyA == b || j.BodyB == b) DropJoint(j);
        }
        for (int i = 0; i < rb.Attached.Count; i++)
        {
            var c = rb.Attached[i];
            // Its pairs end without an exit; the shape, taken off the body, waits for the body's return.
            if (c.Shape is { } shape)
            {
                if (park && shape.RigidBody == b) b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                KeepSpare(c, shape);
            }
            c.Shape = null;
            c.Host = null;
        }
        rb.Attached.Clear();
        rb.Body = null;
        if (park)
        {
            // Kept kinematic and still: it falls asleep by itself in a second. (Made static or put to sleep at once, a
            // body switched on again before the next step stayed asleep: Jitter applies the sleep after the wake.)
            b.EnableCcd = false;
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.Tag = null;
            rb.ParkedBody = b;
        }
        else _jw.Remove(b);
        _structureDirty = true;
    }

    internal void ApplySettings(Rigidbody rb)
    {
        var b = rb.Body!;
        if (rb.IsKinematic != rb.AppliedKinematic)
        {
            rb.AppliedKinematic = rb.IsKinematic;
            if (rb.IsKinematic)
            {
                b.MotionType = MotionType.Kinematic;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                // Contacts made while dynamic would otherwise linger for a few steps.
                DropContacts(b);
                var t = rb.Transform;
                rb.LastPushedPosition = t.Position;
                rb.LastPushedRotation = t.Rotation;
                rb.FollowVelocity = rb.FollowAngularVelocity = Vector3.Zero;
                rb.StepsSincePush = 0;
            }
            else
            {
                b.MotionType = MotionType.Dynamic;
                // Carry the motion the body had while it followed its transform: no jolt, no sudden stop.
                if (rb.HasPendingVelocity)
                {
                    rb.TakePendingVelocity(out var v, out var w);
                    b.Velocity = v;
                    b.AngularVelocity = w;
                }
                else
                {
                    b.Velocity = rb.FollowVelocity;
                    b.AngularVelocity = rb.FollowAngularVelocity;
                }
                b.SetActivationState(true);
            }
            rb.AppliedCcd = !rb.AppliedCcd; // re-evaluate below
        }
        else if (rb.HasPendingVelocity && !rb.IsKinematic)
        {
            rb.TakePendingVelocity(out var v, out var w);
            b.Velocity = v;
            b.AngularVelocity = w;
        }
        if (rb.HasPendingForce)
        {
            rb.HasPendingForce = false;
            if (!rb.IsKinematic) b.AddForce(rb.PendingForce);
            rb.PendingForce = Vector3.Zero;
        }

        if (b.AffectedByGravity != rb.UseGravity) b.AffectedByGravity = rb.UseGravity;

        if (rb.AppliedDrag != rb.Drag || rb.AppliedAngularDrag != rb.AngularDrag)
        {
            rb.AppliedDrag = rb.Drag;
            rb.AppliedAngularDrag = rb.AngularDrag;
            float dt = _dampingDt > 0 ? _dampingDt : 1f / 60f;
            b.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
        }

        if (rb.AppliedConstraints != rb.Constraints)
        {
            rb.AppliedConstraints = rb.Constraints;
            b.AllowedMotion = ToMotionAxes(rb.Constraints);
        }

        bool ccd = rb.CollisionDetection == CollisionDetectionMode.Continuous && !rb.IsKinematic;
        if (b.EnableCcd != ccd) b.EnableCcd = ccd;
        rb.AppliedCcd = ccd;

        if (rb.AppliedMass != rb.Mass) RebuildMass(rb);
    }

    readonly List<Arbiter> _staleContacts = new();

    /// <summary>Removes the contacts of a body that just stopped being dynamic with other non-dynamic bodies.</summary>
    void DropContacts(JBody b)
    {
        _staleContacts.Clear();
        foreach (var a in b.Contacts)
        {
            var other = a.Body1 == b ? a.Body2 : a.Body1;
            if (other.MotionType != MotionType.Dynamic) _staleContacts.Add(a);
        }
        for (int i = 0; i < _staleContacts.Count; i++) _jw.Remove(_staleContacts[i]);
        _staleContacts.Clear();
        b.ClearContactCache();
    }

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>Mass, inertia and centre of mass from the body's solid colliders (its triggers when it has no
    /// solid one): the Jitter body's origin sits at the centre of mass.</summary>
    void RebuildMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        var b = rb.Body!;
        float mass = rb.Mass > 1e-6f ? rb.Mass : 1e-6f;
        rb.AppliedMass = rb.Mass;

        bool anySolid = false;
        for (int i = 0; i < rb.Attached.Count; i++)
            if (!rb.Attached[i].Shape!.IsTrigger) { anySolid = true; break; }

        Vector3 comAcc = Vector3.Zero;
        float total = 0f;
        float friction = -1f, bounce = 0f;
        for (int i = 0; i < rb.Attached.Count; i++)
        {
            var c = rb.Attached[i];
            var s = c.Shape!;
            if (anySolid && s.IsTrigger) continue;
            s.Translation = c.AppliedCenter;
            s.CalculateMassInertia(out _, out JVector com, out float m);
            comAcc += (Vector3)com * m;
            total += m;
            if (friction < 0) { friction = c.Friction; bounce = c.Bounciness; }
        }
        var newCom = total > 0 ? comAcc / total : Vector3.Zero;

        for (int i = 0; i < rb.Attached.Count; i++)
        {
            var c = rb.Attached[i];
            c.Shape!.Translation = c.AppliedCenter - newCom;
        }

        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        if (total > 0)
        {
            for (int i = 0; i < rb.Attached.Count; i++)
            {
                var s = rb.Attached[i].Shape!;
                if (anySolid && s.IsTrigger) continue;
                s.CalculateMassInertia(out JSymmetricMatrix si, out _, out _);
                inertia = JSymmetricMatrix.Add(inertia, si);
            }
            inertia = JSymmetricMatrix.Multiply(inertia, mass / total);
        }
        else
        {
            // No shape: a solid ball of 0.25 m radius.
            float k = 0.4f * mass * 0.0625f;
            inertia = new JSymmetricMatrix(k, 0, 0, k, 0, k);
        }
        b.SetMassInertia(inertia, mass);
        if (friction >= 0)
        {
            b.Friction = friction;
            b.Restitution = Math.Clamp(bounce, 0f, 1f);
        }

        var oldCom = rb.ComOffset;
        rb.ComOffset = newCom;
        if (Near(oldCom, newCom))
        {
            // Same centre: only the shapes' boxes need refreshing.
            for (int i = 0; i < rb.Attached.Count; i++) _jw.DynamicTree.Update(rb.Attached[i].Shape!, _stepDt);
            return;
        }
        // Re-place the body for the new centre (velocities are kept). Its joints keep holding the same points
        // of the bone: anchors are kept in the body's frame, which has just moved by the change of centre.
        int kept = HoldJointAnchors(b);
        var t = rb.Transform;
        var rot = t.Rotation;
        Place(b, t.Position + Vector3.Transform(newCom, rot), rot);
        rb.PoseVersion = t.Version;
        if (kept > 0) RestoreJointAnchors(b, oldCom - newCom);
    }

    readonly List<(BallSocket Socket, JVector L1, JVector L2)> _heldAnchors = new();

    static JVector ToLocal(JBody body, JVector world) =>
        JVector.ConjugatedTransform(world - body.Data.Position, body.Data.Orientation);

    static JVector ToWorld(JBody body, JVector local) =>
        JVector.Transform(local, body.Data.Orientation) + body.Data.Position;

    int HoldJointAnchors(JBody b)
    {
        _heldAnchors.Clear();
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Socket is null || (j.BodyA != b && j.BodyB != b)) continue;
            _heldAnchors.Add((j.Socket, ToLocal(j.BodyA!, j.Socket.Anchor1), ToLocal(j.BodyB!, j.Socket.Anchor2)));
        }
        return _heldAnchors.Count;
    }

    void RestoreJointAnchors(JBody b, Vector3 shift)
    {
        for (int i = 0; i < _heldAnchors.Count; i++)
        {
            var (s, l1, l2) = _heldAnchors[i];
            if (s.Body1 == b) l1 += (JVector)shift;
            if (s.Body2 == b) l2 += (JVector)shift;
            s.Anchor1 = ToWorld(s.Body1, l1);
            s.Anchor2 = ToWorld(s.Body2, l2);
        }
        _heldAnchors.Clear();
    }
}
