// The bare physics of a running match: the game's Jitter world copied into a Jitter world of its own, body for
// body (pose, velocities, mass, inertia, friction, motion type), shape for shape and joint for joint (ball
// socket, twist and cone limits with the same anchors, axes and limits), with the game's solver settings and
// its layer rules for which shapes touch. Stepping the copy costs what Jitter alone costs for that scene:
// no game, no sync of components, no animation. Trigger shapes are copied too: a pair with one makes no contact
// but costs the exact overlap test, as in the game (without the game's bounding-box shortcut). No body of the
// copy goes to sleep.
using System.Diagnostics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kelm.Bench;

public sealed class BarePhysics : IDisposable
{
    readonly Jitter2.World _copy = new();
    readonly Dictionary<RigidBody, RigidBody> _bodies = new();

    public int Bodies => _bodies.Count;
    public int Shapes { get; private set; }
    public int Constraints { get; private set; }

    /// <summary>Copies <paramref name="scene"/>'s Jitter world as it is now.</summary>
    public BarePhysics(Kelm.Engine.PhysicsScene scene)
    {
        var source = scene.Jitter;
        _copy.SolverIterations = source.SolverIterations;
        _copy.SubstepCount = source.SubstepCount;
        _copy.Gravity = source.Gravity;
        // Fighters never rest in a fight (the game drives their bodies); undriven copies would fall asleep in a heap.
        _copy.AllowDeactivation = false;
        var filter = new LayerFilter();
        var originals = new List<IDynamicTreeProxy>();

        foreach (var b in source.RigidBodies)
        {
            // A still body without shapes or joints is a switched-off object's, kept for its return: not in the fight.
            if (b == source.NullBody) continue;
            if (b.Shapes.Count == 0 && b.Constraints.Count == 0 && b.MotionType != MotionType.Dynamic) continue;
            var c = _copy.CreateRigidBody();
            foreach (var s in b.Shapes)
            {
                if (s is not TransformedShape ts) continue;
                var shape = new TransformedShape(ts.OriginalShape, ts.Translation, ts.Transformation);
                c.AddShape(shape, MassInertiaUpdateMode.Preserve);
                filter.Index[shape] = originals.Count;
                originals.Add(s);
                Shapes++;
            }
            var inverse = b.InverseInertia;
            c.SetMassInertia(inverse, b.Mass, setAsInverse: true);
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            c.MotionType = b.MotionType;
            if (b.MotionType != MotionType.Static)
            {
                c.Velocity = b.Velocity;
                c.AngularVelocity = b.AngularVelocity;
            }
            c.Friction = b.Friction;
            c.Restitution = b.Restitution;
            c.Damping = b.Damping;
            c.AllowedMotion = b.AllowedMotion;
            c.AffectedByGravity = b.AffectedByGravity;
            c.EnableCcd = b.EnableCcd;
            _bodies[b] = c;
        }
        // The game's rule, asked once for every pair now: the originals may be gone while the copy steps.
        var game = (IBroadPhaseFilter)scene;
        filter.Count = originals.Count;
        filter.Touch = new System.Collections.BitArray(originals.Count * originals.Count);
        filter.Trigger = new bool[originals.Count];
        var layers = new int[originals.Count];
        var isStatic = new bool[originals.Count];
        for (int i = 0; i < originals.Count; i++)
        {
            var shape = (RigidBodyShape)originals[i];
            filter.Trigger[i] = IsTrigger(shape);
            layers[i] = LayerOf(shape);
            isStatic[i] = shape.RigidBody!.MotionType == MotionType.Static;
        }
        for (int i = 0; i < originals.Count; i++)
            for (int j = i + 1; j < originals.Count; j++)
            {
                // Trigger pairs: the game's layer rule, then (while stepping) the exact overlap test it makes.
                bool touch = filter.Trigger[i] || filter.Trigger[j]
                    ? scene.GetLayerCollision(layers[i], layers[j]) && !(isStatic[i] && isStatic[j])
                    : game.Filter(originals[i], originals[j]);
                if (touch) filter.Touch[i * originals.Count + j] = filter.Touch[j * originals.Count + i] = true;
            }
        _copy.BroadPhaseFilter = filter;

        // A joint's twist limit shares its axis with the joint's cone limit (the game makes both from one axis).
        var coneAxis = new Dictionary<(RigidBody, RigidBody), JVector>();
        foreach (var b in source.RigidBodies)
            foreach (var k in b.Constraints)
                if (k is EllipticalConeLimit e) coneAxis[(k.Body1, k.Body2)] = JVector.Transform(e.AxisBody2, k.Body2.Orientation);
        var seen = new HashSet<Constraint>(ReferenceEqualityComparer.Instance);
        foreach (var b in source.RigidBodies)
        {
            foreach (var k in b.Constraints)
            {
                if (!seen.Add(k)) continue;
                if (!_bodies.TryGetValue(k.Body1, out var b1) || !_bodies.TryGetValue(k.Body2, out var b2)) continue;
                switch (k)
                {
                    case BallSocket s:
                        {
                            var c = _copy.CreateConstraint<BallSocket>(b1, b2);
                            c.Initialize(s.Anchor1);
                            Constraints++;
                            break;
                        }
                    case TwistAngle t:
                        {
                            var c = _copy.CreateConstraint<TwistAngle>(b1, b2);
                            var axis = coneAxis.TryGetValue((k.Body1, k.Body2), out var v) ? v : JVector.UnitY;
                            c.Initialize(axis, axis, TwistLimit(k.Body2));
                            Constraints++;
                            break;
                        }
                    case EllipticalConeLimit e:
                        {
                            var c = _copy.CreateConstraint<EllipticalConeLimit>(b1, b2);
                            var axis1 = JVector.Transform(e.AxisBody1, b1.Orientation);
                            var axis2 = JVector.Transform(e.AxisBody2, b2.Orientation);
                            var reference = JVector.Transform(e.ReferenceDirectionBody1, b1.Orientation);
                            c.Initialize(axis1, axis2, reference, e.LimitAlongReference, e.LimitAlongPerpendicular);
                            Constraints++;
                            break;
                        }
                }
            }
        }
    }

    // The twist limit cannot be read back from Jitter: it comes from the joint component, clamped as the game does.
    static AngularLimit TwistLimit(RigidBody own)
    {
        if (own.Tag is not Kelm.Engine.Rigidbody rb || rb.SceneObject.GetComponent<Kelm.Engine.CharacterJoint>() is not { } j)
            return AngularLimit.FromDegree(-30f, 30f);
        float lo = Math.Clamp(j.LowTwistLimit, -177f, 177f);
        float hi = Math.Clamp(j.HighTwistLimit, -177f, 177f);
        if (hi < lo + 0.5f) hi = lo + 0.5f;
        return AngularLimit.FromDegree(lo, hi);
    }

    static bool IsTrigger(RigidBodyShape s) => s.GetType().GetField("IsTrigger") is { } f && f.GetValue(s) is true;

    static int LayerOf(RigidBodyShape s) => s.GetType().GetField("Collider")?.GetValue(s) is Kelm.Engine.Collider c ? c.SceneObject.Layer : 0;

    /// <summary>Steps the copy <paramref name="steps"/> times of <paramref name="dt"/> and returns the time taken, in ms.</summary>
    public double Step(int steps, float dt)
    {
        long a = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) _copy.Step(dt, false);
        return Stopwatch.GetElapsedTime(a).TotalMilliseconds;
    }

    public void Dispose() => _copy.Dispose();

    /// <summary>The game's own rule for which shapes touch (layers, joints' ignored pairs), as it was at the copy.</summary>
    sealed class LayerFilter : IBroadPhaseFilter
    {
        public readonly Dictionary<IDynamicTreeProxy, int> Index = new(ReferenceEqualityComparer.Instance);
        public System.Collections.BitArray Touch = new(0);
        public bool[] Trigger = [];
        public int Count;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (!Index.TryGetValue(a, out int ia) || !Index.TryGetValue(b, out int ib) || !Touch[ia * Count + ib]) return false;
            if (!Trigger[ia] && !Trigger[ib]) return true;
            // A trigger pair makes no contact; the exact overlap is what a trigger costs.
            var sa = (RigidBodyShape)a;
            var sb = (RigidBodyShape)b;
            ref var da = ref sa.RigidBody!.Data;
            ref var db = ref sb.RigidBody!.Data;
            _ = NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position);
            return false;
        }
    }
}
