// The bare physics of a running match: what Jitter2 alone costs for the game's scene, written as a bare Jitter2
// program would do the same work. A second Jitter world mirrors the game's, body for body (mass, inertia,
// friction, damping, motion type), shape for shape and joint for joint (ball socket, twist and cone limits with
// the same anchors, axes and limits), with the game's solver settings, solver mode and sleeping. It does not
// drift from the game: before every physics step the game takes, the game's bodies' poses, velocities, motion
// types and wakefulness are recorded (a probe on the world, right before the game's Jitter step), and after
// the frame they are written into the mirror and the mirror takes the same step. Bodies, shapes and joints that
// come and go in the game (matches set up and cleared, fists switched on, ragdolls made and undone) come and go
// in the mirror at the end of that frame.
//
// Which shapes touch is a bare program's table: each shape carries its layer, its fighter and its body's index,
// and the filter asks the game's layer matrix, the same fighter rule and a set of jointed neighbours. Trigger
// pairs make no contact and cost the exact overlap test with the game's shortcut (a shape inside an axis-aligned
// box overlaps it). What it leaves out: the game's own work around the step (components, transforms, trigger
// events) and the game's parked bodies (switched-off objects' bodies, kept still and without shapes).
using System.Diagnostics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Kelm.Engine;

namespace Kelm.Bench;

public sealed class BarePhysics : IDisposable, IFrameProbe
{
    readonly PhysicsScene _scene;
    readonly Jitter2.World _source;
    readonly Jitter2.World _copy = new();
    readonly Dictionary<RigidBody, Mirror> _byGame = new(ReferenceEqualityComparer.Instance);
    readonly List<Mirror> _mirrors = new();
    readonly Dictionary<Constraint, Constraint> _constraints = new(ReferenceEqualityComparer.Instance);
    readonly List<Constraint> _gone = new();
    readonly BareFilter _filter;
    // Poses recorded before each of the game's steps since the last replay: [step * mirrors + mirror].
    State[] _states = new State[16384];
    int _recordedSteps, _recordedMirrors;
    int _generation, _nextIndex;
    long _probeTicks, _stepTicks, _probeBytes;

    /// <summary>Bodies, shapes and joint constraints mirrored now.</summary>
    public int Bodies => _mirrors.Count;
    public int Constraints => _constraints.Count;
    /// <summary>Steps the mirror has taken.</summary>
    public long Steps { get; private set; }
    /// <summary>Time spent inside the game's frames by the recording (to take off the frame's time), ms.</summary>
    public double ProbeMs => _probeTicks * 1000.0 / Stopwatch.Frequency;
    /// <summary>Managed bytes the recording allocated inside the game's frames (to take off the frame's count).</summary>
    public long ProbeBytes => _probeBytes;
    /// <summary>Time the mirror's steps took, ms.</summary>
    public double StepMs => _stepTicks * 1000.0 / Stopwatch.Frequency;
    /// <summary>Trigger pairs found overlapping (the answer the game's filter records; kept so the test is not idle).</summary>
    public long Overlaps => _filter.Overlaps;

    struct State
    {
        public JVector Position, Velocity, AngularVelocity, Force, Torque;
        public JQuaternion Orientation;
        public MotionType Type;
        public bool Active, Valid;
    }

    sealed class Mirror
    {
        public required RigidBody Game;
        public required RigidBody Copy;
        public int Index, Slot, Seen;
        public readonly List<RigidBodyShape> GameShapes = new();
        public readonly List<BareShape> CopyShapes = new();
    }

    public BarePhysics(PhysicsScene scene)
    {
        _scene = scene;
        _source = scene.Jitter;
        _copy.SolverIterations = _source.SolverIterations;
        _copy.SubstepCount = _source.SubstepCount;
        _copy.SolveMode = _source.SolveMode;
        _copy.Gravity = _source.Gravity;
        _copy.AllowDeactivation = _source.AllowDeactivation;
        _filter = new BareFilter(scene);
        _copy.BroadPhaseFilter = _filter;
        Reconcile();
    }

    // ---- recording, inside the game's frame -----------------------------------------------------------

    public void Mark(FrameSection section, object? source, string? detail)
    {
        if (section != FrameSection.PhysicsPush || source is not null) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long a = Stopwatch.GetTimestamp();
        Record();
        _probeTicks += Stopwatch.GetTimestamp() - a;
        _probeBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    void Record()
    {
        int n = _mirrors.Count;
        if (_recordedSteps > 0 && _recordedMirrors != n) return; // cannot happen inside one frame
        _recordedMirrors = n;
        int need = (_recordedSteps + 1) * n;
        if (_states.Length < need) Array.Resize(ref _states, Math.Max(need, _states.Length * 2));
        int at = _recordedSteps * n;
        for (int i = 0; i < n; i++)
        {
            var g = _mirrors[i].Game;
            ref var s = ref _states[at + i];
            s.Valid = g.IsValid;
            if (!s.Valid) continue;
            ref var d = ref g.Data;
            s.Position = d.Position;
            s.Orientation = d.Orientation;
            s.Velocity = d.Velocity;
            s.AngularVelocity = d.AngularVelocity;
            s.Force = g.Force;
            s.Torque = g.Torque;
            s.Type = g.MotionType;
            s.Active = g.IsActive;
        }
        _recordedSteps++;
    }

    // ---- replay, after the game's frame ----------------------------------------------------------------

    /// <summary>Takes the steps the game took in the frame just ended, each from the game's recorded poses, then
    /// brings the mirror's bodies, shapes and joints up to the game's.</summary>
    public void Replay(float dt)
    {
        for (int step = 0; step < _recordedSteps; step++)
        {
            int at = step * _recordedMirrors;
            bool moved = false;
            for (int i = 0; i < _recordedMirrors; i++)
            {
                ref var s = ref _states[at + i];
                if (!s.Valid) continue;
                var c = _mirrors[i].Copy;
                if (!c.IsValid) continue;
                if (c.MotionType != s.Type) c.MotionType = s.Type;
                ref var d = ref c.Data;
                if (s.Type == MotionType.Static)
                {
                    if (d.Position != s.Position || d.Orientation != s.Orientation)
                    {
                        c.Orientation = s.Orientation;
                        c.Position = s.Position;
                    }
                    continue;
                }
                if (d.Position != s.Position || d.Orientation != s.Orientation) moved = true;
                d.Position = s.Position;
                d.Orientation = s.Orientation;
                d.Velocity = s.Velocity;
                d.AngularVelocity = s.AngularVelocity;
                c.Force = s.Force;
                c.Torque = s.Torque;
                if (c.IsActive != s.Active) c.SetActivationState(s.Active);
            }
            long a = Stopwatch.GetTimestamp();
            // The game world's thread rule (Jitter's workers for a crowd of 400 awake bodies and more). A bare program
            // stepping there would need the game's pass for sleeping contacts to repeat; the copy leaves it out, which
            // only makes its step cheaper.
            int from = _scene.ParallelFromBodies;
            bool parallel = from > 0 && _copy.RigidBodies.ActiveCount >= from;
            // A bare program placing its animated bones brings the broad phase up to date once, as the game does
            // (on this thread: Jitter's workers are awake only inside its step).
            if (moved) _copy.DynamicTree.Update(false, dt);
            _filter.Parallel = parallel;
            _copy.Step(dt, parallel);
            _stepTicks += Stopwatch.GetTimestamp() - a;
            Steps++;
        }
        _recordedSteps = 0;
        Reconcile();
    }

    /// <summary>The largest distance between a mirrored body and the game's, after a replay (a check of the mirror).</summary>
    public float Drift()
    {
        float worst = 0;
        for (int i = 0; i < _mirrors.Count; i++)
        {
            var m = _mirrors[i];
            if (!m.Game.IsValid || !m.Copy.IsValid) continue;
            worst = MathF.Max(worst, (m.Game.Position - m.Copy.Position).Length());
        }
        return worst;
    }

    // ---- structure ---------------------------------------------------------------------------------------

    void Reconcile()
    {
        _generation++;
        foreach (var b in _source.RigidBodies)
        {
            if (b == _source.NullBody) continue;
            // A still body without shapes or joints is a switched-off object's, kept for its return: not in the fight.
            if (b.Shapes.Count == 0 && b.Constraints.Count == 0 && b.MotionType != MotionType.Dynamic) continue;
            if (!_byGame.TryGetValue(b, out var m))
            {
                m = new Mirror { Game = b, Copy = _copy.CreateRigidBody(), Index = ++_nextIndex };
                _byGame[b] = m;
                _mirrors.Add(m);
                CopyBody(m);
            }
            m.Seen = _generation;
            SyncShapes(m);
            SyncSettings(m);
        }
        for (int i = _mirrors.Count - 1; i >= 0; i--)
        {
            var m = _mirrors[i];
            if (m.Seen == _generation) continue;
            _copy.Remove(m.Copy);
            _byGame.Remove(m.Game);
            _mirrors.RemoveAt(i);
        }
        for (int i = 0; i < _mirrors.Count; i++) _mirrors[i].Slot = i;
        SyncConstraints();
    }

    void CopyBody(Mirror m)
    {
        var b = m.Game;
        var c = m.Copy;
        c.Orientation = b.Orientation;
        c.Position = b.Position;
        c.MotionType = b.MotionType;
        if (b.MotionType != MotionType.Static)
        {
            c.Velocity = b.Velocity;
            c.AngularVelocity = b.AngularVelocity;
        }
        c.DeactivationTime = b.DeactivationTime;
        c.DeactivationThreshold = b.DeactivationThreshold;
    }

    void SyncSettings(Mirror m)
    {
        var b = m.Game;
        var c = m.Copy;
        if (c.Mass != b.Mass || c.InverseInertia != b.InverseInertia) c.SetMassInertia(b.InverseInertia, b.Mass, setAsInverse: true);
        if (c.Friction != b.Friction) c.Friction = b.Friction;
        if (c.Restitution != b.Restitution) c.Restitution = b.Restitution;
        if (c.Damping != b.Damping) c.Damping = b.Damping;
        if (c.AllowedMotion != b.AllowedMotion) c.AllowedMotion = b.AllowedMotion;
        if (c.AffectedByGravity != b.AffectedByGravity) c.AffectedByGravity = b.AffectedByGravity;
        if (c.EnableCcd != b.EnableCcd) c.EnableCcd = b.EnableCcd;
    }

    void SyncShapes(Mirror m)
    {
        var shapes = m.Game.Shapes;
        bool same = shapes.Count == m.GameShapes.Count;
        for (int i = 0; same && i < shapes.Count; i++) same = ReferenceEquals(shapes[i], m.GameShapes[i]);
        if (!same)
        {
            for (int i = 0; i < m.CopyShapes.Count; i++) m.Copy.RemoveShape(m.CopyShapes[i], MassInertiaUpdateMode.Preserve);
            m.CopyShapes.Clear();
            m.GameShapes.Clear();
            for (int i = 0; i < shapes.Count; i++)
            {
                if (shapes[i] is not TransformedShape ts) continue;
                var copy = _filter.Describe(new BareShape(ts.OriginalShape, ts.Translation, ts.Transformation), ts, m.Index);
                m.Copy.AddShape(copy, MassInertiaUpdateMode.Preserve);
                m.GameShapes.Add(shapes[i]);
                m.CopyShapes.Add(copy);
            }
            return;
        }
        // A collider on a child of its body's object moves within the body when the child is animated.
        for (int i = 0; i < m.CopyShapes.Count; i++)
        {
            var g = (TransformedShape)m.GameShapes[i];
            var c = m.CopyShapes[i];
            if (c.Translation != g.Translation || c.Transformation != g.Transformation)
            {
                c.Translation = g.Translation;
                c.Transformation = g.Transformation;
                _copy.DynamicTree.Update(c);
            }
            _filter.Refresh(c, g);
        }
    }

    void SyncConstraints()
    {
        // Joints gone in the game (their bodies undone, a ragdoll made again).
        _gone.Clear();
        foreach (var (g, c) in _constraints)
            if (!g.IsValid || !c.IsValid) _gone.Add(g);
        for (int i = 0; i < _gone.Count; i++)
        {
            var c = _constraints[_gone[i]];
            if (c.IsValid) _copy.Remove(c);
            _constraints.Remove(_gone[i]);
        }
        for (int i = 0; i < _mirrors.Count; i++)
        {
            var b = _mirrors[i].Game;
            foreach (var k in b.Constraints)
            {
                if (_constraints.ContainsKey(k)) continue;
                if (!_byGame.TryGetValue(k.Body1, out var m1) || !_byGame.TryGetValue(k.Body2, out var m2)) continue;
                // Constraints take their reference from the bodies' present poses: stand the copies where the game's are.
                foreach (var m in (ReadOnlySpan<Mirror>)[m1, m2])
                {
                    m.Copy.Orientation = m.Game.Orientation;
                    m.Copy.Position = m.Game.Position;
                }
                var made = CopyConstraint(k, m1.Copy, m2.Copy);
                if (made is null) continue;
                _constraints[k] = made;
                if (k is BallSocket && !Collides(k.Body2)) _filter.IgnoreBodies(m1.Index, m2.Index);
            }
        }
    }

    static bool Collides(RigidBody own) =>
        own.Tag is Rigidbody rb && rb.SceneObject.GetComponent<CharacterJoint>() is { EnableCollision: true };

    Constraint? CopyConstraint(Constraint k, RigidBody b1, RigidBody b2)
    {
        switch (k)
        {
            case BallSocket s:
                {
                    var c = _copy.CreateConstraint<BallSocket>(b1, b2);
                    c.Initialize(s.Anchor1);
                    return c;
                }
            case TwistAngle:
                {
                    // The twist shares its axis with the joint's cone limit (the game makes both from one axis).
                    var axis = JVector.UnitY;
                    foreach (var other in k.Body2.Constraints)
                        if (other is EllipticalConeLimit e && other.Body1 == k.Body1) axis = JVector.Transform(e.AxisBody2, k.Body2.Orientation);
                    var c = _copy.CreateConstraint<TwistAngle>(b1, b2);
                    c.Initialize(axis, axis, TwistLimit(k.Body2));
                    return c;
                }
            case EllipticalConeLimit e:
                {
                    var c = _copy.CreateConstraint<EllipticalConeLimit>(b1, b2);
                    var axis1 = JVector.Transform(e.AxisBody1, k.Body1.Orientation);
                    var axis2 = JVector.Transform(e.AxisBody2, k.Body2.Orientation);
                    var reference = JVector.Transform(e.ReferenceDirectionBody1, k.Body1.Orientation);
                    c.Initialize(axis1, axis2, reference, e.LimitAlongReference, e.LimitAlongPerpendicular);
                    return c;
                }
        }
        return null;
    }

    // The twist limit cannot be read back from Jitter: it comes from the joint component, clamped as the game does.
    static AngularLimit TwistLimit(RigidBody own)
    {
        if (own.Tag is not Rigidbody rb || rb.SceneObject.GetComponent<CharacterJoint>() is not { } j)
            return AngularLimit.FromDegree(-30f, 30f);
        float lo = Math.Clamp(j.LowTwistLimit, -177f, 177f);
        float hi = Math.Clamp(j.HighTwistLimit, -177f, 177f);
        if (hi < lo + 0.5f) hi = lo + 0.5f;
        return AngularLimit.FromDegree(lo, hi);
    }

    public void Dispose() => _copy.Dispose();

    // ---- the filter ----------------------------------------------------------------------------------------

    /// <summary>A shape of the mirror with what the filter needs, in fields.</summary>
    sealed class BareShape(RigidBodyShape shape, JVector translation, JMatrix rotation) : TransformedShape(shape, translation, rotation)
    {
        public int Body, Layer, Fighter;
        public bool Trigger;
    }

    /// <summary>Which shapes touch, from a table: the game's layer matrix, its fighter rule, jointed neighbours.</summary>
    sealed class BareFilter(PhysicsScene scene) : IBroadPhaseFilter
    {
        readonly uint[] _layers = LayerMatrix(scene);
        readonly HashSet<long> _jointed = new();
        public long Overlaps;
        public bool Parallel;

        static uint[] LayerMatrix(PhysicsScene scene)
        {
            var m = new uint[PhysicsScene.LayerCount];
            for (int i = 0; i < m.Length; i++) m[i] = unchecked((uint)scene.GetLayerCollisionMask(i));
            return m;
        }

        static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

        public void IgnoreBodies(int a, int b) => _jointed.Add(Key(a, b));

        public BareShape Describe(BareShape copy, TransformedShape game, int body)
        {
            copy.Body = body;
            Refresh(copy, game);
            return copy;
        }

        public void Refresh(BareShape copy, TransformedShape game)
        {
            PhysicsScene.DescribeShape(game, out copy.Layer, out copy.Fighter, out copy.Trigger);
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not BareShape a || proxyB is not BareShape b) return false;
            if ((_layers[a.Layer] & (1u << b.Layer)) == 0) return false;
            bool trigger = a.Trigger || b.Trigger;
            if (trigger && a.Fighter != 0 && a.Fighter == b.Fighter) return false;
            if (_jointed.Count > 0 && _jointed.Contains(Key(a.Body, b.Body))) return false;
            if (!trigger) return true;
            var ba = a.RigidBody!;
            var bb = b.RigidBody!;
            if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
            if (InsideAlignedBox(b, a) || InsideAlignedBox(a, b)
                || NarrowPhase.Overlap(a, b, ba.Data.Orientation, bb.Data.Orientation, ba.Data.Position, bb.Data.Position))
            {
                if (Parallel) Interlocked.Increment(ref Overlaps);
                else Overlaps++;
            }
            return false;
        }

        static bool InsideAlignedBox(BareShape inner, BareShape box)
        {
            if (box.OriginalShape is not BoxShape) return false;
            const float Eps = 1e-5f;
            var q = box.RigidBody!.Data.Orientation;
            if (MathF.Abs(q.X) > Eps || MathF.Abs(q.Y) > Eps || MathF.Abs(q.Z) > Eps) return false;
            var m = box.Transformation;
            if (MathF.Abs(m.M12) > Eps || MathF.Abs(m.M13) > Eps || MathF.Abs(m.M21) > Eps
                || MathF.Abs(m.M23) > Eps || MathF.Abs(m.M31) > Eps || MathF.Abs(m.M32) > Eps) return false;
            return box.WorldBoundingBox.Contains(inner.WorldBoundingBox) == JBoundingBox.ContainmentType.Contains;
        }
    }
}
