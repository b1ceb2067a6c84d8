// PhysicsScene: the world's rigid-body simulation over Jitter2 (one Jitter world per engine world).
//
// Bodies, shapes and joints are made when their components wake (Awake: in the pose the object wakes in,
// a template's bind pose), removed when their object is switched off or destroyed and made again when it
// is switched on.
// A physics step, in order (World calls Step at a fixed rate of game time):
//   1 sync: bodies, shapes and joints follow the components (active or not, enabled or not, which body a
//     collider belongs to), settings changed since the last step are applied;
//   2 push: kinematic bodies take their transform's pose (or their MovePosition target), dynamic bodies
//     whose transform was moved by the game are placed there;
//   3 Jitter step, on this thread, or for a crowd on Jitter's worker threads (ParallelFromBodies; the same step);
//     triggers are found by the broad-phase filter;
//   4 pull: dynamic bodies write their pose into their transforms, parents before children;
//   5 trigger enter/stay/exit, in a fixed order.
// Layers: SceneObject.Layer (0..31) with a symmetric matrix of which layers touch, for contacts and triggers.
// Partial files: PhysicsScene.Sync.cs (registration, bringing Jitter up to date), .Bodies.cs, .Shapes.cs, .Joints.cs,
// .Poses.cs (push and pull), .Triggers.cs, .Queries.cs, .Warmup.cs, .Checksum.cs, .Parallel.cs (steps on the workers).
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kelm.Engine;

public sealed partial class PhysicsScene : IDisposable, IBroadPhaseFilter
{
    public const int LayerCount = 32;
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = ~0;
    internal const float MinExtent = 1e-3f;

    readonly World _world;
    readonly Jitter2.World _jw;
    readonly uint[] _layerMatrix = new uint[LayerCount];
    readonly string[] _layerNames = new string[LayerCount];
    bool _disposed;

    /// <summary>The step length of the last physics step (seconds).</summary>
    public float LastStep { get; private set; }

    /// <summary>Physics steps taken since the scene was made.</summary>
    public long StepCount { get; private set; }

    internal PhysicsScene(World world)
    {
        _world = world;
        _jw = new Jitter2.World();
        _jw.BroadPhaseFilter = this;
        _jw.PreStep += BeforeNarrowPhase;
        // Ragdoll joints hold better with more iterations and substeps: in the bench, the worst joint gap of
        // five knocked-over ragdolls is 69 mm with one substep, 23 with two, 15 with three, at about the same cost.
        _jw.SolverIterations = (8, 4);
        _jw.SubstepCount = 3;
        // The regular solver's contact order is not repeatable from one process to the next (a knocked-down
        // ragdoll came out differently on every run with the same seed); the deterministic one is.
        _jw.SolveMode = Jitter2.SolveMode.Deterministic;
        for (int i = 0; i < LayerCount; i++)
        {
            _layerMatrix[i] = uint.MaxValue;
            _layerNames[i] = "";
        }
        _layerNames[0] = "Default";
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        JitterRenew.Ready(world.Log);
        // The lists' Remove asks for these at its first call, which made them (a copy taken in the first fight).
        _ = EqualityComparer<Rigidbody>.Default;
        _ = EqualityComparer<Collider>.Default;
        WarmUp(); // PhysicsScene.Warmup.cs: Jitter's bookkeeping grown ahead of the first fight
    }

    /// <summary>The Jitter world underneath (for measurements and tools; the engine owns it).</summary>
    public Jitter2.World Jitter => _jw;

    public Vector3 Gravity
    {
        get => _jw.Gravity;
        set => _jw.Gravity = value;
    }

    /// <summary>Solver iterations per substep and velocity relaxation iterations.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _jw.SolverIterations;
        set => _jw.SolverIterations = value;
    }

    /// <summary>Substeps per physics step (more: stiffer joints and contacts, higher cost).</summary>
    public int Substeps
    {
        get => _jw.SubstepCount;
        set => _jw.SubstepCount = value;
    }

    /// <summary>Bodies at rest for a while stop costing anything until something touches them.</summary>
    public bool AllowSleeping
    {
        get => _jw.AllowDeactivation;
        set => _jw.AllowDeactivation = value;
    }

    // ---- layers ----------------------------------------------------------------------------------

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> touch (contacts and triggers).</summary>
    public bool GetLayerCollision(int a, int b) => (_layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            _layerMatrix[a] |= 1u << b;
            _layerMatrix[b] |= 1u << a;
        }
        else
        {
            _layerMatrix[a] &= ~(1u << b);
            _layerMatrix[b] &= ~(1u << a);
        }
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => SetLayerCollision(a, b, !ignore);

    /// <summary>The mask of layers that layer <paramref name="layer"/> touches.</summary>
    public int GetLayerCollisionMask(int layer) => unchecked((int)_layerMatrix[layer & 31]);

    public string LayerToName(int layer) => layer is >= 0 and < LayerCount ? _layerNames[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < LayerCount; i++)
            if (_layerNames[i].Length > 0 && _layerNames[i] == name) return i;
        return -1;
    }

    public void SetLayerName(int layer, string name) => _layerNames[layer & 31] = name ?? "";

    /// <summary>A mask of the named layers (unknown names are skipped).</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    // ---- pairs that never touch ------------------------------------------------------------------

    readonly Dictionary<long, int> _ignoredBodies = new();
    readonly HashSet<long> _ignoredColliders = new();

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Keeps two colliders from touching (contacts and triggers), or lets them touch again.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        // An id is enough: the pair is remembered for when the colliders wake.
        if (a.Id == 0) a.Id = ++_nextId;
        if (b.Id == 0) b.Id = ++_nextId;
        if (ignore) _ignoredColliders.Add(Key(a.Id, b.Id));
        else _ignoredColliders.Remove(Key(a.Id, b.Id));
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a.Id != 0 && b.Id != 0 && _ignoredColliders.Contains(Key(a.Id, b.Id));

    void IgnoreBodies(long key)
    {
        _ignoredBodies.TryGetValue(key, out int n);
        _ignoredBodies[key] = n + 1;
    }

    void UnignoreBodies(long key)
    {
        if (!_ignoredBodies.TryGetValue(key, out int n)) return;
        if (n <= 1) _ignoredBodies.Remove(key);
        else _ignoredBodies[key] = n - 1;
    }

    // ---- the step ----------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_disposed) return;
        LastStep = dt;
        var timer = _world.Sections;
        Sync(dt);
        timer.End(FrameSection.PhysicsSync);
        bool parallel = ParallelFromBodies > 0 && _jw.RigidBodies.ActiveCount >= ParallelFromBodies;
        if (parallel && Jitter2.Parallelization.ThreadPool.Instance.ThreadCount != ParallelThreads)
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(ParallelThreads);
        Push(dt);
        _current.Clear();
        timer.End(FrameSection.PhysicsPush);
        _parallelStep = parallel;
        _jw.Step(dt, _parallelStep);
        if (_parallelStep)
        {
            _parallelStep = false;
            _sleepersTested = false;
            ParallelStepCount++;
            CollectFound();
        }
        StepCount++;
        timer.End(FrameSection.PhysicsStep);
        Pull();
        timer.End(FrameSection.PhysicsPull);
        DispatchTriggers();
        timer.End(FrameSection.PhysicsTriggers);
        _phaseMs[0] = timer[FrameSection.PhysicsSync];
        _phaseMs[1] = timer[FrameSection.PhysicsPush];
        _phaseMs[2] = timer[FrameSection.PhysicsStep];
        _phaseMs[3] = timer[FrameSection.PhysicsPull];
        _phaseMs[4] = timer[FrameSection.PhysicsTriggers];
    }

    readonly double[] _phaseMs = new double[5];

    /// <summary>Awake bodies from which a step runs on Jitter's worker threads (0: always on the calling thread). A
    /// crowd of 32 fighters (about 500 awake bodies) and more steps faster on the workers (64 fighters 5.6-7.0 ->
    /// 3.7-4.8 ms); below about 400 the hand-over costs more than it saves (8 and 16 fighters were slower there), and a
    /// match of the game's own arenas (up to about 130 bodies) always steps on one thread. A step on the workers is
    /// the step one thread takes, bit for bit, since the pairs with a sleeping side are tested on the calling thread
    /// (PhysicsScene.Parallel.cs; before that, two runs of one seed parted after some seconds), so seeds and replays
    /// repeat whichever thread took a step; `Kelm.Bench -- threads` and a crowd test check it.</summary>
    public int ParallelFromBodies { get; set; } = DefaultParallelFromBodies;

    /// <summary>The awake bodies from which a scene steps on the workers unless told otherwise.</summary>
    public const int DefaultParallelFromBodies = 400;

    /// <summary>Threads a step on the workers uses, the calling thread included (four took as long as fifteen for a
    /// crowd of 64 on this machine).</summary>
    public int ParallelThreads { get; set; } = 4;

    /// <summary>Steps taken on worker threads since the scene was made.</summary>
    public long ParallelStepCount { get; private set; }

    /// <summary>Whether the step under way runs on worker threads (the filter then records into slots, AddFound).</summary>
    bool _parallelStep;

    /// <summary>Milliseconds of the phases of the last frame's steps (summed when it took several): sync, push,
    /// Jitter step, pull, trigger dispatch.</summary>
    public ReadOnlySpan<double> PhaseMilliseconds => _phaseMs;

    // ---- broad-phase filter: layers, ignored pairs, triggers ---------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (trigger && a.Owner != 0 && a.Owner == b.Owner) return false;
        if (!Touching(a, b)) return false;
        // A contact pair with a sleeping side, in a step on the workers: tested before the step (PhysicsScene.Parallel.cs).
        if (!trigger) return !_parallelStep || !TestedBeforeStep(a, b);

        // A trigger pair: no contact, only the exact overlap, recorded for after the step.
        // Two static colliders never meet. Of the others only a pair with an awake side counts: Jitter keeps a pair of
        // two still proxies (asleep, or static after its first second) only until its broad phase prunes it, a few
        // slots of its pair table per update; when that happens depends on the pair's slot, and the table's hash is
        // seeded afresh by every process, so heard here such a pair would enter a step earlier in one run of a seed
        // than in another. A still pair that already overlaps is tested again after the step (DispatchTriggers); an
        // overlap that begins between still colliders (one switched on, resized or made a trigger) wakes its body
        // (SyncCollider) and enters with the first step it is awake.
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        if (ba.MotionType == Jitter2.Dynamics.MotionType.Static && bb.MotionType == Jitter2.Dynamics.MotionType.Static) return false;
        if (!ba.IsActive && !bb.IsActive) return false;
        if (!Overlaps(a, b)) return false;
        if (_parallelStep) AddFound(a.Collider, b.Collider);
        else AddCurrent(a.Collider, b.Collider);
        return false;
    }

    /// <summary>Layers (from the shapes themselves, refreshed every sync: one mask) and the pairs kept apart.</summary>
    bool Touching(ColliderShape a, ColliderShape b)
    {
        if ((a.Touches & b.LayerBit) == 0) return false;
        if (a.HostId != 0 && b.HostId != 0 && _ignoredBodies.Count > 0 && _ignoredBodies.ContainsKey(Key(a.HostId, b.HostId))) return false;
        return _ignoredColliders.Count == 0 || !_ignoredColliders.Contains(Key(a.Collider.Id, b.Collider.Id));
    }

    /// <summary>What the filter reads of a shape of this scene: its layer, owner and trigger flag (measuring tools
    /// that copy the world); false for a shape that is not a collider's.</summary>
    public static bool DescribeShape(object shape, out int layer, out int owner, out bool trigger)
    {
        if (shape is ColliderShape s)
        {
            layer = System.Numerics.BitOperations.TrailingZeroCount(s.LayerBit);
            owner = s.Owner;
            trigger = s.IsTrigger;
            return true;
        }
        layer = owner = 0;
        trigger = false;
        return false;
    }

    static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        // A shape wholly inside an axis-aligned box (the play space around every bone, most of the time) overlaps
        // it: the bounding boxes answer without the exact test.
        if (InsideAlignedBox(b, a) || InsideAlignedBox(a, b)) return true;
        ref var da = ref a.RigidBody!.Data;
        ref var db = ref b.RigidBody!.Data;
        return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
    }

    /// <summary>Whether <paramref name="inner"/>'s bounding box lies inside <paramref name="box"/>, a box shape whose
    /// world bounding box is the box itself (no rotation, in its body or of its body).</summary>
    static bool InsideAlignedBox(ColliderShape inner, ColliderShape box)
    {
        if (box.OriginalShape is not BoxShape) return false;
        const float Eps = 1e-5f;
        var q = box.RigidBody!.Data.Orientation;
        if (MathF.Abs(q.X) > Eps || MathF.Abs(q.Y) > Eps || MathF.Abs(q.Z) > Eps) return false;
        var m = box.Transformation;
        if (MathF.Abs(m.M12) > Eps || MathF.Abs(m.M13) > Eps || MathF.Abs(m.M21) > Eps
            || MathF.Abs(m.M23) > Eps || MathF.Abs(m.M31) > Eps || MathF.Abs(m.M32) > Eps) return false;
        var outer = box.WorldBoundingBox;
        var within = inner.WorldBoundingBox;
        return outer.Contains(within) == JBoundingBox.ContainmentType.Contains;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Body = _bodies[i].ParkedBody = null;
        for (int i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].Shape = null;
            _colliders[i].StaticBody = null;
        }
        for (int i = 0; i < _joints.Count; i++) ForgetJoint(_joints[i]);
        _jw.Dispose();
    }
}

/// <summary>A collider's shape in Jitter: the collider's geometry placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    /// <summary>Registration id of the body it is on (0 for a static collider).</summary>
    public int HostId;
    public bool IsTrigger;
    /// <summary>The collider's layer as a bit, the layers it touches, its owner (see <see cref="Collider.Owner"/>).</summary>
    public uint LayerBit = 1, Touches = uint.MaxValue;
    public int Owner;

    public ColliderShape(RigidBodyShape shape, Collider collider, in JVector translation, in JMatrix rotation)
        : base(shape, translation, rotation) => Collider = collider;

    /// <summary>Back to what the constructor leaves, placed at <paramref name="translation"/> and
    /// <paramref name="rotation"/> (its numbers renewed by JitterRenew.Shape).</summary>
    public void Renew(in JVector translation, in JMatrix rotation)
    {
        HostId = 0;
        IsTrigger = false;
        LayerBit = 1;
        Touches = uint.MaxValue;
        Owner = 0;
        Translation = translation;
        Transformation = rotation;
    }
}
