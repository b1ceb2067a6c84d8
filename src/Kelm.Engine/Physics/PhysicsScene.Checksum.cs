// PhysicsScene, checksums: the simulation's state folded into 64 bits. Runs of one seed agree on it step for
// step; the first step at which two runs differ is where they parted, and the bodies' own checksums say which
// body went first (StateLog writes both down, a frame a line).
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kelm.Engine;

public sealed partial class PhysicsScene
{
    const ulong FoldStart = 0xcbf29ce484222325UL, FoldPrime = 0x100000001B3UL;

    static ulong Fold(ulong h, ulong v) => (h ^ v) * FoldPrime;
    static ulong Fold(ulong h, float v) => Fold(h, (uint)BitConverter.SingleToInt32Bits(v));

    /// <summary>A checksum of the simulation as the last step left it: every body's pose, velocities, motion type and
    /// wakefulness (in registration order) and the trigger pairs overlapping. Does not allocate.</summary>
    public ulong StateChecksum()
    {
        ulong h = FoldStart;
        for (int i = 0; i < _bodies.Count; i++) h = Fold(h, BodyChecksum(_bodies[i]));
        for (int i = 0; i < _previous.Count; i++) h = Fold(h, (ulong)_previous[i].Key);
        return Fold(h, (ulong)StepCount);
    }

    /// <summary>Bodies registered with the scene, in registration order (simulated or not).</summary>
    public Rigidbody GetRigidbody(int index) => _bodies[index];

    /// <summary>The part of <see cref="StateChecksum"/> one body brings: 0 while it is not simulated.</summary>
    public static ulong BodyChecksum(Rigidbody rb)
    {
        if (rb.Body is not JBody b) return 0;
        ref var d = ref b.Data;
        ulong h = Fold(FoldStart, (ulong)rb.Id);
        h = Fold(Fold(Fold(h, d.Position.X), d.Position.Y), d.Position.Z);
        h = Fold(Fold(Fold(Fold(h, d.Orientation.X), d.Orientation.Y), d.Orientation.Z), d.Orientation.W);
        h = Fold(Fold(Fold(h, d.Velocity.X), d.Velocity.Y), d.Velocity.Z);
        h = Fold(Fold(Fold(h, d.AngularVelocity.X), d.AngularVelocity.Y), d.AngularVelocity.Z);
        return Fold(h, (ulong)d.MotionType * 2 + (d.IsActive ? 1UL : 0UL));
    }

    /// <summary>A body's registration number: what <see cref="StateLog"/> calls it.</summary>
    public static int BodyNumber(Rigidbody rb) => rb.Id;
}
