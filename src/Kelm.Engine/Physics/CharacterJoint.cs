// A ragdoll joint between this object's body and a connected body: ball-socket with swing and twist
// limits. The limits are measured from the pose both bodies have when the joint is first made (when both
// wake: a template's bind pose), also when it is made again after its object was switched off and on.
// The two bodies never collide with each other.
using System.Numerics;

namespace Kelm.Engine;

public class CharacterJoint : Component
{
    public Rigidbody? ConnectedBody;
    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>Twist axis in local space.</summary>
    public Vector3 Axis = Vector3.UnitX;
    /// <summary>Swing 1 turns about this local axis; swing 2 about the axis normal to it and to the twist axis.</summary>
    public Vector3 SwingAxis = Vector3.UnitY;
    /// <summary>Degrees.</summary>
    public float LowTwistLimit = -20f;
    public float HighTwistLimit = 70f;
    /// <summary>Degrees; a limit of 0 holds that swing (almost) fixed.</summary>
    public float Swing1Limit = 40f;
    public float Swing2Limit;
    /// <summary>Let the two bodies collide (off for ragdolls).</summary>
    public bool EnableCollision;

    internal PhysicsScene? Scene;
    internal bool Registered;
    internal Jitter2.Dynamics.Constraints.BallSocket? Socket;
    internal Jitter2.Dynamics.Constraints.TwistAngle? Twist;
    internal Jitter2.Dynamics.Constraints.EllipticalConeLimit? Cone;
    internal Jitter2.Dynamics.RigidBody? BodyA, BodyB;
    internal long IgnoreKey;
    /// <summary>This body's pose in the connected body's frame when the joint was first made.</summary>
    internal bool HasBind;
    internal Vector3 BindPosition;
    internal Quaternion BindRotation = Quaternion.Identity;

    /// <summary>True while the joint holds its two bodies together.</summary>
    public bool IsConnected => Socket is not null;

    protected internal override void Awake() => World.Physics.Register(this);
    protected internal override void OnDestroy() => Scene?.Unregister(this);
}
