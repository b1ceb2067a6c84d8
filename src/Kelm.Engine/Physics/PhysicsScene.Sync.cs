// PhysicsScene, set-up phase: components become Jitter bodies, shapes and constraints; settings and poses
// go across before each step and dynamic poses come back after it.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kelm.Engine;

public sealed partial class PhysicsScene
{
    readonly List<Rigidbody> _bodies = new();
    readonly List<Rigidbody> _pullOrder = new();
    readonly List<Collider> _colliders = new();
    readonly List<CharacterJoint> _joints = new();
    bool _structureDirty = true;
    int _hierarchySeen = -1;
    int _nextId;
    int _nextPairId;
    float _dampingDt = -1f;

    const float PoseEpsilon = 1e-6f;
    /// <summary>A kinematic body that jumps further than this in one step was placed, not moved: it gets no velocity.</summary>
    const float TeleportDistance = 2f;

    int _nextOwner;

    /// <summary>A new owner id for the colliders of one body of parts (see <see cref="Collider.Owner"/>).</summary>
    public int NewOwner() => ++_nextOwner;

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    // ---- registration (Awake / OnDestroy) ----------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (rb.Registered || _disposed) return;
        rb.Registered = true;
        rb.Scene = this;
        rb.Id = ++_nextId;
        _bodies.Add(rb);
        _structureDirty = true;
        // Made at once, in the pose the object wakes in (a template's bind pose), not at the next step.
        if (rb.SceneObject.ActiveInHierarchy) CreateBody(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.Registered) return;
        if (rb.Body is not null && !_disposed) RemoveBody(rb);
        if (rb.ParkedBody is { } parked && !_disposed) _jw.Remove(parked);
        rb.ParkedBody = null;
        rb.Registered = false;
        _bodies.Remove(rb);
        _structureDirty = true;
    }

    /// <summary>A body's object was switched on again: its body is made now, in the order objects switch on, as it is
    /// for an object switched on the first time (not at the next step, after every body made in between).</summary>
    internal void Reactivated(Rigidbody rb)
    {
        if (!rb.Renewed) return;
        rb.Renewed = false;
        if (rb.Registered && !_disposed && rb.Body is null) CreateBody(rb);
    }

    /// <summary>A collider's object was switched on again: a shape let go (<see cref="ForgetParked"/>) is made now, in
    /// the order objects switch on, as for a collider woken the first time.</summary>
    internal void Reactivated(Collider c)
    {
        if (c.Registered && !_disposed && c.Shape is null && c.SpareShape is null) MakeSpareShape(c);
    }

    void MoveCollidersToEnd(Transform t)
    {
        var comps = t.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.Registered && c.Shape is null && _colliders.Remove(c)) _colliders.Add(c);
        for (int i = 0; i < t.ChildCount; i++) MoveCollidersToEnd(t.GetChild(i));
    }

    static void ForgetSpareShapes(Transform t)
    {
        var comps = t.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.Shape is null)
            {
                c.SpareShape = null;
                c.OtherSpareShape = null;
            }
        for (int i = 0; i < t.ChildCount; i++) ForgetSpareShapes(t.GetChild(i));
    }

    internal void ForgetParked(Rigidbody rb)
    {
        if (_disposed || rb.Body is not null) return;
        // The shapes kept for the colliders of the object and its children go too: they are made again when it is
        // switched on. The body and those colliders also go to the end of the registration order with a new id, as if
        // they had just been made: steps visit bodies and colliders in that order.
        ForgetSpareShapes(rb.Transform);
        rb.Renewed = true;
        if (rb.Registered)
        {
            _bodies.Remove(rb);
            _bodies.Add(rb);
            rb.Id = ++_nextId;
        }
        MoveCollidersToEnd(rb.Transform);
        _structureDirty = true;
        if (rb.ParkedBody is not { } parked) return;
        rb.ParkedBody = null;
        _jw.Remove(parked);
        _structureDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.Id == 0) c.Id = ++_nextId;
        if (c.Registered || _disposed) return;
        c.Registered = true;
        c.Scene = this;
        _colliders.Add(c);
        _structureDirty = true;
        c.WantedHost = FindHost(c);
        SyncCollider(c);
        if (c.Shape is null && c.SpareShape is null) MakeSpareShape(c);
    }

    /// <summary>Makes the shape of a collider that wakes switched off (a fist, a strike collider) ahead, so that
    /// switching it on in the fight takes it instead of making one.</summary>
    static void MakeSpareShape(Collider c)
    {
        if (c.IsGone) return;
        var host = c.WantedHost;
        LocalGeometry(c, host, out var center, out var rotation, out var dims);
        var offset = host is null ? center : center - host.ComOffset;
        try { c.SpareShape = new ColliderShape(c.CreateBaseShape(dims), c, offset, JMatrix.CreateFromQuaternion(rotation)); }
        catch (ArgumentException) { return; } // a size Jitter refuses: made (and refused) when it is switched on
        c.SpareDims = dims;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        if (!_disposed) RemoveShape(c);
        c.Registered = false;
        _colliders.Remove(c);
        _structureDirty = true;
    }

    internal void Register(CharacterJoint j)
    {
        if (j.Registered || _disposed) return;
        j.Registered = true;
        j.Scene = this;
        _joints.Add(j);
        // The limits count from the pose the joint is made in: make it now, in the bind pose.
        SyncJoint(j);
    }

    internal void Unregister(CharacterJoint j)
    {
        if (!j.Registered) return;
        if (!_disposed) DropJoint(j);
        j.Registered = false;
        _joints.Remove(j);
    }

    /// <summary>The body a collider belongs to: its own object's, else the nearest ancestor's.</summary>
    internal static Rigidbody? FindHost(Collider c)
    {
        if (c.IsGone) return null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.Destroyed && rb.Registered) return rb;
        }
        return null;
    }

    // ---- sync ----------------------------------------------------------------------------------------

    float _stepDt = 1f / 60f;

    void Sync(float dt)
    {
        _stepDt = dt;
        if (_structureDirty || _hierarchySeen != _world.HierarchyVersion) ResolveStructure();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            bool live = !rb.IsGone && rb.SceneObject.ActiveInHierarchy;
            if (live && rb.Body is null) CreateBody(rb);
            else if (!live && rb.Body is not null) RemoveBody(rb, park: !rb.IsGone);
        }

        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);

        if (_dampingDt != dt)
        {
            _dampingDt = dt;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].AppliedDrag = -1f;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is null) continue;
            if (rb.MassDirty) RebuildMass(rb);
            ApplySettings(rb);
        }

        for (int i = 0; i < _joints.Count; i++) SyncJoint(_joints[i]);
    }

    void ResolveStructure()
    {
        _structureDirty = false;
        _hierarchySeen = _world.HierarchyVersion;
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].WantedHost = FindHost(_colliders[i]);
        _pullOrder.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            int depth = 0;
            if (!rb.IsGone)
                for (var t = rb.Transform.Parent; t is not null; t = t.Parent) depth++;
            rb.Depth = depth;
            _pullOrder.Add(rb);
        }
        // Parents before children; registration order among equals (List.Sort is not stable).
        _pullOrder.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id));
        ReservePairs(_colliders.Count);
    }

    // ---- bodies --------------------------------------------------------------------------------------

    void CreateBody(Rigidbody rb)
    {
        var b = rb.ParkedBody;
        rb.ParkedBody = null;
        if (b is null)
        {
            b = _jw.CreateRigidBody();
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

    // ---- colliders -----------------------------------------------------------------------------------

    void SyncCollider(Collider c)
    {
        bool live = c.IsLive;
        var host = c.WantedHost;
        if (host is not null && host.Body is null) live = false; // its body is not simulated (yet)
        if (!live)
        {
            if (c.Shape is not null) RemoveShape(c);
            return;
        }
        if (c.Shape is not null && c.Host != host) RemoveShape(c, keepPairId: true);
        if (c.Shape is null)
        {
            AddShape(c, host);
            return;
        }
        UpdateShape(c);
    }

    /// <summary>The collider's centre and rotation in its host's frame (host = its body, or for a static collider
    /// its own transform), without the host's centre-of-mass offset; and the scaled shape size.</summary>
    static void LocalGeometry(Collider c, Rigidbody? host, out Vector3 center, out Quaternion rotation, out Vector3 dims)
    {
        var t = c.Transform;
        dims = c.ScaledDimensions(t.LossyScale);
        if (host is null || host.Transform == t)
        {
            center = c.LocalCenter * t.LossyScale;
            rotation = c.AxisRotation;
            return;
        }
        var ht = host.Transform;
        var inv = Quaternion.Inverse(ht.Rotation);
        center = Vector3.Transform(t.TransformPoint(c.LocalCenter) - ht.Position, inv);
        rotation = Quaternion.Normalize(inv * t.Rotation * c.AxisRotation);
    }

    void AddShape(Collider c, Rigidbody? host, bool keepPairId = false)
    {
        LocalGeometry(c, host, out var center, out var rotation, out var dims);
        c.AppliedCenter = center;
        c.AppliedRotation = rotation;
        c.AppliedDims = dims;
        c.AppliedParams = c.Params;
        c.AppliedLocalCenter = c.LocalCenter;
        c.PoseVersion = c.Transform.Version;
        c.HostPoseVersion = host?.Transform.Version ?? 0;
        if (!keepPairId || c.PairId == 0) c.PairId = ++_nextPairId;

        var offset = host is null ? center : center - host.ComOffset;
        var shape = TakeSpareShape(c, dims, offset, rotation)
            ?? new ColliderShape(c.CreateBaseShape(dims), c, offset, JMatrix.CreateFromQuaternion(rotation));
        shape.HostId = host?.Id ?? 0;
        shape.IsTrigger = c.IsTrigger;
        Describe(shape, c);
        c.Shape = shape;
        c.Host = host;
        if (host is not null)
        {
            host.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            host.Attached.Add(c);
            host.MassDirty = true;
            // A sleeping body's new shape is heard by triggers once the body is awake (see the broad-phase filter).
            if (!host.Body.IsActive) host.Body.SetActivationState(true);
        }
        else
        {
            var sb = _jw.CreateRigidBody();
            JitterReserve.Body(sb, _world.Log, still: true);
            sb.Tag = c;
            sb.MotionType = MotionType.Static;
            var t = c.Transform;
            sb.Position = t.Position;
            sb.Orientation = t.Rotation;
            sb.Friction = c.Friction;
            sb.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.StaticBody = sb;
        }
    }

    /// <summary>The collider's spare shape when it has the wanted size and belongs to no body any more, placed
    /// at <paramref name="offset"/> and <paramref name="rotation"/>; else null.</summary>
    static ColliderShape? TakeSpareShape(Collider c, Vector3 dims, Vector3 offset, Quaternion rotation)
    {
        var spare = c.SpareShape;
        if (spare is not null && spare.RigidBody is null && Near(dims, c.SpareDims)) c.SpareShape = null;
        else
        {
            spare = c.OtherSpareShape;
            if (spare is null || spare.RigidBody is not null || !Near(dims, c.OtherSpareDims)) return null;
            c.OtherSpareShape = null;
        }
        spare.Translation = offset;
        spare.Transformation = JMatrix.CreateFromQuaternion(rotation);
        return spare;
    }

    void RemoveShape(Collider c, bool keepPairId = false)
    {
        var s = c.Shape;
        if (!keepPairId) c.PairId = 0;
        if (s is null) return;
        c.Shape = null;
        KeepSpare(c, s);
        if (c.StaticBody is { } sb)
        {
            c.StaticBody = null;
            _jw.Remove(sb);
        }
        else if (c.Host is { } host)
        {
            if (host.Body is not null && s.RigidBody == host.Body) host.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            host.Attached.Remove(c);
            host.MassDirty = true;
        }
        c.Host = null;
    }

    /// <summary>Makes a shape for the collider's present size ahead and keeps it as a spare: a collider that play will
    /// switch to this size (an attack zone grown while a weapon is held) then takes it instead of making one. Set the
    /// size, call this, set the size back; a collider keeps spares for two sizes.</summary>
    public void PrepareShape(Collider c)
    {
        if (_disposed || c.IsGone) return;
        var host = c.Registered ? c.WantedHost : FindHost(c);
        LocalGeometry(c, host, out var center, out var rotation, out var dims);
        if ((c.Shape is not null && Near(dims, c.AppliedDims))
            || (c.SpareShape is not null && Near(dims, c.SpareDims))
            || (c.OtherSpareShape is not null && Near(dims, c.OtherSpareDims))) return;
        var offset = host is null ? center : center - host.ComOffset;
        ColliderShape made;
        try { made = new ColliderShape(c.CreateBaseShape(dims), c, offset, JMatrix.CreateFromQuaternion(rotation)); }
        catch (ArgumentException) { return; }
        if (c.SpareShape is null)
        {
            c.SpareShape = made;
            c.SpareDims = dims;
        }
        else
        {
            c.OtherSpareShape = made;
            c.OtherSpareDims = dims;
        }
    }

    /// <summary>Keeps <paramref name="s"/>, just taken out, as the collider's spare; a spare of another size moves over.</summary>
    static void KeepSpare(Collider c, ColliderShape s)
    {
        if (c.SpareShape is { } older && older != s && !Near(c.SpareDims, c.AppliedDims))
        {
            c.OtherSpareShape = older;
            c.OtherSpareDims = c.SpareDims;
        }
        c.SpareShape = s;
        c.SpareDims = c.AppliedDims;
    }

    void Describe(ColliderShape s, Collider c)
    {
        int layer = c.SceneObject.Layer & 31;
        s.LayerBit = 1u << layer;
        s.Touches = _layerMatrix[layer];
        s.Owner = c.Owner;
    }

    void UpdateShape(Collider c)
    {
        var s = c.Shape!;
        var host = c.Host;
        var t = c.Transform;
        Describe(s, c);

        if (s.IsTrigger != c.IsTrigger)
        {
            s.IsTrigger = c.IsTrigger;
            if (host is not null)
            {
                host.MassDirty = true;
                // Made a trigger while asleep: its overlaps are heard once the body is awake.
                if (host.Body is { IsActive: false } asleep) asleep.SetActivationState(true);
            }
        }

        bool moved = t.Version != c.PoseVersion || (host is not null && host.Transform.Version != c.HostPoseVersion);
        var p = c.Params;
        if (!moved && p == c.AppliedParams && c.LocalCenter == c.AppliedLocalCenter) return;
        c.PoseVersion = t.Version;
        c.HostPoseVersion = host?.Transform.Version ?? 0;
        c.AppliedParams = p;
        c.AppliedLocalCenter = c.LocalCenter;

        LocalGeometry(c, host, out var center, out var rotation, out var dims);
        if (!Near(dims, c.AppliedDims))
        {
            // A new size needs a new shape; the collider keeps its overlaps.
            RemoveShape(c, keepPairId: true);
            AddShape(c, host, keepPairId: true);
            return;
        }
        bool localChanged = !Near(center, c.AppliedCenter) || !Near(rotation, c.AppliedRotation);
        if (localChanged)
        {
            c.AppliedCenter = center;
            c.AppliedRotation = rotation;
            s.Translation = host is null ? center : center - host.ComOffset;
            s.Transformation = JMatrix.CreateFromQuaternion(rotation);
            // Keep the box grown by the body's motion, or a fast body's sweep would miss what it is about to hit.
            _jw.DynamicTree.Update(s, _stepDt);
            if (host?.Body is { IsActive: false } asleep) asleep.SetActivationState(true);
        }
        if (c.StaticBody is { } sb)
        {
            // A static collider follows its transform when the game moves it.
            var pos = t.Position;
            var rot = t.Rotation;
            if (!Near(pos, sb.Position) || !Near(rot, sb.Orientation))
                Place(sb, pos, rot);
        }
    }

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < PoseEpsilon * PoseEpsilon * 100f;
    static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;

    // ---- joints --------------------------------------------------------------------------------------

    void SyncJoint(CharacterJoint j)
    {
        JBody? own = null, other = null;
        if (!j.IsGone && j.SceneObject.ActiveInHierarchy)
        {
            own = j.SceneObject.GetComponent<Rigidbody>()?.Body;
            var conn = j.ConnectedBody;
            other = conn is not null && !conn.IsGone ? conn.Body : null;
        }
        bool wanted = own is not null && other is not null && own != other;
        if (j.Socket is not null && (!wanted || j.BodyA != other || j.BodyB != own)) DropJoint(j);
        if (wanted && j.Socket is null) MakeJoint(j, other!, own!);
    }

    void MakeJoint(CharacterJoint j, JBody connected, JBody own)
    {
        // Anchors are kept in the bodies' frames, whose origins are the centres of mass: settle those first.
        var ra = (Rigidbody)connected.Tag!;
        var rbo = (Rigidbody)own.Tag!;
        if (ra.MassDirty) RebuildMass(ra);
        if (rbo.MassDirty) RebuildMass(rbo);
        // The anchor and axes come from the transforms: the bodies must stand where their transforms are now
        // (a ragdoll moved since the last step, before this step's push).
        SnapToTransform(ra);
        SnapToTransform(rbo);

        // The limits count from the bind pose: the pose of the first time the joint was made. Made again later
        // (its object was switched off and on), the own body stands in for a moment at its bind pose relative to
        // the connected body while the constraints take their reference, then goes back.
        var ct = ra.Transform;
        var ot = j.Transform;
        var cRot = ct.Rotation;
        var ownPos = ot.Position;
        var ownRot = ot.Rotation;
        if (!j.HasBind)
        {
            j.HasBind = true;
            j.BindRotation = Quaternion.Normalize(Quaternion.Inverse(cRot) * ownRot);
            j.BindPosition = Vector3.Transform(ownPos - ct.Position, Quaternion.Inverse(cRot));
        }
        else
        {
            ownRot = Quaternion.Normalize(cRot * j.BindRotation);
            ownPos = ct.Position + Vector3.Transform(j.BindPosition, cRot);
        }
        bool standIn = !Near(ownPos, ot.Position) || !Near(ownRot, ot.Rotation);
        JVector savedPos = own.Position;
        JQuaternion savedRot = own.Orientation;
        if (standIn) Place(own, ownPos + Vector3.Transform(rbo.ComOffset, ownRot), ownRot);

        var anchor = ownPos + Vector3.Transform(j.Anchor * ot.LossyScale, ownRot);
        var axis = SafeNormal(Vector3.Transform(j.Axis, ownRot), Vector3.UnitX);
        var swing = Vector3.Transform(j.SwingAxis, ownRot);
        swing -= axis * Vector3.Dot(swing, axis);
        swing = SafeNormal(swing, MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitX)));
        // Swing 1 turns about the swing axis, which tilts the twist axis toward swing x axis.
        var reference = Vector3.Normalize(Vector3.Cross(swing, axis));

        j.BodyA = connected;
        j.BodyB = own;
        j.Socket = _jw.CreateConstraint<BallSocket>(connected, own);
        j.Socket.Initialize(anchor);

        float lo = Math.Clamp(j.LowTwistLimit, -177f, 177f);
        float hi = Math.Clamp(j.HighTwistLimit, -177f, 177f);
        if (hi < lo + 0.5f) hi = lo + 0.5f;
        j.Twist = _jw.CreateConstraint<TwistAngle>(connected, own);
        j.Twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));

        float s1 = Math.Clamp(MathF.Abs(j.Swing1Limit), 1f, 177f);
        float s2 = Math.Clamp(MathF.Abs(j.Swing2Limit), 1f, 177f);
        j.Cone = _jw.CreateConstraint<EllipticalConeLimit>(connected, own);
        j.Cone.Initialize(axis, axis, reference, AngularLimit.FromDegree(0f, s1), AngularLimit.FromDegree(0f, s2));

        if (standIn) Place(own, savedPos, savedRot);

        if (!j.EnableCollision)
        {
            j.IgnoreKey = Key(ra.Id, rbo.Id);
            IgnoreBodies(j.IgnoreKey);
        }
    }

    static void SnapToTransform(Rigidbody rb)
    {
        var t = rb.Transform;
        if (t.Version == rb.PoseVersion) return;
        var rot = t.Rotation;
        var origin = t.Position + Vector3.Transform(rb.ComOffset, rot);
        var b = rb.Body!;
        if (!Near(origin, b.Position) || !Near(rot, b.Orientation)) Place(b, origin, rot);
    }

    static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    void DropJoint(CharacterJoint j)
    {
        if (j.Socket is null) return;
        // Constraints of a body already removed went with it.
        if (j.Socket.IsValid) _jw.Remove(j.Socket);
        if (j.Twist is { IsValid: true }) _jw.Remove(j.Twist);
        if (j.Cone is { IsValid: true }) _jw.Remove(j.Cone);
        if (j.IgnoreKey != 0) UnignoreBodies(j.IgnoreKey);
        ForgetJoint(j);
    }

    static void ForgetJoint(CharacterJoint j)
    {
        j.Socket = null;
        j.Twist = null;
        j.Cone = null;
        j.BodyA = j.BodyB = null;
        j.IgnoreKey = 0;
    }

    // ---- poses ---------------------------------------------------------------------------------------

    void Push(float dt)
    {
        float inv = 1f / dt;
        bool placedRaw = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body;
            if (b is null) continue;
            var t = rb.Transform;

            if (rb.IsKinematic)
            {
                if (rb.HasMovePosition || rb.HasMoveRotation)
                {
                    // Driven by velocity: reaches the target by the end of the step and pushes on the way.
                    var rot = b.Orientation;
                    var from = (Vector3)b.Position - Vector3.Transform(rb.ComOffset, rot);
                    var targetRot = rb.HasMoveRotation ? rb.MoveTargetRotation : (Quaternion)rot;
                    var targetPos = rb.HasMovePosition ? rb.MoveTargetPosition : from;
                    var targetOrigin = targetPos + Vector3.Transform(rb.ComOffset, targetRot);
                    var v = (targetOrigin - (Vector3)b.Position) * inv;
                    var w = AngularVelocityBetween(rot, targetRot, inv);
                    b.Velocity = v;
                    b.AngularVelocity = w;
                    rb.FollowVelocity = v;
                    rb.FollowAngularVelocity = w;
                    rb.HasMovePosition = rb.HasMoveRotation = false;
                    rb.DrivenByVelocity = true;
                    rb.StepsSincePush = 0;
                    continue;
                }
                if (rb.DrivenByVelocity)
                {
                    rb.DrivenByVelocity = false;
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                if (t.Version != rb.PoseVersion)
                {
                    var pos = t.Position;
                    var rot = t.Rotation;
                    rb.PoseVersion = t.Version;
                    var origin = pos + Vector3.Transform(rb.ComOffset, rot);
                    if (!Near(origin, b.Position) || !Near(rot, b.Orientation))
                    {
                        if (b.IsActive && b.Contacts.Count == 0)
                        {
                            // Most animated bones, every step: the pose is written as it is and the broad phase
                            // catches up once for all of them below (placing them one by one rebuilt each
                            // one's pairs from the tree's root: most of the push's cost).
                            b.Data.Orientation = rot;
                            b.Data.Position = origin;
                            b.SetActivationState(true); // keeps it awake, as placing it would
                            placedRaw = true;
                        }
                        else Place(b, origin, rot);
                    }
                    float span = (rb.StepsSincePush + 1) * dt;
                    var delta = pos - rb.LastPushedPosition;
                    if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
                    {
                        rb.FollowVelocity = rb.FollowAngularVelocity = Vector3.Zero;
                    }
                    else
                    {
                        // The centre of mass moves with the rotation as well.
                        var w = AngularVelocityBetween(rb.LastPushedRotation, rot, 1f / span);
                        rb.FollowAngularVelocity = w;
                        rb.FollowVelocity = delta / span + Vector3.Cross(w, Vector3.Transform(rb.ComOffset, rot));
                    }
                    rb.LastPushedPosition = pos;
                    rb.LastPushedRotation = rot;
                    rb.StepsSincePush = 0;
                }
                else if (++rb.StepsSincePush >= 3)
                {
                    rb.FollowVelocity = rb.FollowAngularVelocity = Vector3.Zero;
                }
                continue;
            }

            // Dynamic.
            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                var rot = rb.HasMoveRotation ? rb.MoveTargetRotation : (Quaternion)b.Orientation;
                var pos = rb.HasMovePosition ? rb.MoveTargetPosition : (Vector3)b.Position - Vector3.Transform(rb.ComOffset, b.Orientation);
                rb.HasMovePosition = rb.HasMoveRotation = false;
                Place(b, pos + Vector3.Transform(rb.ComOffset, rot), rot);
                rb.PoseVersion = -1; // written back after the step
            }
            else if (t.Version != rb.PoseVersion)
            {
                // The game moved the transform: the body goes there, keeping its velocity.
                var pos = t.Position;
                var rot = t.Rotation;
                rb.PoseVersion = t.Version;
                var origin = pos + Vector3.Transform(rb.ComOffset, rot);
                if (!Near(origin, b.Position) || !Near(rot, b.Orientation))
                    Place(b, origin, rot);
            }
        }
        // The boxes of the bodies written in place, and the pairs they may now make, before the step's
        // narrow phase looks at them (the step's own broad-phase update comes after its solver).
        if (placedRaw) _jw.DynamicTree.Update(false, dt);
    }

    /// <summary>Teleports a body: one broad-phase update for both parts of the pose.</summary>
    static void Place(JBody b, Vector3 position, Quaternion rotation)
    {
        b.Data.Orientation = rotation;
        b.Position = position;
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in 1/<paramref name="inv"/> s.</summary>
    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float inv)
    {
        var d = to * Quaternion.Inverse(from);
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return axis * (2f * inv);
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / s * inv);
    }

    void Pull()
    {
        bool any = false;
        for (int i = 0; i < _pullOrder.Count; i++)
        {
            var rb = _pullOrder[i];
            var b = rb.Body;
            if (b is null) continue;
            bool follow = b.MotionType == MotionType.Dynamic || rb.DrivenByVelocity;
            if (!follow) continue;
            if (!b.IsActive && rb.PoseVersion == rb.Transform.Version) continue; // asleep, nothing moved
            var rot = (Quaternion)b.Orientation;
            var pos = (Vector3)b.Position - Vector3.Transform(rb.ComOffset, rot);
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.Pulled = true;
            any = true;
        }
        if (!any) return;
        for (int i = 0; i < _pullOrder.Count; i++)
        {
            var rb = _pullOrder[i];
            if (!rb.Pulled) continue;
            rb.Pulled = false;
            var t = rb.Transform;
            _ = t.Position; // clean, so later changes are seen
            rb.PoseVersion = t.Version;
            if (rb.IsKinematic)
            {
                rb.LastPushedPosition = t.Position;
                rb.LastPushedRotation = t.Rotation;
            }
        }
    }
}
