// Time going wrong: a single long frame (the machine stalled for two seconds) must not carry any fighter through
// the floor, standing or lying in a heap as a ragdoll.
using System.Numerics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests;

public class TimeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATwoSecondFrame_LetsNoFighterFallThroughTheFloor(bool knockedDown)
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(0); // the meadow: a flat floor whose top is at height 0
        foreach (var ai in d.aIBases) ai.Play = false;
        t.Frames(60);
        if (knockedDown)
            foreach (var ai in d.aIBases) ai.ikRagdoll!.Wounded(ai.ikRagdoll.rigidbodies[0], new Vector3(0, 2f, 0));
        t.Frames(3);

        t.Host.Frame(2f);
        for (int i = 0; i < 30; i++)
        {
            t.Frames(1);
            foreach (var root in d.People) AssertAboveTheFloor(root, i);
        }
        Assert.Equal(0, t.World.ExceptionCount);
        Assert.True(d.Play);
    }

    static void AssertAboveTheFloor(SceneObject fighter, int frame)
    {
        var bodies = new List<Rigidbody>();
        Collect(fighter.Transform, bodies);
        Assert.NotEmpty(bodies);
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            if (MathF.Abs(p.X) > 6.8f || MathF.Abs(p.Z) > 6.8f) continue; // off the edge is falling, not falling through
            Assert.True(p.Y > -0.3f, $"{fighter.Name}/{rb.SceneObject.Name} is at height {p.Y:0.00}, {frame} frames after the long frame");
        }
    }

    static void Collect(Transform t, List<Rigidbody> into)
    {
        if (t.SceneObject.GetComponent<Rigidbody>() is { } rb) into.Add(rb);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
