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
        // One frame covers about 1/60 of the way from the origin to the hip.
        var expected = hip / 60f;
        Assert.True(Vector3.Distance(expected, rig.Position) < 0.02f, $"rig at {rig.Position}, expected about {expected}");
        // At 1/60 of the remaining gap per frame, 480 frames leave about 0.0003 of it, so the rig
        // has in effect caught up.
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
        // Removing the only opponent wins the match. It must still run after 1 s, the camera must
        // stand at 0.4 of its offset after 2.1 s, and the match must be cleared within one more
        // second.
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
        // A match of the game's arenas steps on one thread; a crowd's steps go to the workers, whose path finds
        // trigger pairs on several threads at once: blows, which are trigger events, must still knock fighters down.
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
    public void ACrowdOnJittersWorkers_StepsAsOnOneThread_FrameForFrame()
    {
        // A crowd steps on Jitter's workers, and such a step must be the one-thread step bit for bit (contact pairs
        // with a sleeping side are tested on the calling thread, trigger pairs found on several threads are sorted
        // after): any difference shows in the simulation's checksum. Without the calling thread's pass the workers
        // raced on the contacts of bodies asleep on the floor and the runs parted within half a minute.
        const int Fighters = 32, Frames = 60 * 30;
        ulong[] Play(int parallelFrom)
        {
            using var t = TestHost.Start(s => s.Seed = 11);
            t.World.Physics.ParallelFromBodies = parallelFrom;
            t.RunFor(3.6f);
            // Match after match, as the bot plays them: a fallen player's match ends and the next begins at once.
            var auto = MatchAutoPlay.Attach(t.World, CrowdArena.Grow(t.Director, Fighters), bot: true);
            auto.FirstDelay = 0;
            auto.NextDelay = 0.25f;
            var sums = new ulong[Frames];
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
