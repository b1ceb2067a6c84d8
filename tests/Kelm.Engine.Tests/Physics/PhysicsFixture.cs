// Small scenes for the physics tests: boxes and spheres, a floor, a six-bone ragdoll, a trigger probe.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests.Physics;

/// <summary>Records the trigger events its object hears, with the physics step they came in.</summary>
sealed class TriggerProbe : Behaviour
{
    public readonly List<string> Events = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.SceneObject.Name} @{World.Physics.StepCount}");
    protected internal override void OnTriggerStay(Collider other) => Events.Add($"stay {other.SceneObject.Name} @{World.Physics.StepCount}");
    protected internal override void OnTriggerExit(Collider other) => Events.Add($"exit {other.SceneObject.Name} @{World.Physics.StepCount}");

    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + " ", StringComparison.Ordinal));
}

static class PhysicsFixture
{
    public const float Step = 1f / 60f;

    public static World NewWorld()
    {
        var w = new World(seed: 7);
        w.Time.FixedDeltaTime = Step;
        return w;
    }

    /// <summary>One frame of exactly one physics step.</summary>
    public static void Steps(this World w, int n)
    {
        for (int i = 0; i < n; i++) w.Tick(Step);
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, bool? kinematic = null, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        if (kinematic is { } k)
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = k;
            rb.UseGravity = !k;
        }
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static SceneObject Sphere(string name, Vector3 position, float radius, bool trigger = false, bool? kinematic = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        if (kinematic is { } k)
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = k;
            rb.UseGravity = !k;
        }
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    public static SceneObject Floor(float top = 0f, float thickness = 1f) =>
        Box("Floor", new Vector3(0, top - thickness / 2f, 0), new Vector3(40, thickness, 40));

    /// <summary>A standing seven-bone ragdoll, hip at (x, 1, 0): hip, spine, head, two thighs, two shins with feet.
    /// Bone origins are at the joints, colliders halfway along the bone, as on an imported skeleton. Returns the
    /// root; bones are kinematic triggers (standing).</summary>
    public static (SceneObject Root, List<Rigidbody> Bones) Ragdoll(float x = 0f, string name = "Body")
    {
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(x, 0, 0);
        var bones = new List<Rigidbody>();

        Rigidbody Bone(string n, Transform parent, Vector3 localPos, Collider shape, Rigidbody? joinTo)
        {
            var o = new SceneObject(n);
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = localPos;
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.Drag = 0.5f;
            rb.Mass = 3f;
            rb.CollisionDetection = CollisionDetectionMode.Continuous;
            o.AttachComponent(shape);
            shape.IsTrigger = true;
            if (joinTo is not null)
            {
                // Set up before it wakes, as a template's joint is: it is made at once, in this pose.
                o.AttachComponent(new CharacterJoint
                {
                    ConnectedBody = joinTo,
                    Axis = Vector3.UnitY,
                    SwingAxis = Vector3.UnitX,
                    LowTwistLimit = -20,
                    HighTwistLimit = 20,
                    Swing1Limit = 40,
                    Swing2Limit = 30,
                });
            }
            bones.Add(rb);
            return rb;
        }

        var hip = Bone("Hip", root.Transform, new Vector3(0, 1f, 0), new BoxCollider { Size = new Vector3(0.35f, 0.2f, 0.2f) }, null);
        var spine = Bone("Spine", hip.Transform, new Vector3(0, 0.1f, 0), new BoxCollider { Size = new Vector3(0.35f, 0.45f, 0.2f), Center = new Vector3(0, 0.25f, 0) }, hip);
        Bone("Head", spine.Transform, new Vector3(0, 0.5f, 0), new SphereCollider { Radius = 0.12f, Center = new Vector3(0, 0.14f, 0) }, spine);
        for (int side = -1; side <= 1; side += 2)
        {
            var thigh = Bone(side < 0 ? "ThighL" : "ThighR", hip.Transform, new Vector3(side * 0.1f, -0.1f, 0),
                new CapsuleCollider { Radius = 0.07f, Height = 0.45f, Center = new Vector3(0, -0.22f, 0) }, hip);
            var shin = Bone(side < 0 ? "ShinL" : "ShinR", thigh.Transform, new Vector3(0, -0.45f, 0),
                new CapsuleCollider { Radius = 0.06f, Height = 0.42f, Center = new Vector3(0, -0.21f, 0) }, thigh);
            // A foot without a body of its own: part of the shin's body, made after the knee joint (its centre
            // of mass moves once the joint exists).
            var foot = new SceneObject(side < 0 ? "FootL" : "FootR");
            foot.Transform.SetParent(shin.Transform, false);
            foot.Transform.LocalPosition = new Vector3(0, -0.45f, 0.05f);
            var fc = foot.AddComponent<BoxCollider>();
            fc.Size = new Vector3(0.1f, 0.08f, 0.24f);
            fc.IsTrigger = true;
        }
        return (root, bones);
    }

    public static void SetRagdoll(List<Rigidbody> bones, bool physics)
    {
        foreach (var rb in bones)
        {
            rb.IsKinematic = !physics;
            rb.UseGravity = physics;
            foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>()) c.IsTrigger = !physics;
        }
    }
}
