using System.Numerics;
using Kelm.Engine;
using static Kelm.Engine.Tests.Physics.PhysicsFixture;

namespace Kelm.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Ragdoll_KnockedOver_FallsComesToRestAndStandsKinematicWhereItLies()
    {
        using var w = NewWorld();
        Floor();
        var (root, bones) = Ragdoll(x: -3f);
        var hip = bones[0];
        root.Transform.Position = Vector3.Zero; // placed after it was made, as a spawn does
        var bind = bones.Select(b => b.Transform.LocalPosition).ToArray();
        w.Steps(2);

        // Walking at 2 m/s (the animation moves the root), then knocked over: the bones keep that speed.
        for (int i = 0; i < 5; i++)
        {
            root.Transform.Position += new Vector3(2f * Step, 0, 0);
            w.Steps(1);
        }
        SetRagdoll(bones, physics: true);
        root.Transform.Position += new Vector3(2f * Step, 0, 0);
        w.Steps(1);
        Assert.InRange(hip.Velocity.X, 1.8f, 2.2f);
        hip.AddForce(new Vector3(0, 5f, 30f), ForceMode.Impulse);

        int steps = 0, still = 0;
        while (steps++ < 900 && still < 30)
        {
            w.Steps(1);
            still = hip.Velocity.LengthSquared() < 0.01f ? still + 1 : 0;
        }
        Assert.True(still >= 30, "the body never came to rest");
        Assert.InRange(hip.Position.Y, 0.05f, 0.45f); // lying on the floor, not through it
        Assert.True(hip.Position.Z > 0.3f, "the blow pushed it over");
        foreach (var rb in bones) Assert.True(rb.Position.Y > 0f, $"{rb.SceneObject.Name} went through the floor");
        Assert.Same(bones[^1], bones[^1].Transform.Find("FootR")!.SceneObject.GetComponent<Collider>()!.AttachedRigidbody);

        // The joints held: every bone is still at its joint on its parent bone (bones are nested, so the joint
        // sits at the bone's local position of the bind pose).
        for (int i = 1; i < bones.Count; i++)
            Assert.True(Vector3.Distance(bind[i], bones[i].Transform.LocalPosition) < 0.03f, $"{bones[i].SceneObject.Name} came off its joint");

        // Standing again: kinematic at the resting pose, which then stays put (no jolt, no drift).
        var rest = bones.Select(b => (b.Position, b.Rotation)).ToArray();
        SetRagdoll(bones, physics: false);
        w.Steps(30);
        for (int i = 0; i < bones.Count; i++)
        {
            Assert.True(Vector3.Distance(rest[i].Position, bones[i].Position) < 1e-3f, $"{bones[i].SceneObject.Name} moved");
            Assert.True(MathF.Abs(Quaternion.Dot(rest[i].Rotation, bones[i].Rotation)) > 0.99999f);
            Assert.Equal(Vector3.Zero, bones[i].Velocity);
        }
    }

    [Theory]
    [InlineData(0.05f, 50f, 0.00f)]
    [InlineData(0.05f, 50f, 0.37f)]
    [InlineData(0.08f, 60f, 0.71f)]
    public void FastSmallBody_WithContinuousCollision_DoesNotPassAThinFloor(float radius, float speed, float phase)
    {
        using var w = NewWorld();
        Floor(top: 0f, thickness: 0.1f);
        var ball = Sphere("Ball", new Vector3(0, 3f + phase, 0), radius, kinematic: false);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.Velocity = new Vector3(0, -speed, 0);
        w.Steps(60);
        Assert.True(rb.Position.Y > 0f, $"the ball ended at {rb.Position.Y}");
    }

    [Fact]
    public void SameSceneSameSteps_GiveTheSamePositions()
    {
        Assert.Equal(Run(), Run());

        static string Run()
        {
            using var w = NewWorld();
            Floor();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 3; i++)
            {
                var (_, bones) = Ragdoll(i * 1.5f, "Body" + i);
                SetRagdoll(bones, physics: true);
                bones[1].AddForce(new Vector3(i - 1, 2, 10), ForceMode.Impulse);
                bodies.AddRange(bones);
            }
            for (int i = 0; i < 4; i++)
                bodies.Add(Box("Crate" + i, new Vector3(i - 1.5f, 2.5f + i, 1f), new Vector3(0.4f, 0.4f, 0.4f), kinematic: false).GetComponent<Rigidbody>()!);
            w.Steps(240);
            var hash = new HashCode();
            foreach (var b in bodies)
            {
                hash.Add(b.Position);
                hash.Add(b.Rotation);
            }
            return $"{hash.ToHashCode():x8} {bodies[0].Position}";
        }
    }
}

public class JointTests
{
    [Fact]
    public void Joint_MadeAgainAfterItsObjectWasOff_CountsItsLimitsFromTheBindPose()
    {
        using var w = NewWorld();
        var (root, bones) = Ragdoll();
        var spine = bones[1];
        var joint = spine.GetComponent<CharacterJoint>()!;
        w.Steps(1);
        Assert.True(joint.IsConnected);

        root.SetActive(false);
        w.Steps(1);
        Assert.False(joint.IsConnected);
        // Left twisted (as an animation or a fall may leave it), then switched on again.
        spine.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathUtil.Deg2Rad);
        root.SetActive(true);
        w.Steps(1);

        Assert.True(joint.IsConnected);
        Assert.InRange(MathF.Abs(joint.Twist!.Angle.Degree), 29f, 31f);
        Assert.InRange(MathF.Abs(joint.Cone!.AxisBody1.Y), 0.999f, 1.001f);
        Assert.True(Quaternion.Dot(spine.Transform.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathUtil.Deg2Rad)) > 0.9999f, "the pose was kept");
    }

    [Fact]
    public void Body_SwitchedOffAndOn_IsOutOfTheWorldWhileOff_ThenFallsAndLandsLikeANewOne()
    {
        using var w = NewWorld();
        Floor();
        var box = Box("Crate", new Vector3(0, 3f, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: false);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        var volume = Box("Volume", new Vector3(5f, 0.5f, 0), new Vector3(2f, 1f, 2f), trigger: true);
        var probe = volume.AddComponent<TriggerProbe>();
        int jitterBodies = w.Physics.Jitter.RigidBodies.Count;
        w.Steps(120);
        Assert.InRange(rb.Position.Y, 0.2f, 0.3f); // resting on the floor

        // Off while moving, for longer than a body takes to fall asleep: nothing of it is simulated meanwhile.
        rb.Velocity = new Vector3(0, 0, 4f);
        box.SetActive(false);
        w.Steps(150);
        Assert.Equal(new Vector3(0, 0.25f, 0), box.Transform.Position, new Vector3Comparer(0.05f));
        var found = new List<Collider>();
        Assert.Equal(0, w.Physics.OverlapSphere(box.Transform.Position, 0.1f, found));

        // On again somewhere else, inside the volume: it falls from rest, lands, and the volume hears it.
        box.Transform.Position = new Vector3(5f, 2f, 0);
        box.SetActive(true);
        w.Steps(1);
        Assert.True(rb.Velocity.Length() < 0.5f, $"it kept a velocity from before: {rb.Velocity}");
        w.Steps(120);
        Assert.InRange(rb.Position.Y, 0.2f, 0.3f);
        Assert.InRange(rb.Position.X, 4.9f, 5.1f);
        Assert.Equal(1, probe.Count("enter"));

        // Off and on again before the next step, as a match cleared and set up at once does with its weapons.
        box.SetActive(false);
        w.Steps(1);
        box.Transform.Position = new Vector3(0, 2f, 0);
        box.SetActive(true);
        w.Steps(120);
        Assert.InRange(rb.Position.Y, 0.2f, 0.3f);
        Assert.InRange(rb.Position.X, -0.1f, 0.1f);

        // Destroyed while off: its Jitter body goes too.
        box.SetActive(false);
        w.Steps(1);
        w.Destroy(box);
        w.Steps(1);
        Assert.Equal(jitterBodies - 1, w.Physics.Jitter.RigidBodies.Count);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class JitterSeamTests
{
    [Fact]
    public void TheBodyBookkeepingReserve_FindsJittersFields_OnThePinnedVersion()
    {
        using var jw = new Jitter2.World();
        var body = jw.CreateRigidBody();
        body.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.5f));
        JitterReserve.Check(body);
    }

    [Fact]
    public void RenewingBodiesAndShapes_FindsJittersMembers_AndKnowsEveryBodyField_OnThePinnedVersion() =>
        Assert.Null(JitterRenew.Missing());

    /// <summary>A copy made first (so its first body and shapes carry the lowest numbers), knocked about and switched
    /// off, then taken in the middle of a fight: let go, placed over a box and switched on. Checksums of every step
    /// after that.</summary>
    static List<ulong> CopyTakenInAFight(bool renew, out bool sameBody)
    {
        JitterRenew.Off = !renew;
        try
        {
            using var w = NewWorld();
            var copy = Box("Copy", new Vector3(3f, 2f, 0f), new Vector3(0.3f, 0.3f, 1.4f), kinematic: false);
            var rb = copy.GetComponent<Rigidbody>()!;
            Floor();
            var box = Box("Box", new Vector3(0f, 0.5f, 0f), Vector3.One, kinematic: false);
            rb.AddForce(new Vector3(4f, 0f, 2f), ForceMode.Impulse);
            w.Steps(90);
            copy.SetActive(false);
            w.Steps(30);
            var kept = rb.ParkedBody;

            copy.Transform.Position = new Vector3(0.2f, 2.5f, 0.1f);
            copy.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f);
            rb.ForgetKeptBody();
            copy.SetActive(true);
            var sums = new List<ulong>();
            for (int i = 0; i < 240; i++)
            {
                w.Steps(1);
                sums.Add(w.Physics.StateChecksum());
            }
            sameBody = kept is not null && ReferenceEquals(rb.Body, kept);
            Assert.True(box.Transform.Position.Y > 0.4f && copy.Transform.Position.Y > 0.1f, "the copy fell through");
            return sums;
        }
        finally { JitterRenew.Off = false; }
    }

    [Fact]
    public void ACopyTakenInAFight_GetsItsOldJitterBodyBack_AndStepsAsWithANewOne()
    {
        var made = CopyTakenInAFight(renew: false, out bool madeSame);
        var renewed = CopyTakenInAFight(renew: true, out bool renewedSame);
        Assert.False(madeSame);
        Assert.True(renewedSame, "the copy's kept body was not put back");
        int parted = made.Zip(renewed).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(parted == made.Count, $"the renewed copy parted from a new one at step {parted}");
    }
}
