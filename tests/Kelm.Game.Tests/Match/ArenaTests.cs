/*
 * Checks the arenas as authored and how they take fighters out of play. The first test walks the
 * level list without starting a match; the others start one and switch the computer fighters off,
 * so that only the arena or a scripted push acts on the victim. They then run frames until the
 * physics has brought about the expected fall.
 */
using System.Numerics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.Match;

public class ArenaTests
{
    [Fact]
    public void EveryArena_HasAPlayingSpace_TwoToSixSpawnPointsOnTheFloor_AndAPrice()
    {
        using var t = TestHost.Start();
        var d = t.Director;
        Assert.True(d.LevelS.Length >= 5);
        Assert.Equal(0, Single<KelmMainManager>.Instance.resourcesInfoData.ModelShowCoins[0]);
        Assert.Equal(0, Single<KelmMainManager>.Instance.resourcesInfoData.ModelShowCoins[1]);
        // LevelWithSpawnPoints throws when no level matches, so this also demands that a two-point
        // arena exists.
        Assert.Equal(2, d.LevelS[t.LevelWithSpawnPoints(2)].Panet!.Transform.Find("Scaler")!.ChildCount);
        Assert.DoesNotContain(t.Host.Check.Errors, e => e.Contains("LevelInfoData", StringComparison.Ordinal));
        var colours = new HashSet<Color>();
        for (int level = 0; level < d.LevelS.Length; level++)
        {
            var scaler = d.LevelS[level].Panet!.Transform.Find("Scaler")!;
            Assert.InRange(scaler.ChildCount, 2, 6);
            Assert.NotNull(d.LevelS[level].Panet!.GetComponentInChildren<PanlDieColl>(true));
            // HashSet.Add returns false for a colour already seen, which names the first level
            // that repeats one.
            Assert.True(colours.Add(d.LevelS[level].CameColor), $"level {level} repeats a background colour");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void KnockDownZones_ToppleWhoeverWalksIn_WithoutAPush(int level)
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(level);
        foreach (var ai in d.aIBases) ai.Play = false;
        var victim = d.aIBases[0];
        var zone = d.Panl!.GetComponentInChildren<PanlIKColl>()!;
        var at = zone.Transform.Position;
        // Half a unit from the zone's centre and just above the floor, with nobody near enough to
        // be needed for the fall.
        victim.Transform.Position = new Vector3(at.X, 0.05f, at.Z + 0.5f);
        Assert.True(t.RunUntil(() => victim.Downed, 8f), "nobody fell in the knock-down zone");
        // The victim is down but still inside the playing space, so a zone alone does not
        // eliminate.
        Assert.False(victim.ikRagdoll!.Bo_Out);
    }

    [Fact]
    public void FallingOffTheEdge_EliminatesTheFighter_AndOnlyOnce()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(t.LevelWithSpawnPoints(5));
        foreach (var ai in d.aIBases) ai.Play = false;
        int reports = 0;
        var victim = d.aIBases[0];
        // Counts reports for the victim only; another fighter's fall must not disturb the total.
        d.FighterEliminated += root => { if (root == victim.SceneObject) reports++; };
        // A shove off the end of an arm of the cross.
        var hip = victim.ikRagdoll!.rigidbodies[0];
        t.Frames(5);
        victim.ikRagdoll.Wounded(hip, new Vector3(-400, 150, 0));
        Assert.True(t.RunUntil(() => victim.ikRagdoll.Bo_Out, 8f), $"the fighter never left the playing space: hip at {hip.Transform.Position}");
        // Two more seconds of falling give a second report the time to show up.
        t.RunFor(2f);
        Assert.Equal(1, reports);
        Assert.DoesNotContain(victim.SceneObject, d.People);
        Assert.False(victim._collider!.Enabled);
    }
}
