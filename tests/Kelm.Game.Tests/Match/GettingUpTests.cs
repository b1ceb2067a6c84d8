using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game.Tests.Match;

public sealed class GettingUpTests
{
    [Fact]
    public void A_knocked_down_fighter_gets_up_standing_on_the_ground_where_it_lies()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(0);
        foreach (var ai in d.aIBases) ai.Play = false;
        t.Frames(30);
        var a = d.aIBases[0];
        float ground = a.Transform.Position.Y;
        var start = a.Transform.Position;
        a.ikRagdoll!.Wounded(a.ikRagdoll.rigidbodies[1], new Vector3(80, 60, 0));

        // Runs until the fighter is both off the floor and playing again; the cap of 600 frames
        // makes one that never rises fail at the assert below instead of looping for ever.
        for (int i = 0; i < 600 && (a.ikRagdoll.Downed || !a.Play); i++)
        {
            t.Frames(1);
            if (!a.ikRagdoll.Downed)
            {
                // From the moment it starts getting up the root stands on the floor, not at the hip's height.
                Assert.InRange(a.Transform.Position.Y, ground - 0.03f, ground + 0.03f);
                Assert.True(a._Animator!.IsInState("GettingUpDown") || a._Animator.IsInState("GettingUpUP") || a.Play);
            }
        }
        Assert.True(a.Play, "the fighter never got up");
        Assert.True(Vector3.Distance(start, a.Transform.Position) > 0.3f, "the blow did not move the fighter");
    }

    [Fact]
    public void A_computer_fighter_that_gets_up_with_its_opponent_behind_it_turns_and_knocks_it_down()
    {
        using var t = TestHost.Start();
        var d = t.StillMatch();
        var a = d.aIBases[0];
        var b = d.aIBases[1];
        t.ParkFighters(a, b);
        float y = t.Player.Transform.Position.Y;
        a.Transform.Position = new Vector3(0, y, 0);
        b.Transform.Position = new Vector3(0, y, 3);
        t.Frames(2);
        a.ikRagdoll!.Wounded(a.ikRagdoll.rigidbodies[0], new Vector3(0, 20, 0));
        Assert.True(t.RunUntil(() => !a.ikRagdoll.Downed, 8f), "the fighter never settled");
        // It stands up where it lies; its opponent stands close behind it, in its attack zone.
        b.Transform.Position = a.Transform.Position - a.Transform.Forward * 0.9f;
        b.Transform.Rotation = MathUtil.LookRotation(a.Transform.Forward, Vector3.UnitY);
        a.attackColl!.Collider!.Enabled = true;
        Assert.True(t.RunUntil(() => a.Play, 3f));
        Assert.True(t.RunUntil(() => b.Downed, 3f), "the fighter swung at air instead of turning to its opponent");
    }

    [Fact]
    public void A_fighter_getting_up_across_another_stands_on_the_floor_not_on_its_head()
    {
        // The body lies across the other fighter's head and shoulders when it comes to rest.
        using var t = DownBeside(1.9f, out var a, out _, out float floor);
        Assert.InRange(a.Transform.Position.Y, floor - 0.03f, floor + 0.03f);
    }

    [Fact]
    public void A_fighter_never_gets_up_inside_another_standing_one_nor_ends_on_its_head()
    {
        // The body comes to rest at the other fighter's feet.
        using var t = DownBeside(0.2f, out var a, out var b, out float floor);
        Assert.True(Flat(a.Transform.Position - b.Transform.Position).Length() >= IkRagdoll.StandingGap - 0.01f, "got up inside the other fighter");

        // The other walks onto the spot while it gets up (its root collider is off until the end).
        b.Transform.Position = a.Transform.Position;
        Assert.True(t.RunUntil(() => a.Play, 3f));
        Assert.True(Flat(a.Transform.Position - b.Transform.Position).Length() >= IkRagdoll.StandingGap - 0.01f, "stood up inside the other fighter");
        t.RunFor(1f);
        Assert.InRange(a.Transform.Position.Y, floor - 0.05f, floor + 0.05f);
        Assert.InRange(b.Transform.Position.Y, floor - 0.05f, floor + 0.05f);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>A fighter knocked down whose body comes to rest with its hip <paramref name="hipHeight"/> above the
    /// floor, 0.1 m from another fighter standing in the middle of the meadow; it has just got up.</summary>
    static TestHost DownBeside(float hipHeight, out AIBase a, out AIBase b, out float floor)
    {
        var t = TestHost.Start();
        var d = t.StillMatch();
        a = d.aIBases[0];
        b = d.aIBases[1];
        t.ParkFighters(a, b);
        floor = t.Player.Transform.Position.Y;
        b.Transform.Position = new Vector3(0, floor, 0);
        t.Frames(2);
        a.ikRagdoll!.Wounded(a.ikRagdoll.rigidbodies[0], Vector3.Zero);
        var hip = a.ikRagdoll.rigidbodies[0];
        hip.IsKinematic = true;
        hip.Transform.Position = new Vector3(0.1f, floor + hipHeight, 0);
        t.Frames(1);
        a.ikRagdoll.GetUp();
        return t;
    }
}
