// Rigidbody: a body simulated by the world's physics (Jitter2 underneath, see PhysicsScene).
//
// The body exists while its object is active; colliders on the object and on children without a body
// of their own make up its shape. Kinematic bodies follow their transform (or MovePosition/MoveRotation);
// dynamic bodies write their pose back to the transform after every physics step. Settings are plain
// fields (bound from content) and are picked up at the next physics step.
//
// Units: metres, seconds, kilograms; velocities in world space; drag is a fraction of velocity lost per second.
using System.Numerics;

namespace Kelm.Engine;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode { Discrete, Continuous }

public class Rigidbody : Component
{
    public float Mass = 1f;
    /// <summary>Linear drag per second.</summary>
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    /// <summary>Frozen axes are world axes.</summary>
    public RigidbodyConstraints Constraints;
    /// <summary>Continuous: swept collision for fast small bodies (costs more; only while dynamic).</summary>
    public CollisionDetectionMode CollisionDetection;

    // ---- run-time state (owned by PhysicsScene) -------------------------------------------------

    internal Jitter2.Dynamics.RigidBody? Body;
    /// <summary>The Jitter body kept while the object is switched off (static, without shapes): switched on again,
    /// the body takes it back instead of Jitter making a new one.</summary>
    internal Jitter2.Dynamics.RigidBody? ParkedBody;
    /// <summary>Its kept body was let go (<see cref="ForgetKeptBody"/>): the next switch-on makes the body at once.</summary>
    internal bool Renewed;
    /// <summary>The kept body after it was let go: out of the Jitter world, put back as a new body at the next
    /// switch-on (see JitterRenew), so that a copy taken in a fight allocates nothing.</summary>
    internal Jitter2.Dynamics.RigidBody? RetiredBody;
    internal PhysicsScene? Scene;
    internal bool Registered;
    internal int Id;
    internal int Depth;
    /// <summary>Offset from the transform's origin to the centre of mass (the Jitter body's origin), in the
    /// transform's rotated frame, world units.</summary>
    internal Vector3 ComOffset;
    internal int PoseVersion = -1;
    internal readonly List<Collider> Attached = new();
    internal bool MassDirty = true;

    // Applied settings, compared every step.
    internal bool AppliedKinematic;
    internal bool AppliedGravity;
    internal float AppliedDrag = -1f, AppliedAngularDrag = -1f;
    internal RigidbodyConstraints AppliedConstraints;
    internal bool AppliedCcd;
    internal float AppliedMass;

    // Kinematic following: the pose last pushed and the velocity it implies.
    internal Vector3 LastPushedPosition;
    internal Quaternion LastPushedRotation = Quaternion.Identity;
    internal Vector3 FollowVelocity, FollowAngularVelocity;
    internal int StepsSincePush;

    internal bool HasMovePosition, HasMoveRotation;
    internal bool DrivenByVelocity;
    internal bool Pulled;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;

    Vector3 _pendingVelocity, _pendingAngularVelocity;
    internal Vector3 PendingForce;
    internal bool HasPendingForce;
    internal bool HasPendingVelocity;

    protected internal override void Awake() => World.Physics.Register(this);
    protected internal override void OnDestroy() => Scene?.Unregister(this);

    /// <summary>While switched off: the body kept for when the object is switched on again is let go, so the next
    /// switch-on makes a new one, as a fresh copy would. Used where a replay must find the same bodies in the same
    /// order as the recording did, whatever ran before.</summary>
    public void ForgetKeptBody() => Scene?.ForgetParked(this);

    // ---- state and operations ------------------------------------------------------------------

    /// <summary>World velocity of the centre of mass. For a kinematic body: the velocity its following of the
    /// transform implies. Setting it on a kinematic body does nothing.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (Body is null) return HasPendingVelocity ? _pendingVelocity : Vector3.Zero;
            if (Body.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return FollowVelocity;
            return Body.Velocity;
        }
        set
        {
            if (IsKinematic) return;
            if (Body is null || Body.MotionType != Jitter2.Dynamics.MotionType.Dynamic)
            {
                _pendingVelocity = value;
                if (!HasPendingVelocity) _pendingAngularVelocity = AngularVelocity;
                HasPendingVelocity = true;
                return;
            }
            Body.Velocity = value;
        }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Body is null) return HasPendingVelocity ? _pendingAngularVelocity : Vector3.Zero;
            if (Body.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return FollowAngularVelocity;
            return Body.AngularVelocity;
        }
        set
        {
            if (IsKinematic) return;
            if (Body is null || Body.MotionType != Jitter2.Dynamics.MotionType.Dynamic)
            {
                _pendingAngularVelocity = value;
                if (!HasPendingVelocity) _pendingVelocity = Velocity;
                HasPendingVelocity = true;
                return;
            }
            Body.AngularVelocity = value;
        }
    }

    internal void TakePendingVelocity(out Vector3 v, out Vector3 w)
    {
        v = _pendingVelocity;
        w = _pendingAngularVelocity;
        HasPendingVelocity = false;
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The centre of mass in world space (the point forces without a position act on).</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(ComOffset, Transform.Rotation);

    /// <summary>Pushes a dynamic body. Force and Acceleration act over the next physics step; Impulse and
    /// VelocityChange change the velocity at once. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is null && !IsKinematic)
        {
            // Not simulated yet (made this frame): kept for its first step.
            switch (mode)
            {
                case ForceMode.Impulse: Velocity += force / MathF.Max(Mass, 1e-6f); break;
                case ForceMode.VelocityChange: Velocity += force; break;
                default:
                    PendingForce += mode == ForceMode.Acceleration ? force * Mass : force;
                    HasPendingForce = true;
                    break;
            }
            return;
        }
        var b = DynamicBody();
        if (b is null) return;
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(force); break;
            case ForceMode.Acceleration: b.AddForce(force * Mass); break;
            case ForceMode.Impulse: b.ApplyImpulse(force); break;
            case ForceMode.VelocityChange: b.Velocity += (Jitter2.LinearMath.JVector)force; break;
        }
    }

    /// <summary>As <see cref="AddForce"/>, acting at a world point (adds the turning effect).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var b = DynamicBody();
        if (b is null) return;
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(force, position); break;
            case ForceMode.Acceleration: b.AddForce(force * Mass, position); break;
            case ForceMode.Impulse: b.ApplyImpulse(force, position); break;
            case ForceMode.VelocityChange: b.ApplyImpulse(force * Mass, position); break;
        }
    }

    /// <summary>Adds a world torque (Force: over the next step; Impulse: at once).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var b = DynamicBody();
        if (b is null) return;
        switch (mode)
        {
            case ForceMode.Force: b.Torque += (Jitter2.LinearMath.JVector)torque; break;
            case ForceMode.Acceleration: b.AngularVelocity += (Jitter2.LinearMath.JVector)(torque * (Scene?.LastStep ?? 0f)); break;
            case ForceMode.Impulse: b.AngularVelocity += Jitter2.LinearMath.JVector.Transform(torque, b.Data.InverseInertiaWorld); break;
            case ForceMode.VelocityChange: b.AngularVelocity += (Jitter2.LinearMath.JVector)torque; break;
        }
    }

    Jitter2.Dynamics.RigidBody? DynamicBody()
    {
        if (IsKinematic || Body is null) return null;
        // A body switched to dynamic this frame is switched before it is pushed.
        if (Body.MotionType != Jitter2.Dynamics.MotionType.Dynamic) Scene?.ApplySettings(this);
        return Body.MotionType == Jitter2.Dynamics.MotionType.Dynamic ? Body : null;
    }

    /// <summary>Moves the body so that it reaches <paramref name="position"/> by the end of the next physics
    /// step. A kinematic body moved this way has the velocity of the move and pushes what it meets; a dynamic
    /// body is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        MoveTargetPosition = position;
        HasMovePosition = true;
    }

    /// <summary>As <see cref="MovePosition"/>, for the rotation.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    /// <summary>True while the simulation has put the body to rest (a resting body costs nothing).</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>The colliders that make up this body now (own object and body-less children).</summary>
    public int ColliderCount => Attached.Count;
    public Collider GetCollider(int index) => Attached[index];
}
