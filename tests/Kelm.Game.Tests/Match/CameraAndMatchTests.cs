using System.Numerics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.Match;

public class CameraAndMatchTests
{
    [Fact]
    public void FightCamera_GlidesFromTheArenaOriginTowardTheHip()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(0);
        foreach (var ai in d.aIBases) ai.Play = false; // nobody knocks the player about while the rig glides
        var rig = t.Player.PlayerCamera!.Transform;
        Assert.Equal(Vector3.Zero, rig.Position);
        t.Frames(1);
        var hip = t.Player.ikRagdoll!.CameraFollowTrm!.Position;
        var expected = hip / 60f;
        Assert.True(Vector3.Distance(expected, rig.Position) < 0.02f, $"rig at {rig.Position}, expected about {expected}");
        t.RunFor(8f);
        Assert.True(Vector3.Distance(t.Player.ikRagdoll.CameraFollowTrm.Position, rig.Position) < 0.5f);
    }

    [Fact]
    public void Victory_CameraMovesIn_ThenTheMatchIsClearedAndEndUIRequested()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(t.LevelWithSpawnPoints(2));
        var cam = t.Player.cameraScript!._MianCamer!.Transform;
        t.Frames(10);
        var offset = cam.LocalPosition;
        d.RemoveDieObj(d.aIBases[0].SceneObject);
        t.RunFor(1f);
        Assert.True(d.Play);
        t.RunFor(1.1f);
        Assert.True(Vector3.Distance(offset * 0.4f, cam.LocalPosition) < 0.01f, $"camera at {cam.LocalPosition}");
        Assert.True(t.RunUntil(() => !d.Play, 1f));
        Assert.True(t.UIRequested("EndUI"));
        Assert.Null(d.Panl);
    }

    [Fact]
    public void Bot_WinsAOneOpponentMatch()
    {
        using var t = TestHost.Start(s => s.Seed = 6);
        var d = t.StartMatch(t.LevelWithSpawnPoints(2));
        MatchBot.Attach(t.World);
        Assert.True(t.RunUntil(() => d.Bo_Win, 120f), "the bot did not win within two minutes");
        Assert.Equal(0, t.World.ExceptionCount);
    }

    [Fact]
    public void AMatchStepsOnOneThread_AndOnJittersWorkersWhenAskedItsBlowsStillLand()
    {
        // One thread is the game's rule. The workers' path, which the benches use for crowds, finds trigger pairs on
        // several threads at once: blows, which are trigger events, must still knock fighters down there.
        using var t = TestHost.Start(s => s.Seed = 3);
        var d = t.StartMatch(0);
        MatchBot.Attach(t.World);
        t.RunFor(3f);
        Assert.Equal(0, t.World.Physics.ParallelStepCount);
        t.World.Physics.ParallelFromBodies = 1;
        int knockDowns = 0;
        d.FighterKnockedDown += _ => knockDowns++;
        Assert.True(t.RunUntil(() => knockDowns >= 2, 60f), "nobody went down with the steps on the workers");
        Assert.True(t.World.Physics.ParallelStepCount > 0);
        Assert.True(t.World.Physics.TriggerPairCount > 0);
        Assert.Equal(0, t.World.ExceptionCount);
    }

    [Fact]
    public void AMatchOnJittersWorkers_StepsAsOnOneThread_FrameForFrame()
    {
        // A step on the workers is the one-thread step bit for bit (contact pairs with a sleeping side are tested on
        // the calling thread, trigger pairs found on several threads are sorted after): any difference shows in the
        // simulation's checksum. A crowd, where Jitter's workers raced on sleeping contacts, is checked by the bench
        // (Kelm.Bench -- threads): at five fighters that race was too rare to catch here.
        ulong[] Play(int parallelFrom)
        {
            using var t = TestHost.Start(s => s.Seed = 3);
            t.World.Physics.ParallelFromBodies = parallelFrom;
            t.StartMatch(t.LevelWithSpawnPoints(5));
            MatchBot.Attach(t.World);
            var sums = new ulong[60 * 25];
            for (int i = 0; i < sums.Length; i++)
            {
                t.RunFor(1f / 60f);
                sums[i] = t.World.Physics.StateChecksum();
            }
            Assert.Equal(parallelFrom > 0, t.World.Physics.ParallelStepCount > 0);
            Assert.Equal(0, t.World.ExceptionCount);
            return sums;
        }
        var one = Play(0);
        var workers = Play(1);
        int parted = -1;
        for (int i = 0; i < one.Length && parted < 0; i++) if (one[i] != workers[i]) parted = i;
        Assert.True(parted < 0, $"the steps on the workers parted from the one-thread steps at frame {parted}");
    }

    [Fact]
    public void ComputerFighters_KnockEachOtherOffAFivePointArena()
    {
        // A free-for-all is chaotic: a timed call landing one frame sooner changes who meets whom, so one seed's first
        // elimination can move from 20 s to nearly three minutes (seed 3, when the timed calls' clock became exact). Of 32
        // seeds, 28 see their first elimination within 31 s and the slowest takes 169 s; this one is quick with either clock.
        using var t = TestHost.Start(s => s.Seed = 7);
        var d = t.StartMatch(t.LevelWithSpawnPoints(5));
        // The player stays out of it: nobody chases it, so the four fight among themselves.
        foreach (var ai in d.aIBases) ai.AttackObject.Remove(t.Player.SceneObject);
        int eliminated = 0;
        d.FighterEliminated += root => { if (root != t.Player.SceneObject) eliminated++; };
        Assert.True(t.RunUntil(() => eliminated >= 1, 120f), "no computer fighter was knocked off in two minutes");
        Assert.Equal(0, t.World.ExceptionCount);
    }
}
