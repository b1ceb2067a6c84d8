/*
 * Knocks one idled computer fighter down with a single blow and steps the match frame by frame
 * until it plays again, checking on the way that its root stays at floor height.
 */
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
}
