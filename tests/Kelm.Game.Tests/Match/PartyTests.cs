/*
 * Plays matches for several people at one machine, from the lobby to the end of the party, with
 * pad and key input fed in as devices would send it. OpenLobbyAndJoin brings each test to a lobby
 * where the wanted number of pads have joined. From there PartyUI holds the cards and the computer
 * count, PartyMatch runs the rounds and keeps the wins, and the director holds the fighters. A
 * press is fed as down and up with a frame between them, so that the game sees both.
 */
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.Match;

public class PartyTests
{
    const string Lobby = "GlobalCanvasGroup/GlobalCanvas/Middle/PartyUI";

    /// <summary>
    /// Flushes first, so changes still waiting to be written are in the file. Comparing raw bytes
    /// catches any change to the save, not only to the coins.
    /// </summary>
    static byte[] SavedBytes(TestHost t)
    {
        t.World.Store.Flush();
        return File.ReadAllBytes(Path.Combine(t.DataDir, GameHost.SaveFileName));
    }

    /// <summary>Opens the lobby from the menu's Party button and joins <paramref name="people"/> pads with their
    /// strike button, as people would.</summary>
    static PartyUI OpenLobbyAndJoin(TestHost t, int people)
    {
        GameState.Guide = false;
        Assert.True(t.RunUntil(() => t.FindObject(TestHost.PlayButton) is { ActiveInHierarchy: true } && !t.CurtainDown, 8f), "the menu never came up");
        var canvas = SingleMono<GlobalCanvas>.Instance;
        // The sign-in window may have opened over the menu; it is closed so that it cannot get in
        // the way of the Party button.
        if (canvas.UIGameObjects.TryGetValue("SignInUI", out var signIn) && signIn.SceneObject.ActiveSelf) canvas.CloceUI("SignInUI");
        Assert.NotNull(t.Click("GlobalCanvasGroup/GlobalCanvas/Middle/MainUI/Party"));
        t.Frames(2);
        var lobby = (PartyUI)canvas.UIGameObjects["PartyUI"];
        Assert.True(lobby.SceneObject.ActiveInHierarchy);
        // Connects every pad, including those that won't join, so the count checked at the end
        // shows that only a strike makes someone join.
        for (int p = 0; p < InputState.MaxPads; p++) t.World.Input.FeedPadConnected(p, true);
        t.Frames(1);
        // One pad at a time, so the joining order is certain: pad 0 is the first person, who runs
        // the lobby and starts the party.
        for (int p = 0; p < people; p++)
        {
            t.World.Input.FeedPadButton(p, PadButton.South, true);
            t.Frames(1);
            t.World.Input.FeedPadButton(p, PadButton.South, false);
            t.Frames(1);
        }
        Assert.Equal(people, lobby.Joined.Count);
        return lobby;
    }

    /// <summary>
    /// The rows go from the smallest party, two people alone, to four people and four computer
    /// fighters, which makes eight in one arena.
    /// </summary>
    public static TheoryData<int, int, int> Parties => new()
    {
        // people, computer fighters, seed
        { 2, 0, 3 },
        { 3, 2, 5 },
        { 4, 0, 8 },
        { 4, 4, 2 },
    };

    [Theory]
    [MemberData(nameof(Parties))]
    public void APartyOfBots_PlaysRoundsToThreeWins_PaysAndSavesNothing_KeepsTheTally_AndItsRoundsReplay(int people, int computers, int seed)
    {
        using var t = TestHost.Start(s => s.Seed = seed);
        var lobby = OpenLobbyAndJoin(t, people);
        for (int i = 0; i < computers; i++) lobby.ChangeComputers(1);
        // Each step adds one, so the total matches only if the lobby started without computer
        // fighters.
        Assert.Equal(computers, lobby.Computers);
        int coins = GameState.Coin;
        // Taken after the lobby is set up, so anything saved on the way there is not held against
        // the party.
        var saved = SavedBytes(t);
        var bots = PartyBot.Attach(t.World);
        var party = SingleMono<PartyMatch>.Instance;

        // The first person's strike starts the party.
        t.World.Input.FeedPadButton(0, PadButton.South, true);
        t.Frames(1);
        t.World.Input.FeedPadButton(0, PadButton.South, false);
        Assert.True(t.RunUntil(() => party.Phase == PartyPhase.Fighting, 2f), "the party did not start");
        var d = t.Director;
        Assert.Equal(people, d.PartyPeople.Count);
        Assert.Equal(computers, d.aIBases.Count);
        Assert.Equal(people + computers, d.People.Count);
        // Everyone starts out of everyone's reach, each person in their own colour with their number.
        float closest = float.MaxValue;
        for (int i = 0; i < d.People.Count; i++)
            for (int j = i + 1; j < d.People.Count; j++)
            {
                var a = d.People[i].Transform.Position;
                var b = d.People[j].Transform.Position;
                // Measured on the ground plane, leaving height out, and kept as the smallest gap
                // over all pairs.
                closest = MathF.Min(closest, MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z)));
            }
        Assert.True(closest >= PartyPlacement.Reach, $"two fighters start {closest:0.00} m apart");
        Assert.Equal(Enumerable.Range(1, people), d.PartyPeople.Select(p => p.PartyNumber));
        Assert.Equal(people, d.PartyPeople.Select(p => p.PartyColour).Distinct().Count());
        Assert.Null(Kelm.Platform.PlatformServices.Of(t.World).Ads.VisibleBanner);

        // The limit is in game seconds and generous, as the number of rounds depends on how the
        // wins are spread.
        Assert.True(t.RunUntil(() => party.Phase == PartyPhase.Ended, 1500f), $"the party did not end ({party.ScoreLine()})");
        Assert.True(PauseController.IsOpen("PartyEndUI"));
        Assert.Equal(PartyMatch.WinsNeeded, party.Wins.Max());
        // Someone must have reached the needed wins and nobody else may have, so the party has to
        // stop on the deciding round.
        Assert.Equal(1, party.Wins.Count(w => w == PartyMatch.WinsNeeded));
        Assert.True(party.RoundsPlayed >= PartyMatch.WinsNeeded);
        Assert.False(PauseController.IsOpen("ContinueUI"));
        Assert.False(PauseController.IsOpen("EndUI"));
        Assert.Equal(coins, GameState.Coin);
        Assert.Equal(saved, SavedBytes(t));
        // The tally has a file of its own, which is how a win can be recorded while the save stays
        // the same byte for byte.
        var tally = Path.Combine(t.DataDir, PartyTally.FileName);
        // People come before computer fighters in the numbering: with 3 people, winners 0 to 2 are
        // people and 3 or more is a computer fighter. The tally is only checked for a person,
        // under the key of their colour.
        if (party.Winner < people)
        {
            string colour = PartyColours.KeyOf(party.Config!.People[party.Winner].Colour);
            Assert.Contains($"\"{colour}\":1", File.ReadAllText(tally));
            Assert.Equal(1, PartyTally.Load(t.World).WinsOf(colour));
        }

        // The last round plays back as it was fought, slots and all.
        bots.Enabled = false;
        // The bots are off by now, so the replay has to run on the recorded input alone.
        var last = d.Replays.LastRecording!;
        Assert.Equal(people, MatchReplays.Check(last).Party!.People.Length);
        // The replay file may still be waiting to be written, so writes are flushed before looking
        // for it.
        Assert.True(d.Replays.FlushWrites());
        Assert.True(File.Exists(d.Replays.LastReplay), "the round's replay was not written");
        var p = d.Replays.PlayLast(paced: false)!;
        Assert.True(t.RunUntil(() => p.Finished, 300f), "the replay never finished");
        // -1 means that no step differed from the recording; any other value is the step where the
        // replay first went its own way.
        Assert.Equal(-1, p.DivergedAtStep);
        Assert.Equal(0, t.World.ExceptionCount);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void TheLobby_KeepsColoursApart_AndEachDeviceDrivesOnlyItsOwnCard()
    {
        using var t = TestHost.Start();
        var lobby = OpenLobbyAndJoin(t, 2);
        var input = t.World.Input;
        // The second person steps their colour right past the first one's, never onto it.
        lobby.Joined[1].Colour = 7;
        lobby.Joined[0].Colour = 0;
        input.FeedPadButton(1, PadButton.DPadRight, true);
        t.Frames(1);
        input.FeedPadButton(1, PadButton.DPadRight, false);
        t.Frames(1);
        // Right from 7 wraps round to 0, which the first person holds, so the step carries on to
        // 1.
        Assert.Equal(1, lobby.Joined[1].Colour);
        Assert.Equal(0, lobby.Joined[0].Colour);
        // The first person's up and down move between their rows; right on the computer fighters adds one.
        input.FeedPadButton(0, PadButton.DPadDown, true);
        t.Frames(1);
        input.FeedPadButton(0, PadButton.DPadDown, false);
        // The frame with the button up separates the two presses; without it, the second could
        // pass for the first one still being held.
        t.Frames(1);
        input.FeedPadButton(0, PadButton.DPadDown, true);
        t.Frames(1);
        input.FeedPadButton(0, PadButton.DPadDown, false);
        t.Frames(1);
        Assert.Equal(PartyUI.Row.Computers, lobby.HostRow);
        int before = lobby.Computers;
        input.FeedPadButton(0, PadButton.DPadRight, true);
        t.Frames(1);
        input.FeedPadButton(0, PadButton.DPadRight, false);
        t.Frames(1);
        Assert.Equal(before + 1, lobby.Computers);
        // A second person's strike starts nothing; back returns to the menu.
        input.FeedPadButton(1, PadButton.South, true);
        t.Frames(1);
        input.FeedPadButton(1, PadButton.South, false);
        t.Frames(2);
        Assert.True(lobby.SceneObject.ActiveInHierarchy);
        // The second person has already joined, so their strike must neither start a match nor
        // close the lobby.
        Assert.False(t.Director.Play);
        input.FeedKey(Key.Escape, true);
        t.Frames(1);
        input.FeedKey(Key.Escape, false);
        t.Frames(2);
        Assert.False(lobby.SceneObject.ActiveInHierarchy);
        Assert.True(t.FindObject(TestHost.PlayButton) is { ActiveInHierarchy: true });
    }

    [Fact]
    public void EscapeInARound_Pauses_AndLeavingEndsTheParty_BackToOnePlayersInput()
    {
        using var t = TestHost.Start();
        var lobby = OpenLobbyAndJoin(t, 2);
        lobby.TryStart();
        var party = SingleMono<PartyMatch>.Instance;
        Assert.True(t.RunUntil(() => t.Director.Play, 2f));
        // Slots count from 0, so slot 1 is the second person, bound to their own pad while the
        // party runs.
        Assert.Equal(SlotDevice.Pad1, t.World.Input.SlotDeviceOf(1));
        t.RunFor(1f);
        t.World.Input.FeedKey(Key.Escape, true);
        t.Frames(1);
        t.World.Input.FeedKey(Key.Escape, false);
        t.Frames(2);
        Assert.True(SingleMono<PauseController>.Instance.Paused);
        // Leaving from the pause window must undo all the party set up: the match, the party
        // itself, the second slot's device and the hold on banners.
        Assert.NotNull(t.Click("GlobalCanvasGroup/GlobalCanvas/Top/PauseUI/Panel/Leave"));
        t.Frames(3);
        Assert.False(t.Director.Play);
        Assert.False(party.Active);
        Assert.Equal(SlotDevice.None, t.World.Input.SlotDeviceOf(1));
        Assert.False(Kelm.Platform.PlatformServices.Of(t.World).Ads.BannersHeld);
        Assert.True(t.FindObject(TestHost.PlayButton) is { ActiveInHierarchy: true });
        Assert.Equal(0, t.World.ExceptionCount);
    }
}
