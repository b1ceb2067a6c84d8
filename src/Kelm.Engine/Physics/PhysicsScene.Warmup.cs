// PhysicsScene, warm-up: Jitter's world keeps its bookkeeping (the contact table and its pools of contacts and
// islands, the solver's sort lists, the continuous-collision queries, the broad phase's work lists) in
// collections that grow to the largest fight seen so far and keep their room. Grown in a fight, they allocate
// in the middle of it. A short scratch fight in the still empty world grows them first: fast lone bones meeting a
// floor, then chains of jointed bones with continuous collision, heaped onto it and stepped, then taken out again.
// What it leaves behind is room in those collections (and Jitter's step compiled before the first match).
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kelm.Engine;

public sealed partial class PhysicsScene
{
    /// <summary>The scratch fight: chains of bones, like eight ragdolls lying across one another.</summary>
    const int WarmChains = 8, WarmLinks = 12, WarmSteps = 4;

    /// <summary>Contacts the scratch fight opens in all: about what thirty fighters have at once.</summary>
    const int WarmContacts = 512;

    /// <summary>Bodies of the island the scratch fight splits in two: a heap of ragdolls; with the heap's, about the
    /// bodies of twenty fighters.</summary>
    const int WarmSplit = 256;

    /// <summary>Lone fast bones of the scratch fight: more moving bones with continuous collision than a fight of
    /// sixteen fighters has.</summary>
    const int WarmLone = 256;

    /// <summary>Shapes as the colliders' are (placed in their body's frame), so the collision code compiled here is
    /// the code a fight runs.</summary>
    static TransformedShape Placed(RigidBodyShape shape) => new(shape, JVector.Zero, JMatrix.Identity);

    /// <summary>Milliseconds the warm-up took when the scene was made (Jitter's first steps compiled included).</summary>
    public double WarmUpMilliseconds { get; private set; }

    /// <summary>Grows Jitter's bookkeeping ahead with a scratch fight. Only in an empty world: its steps would move
    /// everything else too.</summary>
    void WarmUp()
    {
        if (_bodies.Count > 0 || _colliders.Count > 0) return;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        var filter = _jw.BroadPhaseFilter;
        var iterations = _jw.SolverIterations;
        int substeps = _jw.SubstepCount;
        // What grows is the bookkeeping, not the solving: a cheap solver makes the same contacts and islands.
        _jw.BroadPhaseFilter = null; // the scratch bodies are nobody's colliders
        _jw.SolverIterations = (1, 0);
        _jw.SubstepCount = 1;
        var made = new List<JBody>(WarmChains * WarmLinks + 1);
        try
        {
            var floor = _jw.CreateRigidBody();
            made.Add(floor);
            floor.AddShape(Placed(new BoxShape(12f, 1f, 12f)));
            floor.Position = new JVector(0f, -0.5f, 0f);
            floor.MotionType = MotionType.Static;

            // First, fast lone bones over the floor, each meeting it in the step's continuous-collision pass: the
            // pass keeps a query a moving shape, in the shapes' order, with a hit list that grows at its first hit,
            // so these come before anything else takes the first queries. Each bone is an island of its own, so
            // the island pool gets room for a fight's lone bodies and the islands its splits make.
            const float Grid = 0.7f;
            int row = (int)MathF.Ceiling(MathF.Sqrt(WarmLone));
            for (int i = 0; i < WarmLone; i++)
            {
                var b = _jw.CreateRigidBody();
                made.Add(b);
                b.AddShape(Placed(new SphereShape(0.05f)));
                b.Position = new JVector((i % row - row * 0.5f) * Grid, 0.3f, (i / row - row * 0.5f) * Grid);
                b.Velocity = new JVector(0f, -40f, 0f);
                b.EnableCcd = true;
            }
            _jw.Step(1f / 60f, false);
            for (int i = made.Count - 1; i > 0; i--) _jw.Remove(made[i]);
            made.RemoveRange(1, made.Count - 1);

            const float Radius = 0.12f, Spacing = 0.3f;
            for (int c = 0; c < WarmChains; c++)
            {
                // Layers of chains crossing one another, along X then along Z, each lying on the one below, every
                // bone touching the floor or a bone beneath it, and falling: contacts from the first step.
                bool alongX = (c & 1) == 0;
                var axis = alongX ? Vector3.UnitX : Vector3.UnitZ;
                var side = alongX ? Vector3.UnitZ : Vector3.UnitX;
                var start = new Vector3(0f, Radius + c * (2f * Radius - 0.01f), 0f)
                    + side * ((c / 2 % 2) - 0.5f) * Spacing - axis * (WarmLinks - 1) * Spacing * 0.5f;
                JBody? previous = null;
                for (int k = 0; k < WarmLinks; k++)
                {
                    var b = _jw.CreateRigidBody();
                    made.Add(b);
                    b.AddShape(Placed((k & 1) == 0 ? new SphereShape(Radius) : new CapsuleShape(Radius * 0.8f, Radius)));
                    b.Position = start + axis * (k * Spacing);
                    b.Velocity = new JVector(0f, -3f, 0f);
                    b.EnableCcd = true;
                    if (previous is not null)
                    {
                        var anchor = start + axis * ((k - 0.5f) * Spacing);
                        _jw.CreateConstraint<BallSocket>(previous, b).Initialize(anchor);
                        _jw.CreateConstraint<TwistAngle>(previous, b).Initialize(axis, axis, AngularLimit.FromDegree(-30f, 30f));
                        _jw.CreateConstraint<EllipticalConeLimit>(previous, b)
                            .Initialize(axis, axis, side, AngularLimit.FromDegree(0f, 60f), AngularLimit.FromDegree(0f, 40f));
                    }
                    previous = b;
                }
            }

            for (int s = 0; s < WarmSteps; s++) _jw.Step(1f / 60f, false);

            // A fight has more contacts at once than the heap: open more between its bones (without contact points
            // they are let go again), so the contact table and the pools have room for them.
            int opened = 0;
            for (int i = 1; i < made.Count && opened < WarmContacts; i++)
                for (int j = i + 2; j < made.Count && opened < WarmContacts; j += 5, opened++)
                    _jw.GetOrCreateArbiter(made[i].RigidBodyId, made[j].RigidBodyId, made[i], made[j], out _);
            _jw.Step(1f / 60f, false);

            // Splitting an island searches both halves at once, in lists that grow to the largest split seen: a line
            // of bodies, far apart and never stepped, split in the middle. Their shapes and continuous collision
            // grow the broad phase's node lists and the continuous-collision body list for a large field.
            Constraint? split = null;
            for (int i = 0; i < WarmSplit; i++)
            {
                var b = _jw.CreateRigidBody();
                made.Add(b);
                b.Position = new JVector(i * 2f, 50f, 0f);
                b.AddShape(Placed(new SphereShape(0.1f)));
                b.EnableCcd = true;
                if (i == 0) continue;
                var link = _jw.CreateConstraint<BallSocket>(made[^2], b);
                link.Initialize(new JVector(i * 2f - 1f, 50f, 0f));
                if (i == WarmSplit / 2) split = link;
            }
            if (split is not null) _jw.Remove(split);

        }
        finally
        {
            for (int i = made.Count - 1; i >= 0; i--) _jw.Remove(made[i]);
            JitterReserve.World(_jw, _world.Log);
            _jw.BroadPhaseFilter = filter;
            _jw.SolverIterations = iterations;
            _jw.SubstepCount = substeps;
            WarmUpMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        }
    }
}
