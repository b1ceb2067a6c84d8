// Physics step costs: five fighters (a root capsule and a twelve-bone ragdoll with fists each), three
// weapons with pick-up detectors, a playing-space volume and a knock-down zone on a floor; standing
// (animated kinematic bones as triggers, roots walking) and knocked over (dynamic bones). The same bodies
// are also built in bare Jitter2 (triggers found by the same kind of broad-phase filter) for comparison.
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Kelm.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kelm.Bench;

/// <summary>
/// Times single physics steps of one scene built twice, through the engine's components in
/// MeasureEngine and straight on the library in MeasureBare. Run calls both for the standing and
/// the knocked-over state, after an untimed round, and prints what Summarise makes of the step
/// times. Both builders read s_bones, FighterPosition and Animated, but masses, limits, volumes and
/// blows are written out in each, so a change to one scene has to be made in the other or the rows
/// stop being comparable. MeasureEngine also leaves its phase split in the static LastPhases, which
/// Run must read before the next engine run overwrites it.
/// </summary>
public static class PhysicsBench
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// FighterPosition's angle step and the sideways part of the blows (f - 2, from -2 to 2) are
    /// fitted to five, so they have to change along with this count.
    /// </summary>
    const int Fighters = 5;

    enum Kind { Box, Sphere, Capsule }

    // One bone: its joint position relative to its parent bone, its collider (centre relative to the joint).
    readonly record struct BoneSpec(string Name, int Parent, Vector3 Joint, Kind Kind, Vector3 Size, Vector3 Center, float Mass);

    /// <summary>
    /// A parent stands before its children, because both builders look up the parent by index while
    /// they fill their arrays. Size depends on Kind: full edge lengths for a box, the radius in X
    /// for a sphere, the radius in X and the whole height with caps in Y for a capsule. Places in
    /// the list matter too: s_fistOn and the blow to index 2 refer to them.
    /// </summary>
    static readonly BoneSpec[] s_bones =
    {
        new("Hip", -1, new(0, 1.0f, 0), Kind.Box, new(0.32f, 0.2f, 0.2f), Vector3.Zero, 8),
        new("Spine", 0, new(0, 0.1f, 0), Kind.Box, new(0.3f, 0.22f, 0.18f), new(0, 0.11f, 0), 6),
        new("Chest", 1, new(0, 0.22f, 0), Kind.Box, new(0.36f, 0.26f, 0.2f), new(0, 0.13f, 0), 8),
        new("Head", 2, new(0, 0.28f, 0), Kind.Sphere, new(0.12f, 0, 0), new(0, 0.13f, 0), 4),
        new("ArmL", 2, new(-0.2f, 0.22f, 0), Kind.Capsule, new(0.05f, 0.3f, 0), new(-0.15f, 0, 0), 2),
        new("ForearmL", 4, new(-0.3f, 0, 0), Kind.Capsule, new(0.045f, 0.28f, 0), new(-0.14f, 0, 0), 1.5f),
        new("ArmR", 2, new(0.2f, 0.22f, 0), Kind.Capsule, new(0.05f, 0.3f, 0), new(0.15f, 0, 0), 2),
        new("ForearmR", 6, new(0.3f, 0, 0), Kind.Capsule, new(0.045f, 0.28f, 0), new(0.14f, 0, 0), 1.5f),
        new("ThighL", 0, new(-0.1f, -0.1f, 0), Kind.Capsule, new(0.07f, 0.42f, 0), new(0, -0.21f, 0), 5),
        new("ShinL", 8, new(0, -0.42f, 0), Kind.Capsule, new(0.06f, 0.4f, 0), new(0, -0.2f, 0), 3),
        new("ThighR", 0, new(0.1f, -0.1f, 0), Kind.Capsule, new(0.07f, 0.42f, 0), new(0, -0.21f, 0), 5),
        new("ShinR", 10, new(0, -0.42f, 0), Kind.Capsule, new(0.06f, 0.4f, 0), new(0, -0.2f, 0), 3),
    };

    /// <summary>
    /// Indices into s_bones of the two forearms. The sign of the bone's Center.X tells on which
    /// side the fist goes: -0.14 puts it at -0.3, 0.14 at 0.3.
    /// </summary>
    static readonly int[] s_fistOn = { 5, 7 };

    /// <summary>Runs every case and writes one markdown table.</summary>
    public static void Run(TextWriter output, int steps = 600)
    {
        output.WriteLine($"Physics step, {Fighters} fighters × ({s_bones.Length} bones + root), 3 weapons, 2 volumes; {steps} steps of 1/60 s after 120 warm-up steps");
        output.WriteLine();
        output.WriteLine("| scene | mean ms | p99 ms | max ms | bytes/step |");
        output.WriteLine("|---|---|---|---|---|");
        // One untimed round first, so that every case is measured with fully compiled code.
        foreach (bool down in new[] { false, true })
        {
            MeasureEngine(down, 300);
            MeasureBare(down, 300);
        }
        // The phase lines are kept back until the table is complete, since other text between its
        // rows would break the markdown table.
        var phaseNotes = new List<string>();
        foreach (bool down in new[] { false, true })
        {
            string state = down ? "knocked over (dynamic bones)" : "standing (kinematic bone triggers)";
            Row(output, $"engine: {state}", MeasureEngine(down, steps));
            // The Row call above has just run MeasureEngine as its argument, so LastPhases belongs
            // to this state here.
            phaseNotes.Add($"- engine {state}: {LastPhases}");
            Row(output, $"bare Jitter2: {state}", MeasureBare(down, steps));
        }
        output.WriteLine();
        output.WriteLine("Where the engine's step goes (mean):");
        foreach (var n in phaseNotes) output.WriteLine(n);

        output.WriteLine();
        output.WriteLine("Substeps, knocked over (the first 300 steps after the blows: falling and settling):");
        output.WriteLine();
        output.WriteLine("| substeps | mean ms | p99 ms | worst joint gap mm |");
        output.WriteLine("|---|---|---|---|");
        // A substep count above zero makes MeasureEngine skip the settling ticks and track the
        // joint gaps, so these 300 steps (5 s) hold the fall itself and are not comparable with
        // the rows of the first table.
        foreach (int sub in new[] { 1, 2, 3, 4 })
        {
            var r = MeasureEngine(true, 300, sub, out double gap);
            output.WriteLine($"| {sub} | {r.Item1:0.000} | {r.Item2:0.000} | {gap:0.0} |");
        }
    }

    static string LastPhases = "";

    static void Row(TextWriter o, string name, (double mean, double p99, double max, double bytes) r) =>
        o.WriteLine($"| {name} | {r.mean:0.000} | {r.p99:0.000} | {r.max:0.000} | {r.bytes:0.#} |");

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its step order. The p99 is the nearest rank: with
    /// 600 steps, ceil(594) - 1 = 593, which leaves six slower steps above it. At least one step is
    /// needed, as an empty array has no last element.
    /// </summary>
    static (double, double, double, double) Summarise(double[] ms, long bytes)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return (ms.Average(), p99, sorted[^1], (double)bytes / ms.Length);
    }

    /// <summary>
    /// A ring of radius 3 around the origin; 1.2566 rad is a fifth of a turn, so five fighters
    /// stand evenly, and a sixth would land on the first.
    /// </summary>
    static Vector3 FighterPosition(int f) => new(MathF.Cos(f * 1.2566f) * 3f, 0, MathF.Sin(f * 1.2566f) * 3f);

    /// <summary>A walk-like swing of each bone about its local X axis.</summary>
    static Quaternion Animated(int bone, int fighter, int step)
    {
        // The phase grows by 0.1 rad a step (6 rad/s), so a swing repeats about every 63 steps.
        // The fighter and bone terms shift the phase, so that the bodies don't all move in time
        // with each other.
        float phase = step * Dt * 6f + fighter + bone * 0.7f;
        // Amplitudes are in radians. The hip gets only 0.05 (about 3 degrees) because its turn
        // carries the whole skeleton; the other bones get about 20 degrees, each on top of its
        // parent's.
        float amp = bone is 0 ? 0.05f : 0.35f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(phase) * amp);
    }

    // ---- the engine ------------------------------------------------------------------------------------

    sealed class Walker : Behaviour
    {
        /// <summary>
        /// Set only after AddComponent has returned, so the walker must be filled in before the
        /// first tick that updates it.
        /// </summary>
        public Rigidbody? Root;
        public Transform[] Bones = Array.Empty<Transform>();
        public int Fighter;
        public bool Standing = true;
        int _step;

        protected override void Update()
        {
            _step++;
            // Once the fighter is down nothing may write poses or velocities here, or the
            // animation would fight the simulated bones.
            if (!Standing) return;
            for (int i = 0; i < Bones.Length; i++) Bones[i].LocalRotation = Animated(i, Fighter, _step);
            // The heading turns at 0.8 rad/s at a speed of 1.5, so each root walks a circle of
            // about 1.9 m radius. The velocity's Y is written as 0 each time, which also clears
            // any falling speed. Animate in the bare scene uses the same formula.
            float a = _step * Dt * 0.8f + Fighter;
            Root!.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 1.5f;
        }
    }

    /// <summary>
    /// Zero substeps means the engine's own setting is left alone, the settling ticks are run, and
    /// no joint gap is measured.
    /// </summary>
    static (double, double, double, double) MeasureEngine(bool down, int steps) => MeasureEngine(down, steps, 0, out _);

    /// <summary>
    /// Builds the scene, ticks it for a second, knocks the fighters over if asked, and then times
    /// the steps one by one. The tuple is mean, p99 and max in ms, then bytes per step, in the
    /// order Row names them.
    /// </summary>
    static (double, double, double, double) MeasureEngine(bool down, int steps, int substeps, out double maxJointGapMm)
    {
        using var world = new World(seed: 1);
        world.Time.FixedDeltaTime = Dt;
        if (substeps > 0) world.Physics.Substeps = substeps;
        // One entry for each bone with a parent, 11 a fighter and 55 in all: the bone's joint, and
        // the point on the parent where it should sit. The distance between the two is how far the
        // solver let the joint come apart.
        var gaps = new List<(Transform Child, Transform Parent, Vector3 OnParent)>();
        var floor = new SceneObject("Floor");
        // The floor box is 1 thick, so a centre at -0.5 puts its top at y = 0, where the fighters'
        // feet are.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        var space = new SceneObject("Space");
        space.Transform.Position = new Vector3(0, 2, 0);
        var sc = space.AddComponent<BoxCollider>();
        sc.Size = new Vector3(20, 6, 20);
        sc.IsTrigger = true;
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(6, 0.5f, 6);
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(2, 1, 2);
        zc.IsTrigger = true;

        for (int k = 0; k < 3; k++)
        {
            var weapon = new SceneObject("Weapon" + k);
            weapon.Transform.Position = new Vector3(-4 + k * 4, 0.3f, -5);
            var wr = weapon.AddComponent<Rigidbody>();
            wr.Mass = 2;
            weapon.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.1f, 0.1f);
            var det = new SceneObject("Detector");
            det.Transform.SetParent(weapon.Transform, false);
            var ds = det.AddComponent<SphereCollider>();
            ds.Radius = 0.6f;
            ds.IsTrigger = true;
        }

        var walkers = new List<Walker>();
        var allBones = new List<Rigidbody>();
        for (int f = 0; f < Fighters; f++)
        {
            var root = new SceneObject("Fighter" + f);
            root.Transform.Position = FighterPosition(f);
            var rr = root.AddComponent<Rigidbody>();
            rr.Mass = 60;
            rr.Constraints = RigidbodyConstraints.FreezeRotation;
            var cap = root.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = 1.8f;
            // Half the height of 1.8, so the capsule's lower end is at the object's origin. The
            // bare scene has no such offset and raises the whole body by 0.9 instead.
            cap.Center = new Vector3(0, 0.9f, 0);
            var model = new SceneObject("Model");
            model.Transform.SetParent(root.Transform, false);

            var bones = new Rigidbody[s_bones.Length];
            var boneColliders = new List<Collider>();
            for (int i = 0; i < s_bones.Length; i++)
            {
                var spec = s_bones[i];
                var o = new SceneObject(spec.Name);
                o.Transform.SetParent(i == 0 ? model.Transform : bones[spec.Parent].Transform, false);
                o.Transform.LocalPosition = spec.Joint;
                var rb = o.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
                rb.Drag = 0.5f;
                rb.Mass = spec.Mass;
                rb.CollisionDetection = CollisionDetectionMode.Continuous;
                // The capsule's direction follows from its centre: arms are offset along X (-0.15
                // for ArmL) and get 0, legs have X = 0 and get 1. BareShape makes the same choice
                // with a rotation.
                Collider c = spec.Kind switch
                {
                    Kind.Box => new BoxCollider { Size = spec.Size, Center = spec.Center },
                    Kind.Sphere => new SphereCollider { Radius = spec.Size.X, Center = spec.Center },
                    _ => new CapsuleCollider { Radius = spec.Size.X, Height = spec.Size.Y, Center = spec.Center, Direction = MathF.Abs(spec.Center.X) > 0 ? 0 : 1 },
                };
                // Set before the collider is attached, so that it is a trigger from the moment it
                // is on the object and never a solid shape inside its neighbours.
                c.IsTrigger = true;
                o.AttachComponent(c);
                boneColliders.Add(c);
                if (spec.Parent >= 0)
                {
                    var j = o.AddComponent<CharacterJoint>();
                    j.ConnectedBody = bones[spec.Parent];
                    // The twist axis runs along the bone, from the joint to the collider's centre.
                    // A zero centre falls back to Y, because normalising a zero vector gives NaN.
                    j.Axis = Vector3.Normalize(spec.Center == Vector3.Zero ? Vector3.UnitY : spec.Center);
                    // The swing axis must not be parallel to the twist axis: spine and legs twist
                    // about Y and so swing about X, arms twist about X and swing about Y.
                    j.SwingAxis = MathF.Abs(j.Axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
                    j.LowTwistLimit = -30;
                    j.HighTwistLimit = 30;
                    j.Swing1Limit = 50;
                    j.Swing2Limit = 35;
                }
                bones[i] = rb;
                if (spec.Parent >= 0) gaps.Add((o.Transform, bones[spec.Parent].Transform, spec.Joint));
            }
            foreach (int fi in s_fistOn)
            {
                var fist = new SceneObject("Null");
                fist.Transform.SetParent(bones[fi].Transform, false);
                fist.Transform.LocalPosition = new Vector3(MathF.Sign(s_bones[fi].Center.X) * 0.3f, 0, 0);
                var fs = fist.AddComponent<SphereCollider>();
                fs.Radius = 0.06f;
                fs.IsTrigger = true;
                fs.Enabled = false;
            }
            // The root capsule encloses much of its own skeleton. Without this the two would
            // overlap on every step, as trigger pairs while standing.
            foreach (var bc in boneColliders) world.Physics.IgnoreCollision(cap, bc);
            var walker = root.AddComponent<Walker>();
            walker.Root = rr;
            walker.Fighter = f;
            // Kept in s_bones order, since the walker passes the array index to Animated as the
            // bone number.
            walker.Bones = Array.ConvertAll(bones, b => b.Transform);
            walkers.Add(walker);
            // A flat list, fighter after fighter: bone i of fighter f is at f * 12 + i, which the
            // blow below relies on.
            allBones.AddRange(bones);
        }

        for (int i = 0; i < 60; i++) world.Tick(Dt);
        if (down)
        {
            for (int f = 0; f < walkers.Count; f++)
            {
                var w = walkers[f];
                // The walker stops first, then the root is made kinematic and its collider
                // switched off, so that it neither falls nor gets in the way of the loose bones.
                w.Standing = false;
                w.Root!.IsKinematic = true;
                w.Root.GetComponent<Collider>()!.Enabled = false;
            }
            foreach (var rb in allBones)
            {
                rb.IsKinematic = false;
                rb.UseGravity = true;
                rb.GetComponent<Collider>()!.IsTrigger = false;
            }
            // The component changes reach the physics during a tick, so one is run before the
            // blow; the impulse then meets bones that are already dynamic.
            world.Tick(Dt);
            // Index 2 within a fighter is the chest, so fighter 3 is hit at 3 * 12 + 2 = 38. The
            // blow is mostly along Z, with a sideways part that differs for each fighter, so they
            // don't all fall alike.
            for (int f = 0; f < walkers.Count; f++)
                allBones[f * s_bones.Length + 2].AddForce(new Vector3(f - 2, 3, 20), ForceMode.Impulse);
        }
        // Left out when substeps are compared, because there the fall right after the blow is what
        // gets measured.
        if (substeps == 0) for (int i = 0; i < 60; i++) world.Tick(Dt);

        var ms = new double[steps];
        var phases = new double[5];
        maxJointGapMm = 0;
        // Read after the result arrays are made, so they don't count. The counter covers this
        // thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Tick(Dt);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Read after every tick and outside the timed span; the sums are divided by the step
            // count below. The order of the five is the one LastPhases prints: sync, push, step,
            // pull, triggers.
            var p = world.Physics.PhaseMilliseconds;
            for (int k = 0; k < 5; k++) phases[k] += p[k];
            // Keeps the worst gap of any joint on any step, in millimetres, and is also outside
            // the timed span.
            if (substeps > 0)
                for (int g = 0; g < gaps.Count; g++)
                    maxJointGapMm = Math.Max(maxJointGapMm, 1000.0 * Vector3.Distance(gaps[g].Child.Position, gaps[g].Parent.TransformPoint(gaps[g].OnParent)));
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The phases are means over all steps, but the trigger pair count is that of the last
        // tick.
        LastPhases = $"sync {phases[0] / steps:0.000}, push {phases[1] / steps:0.000}, step {phases[2] / steps:0.000}, pull {phases[3] / steps:0.000}, triggers {phases[4] / steps:0.000} ms; {world.Physics.TriggerPairCount} trigger pairs";
        return Summarise(ms, bytes);
    }

    // ---- bare Jitter2 ----------------------------------------------------------------------------------

    sealed class TriggerFilter : IBroadPhaseFilter
    {
        public readonly HashSet<RigidBodyShape> Triggers = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Body pairs that never meet, with the lower id first. Whoever adds a pair must order it
        /// so, or Filter won't find it.
        /// </summary>
        public readonly HashSet<(ulong, ulong)> Ignored = new();
        /// <summary>
        /// Filled by Filter during a step and cleared by Step before the next, so it holds one
        /// step's pairs. Clearing keeps the capacity, so it stops allocating once it is large
        /// enough.
        /// </summary>
        public readonly List<(RigidBodyShape, RigidBodyShape)> Overlapping = new(256);

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
            ulong ia = sa.RigidBody!.RigidBodyId, ib = sb.RigidBody!.RigidBodyId;
            // Ids are put in the order the set uses, so one entry covers both ways the broad phase
            // may hand over the pair. The test is by body and therefore covers all shapes on the
            // two.
            if (Ignored.Count > 0 && Ignored.Contains(ia < ib ? (ia, ib) : (ib, ia))) return false;
            // Two solid shapes go on to Jitter for contacts. From here on the answer is always
            // false: a pair with a trigger is only tested for overlap and noted.
            if (!Triggers.Contains(sa) && !Triggers.Contains(sb)) return true;
            // Static volumes such as the playing space and the floor can't move against each
            // other, so the exact test would be wasted on them.
            if (sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static) return false;
            ref var da = ref sa.RigidBody.Data;
            ref var db = ref sb.RigidBody.Data;
            if (NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position)) Overlapping.Add((sa, sb));
            return false;
        }
    }

    static RigidBodyShape BareShape(BoneSpec s, Vector3 offset)
    {
        // Jitter's capsule length leaves out the round ends, while s_bones gives the whole height:
        // an arm of 0.3 with radius 0.05 becomes 0.3 - 0.1 = 0.2. The Max keeps a short, thick
        // bone from getting a negative length.
        RigidBodyShape inner = s.Kind switch
        {
            Kind.Box => new BoxShape(s.Size),
            Kind.Sphere => new SphereShape(s.Size.X),
            _ => new CapsuleShape(s.Size.X, MathF.Max(0, s.Size.Y - 2 * s.Size.X)),
        };
        // Jitter's capsule stands along Y; a quarter turn about Z lays it along X for the arms.
        var rot = s.Kind == Kind.Capsule && MathF.Abs(s.Center.X) > 0 ? JMatrix.CreateRotationZ(MathF.PI / 2) : JMatrix.Identity;
        return new TransformedShape(inner, offset, rot);
    }

    static (double, double, double, double) MeasureBare(bool down, int steps)
    {
        using var w = new Jitter2.World();
        // Solver iterations and substeps largely decide the cost, so the comparison is like for
        // like only while the engine's scene runs with the same values.
        w.SolverIterations = (8, 4);
        w.SubstepCount = 3;
        var filter = new TriggerFilter();
        w.BroadPhaseFilter = filter;

        JBody Static(Vector3 pos, RigidBodyShape shape, bool trigger)
        {
            var b = w.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = pos;
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (trigger) filter.Triggers.Add(shape);
            return b;
        }
        Static(new Vector3(0, -0.5f, 0), new BoxShape(30, 1, 30), false);
        Static(new Vector3(0, 2, 0), new BoxShape(20, 6, 20), true);
        Static(new Vector3(6, 0.5f, 6), new BoxShape(2, 1, 2), true);
        for (int k = 0; k < 3; k++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(0.8f, 0.1f, 0.1f));
            var det = new SphereShape(0.6f);
            // The detector sits on the weapon's own body and is solid to Jitter; only its place in
            // Triggers makes Filter keep it from touching anything.
            b.AddShape(det, MassInertiaUpdateMode.Preserve);
            filter.Triggers.Add(det);
            b.SetMassInertia(2);
            b.Position = new Vector3(-4 + k * 4, 0.3f, -5);
        }

        var roots = new JBody[Fighters];
        var bones = new JBody[Fighters, s_bones.Length];
        for (int f = 0; f < Fighters; f++)
        {
            var origin = FighterPosition(f);
            var root = w.CreateRigidBody();
            // A length of 1.2 plus two caps of 0.3 gives the engine's height of 1.8.
            root.AddShape(new CapsuleShape(0.3f, 1.2f));
            root.SetMassInertia(60);
            root.Position = origin + new Vector3(0, 0.9f, 0);
            // Movement without rotation, the counterpart of FreezeRotation on the engine's root.
            root.AllowedMotion = MotionAxes.Linear;
            roots[f] = root;
            var joints = new Vector3[s_bones.Length];
            for (int i = 0; i < s_bones.Length; i++)
            {
                var s = s_bones[i];
                // World joint positions, summed down the hierarchy while nothing is rotated yet:
                // the hip is at 1.0 above the ground, the spine at 1.1, the chest at 1.32.
                joints[i] = (s.Parent < 0 ? origin : joints[s.Parent]) + s.Joint;
                var b = w.CreateRigidBody();
                var shape = BareShape(s, Vector3.Zero);
                b.AddShape(shape, MassInertiaUpdateMode.Preserve);
                b.SetMassInertia(s.Mass);
                // The body's origin is the collider's centre, not the joint as in the engine's
                // scene. That is why BareShape gets a zero offset, and why the fist's place below
                // has the centre taken off.
                b.Position = joints[i] + s.Center;
                b.MotionType = MotionType.Kinematic;
                b.AffectedByGravity = false;
                // The linear value is the engine bones' drag of 0.5 multiplied by the step length,
                // about 0.0083, so it is tied to Dt.
                b.Damping = (0.5f * Dt, 0.05f * Dt);
                filter.Triggers.Add(shape);
                if (Array.IndexOf(s_fistOn, i) >= 0)
                {
                    // The fist: a switched-off trigger on the forearm (kept out of the trigger set, as when disabled).
                    b.AddShape(new TransformedShape(new SphereShape(0.06f), new Vector3(MathF.Sign(s.Center.X) * 0.3f, 0, 0) - s.Center), MassInertiaUpdateMode.Preserve);
                }
                bones[f, i] = b;
                // Stands for the engine's IgnoreCollision between the root and its own bones.
                ulong rid = root.RigidBodyId, bid = b.RigidBodyId;
                filter.Ignored.Add(rid < bid ? (rid, bid) : (bid, rid));
                if (s.Parent >= 0)
                {
                    var p = bones[f, s.Parent];
                    var axis = Vector3.Normalize(s.Center == Vector3.Zero ? Vector3.UnitY : s.Center);
                    var swing = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
                    // The constraints take world-space anchors and axes. The bones' own axes can
                    // be passed as they are only because no body has been turned yet, so the
                    // joints must be made before the first Animate.
                    var bs = w.CreateConstraint<BallSocket>(p, b);
                    bs.Initialize(joints[i]);
                    var tw = w.CreateConstraint<TwistAngle>(p, b);
                    tw.Initialize(axis, axis, AngularLimit.FromDegree(-30, 30));
                    var cone = w.CreateConstraint<EllipticalConeLimit>(p, b);
                    // The reference direction must be at right angles to the bone's axis, hence
                    // the cross product: for the spine, X cross Y gives Z. The limits of 50 and 35
                    // are the engine joint's two swing limits.
                    cone.Initialize(axis, axis, Vector3.Normalize(Vector3.Cross(swing, axis)), AngularLimit.FromDegree(0, 50), AngularLimit.FromDegree(0, 35));
                    ulong pid = p.RigidBodyId;
                    // Neighbouring bones overlap at their shared joint, and contacts there would
                    // push against the joint itself.
                    filter.Ignored.Add(pid < bid ? (pid, bid) : (bid, pid));
                }
            }
        }

        // Kinematic bones follow the same animation: world poses down the hierarchy, set as positions.
        var worldRot = new Quaternion[s_bones.Length];
        // Scratch space made once and overwritten for each fighter, so animating allocates no
        // arrays inside the timed steps.
        var worldPos = new Vector3[s_bones.Length];
        int stepIndex = 0;
        void Animate()
        {
            stepIndex++;
            for (int f = 0; f < Fighters; f++)
            {
                var root = roots[f];
                float a = stepIndex * Dt * 0.8f + f;
                root.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 1.5f;
                // Takes off the 0.9 by which the root body was raised, which gives the foot level
                // that the hip's offset starts from.
                var rootPos = (Vector3)root.Position - new Vector3(0, 0.9f, 0);
                for (int i = 0; i < s_bones.Length; i++)
                {
                    var s = s_bones[i];
                    var local = Animated(i, f, stepIndex);
                    var pr = s.Parent < 0 ? Quaternion.Identity : worldRot[s.Parent];
                    var pp = s.Parent < 0 ? rootPos : worldPos[s.Parent];
                    // The parent's world pose is already in the arrays, as parents come first in
                    // s_bones. The joint's offset turns with the parent only; the bone's own swing
                    // moves its centre, not its joint.
                    worldRot[i] = pr * local;
                    worldPos[i] = pp + Vector3.Transform(s.Joint, pr);
                    var b = bones[f, i];
                    // The orientation is written straight into the body's data and the Position
                    // setter comes after it, so that what Jitter updates for a moved body sees
                    // both new values.
                    b.Data.Orientation = worldRot[i];
                    b.Position = worldPos[i] + Vector3.Transform(s.Center, worldRot[i]);
                }
            }
        }
        void Step(bool standing)
        {
            if (standing) Animate();
            filter.Overlapping.Clear();
            // False keeps the step on the calling thread. Filter adds to a plain list without a
            // lock, and the byte counter would miss what other threads allocate.
            w.Step(Dt, false);
        }

        for (int i = 0; i < 60; i++) Step(true);
        if (down)
        {
            for (int f = 0; f < Fighters; f++)
            {
                roots[f].MotionType = MotionType.Kinematic;
                // Animate is no longer called once the fighters are down, so the last walking
                // velocity would otherwise carry the kinematic root on.
                roots[f].Velocity = JVector.Zero;
                for (int i = 0; i < s_bones.Length; i++)
                {
                    var b = bones[f, i];
                    b.MotionType = MotionType.Dynamic;
                    b.AffectedByGravity = true;
                    b.EnableCcd = true;
                    // Shapes[0] is the bone itself, because it was added before any fist. Out of
                    // the trigger set it makes real contacts.
                    filter.Triggers.Remove(b.Shapes[0]);
                }
                // The same blow to the chest as in the engine. No step is needed before it, since
                // the motion type was set on the body directly.
                bones[f, 2].ApplyImpulse(new Vector3(f - 2, 3, 20));
            }
        }
        // Brings the warm-up to 120 steps. The knocked-over bones fall during it, so the timed
        // steps start a second after the blow.
        for (int i = 0; i < 60; i++) Step(!down);

        var ms = new double[steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(!down);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return Summarise(ms, bytes);
    }
}
