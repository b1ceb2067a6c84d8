// The collider shapes. Sizes are in the object's local space; the transform's scale applies
// (a sphere takes the largest scale axis, a capsule its axis scale for the height and the largest
// of the other two for the radius).
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kelm.Engine;

/// <summary>
/// Turns local box, sphere and capsule settings into world-unit sizes and the Jitter shapes built
/// from them. ScaledDimensions packs a size into a Vector3 whose slots differ per shape, and
/// CreateBaseShape reads the same slots back, so the two must change together. Params carries the
/// size settings without the centre, which LocalCenter reports separately.
/// </summary>
public class BoxCollider : Collider
{
    public Vector3 Center;
    /// <summary>Full extents.</summary>
    public Vector3 Size = Vector3.One;

    internal override Vector3 LocalCenter => Center;
    internal override Vector4 Params => new(Size, 0f);

    /// <summary>
    /// The absolute value keeps extents positive under a mirrored (negative) scale; a flat axis is
    /// raised to MinExtent.
    /// </summary>
    internal override Vector3 ScaledDimensions(Vector3 s) =>
        Vector3.Max(Vector3.Abs(Size * s), new Vector3(PhysicsScene.MinExtent));

    internal override RigidBodyShape CreateBaseShape(Vector3 dims) => new BoxShape(dims);
}

public class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override Vector3 LocalCenter => Center;
    internal override Vector4 Params => new(Radius, 0f, 0f, 0f);

    internal override Vector3 ScaledDimensions(Vector3 s)
    {
        var a = Vector3.Abs(s);
        return new Vector3(MathF.Max(MathF.Abs(Radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), PhysicsScene.MinExtent), 0, 0);
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 dims) => new SphereShape(dims.X);
}

public class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    /// <summary>Total height, caps included.</summary>
    public float Height = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction = 1;

    internal override Vector3 LocalCenter => Center;
    internal override Vector4 Params => new(Radius, Height, Direction, 0f);

    /// <summary>
    /// Quarter turns that carry +Y onto +X and +Y onto +Z.
    /// </summary>
    static readonly Quaternion s_yToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion s_yToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>
    /// Any other Direction counts as Y, matching the default case in ScaledDimensions.
    /// </summary>
    internal override Quaternion AxisRotation => Direction switch { 0 => s_yToX, 2 => s_yToZ, _ => Quaternion.Identity };

    internal override Vector3 ScaledDimensions(Vector3 s)
    {
        var a = Vector3.Abs(s);
        float axis, side;
        switch (Direction)
        {
            case 0: axis = a.X; side = MathF.Max(a.Y, a.Z); break;
            case 2: axis = a.Z; side = MathF.Max(a.X, a.Y); break;
            default: axis = a.Y; side = MathF.Max(a.X, a.Z); break;
        }
        float r = MathF.Max(MathF.Abs(Radius) * side, PhysicsScene.MinExtent);
        float h = MathF.Abs(Height) * axis;
        // Height includes both caps, so they come off here: radius 0.5, height 2 along Y at scale
        // (1, 3, 2) gives r = 1, h = 6, cylinder 4. At scale (3, 1, 1), 2 - 3 is negative, so the
        // length becomes 0, leaving a ball 3 across.
        return new Vector3(r, MathF.Max(h - 2f * r, 0f), 0);
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 dims) => new CapsuleShape(dims.X, dims.Y);
}
