using System.Numerics;
using Kelm.Engine;
using static Kelm.Engine.Tests.Physics.PhysicsFixture;

namespace Kelm.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// With the layer pair switched off the same movement must leave the probes of A and B silent,
    /// so the row with false shows that the layer table alone decides.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KinematicTrigger_TouchingAnother_ReportsEnterStayEachStepExit_WhenTheirLayersTouch(bool layersTouch)
    {
        using var w = NewWorld();
        w.Physics.SetLayerCollision(3, 4, layersTouch);
        // Sizes are full widths: A covers x from -0.5 to 0.5, while BPart, 0.5 wide, covers 4.75
        // to 5.25 at the start and 0.35 to 0.85 once B stands at 0.6. That gives a clear overlap
        // of 0.15.
        var a = Box("A", new Vector3(0, 1, 0), Vector3.One, trigger: true, kinematic: true);
        a.Layer = 3;
        var probeA = a.AddComponent<TriggerProbe>();
        // B's collider sits on a child without a body: it is part of B's body, and both objects hear it.
        var b = new SceneObject("B");
        b.Layer = 4;
        b.Transform.Position = new Vector3(5, 1, 0);
        b.AddComponent<Rigidbody>().IsKinematic = true;
        var probeB = b.AddComponent<TriggerProbe>();
        var bPart = Box("BPart", new Vector3(5, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true, parent: b.Transform);
        bPart.Layer = 4;
        var probePart = bPart.AddComponent<TriggerProbe>();

        w.Steps(3);
        Assert.Empty(probeA.Events);

        // Moved by the game (as an animator moves bones): B's part now overlaps A.
        b.Transform.Position = new Vector3(0.6f, 1, 0);
        // These are steps 4 to 7: one enter, then a stay on each of the remaining three. The move
        // away is noticed on step 8, and steps 9 and 10 must add nothing.
        w.Steps(4);
        b.Transform.Position = new Vector3(5, 1, 0);
        w.Steps(3);

        if (!layersTouch)
        {
            Assert.Empty(probeA.Events);
            Assert.Empty(probeB.Events);
            return;
        }
        // A hears the name of the object that holds the collider, BPart, and not that of B, which
        // holds the body.
        Assert.Equal(new[] { "enter BPart @4", "stay BPart @5", "stay BPart @6", "stay BPart @7", "exit BPart @8" }, probeA.Events);
        Assert.Equal(new[] { "enter A @4", "stay A @5", "stay A @6", "stay A @7", "exit A @8" }, probeB.Events);
        Assert.Equal(probeB.Events, probePart.Events);
        Assert.Same(b.GetComponent<Rigidbody>(), bPart.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Same(a.GetComponent<Rigidbody>(), a.GetComponent<Collider>()!.AttachedRigidbody);
    }

    /// <summary>
    /// Two triggers are skipped only when their owners are equal and not 0, so 1 with 1 is silent
    /// while 0 with 0 still reports. The solid row shows that the owner does not affect physical
    /// contact.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, false)] // one fighter's own parts: no trigger pair
    [InlineData(1, 2, false, true)]  // two fighters
    [InlineData(1, 0, false, true)]  // a weapon held by a fighter has no owner: it still meets the holder's bones
    [InlineData(0, 0, false, true)]
    [InlineData(1, 1, true, true)]   // solid parts of one owner still touch (a downed body's bones on each other)
    public void PairOfOneOwner_MakesNoTriggerPair_ButKeepsItsContacts(int ownerA, int ownerB, bool solid, bool touches)
    {
        using var w = NewWorld();
        if (solid)
        {
            var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            floor.GetComponent<Collider>()!.Owner = ownerA;
            var box = Box("Box", new Vector3(0, 1, 0), new Vector3(0.4f, 0.4f, 0.4f), kinematic: false);
            box.GetComponent<Collider>()!.Owner = ownerB;
            // Enough steps for the box to drop from y 1 and settle. Its half height is 0.2, so it
            // rests with its centre near 0.2; had the contact been dropped, it would have fallen
            // through and be below 0.1.
            w.Steps(90);
            Assert.Equal(touches, box.Transform.Position.Y > 0.1f);
            return;
        }
        var a = Box("A", new Vector3(0, 1, 0), Vector3.One, trigger: true, kinematic: true);
        a.GetComponent<Collider>()!.Owner = ownerA;
        var probe = a.AddComponent<TriggerProbe>();
        // The sphere's centre lies inside A from the first step, so only the owners can keep the
        // pair from reporting.
        var b = Sphere("B", new Vector3(0.3f, 1, 0), 0.3f, trigger: true, kinematic: true);
        b.GetComponent<Collider>()!.Owner = ownerB;
        w.Steps(3);
        Assert.Equal(touches, probe.Count("enter") == 1);
    }

    [Fact]
    public void Bone_LeavingStaticVolume_ReportsExitOnce_AndAFallenSleepingBodyNeverLeaves()
    {
        using var w = NewWorld();
        Floor();
        var volume = Box("Space", new Vector3(0, 2, 0), new Vector3(10, 6, 10), trigger: true); // static: no body
        var probe = volume.AddComponent<TriggerProbe>();
        var bone = Sphere("Bone", new Vector3(0, 1, 0), 0.1f, trigger: true, kinematic: true);
        var rock = Sphere("Rock", new Vector3(2, 0.5f, 0), 0.25f, kinematic: false);

        w.Steps(5);
        Assert.Equal(1, probe.Events.Count(e => e.StartsWith("enter Bone", StringComparison.Ordinal)));

        // The bone walks out across the edge; the rock falls onto the floor and goes to sleep inside.
        for (int i = 0; i < 40; i++)
        {
            bone.Transform.Position += new Vector3(0.25f, 0, 0);
            w.Steps(1);
        }
        w.Steps(400);

        Assert.Equal(1, probe.Events.Count(e => e.StartsWith("exit Bone", StringComparison.Ordinal)));
        Assert.True(rock.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Equal(0, probe.Events.Count(e => e.StartsWith("exit Rock", StringComparison.Ordinal)));
        // The last event belongs to the current step, so the sleeping rock still gets its stay on
        // each step and is not treated as gone.
        Assert.Equal("stay Rock @" + w.Physics.StepCount, probe.Events[^1]);
    }

    /// <summary>
    /// Exit is reserved for colliders that move apart. One that is disabled, destroyed or
    /// deactivated drops out without an event, so a listener cannot count on an exit for every
    /// enter.
    /// </summary>
    [Fact]
    public void DisabledCollider_EndsItsOverlapsWithoutExit_AndEntersAgainWhenEnabled()
    {
        using var w = NewWorld();
        var zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, kinematic: true);
        var probe = zone.AddComponent<TriggerProbe>();
        var fist = Sphere("Fist", Vector3.Zero, 0.2f, trigger: true, kinematic: true);
        var doomed = Sphere("Doomed", new Vector3(0.5f, 0, 0), 0.2f, trigger: true, kinematic: true);
        var fistCollider = fist.GetComponent<Collider>()!;

        w.Steps(2);
        fistCollider.Enabled = false;
        w.Destroy(doomed);
        w.Steps(3);
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("exit", StringComparison.Ordinal));
        Assert.Equal(2, probe.Count("enter"));
        int before = probe.Events.Count;

        fistCollider.Enabled = true;
        w.Steps(1);
        // Two steps and three more came before, so this is step 6. Only Fist returns, since Doomed
        // was destroyed, and it gets a new enter because its old overlap was forgotten.
        Assert.Equal(new[] { "enter Fist @6" }, probe.Events.Skip(before));

        // Deactivating its object ends the overlap silently as well.
        fist.SetActive(false);
        w.Steps(1);
        Assert.Equal(new[] { "enter Fist @6" }, probe.Events.Skip(before));
    }
}

public class QueryTests
{
    [Fact]
    public void RayAndSphereQueries_FindTheCollidersOnTheirLayers()
    {
        using var w = NewWorld();
        Floor();
        var crate = Box("Crate", new Vector3(0, 0.5f, 3), Vector3.One, kinematic: false);
        // Ghost stands between the ray's start and the crate, covering z 1.25 to 1.75. The first
        // ray passes through it because triggers are ignored unless asked for.
        var ghost = Box("Ghost", new Vector3(0, 0.5f, 1.5f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        crate.Layer = 5;
        w.Steps(1);

        Assert.True(w.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out var hit));
        Assert.Same(crate.GetComponent<Collider>(), hit.Collider);
        Assert.Same(crate.GetComponent<Rigidbody>(), hit.Rigidbody);
        // The crate's near face is at z 2.5, half its width before its centre at 3. The margin
        // leaves room for what one step does to a dynamic body.
        Assert.InRange(hit.Distance, 2.45f, 2.55f);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.99f);
        Assert.True(w.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out hit, hitTriggers: true));
        Assert.Same(ghost.GetComponent<Collider>(), hit.Collider);
        // The mask clears bit 5, the crate's layer, and Ghost is a trigger, so nothing is left to
        // hit. The next ray stops at 2, short of the face at 2.5.
        Assert.False(w.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out _, layerMask: ~(1 << 5)));
        Assert.False(w.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out _, maxDistance: 2f));

        var found = new List<Collider>();
        // The sphere reaches z 1.6 to 2.8, touching both Ghost (up to 1.75) and the crate (from
        // 2.5). Its lowest point is y 0.1, so the floor is not counted.
        Assert.Equal(2, w.Physics.OverlapSphere(new Vector3(0, 0.7f, 2.2f), 0.6f, found));
        found.Clear();
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(0, 0.7f, 2.2f), 0.6f, found, includeTriggers: false));
        Assert.Same(crate.GetComponent<Collider>(), found[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_SwitchingBetweenTwoSizes_AlwaysOverlapsAtItsCurrentSize(bool preparedAhead)
    {
        using var w = NewWorld();
        // The zone sits off its body's centre, as an attack zone on a fighter's child does.
        var body = Sphere("Body", Vector3.Zero, 0.1f, kinematic: true);
        var zone = new SceneObject("Zone");
        zone.Transform.SetParent(body.Transform, false);
        zone.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.Radius = 1f;
        sphere.IsTrigger = true;
        var probe = zone.AddComponent<TriggerProbe>();
        // Near begins at x 1.9. From its centre at 0.5 the zone reaches 1.5 with radius 1 and 2.5
        // with radius 2, so only the larger size touches it.
        Sphere("Near", new Vector3(2.1f, 0, 0), 0.2f, kinematic: true);
        if (preparedAhead)
        {
            // The larger shape is prepared and the radius put back before any step runs, so
            // preparing must not change the size in use.
            sphere.Radius = 2f;
            w.Physics.PrepareShape(sphere);
            sphere.Radius = 1f;
        }
        w.Steps(2);
        // Body's own sphere lies inside the zone, yet there is no enter: the zone has no body of
        // its own and belongs to Body's.
        Assert.Equal(0, probe.Count("enter"));
        // The counts are running totals. Repeating the switch shows that returning to a size used
        // before still gives one enter and one exit per round.
        for (int round = 0; round < 3; round++)
        {
            sphere.Radius = 2f; // reaches "Near"
            w.Steps(2);
            Assert.Equal(round + 1, probe.Count("enter"));
            sphere.Radius = 1f; // does not
            w.Steps(2);
            Assert.Equal(round + 1, probe.Count("exit"));
        }
    }
}
