// PhysicsScene, steps on Jitter's worker threads: the contacts of sleeping bodies are found on the calling thread.
//
// Jitter's narrow phase also tests a pair whose one side sleeps when the other side is awake, and a static body
// counts as awake until the first step in which nothing new touches it (the arena floor, for the whole of a
// fight). Such a pair's contact sits in the sleeping part of Jitter's contact buffer, and the test writes into it.
// On the workers that write can meet another worker making a new contact: PartitionedBuffer.Allocate(active) moves
// the first sleeping contact to the end of the buffer to make room, under a lock the writer does not take, so
// the write lands in the new contact (which starts the solve with another pair's points and impulses) or is lost.
// Which contact and when depends on the threads' timing: two runs of one seed part.
// So before a step on the workers the pairs with a sleeping side are tested here, one by one, as Jitter's own
// narrow phase would (World.Detect), and the filter keeps the workers off them; a step on the workers then
// writes into the sleeping part of the buffer only from this thread, as a step on one thread does.
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Kelm.Engine;

public sealed partial class PhysicsScene
{
    /// <summary>The step under way is on the workers and its pairs with a sleeping side were tested on this thread.</summary>
    bool _sleepersTested;

    Action<IDynamicTreeProxy, IDynamicTreeProxy>? _detectSleeping;

    void BeforeNarrowPhase(Jitter2.TimeStep _)
    {
        _sleepersTested = false;
        if (!_parallelStep || !AnyNonStaticAsleep()) return;
        _detectSleeping ??= DetectSleeping;
        _jw.DynamicTree.EnumerateOverlaps(_detectSleeping, multiThread: false);
        _sleepersTested = true;
    }

    bool AnyNonStaticAsleep()
    {
        var bodies = _jw.RigidBodies;
        for (int i = bodies.ActiveCount; i < bodies.Count; i++)
            if (bodies[i].Data.MotionType != MotionType.Static) return true;
        return false;
    }

    static bool HasSleepingSide(ColliderShape a, ColliderShape b)
    {
        ref var da = ref a.RigidBody!.Data;
        ref var db = ref b.RigidBody!.Data;
        return (da.MotionType != MotionType.Static && !da.IsActive) || (db.MotionType != MotionType.Static && !db.IsActive);
    }

    /// <summary>Whether the workers leave this contact pair alone (tested before the step, <see cref="DetectSleeping"/>).
    /// Jitter's sweep for fast bodies asks the filter too, from its own pass after the narrow phase: that answer stays
    /// as on one thread.</summary>
    bool TestedBeforeStep(ColliderShape a, ColliderShape b) =>
        _sleepersTested && HasSleepingSide(a, b) && !IsDiscoveringCcdContacts(_jw);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    static extern bool IsDiscoveringCcdContacts(Jitter2.World world);

    /// <summary>One pair of the broad phase, before a step on the workers: a contact pair with a sleeping side goes
    /// through Jitter's narrow phase as World.Detect takes it (same order of the shapes, same tests, same calls).</summary>
    void DetectSleeping(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return;
        if (!HasSleepingSide(a, b) || a.IsTrigger || b.IsTrigger || !Touching(a, b)) return;
        RigidBodyShape supportA = a, supportB = b;
        if (supportB.ShapeId < supportA.ShapeId) (supportA, supportB) = (supportB, supportA);
        var body1 = supportA.RigidBody!;
        var body2 = supportB.RigidBody!;
        ref var d1 = ref body1.Data;
        ref var d2 = ref body2.Data;
        if ((!d1.IsActive && !d2.IsActive) || (d1.MotionType != MotionType.Dynamic && d2.MotionType != MotionType.Dynamic)) return;
        var narrow = _jw.NarrowPhaseFilter;
        if (!NarrowPhase.MprEpa(in supportA, in supportB, in d1.Orientation, in d2.Orientation, in d1.Position, in d2.Position,
                out var pointA, out var pointB, out var normal, out var penetration)) return;
        if (narrow != null && !narrow.Filter(supportA, supportB, ref pointA, ref pointB, ref normal, ref penetration)) return;
        if (_jw.EnableAuxiliaryContactPoints)
        {
            Unsafe.SkipInit(out CollisionManifold manifold);
            manifold.BuildManifold(supportA, supportB, in pointA, in pointB, in normal);
            _jw.RegisterContact(supportA.ShapeId, supportB.ShapeId, body1, body2, in normal, ref manifold);
        }
        else _jw.RegisterContact(supportA.ShapeId, supportB.ShapeId, body1, body2, in pointA, in pointB, in normal);
    }
}
