// Ways a fight could stop going anywhere. A fighter that gets up inside a knock-down zone (the volcano's lava pit)
// must be able to walk out of it: the zone knocks down whoever walks in, not whoever stands up in it, or the
// fighter would fall, get up and fall again for ever.
using System.Numerics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests;

public class StallTests
{
    [Fact]
    public void AFighterGettingUpInsideAKnockDownZone_IsNotKnockedDownAgainUntilItWalksBackIn()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(LevelWithZone(t));
        // Nobody walks or swings by itself (a neighbour's swing would knock the fighter down too).
        foreach (var ai in d.aIBases)
        {
            ai.Play = false;
            if (ai.attackColl?.Collider is { } attackZone) attackZone.Enabled = false;
        }
        t.Frames(30);
        var zone = d.Panl!.GetComponentInChildren<PanlIKColl>()!.Transform.Position;
        var fighter = d.aIBases[0];
        fighter.Transform.Position = new Vector3(zone.X, 0.05f, zone.Z);
        Assert.True(t.RunUntil(() => fighter.Downed, 3f), "walking into the zone did not knock the fighter down");

        int knockDowns = 0;
        d.FighterKnockedDown += body => { if (body == fighter.ikRagdoll) knockDowns++; };
        Assert.True(t.RunUntil(() => !fighter.Downed, 15f), "the fighter never got up");
        t.RunFor(6f);
        Assert.False(fighter.Downed, "got up inside the zone and was knocked down again");
        Assert.Equal(0, knockDowns);
        Assert.Equal(0, t.World.ExceptionCount);
    }

    static int LevelWithZone(TestHost t)
    {
        var levels = t.Director.LevelS;
        for (int i = 0; i < levels.Length; i++)
            if (levels[i].Panet?.GetComponentInChildren<PanlIKColl>(true) is not null) return i;
        throw new InvalidOperationException("no arena has a knock-down zone");
    }
}
