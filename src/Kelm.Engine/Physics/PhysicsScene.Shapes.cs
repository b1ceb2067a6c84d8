// PhysicsScene, shapes: each collider becomes a shape on its host's Jitter body (or a static one), with spare
// shapes kept for the sizes play switches to, and is refreshed when its size, centre or host changes.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kelm.Engine;

public sealed partial class PhysicsScene
{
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
        c.AppliedLossyScale = c.Transform.LossyScale;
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
        // A collider on its body's own object (every bone of a fighter, moved by its animation each step) keeps its
        // place in the body whatever the pose: only its scale, size or centre can change it.
        if (host is not null && host.Transform == t && p == c.AppliedParams && c.LocalCenter == c.AppliedLocalCenter
            && t.LossyScale == c.AppliedLossyScale)
        {
            c.PoseVersion = t.Version;
            c.HostPoseVersion = t.Version;
            return;
        }
        c.PoseVersion = t.Version;
        c.HostPoseVersion = host?.Transform.Version ?? 0;
        c.AppliedParams = p;
        c.AppliedLocalCenter = c.LocalCenter;

        LocalGeometry(c, host, out var center, out var rotation, out var dims);
        c.AppliedLossyScale = t.LossyScale;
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
}
