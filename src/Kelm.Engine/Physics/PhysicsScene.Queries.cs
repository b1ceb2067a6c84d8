// PhysicsScene, queries: a ray cast and a sphere overlap against the colliders as of the last physics step
// (colliders enabled since then join at the next step). Neither allocates.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kelm.Engine;

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal at the hit; zero when the ray starts inside the collider.</summary>
    public Vector3 Normal;
    public float Distance;
    public readonly Rigidbody? Rigidbody => Collider?.Host;
}

public sealed partial class PhysicsScene
{
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    int _queryMask;
    bool _queryTriggers;
    readonly List<IDynamicTreeProxy> _candidates = new(64);
    readonly SphereShape _querySphere = new(1f);

    bool Accept(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (_queryTriggers || !s.IsTrigger)
        && (_queryMask & (1 << (s.Collider.SceneObject.Layer & 31))) != 0;

    bool RayPreFilter(IDynamicTreeProxy proxy) => Accept(proxy);
    static bool RayPostFilter(DynamicTree.RayCastResult result) => true;

    /// <summary>The nearest collider along a ray from <paramref name="origin"/> (direction need not be unit length)
    /// within <paramref name="maxDistance"/>, on a layer of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || _disposed) return false;
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        if (!_jw.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not ColliderShape s) return false;
        hit.Collider = s.Collider;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Adds every collider touching the sphere to <paramref name="results"/> (each once, in no
    /// particular order) and returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (_disposed || radius <= 0) return 0;
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        _candidates.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _jw.DynamicTree.Query(_candidates, box);
        _querySphere.Radius = radius;
        JQuaternion identity = JQuaternion.Identity;
        JVector c = center;
        int added = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Accept(_candidates[i])) continue;
            var s = (ColliderShape)_candidates[i];
            ref var d = ref s.RigidBody!.Data;
            if (!NarrowPhase.Overlap(_querySphere, s, identity, d.Orientation, c, d.Position)) continue;
            results.Add(s.Collider);
            added++;
        }
        _candidates.Clear();
        return added;
    }
}
