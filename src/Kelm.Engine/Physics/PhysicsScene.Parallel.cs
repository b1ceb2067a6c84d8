// PhysicsScene, steps on Jitter's worker threads: the contacts of sleeping bodies are found on the calling thread.
//
// Jitter's narrow phase also tests a pair whose one side sleeps when the other side is awake, and a static body
// counts as awake until the first step in which nothing new touches it (the arena floor, for the whole of a
// fight). Such a pair's contact sits in the sleeping part of Jitter's contact buffer, and the test writes into it.
// On the workers that write can meet another worker making a new contact: PartitionedBuffer.Allocate(active) moves
// the first sleeping contact to the end of the buffer to make room, under a lock the writer does not take, so
// the write lands in the new contact (which starts the solve with another pair's points and impulses) or is lost.
// Which contact and when depends on the threads' timing: two runs of one seed part.
// So before a step on the workers the pairs with a sleeping side are found and tested on the workers, as Jitter's
// own narrow phase would (World.Detect), but written into Jitter's contacts on this thread, one by one in the
// shapes' order; the filter keeps the step's workers off them. A step on the workers then writes into the sleeping
// part of the buffer only from this thread, as a step on one thread does.
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kelm.Engine;

public sealed partial class PhysicsScene
{
    /// <summary>The step under way is on the workers and its pairs with a sleeping side were tested on this thread.</summary>
    bool _sleepersTested;

    Action<IDynamicTreeProxy, IDynamicTreeProxy>? _findSleeping;

    /// <summary>A contact pair with a sleeping side that touches, found by a worker: the narrow phase's answer, to be
    /// written into Jitter's contacts on the calling thread.</summary>
    struct SleepingHit
    {
        public RigidBodyShape A, B; // A has the lower shape id, as World.Detect orders them
        public JVector PointA, PointB, Normal;
        public float Penetration;
    }

    SleepingHit[] _sleepingHits = new SleepingHit[64];
    int _sleepingCount;
    readonly List<SleepingHit> _sleepingOverflow = new();
    static readonly Comparison<SleepingHit> s_byShapes = static (x, y) =>
        x.A.ShapeId != y.A.ShapeId ? x.A.ShapeId.CompareTo(y.A.ShapeId) : x.B.ShapeId.CompareTo(y.B.ShapeId);

    void BeforeNarrowPhase(Jitter2.TimeStep _)
    {
        _sleepersTested = false;
        if (!_parallelStep || !AnyNonStaticAsleep()) return;
        // The search (every pair of the broad phase, and the narrow phase's test of the few with a sleeping side) runs
        // on the workers and writes nothing of Jitter's; what it found is written here, in the order of the shapes.
        _findSleeping ??= FindSleeping;
        _sleepingCount = 0;
        _jw.DynamicTree.EnumerateOverlaps(_findSleeping, multiThread: true);
        int n = Math.Min(_sleepingCount, _sleepingHits.Length);
        if (_sleepingOverflow.Count > 0)
        {
            var grown = new SleepingHit[Math.Max(_sleepingHits.Length * 2, _sleepingCount)]; // room for the crowd next time
            Array.Copy(_sleepingHits, grown, n);
            for (int i = 0; i < _sleepingOverflow.Count; i++) grown[n++] = _sleepingOverflow[i];
            _sleepingOverflow.Clear();
            _sleepingHits = grown;
        }
        var hits = _sleepingHits.AsSpan(0, n);
        hits.Sort(s_byShapes);
        for (int i = 0; i < hits.Length; i++)
        {
            Register(ref hits[i]);
            hits[i] = default; // no shape kept alive by a slot
        }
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

    /// <summary>One pair of the broad phase, before a step on the workers, on a worker: a contact pair with a sleeping
    /// side goes through Jitter's narrow phase test as World.Detect takes it (same order of the shapes, same checks),
    /// and a touching one takes the next slot.</summary>
    void FindSleeping(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return;
        if (!HasSleepingSide(a, b) || a.IsTrigger || b.IsTrigger || !Touching(a, b)) return;
        RigidBodyShape supportA = a, supportB = b;
        if (supportB.ShapeId < supportA.ShapeId) (supportA, supportB) = (supportB, supportA);
        ref var d1 = ref supportA.RigidBody!.Data;
        ref var d2 = ref supportB.RigidBody!.Data;
        if ((!d1.IsActive && !d2.IsActive) || (d1.MotionType != MotionType.Dynamic && d2.MotionType != MotionType.Dynamic)) return;
        if (!NarrowPhase.MprEpa(in supportA, in supportB, in d1.Orientation, in d2.Orientation, in d1.Position, in d2.Position,
                out var pointA, out var pointB, out var normal, out var penetration)) return;
        var hit = new SleepingHit { A = supportA, B = supportB, PointA = pointA, PointB = pointB, Normal = normal, Penetration = penetration };
        int slot = Interlocked.Increment(ref _sleepingCount) - 1;
        if (slot < _sleepingHits.Length) _sleepingHits[slot] = hit;
        else lock (_sleepingOverflow) _sleepingOverflow.Add(hit);
    }

    /// <summary>What World.Detect does with a touching pair, on the calling thread: the narrow-phase filter, the extra
    /// contact points, the contact.</summary>
    void Register(ref SleepingHit hit)
    {
        var narrow = _jw.NarrowPhaseFilter;
        if (narrow != null && !narrow.Filter(hit.A, hit.B, ref hit.PointA, ref hit.PointB, ref hit.Normal, ref hit.Penetration)) return;
        var body1 = hit.A.RigidBody!;
        var body2 = hit.B.RigidBody!;
        if (_jw.EnableAuxiliaryContactPoints)
        {
            Unsafe.SkipInit(out CollisionManifold manifold);
            manifold.BuildManifold(hit.A, hit.B, in hit.PointA, in hit.PointB, in hit.Normal);
            _jw.RegisterContact(hit.A.ShapeId, hit.B.ShapeId, body1, body2, in hit.Normal, ref manifold);
        }
        else _jw.RegisterContact(hit.A.ShapeId, hit.B.ShapeId, body1, body2, in hit.PointA, in hit.PointB, in hit.Normal);
    }
}
