// PhysicsScene, set-up phase: components register, and before each step the scene brings Jitter up to date with
// them (bodies, shapes and joints made, parked or dropped; see the .Bodies, .Shapes, .Joints and .Poses parts).
using Jitter2.LinearMath;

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
        rb.RetiredBody = null;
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
                if (c.SpareShape is { } spare)
                {
                    c.RetiredShape = spare;
                    c.RetiredDims = c.SpareDims;
                }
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
        rb.RetiredBody = parked;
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
        var retired = c.RetiredShape;
        c.RetiredShape = null;
        // Only the very same size: a shape's size is in its every contact, and this one must be the new one's twin.
        if (retired is not null && retired.RigidBody is null && dims == c.RetiredDims && JitterRenew.Shape(retired))
        {
            retired.Renew(offset, JMatrix.CreateFromQuaternion(rotation));
            c.SpareShape = retired;
            c.SpareDims = dims;
            return;
        }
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
}
