// The collider shapes (API surface; the physics module implements them).
using System.Numerics;

namespace Kelm.Engine;

public partial class BoxCollider : Collider
{
    public Vector3 Center;
    /// <summary>Full extents.</summary>
    public Vector3 Size = Vector3.One;
}

public partial class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
}

public partial class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    /// <summary>Total height, caps included.</summary>
    public float Height = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction = 1;
}
