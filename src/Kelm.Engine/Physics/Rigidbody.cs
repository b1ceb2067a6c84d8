// Rigidbody: a body simulated by the physics module (API surface; the physics module implements it).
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

public partial class Rigidbody : Component
{
    public float Mass = 1f;
    /// <summary>Linear drag per second.</summary>
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public RigidbodyConstraints Constraints;
    public CollisionDetectionMode CollisionDetection;

    // Run-time state and operations (implemented by the physics module; these signatures are the contract).
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public Vector3 Position => Transform.Position;
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { _ = force; _ = mode; }
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { _ = force; _ = position; _ = mode; }
    /// <summary>Moves a body to a position by the next physics step (kinematic bodies push what they meet).</summary>
    public void MovePosition(Vector3 position) { _ = position; }
    public void MoveRotation(Quaternion rotation) { _ = rotation; }
    public bool IsSleeping => false;
    public void WakeUp() { }
}
