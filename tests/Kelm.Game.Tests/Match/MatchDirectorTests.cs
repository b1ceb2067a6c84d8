/*
 * Checks the rules of a match from spawning to clearing: who stands where, which fall wins, what
 * the weapon drop brings and what a cleared match leaves behind. The tests call the director
 * directly and read its lists: People for those still in the match, aIBases for the computer
 * fighters and scalerS for the spawn points. RecyclePanet clears a match and needs a frame before
 * its objects are gone; Show then starts the next one on the same director. The last two tests
 * cover the revive offer, during which a win is held back until the player accepts or declines.
 */
using System.Numerics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.Match;

public class MatchDirectorTests
{
    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    [InlineData(6)]
    public void Spawn_ComputerFightersOnAllPointsButTheLast_PlayerOnTheLast(int points)
    {
        // With 5 points the computer fighters take indices 0 to 3 in order and the player takes
        // index 4. People keeps the same order, so the player is also its last entry.
        using var t = TestHost.Start();
        var d = t.StartMatch(t.LevelWithSpawnPoints(points));
        Assert.Equal(points, d.scalerS.Count);
        Assert.Equal(points - 1, d.aIBases.Count);
        for (int i = 0; i < d.aIBases.Count; i++)
            AssertNear(d.scalerS[i].Transform.Position, d.aIBases[i].Transform.Position);
        AssertNear(d.scalerS[^1].Transform.Position, t.Player.Transform.Position);
        Assert.Equal(points, d.People.Count);
        Assert.Same(t.Player.SceneObject, d.People[^1]);
        Assert.False(d.ModelShow!.ActiveInHierarchy);
    }

    /// <summary>
    /// The win is decided inside RemoveDieObj: no frame runs before Bo_Win, the player's isPlay and
    /// the camera status are checked.
    /// </summary>
    [Fact]
    public void OneOpponent_ItsFallWinsAtOnce_AndLaterFallsChangeNothing()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(t.LevelWithSpawnPoints(2));
        var ai = d.aIBases[0].SceneObject;
        d.RemoveDieObj(ai);
        Assert.True(d.Bo_Win);
        Assert.False(t.Player.isPlay);
        Assert.Equal(Status.Attack, t.Player.cameraScript!._CameraStatus);
        Assert.Single(d.People);

        d.RemoveDieObj(t.Player.SceneObject); // a fall during the victory flourish
        Assert.True(d.Bo_Win);
        // The player's fall would otherwise bring up the revive offer, so no log line may mention
        // it once the match is won.
        Assert.DoesNotContain(t.LogSink.Lines, l => l.Line.Contains("ContinueUI", StringComparison.Ordinal));
    }

    [Fact]
    public void Eliminations_TwiceTheSameFighter_RemovesOnce_PlayerStaysACandidate()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(t.LevelWithSpawnPoints(5));
        var first = d.aIBases[0].SceneObject;
        d.RemoveDieObj(first);
        d.RemoveDieObj(first);
        // Five fighters less one gives 4; a second removal that counted would leave 3.
        Assert.Equal(4, d.People.Count);
        Assert.False(d.Bo_Win);
        // Starts at 1 because the fallen fighter stays in aIBases at index 0. Only the others must
        // have dropped it as a target.
        for (int i = 1; i < d.aIBases.Count; i++) Assert.DoesNotContain(first, d.aIBases[i].AttackObject);

        // Unlike a computer fighter, the player stays in People and in the others' target lists
        // after a fall, since a revive can bring it back into the fight.
        d.RemoveDieObj(t.Player.SceneObject);
        Assert.Contains(t.Player.SceneObject, d.People);
        for (int i = 1; i < d.aIBases.Count; i++) Assert.Contains(t.Player.SceneObject, d.aIBases[i].AttackObject);
        Assert.False(d.Bo_Win);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void WeaponDrop_TwoOrThreeWeapons_OnTheDiagonal(int seed)
    {
        using var t = TestHost.Start(s => s.Seed = seed);
        var d = t.StartMatch(0);
        // Counted before the drop, so that the range below measures only what LoadWeapon added.
        int before = Weapons(d).Count;
        d.LoadWeapon();
        var dropped = Weapons(d);
        Assert.InRange(dropped.Count - before, 2, 3);
        foreach (var w in dropped)
        {
            var p = w.Transform.Position;
            // Exact equality is intended: both coordinates must come out as the same number, which
            // puts each weapon on the arena's diagonal.
            Assert.Equal(p.X, p.Z);
            Assert.InRange(p.X, -6f, 6f);
            Assert.Equal(d.Panl!.Transform.Position.Y + 15f, p.Y, 3);
            Assert.False(w.Play);
        }
    }

    [Fact]
    public void WeaponDrop_TakesWeaponsMadeAhead_WhichGoWithTheMatch_AndTheNextMatchDropsLikeNew()
    {
        using var t = TestHost.Start(s => s.Seed = 6);
        var d = t.StartMatch(0);
        foreach (var ai in d.aIBases) ai.Play = false;
        // Weapons is the rack filled when the match starts. Its count should stay the same through
        // the drop, the clearing and the next match.
        int made = d.Weapons.Count;
        Assert.True(made > 0);
        d.LoadWeapon();
        var first = Weapons(d);
        Assert.InRange(first.Count, 2, 3);
        Assert.Equal(made, d.Weapons.Count); // taken off the rack, none made in the fight
        // One goes into a computer fighter's fist, the others are still falling when the match is cleared.
        d.aIBases[0].SetATT(first[0]);
        // Play marks a weapon as taken, so this one is in a fist while the rest are loose.
        // Clearing has to remove both kinds.
        Assert.True(first[0].Play);
        t.Frames(3);
        d.RecyclePanet();
        // The frame lets the removal take effect before IsGone is checked.
        t.Frames(1);
        Assert.All(first, w => Assert.True(w.IsGone));
        Assert.Equal(made, d.Weapons.Count); // the rack made good what the match took

        d.Show();
        // Show brings new computer fighters, so they have to be stopped again or they could take
        // weapons before the checks.
        foreach (var ai in d.aIBases) ai.Play = false;
        Assert.Equal(made, d.Weapons.Count);
        d.LoadWeapon();
        var second = Weapons(d);
        Assert.InRange(second.Count, 2, 3);
        foreach (var w in second)
        {
            // A weapon must arrive with no trace of earlier use: no owner, a body that physics
            // moves, a solid item and a working detector. If one of these were left over, it could
            // hang in the air, fall through the floor or refuse to be picked up.
            Assert.True(w.SceneObject.ActiveInHierarchy);
            Assert.False(w.Play);
            Assert.Null(w.AIBase);
            Assert.Null(w.PlayerScript);
            Assert.False(w.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.True(w.Item!.Enabled);
            Assert.False(w.Item.IsTrigger);
            Assert.True(w.Detector!.Enabled);
            var p = w.Transform.Position;
            Assert.Equal(p.X, p.Z);
            Assert.Equal(d.Panl!.Transform.Position.Y + 15f, p.Y, 3);
        }
        // They fall and come to rest on the floor.
        t.RunFor(4f);
        foreach (var w in second) Assert.InRange(w.Transform.Position.Y, -0.5f, 1.5f);
        // Exceptions inside the world are counted there, so they have to be asked for; the test
        // would not fail on them by itself.
        Assert.Equal(0, t.World.ExceptionCount);
    }

    [Fact]
    public void WeaponDrop_ComesTenSecondsIn_AndNeverAfterTheMatchWasCleared()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(0);
        // Nobody fights: a fall would open the revive offer, which stops game time and with it the drop.
        foreach (var ai in d.aIBases) ai.Play = false;
        // 9.8 seconds is just short of the drop, and the next 0.4 takes the match to 10.2, just
        // past it.
        t.RunFor(9.8f);
        Assert.Empty(Weapons(d));
        t.RunFor(0.4f);
        Assert.InRange(Weapons(d).Count, 2, 3);

        // A match cleared before its drop: neither the cleared match nor the next one gets it.
        d.RecyclePanet();
        t.Frames(1);
        d.Show();
        foreach (var ai in d.aIBases) ai.Play = false;
        // This match is cleared 4 seconds in, with its drop still 6 seconds away. If that timer
        // survived, it would fire 6 seconds into the next match, well within the 9 seconds that
        // must stay empty; the next match's own drop comes in the 1.2 seconds after.
        t.RunFor(4f);
        d.RecyclePanet();
        t.Frames(1);
        d.Show();
        foreach (var ai in d.aIBases) ai.Play = false;
        t.RunFor(9f);
        Assert.Empty(Weapons(d));
        t.RunFor(1.2f);
        Assert.InRange(Weapons(d).Count, 2, 3);
        Assert.Equal(0, t.World.ExceptionCount);
    }

    [Fact]
    public void Recycle_ClearsTheMatch_AndHidesThePlayer()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(t.LevelWithSpawnPoints(5));
        // Arena and container are held before clearing, so that the objects themselves can be
        // checked afterwards whatever the director then refers to.
        var arena = d.Panl!;
        var container = d.ItemParent!;
        d.RecyclePanet();
        t.Frames(1);
        Assert.False(d.Play);
        Assert.True(arena.IsGone);
        Assert.True(container.IsGone);
        Assert.Empty(d.People);
        Assert.Empty(d.aIBases);
        Assert.Empty(d.scalerS);
        Assert.False(t.Player.SceneObject.ActiveSelf);
        Assert.Equal(Status.Null, t.Player.CurrentStatus);
    }

    [Fact]
    public void Names_ASmallPoolRepeatsInsteadOfHanging()
    {
        using var t = TestHost.Start();
        var d = t.Director;
        d.PlayerNameData = new List<string> { "Ann", "Bob" };
        // Called after the list is swapped and before the first draw, so the draws come from the
        // two new names.
        d.ResetName();
        var drawn = new List<string>();
        for (int i = 0; i < 5; i++) drawn.Add(d.GetPlayerName());
        // The first two draws must use up both names, in either order, which is why they are
        // sorted. The remaining three can only be repeats.
        Assert.Equal(new[] { "Ann", "Bob" }, drawn.Take(2).Order());
        Assert.All(drawn, n => Assert.Contains(n, new[] { "Ann", "Bob" }));
    }

    [Fact]
    public void ContentCheck_WarnsAboutANamePoolSmallerThanTheField()
    {
        using var content = new ContentFixture();
        // Both lists are written before the host starts, because its content check has already run
        // by the time Start returns. Each language is warned about separately.
        content.Write("Datas/PlayerNameData.asset.json", """{ "type": "PlayerNameData", "ChineseNames": ["甲"], "EnglishNames": ["Ann", "Bob"] }""");
        using var t = TestHost.Start(s => s.ContentRoot = content.Root);
        Assert.Contains(t.Host.Check.Warnings, w => w.Contains("EnglishNames holds 2 names", StringComparison.Ordinal));
        Assert.Contains(t.Host.Check.Warnings, w => w.Contains("ChineseNames holds 1 names", StringComparison.Ordinal));
    }

    [Fact]
    public void Showcase_KeepsOneArenaCopyPerLevel_AndPlaysWinOrIdle()
    {
        using var t = TestHost.Start();
        var d = t.Director;
        d.ReplaceModel(0, 0, 1);
        // Kept to compare by reference: going from 1 to 2 must only hide this arena, and going
        // back to 1 must show the same object instead of building another.
        var first = d.ModePanlShow;
        d.ReplaceModel(0, 0, 2);
        Assert.False(first!.ActiveSelf);
        d.ReplaceModel(0, 0, 1);
        Assert.Same(first, d.ModePanlShow);
        Assert.True(first.ActiveSelf);

        d.SetModelShow(true, true);
        t.Frames(1);
        Assert.Equal("Win", TestHost.StateOf(d.ModelShowAnimator!));
        d.SetModelShow(false, false);
        t.Frames(1);
        Assert.False(d.BaseCamera!.SceneObject.ActiveSelf);
        Assert.Equal("Idle", TestHost.StateOf(d.ModelShowAnimator!));
    }

    /// <summary>
    /// Gives an empty list when there is no container or it is already gone, so it can be called
    /// around a clearing. The list is a new one each time, and a test can keep it after the match
    /// has ended.
    /// </summary>
    static List<WeaponScript> Weapons(SceneManager d)
    {
        var list = new List<WeaponScript>();
        if (d.ItemParent is { IsGone: false } c)
            for (int i = 0; i < c.Transform.ChildCount; i++)
                if (c.Transform.GetChild(i).SceneObject.GetComponent<WeaponScript>() is { } w) list.Add(w);
        return list;
    }

    /// <summary>
    /// Compares by distance, with a default tolerance of a thousandth of a unit, because positions
    /// may carry small rounding errors.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_last_opponent_falling_while_the_revive_offer_stands_wins_nothing_and_a_decline_ends_on_the_menu()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(1);
        t.RunFor(0.5f);
        // Coins and the first-win flag are read before anyone falls, so any payment or win booked
        // behind the declined offer shows up at the end.
        int coins = GameState.Coin;
        bool firstWin = GameState.FirstWin;
        // One slow frame: the player goes out, then the last opponent, then the player declines the offer.
        PanlDieColl.Eliminate(t.Player.ikRagdoll!);
        PanlDieColl.Eliminate(d.aIBases[^1].ikRagdoll!);
        // The opponent's fall alone must not win while the offer is open, because the player is
        // already out and has yet to answer.
        Assert.False(d.Bo_Win);
        var offer = (ContinueUI)SingleMono<GlobalCanvas>.Instance.UIGameObjects["ContinueUI"];
        offer.OnOffBut();
        // Four seconds give a wrongly started victory time to bring up its screen; checking at
        // once would miss it.
        t.RunFor(4f);
        Assert.False(d.Play);
        Assert.False(t.UIRequested("EndUI"), "the victory screen came up over the menu");
        Assert.True(SingleMono<GlobalCanvas>.Instance.UIGameObjects["MainUI"].SceneObject.ActiveSelf);
        Assert.Equal(coins, GameState.Coin);
        Assert.Equal(firstWin, GameState.FirstWin);
    }

    [Fact]
    public void A_revive_after_every_opponent_went_out_while_the_offer_stood_is_a_victory()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(1);
        t.RunFor(0.5f);
        PanlDieColl.Eliminate(t.Player.ikRagdoll!);
        PanlDieColl.Eliminate(d.aIBases[^1].ikRagdoll!);
        var offer = (ContinueUI)SingleMono<GlobalCanvas>.Instance.UIGameObjects["ContinueUI"];
        // Nobody falls after this, so accepting the offer has to notice by itself that no opponent
        // is left. The win must be set before the call returns.
        offer.RewardCallback();
        Assert.True(d.Bo_Win);
        Assert.True(t.RunUntil(() => t.UIRequested("EndUI"), 5f), "the victory screen never came");
    }
}

