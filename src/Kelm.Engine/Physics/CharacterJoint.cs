// A ragdoll joint between this object's body and a connected body: ball-socket with swing and twist
// limits (API surface; the physics module implements it).
using System.Numerics;

namespace Kelm.Engine;

public partial class CharacterJoint : Component
{
    public Rigidbody? ConnectedBody;
    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>Twist axis in local space.</summary>
    public Vector3 Axis = Vector3.UnitX;
    public Vector3 SwingAxis = Vector3.UnitY;
    public float LowTwistLimit = -20f;
    public float HighTwistLimit = 70f;
    public float Swing1Limit = 40f;
    public float Swing2Limit;
}
