/*
 * Runs whole matches in a TestHost and checks what becomes of their recordings: playback, marks,
 * export, pruning, failed writes and crash reports. A typical test starts a match, lets a MatchBot
 * or the bare clock play it, ends it by a win, EndMatch or RecyclePanet, and gives the game a
 * frame or more before reading LastRecording and LastReplay from the scene manager's Replays.
 * Playback then runs in the same host, and a DivergedAtStep of -1 means that it matched the
 * recording. Replay files are written off the main thread, so tests that look in the folder call
 * FlushWrites first.
 */
using System.Numerics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.Match;

public class ReplayTests
{
    static bool IsOpen(string name) => PauseController.IsOpen("" + name);

    /// <summary>
    /// Flushes the store before reading, so values still waiting in memory reach the file first.
    /// Two calls around a playback can therefore be compared byte for byte, and a change the
    /// playback left unsaved would show as well.
    /// </summary>
    static byte[] SavedBytes(TestHost t)
    {
        t.World.Store.Flush();
        return File.ReadAllBytes(Path.Combine(t.DataDir, GameHost.SaveFileName));
    }

    /// <summary>
    /// Starts the last replay unpaced and runs the host until it finishes, failing if there is
    /// nothing to play or if 300 seconds go by. Callers get a finished playback, so DivergedAtStep,
    /// Steps and Result can be read at once.
    /// </summary>
    static ReplayPlayback PlayBack(TestHost t, SceneManager d)
    {
        var p = d.Replays.PlayLast(paced: false);
        Assert.NotNull(p);
        Assert.True(t.RunUntil(() => p!.Finished, 300f), "the replay never finished");
        return p!;
    }

    /// <summary>
    /// Goes through the won match twice more, first whole and then as the highlight. The coin count
    /// taken before both is the yardstick for the prize at the end.
    /// </summary>
    [Fact]
    public void AWonMatch_PlaysBackAsRecorded_WithoutCoinsOrSavesChanging_AndTheVictoryScreenComesBackUsable()
    {
        using var t = TestHost.Start(s => s.Seed = 11);
        var d = t.StartMatch(t.LevelWithSpawnPoints(2));
        var bot = MatchBot.Attach(t.World);
        Assert.True(t.RunUntil(() => IsOpen("EndUI"), 120f), "the bot did not win");
        // The bot must be off before the playback starts, or its input could mix with the recorded
        // input.
        bot.Enabled = false;
        // The second after the win lets the end of the match settle before coins and save are
        // taken as the reference.
        t.RunFor(1f);
        int coins = GameState.Coin;
        var saved = SavedBytes(t);
        Assert.NotNull(d.Replays.LastReplay);

        var p = PlayBack(t, d);
        Assert.Equal(-1, p.DivergedAtStep);
        Assert.StartsWith("replay played as recorded", p.Result);
        // Equal step counts show that the playback went through to the recording's end; a run that
        // stopped early could also report no divergence.
        Assert.Equal(d.Replays.LastRecording!.Steps, p.Steps);
        t.Frames(2);
        Assert.True(IsOpen("EndUI"));
        Assert.Equal(coins, GameState.Coin);
        // Assert.Equal compares the arrays element by element, so a single changed byte of the
        // save fails here.
        Assert.Equal(saved, SavedBytes(t));

        // The highlight: the seconds around the deciding knock-off, the rest run through unseen; the screen comes back.
        Assert.Contains(d.Replays.LastRecording!.Marks, m => m.Kind == MatchReplays.DecidingMark);
        var end = (EndUI)SingleMono<GlobalCanvas>.Instance.UIGameObjects["EndUI"];
        // The button starts the playback itself, which is why the test picks it up from Playback
        // and not from PlayLast.
        end.HighlightBut!.Click();
        var highlight = d.Replays.Playback;
        Assert.True(highlight is { Highlight: true });
        Assert.True(t.RunUntil(() => highlight!.Finished, 60f));
        Assert.Equal(-1, highlight!.DivergedAtStep);
        t.Frames(2);
        Assert.True(IsOpen("EndUI"));

        // The prize buttons still pay.
        ((EndUI)SingleMono<GlobalCanvas>.Instance.UIGameObjects["EndUI"]).CoinBut!.Click();
        // Here coins is still the value from before both playbacks, so the sum holds only if
        // neither paid anything and the button paid one prize.
        Assert.Equal(coins + EndUI.Prize, GameState.Coin);
        Assert.Equal(0, t.World.ExceptionCount);
    }

    /// <summary>
    /// Checks that pacing affects when recorded frames are shown but not what they compute: slow
    /// motion, a pause and full speed in one playback must still end without divergence.
    /// </summary>
    [Fact]
    public void APacedPlayback_WithStandingFramesBetweenItsFrames_PlaysAsRecorded()
    {
        using var t = TestHost.Start(s => s.Seed = 5);
        var d = t.StartMatch(0);
        var bot = MatchBot.Attach(t.World);
        t.RunFor(8f);
        bot.Enabled = false;
        // Ends the match with no winner; clearing it is what makes the recording available to
        // PlayLast.
        d.RecyclePanet();
        t.Frames(1);

        // Slowed and paused in the window: frames in which the fight stands still come between the recorded ones.
        var p = d.Replays.PlayLast(paced: true)!;
        p.Speed = 0.25f;
        // At a quarter of the speed, four seconds cover about one of the eight recorded, so the
        // pause below falls in the middle of the fight.
        t.RunFor(4f);
        p.Paused = true;
        t.RunFor(1f);
        p.Paused = false;
        p.Speed = 1f;
        Assert.True(t.RunUntil(() => p.Finished, 60f), "the replay never finished");
        Assert.Equal(-1, p.DivergedAtStep);
    }

    /// <summary>
    /// Follows the banner through a playback: there before, gone during, back afterwards, with an
    /// interstitial asked for in between.
    /// </summary>
    [Fact]
    public void APlayback_ShowsNoAdverts_AndTheBannerComesBackAfterIt()
    {
        // Configure is handed the world and so knows the data folder; the override file has to be
        // there before StartMediationSdk is called below.
        using var t = TestHost.Start(s => s.Configure = w =>
            File.WriteAllText(Path.Combine(w.Services.DataDirectory, Kelm.Platform.LocalAdNetwork.OverrideFileName),
                "{\"defaults\": {\"fill\": 1, \"showFailure\": 0, \"loadSeconds\": 0.1}}"));
        var ads = Single<AdsController>.Instance;
        var overlay = Kelm.Platform.PlatformServices.Current.Ads.Overlay;
        ads.StartMediationSdk();
        // Without a banner at the start, the null checks during the playback would pass and prove
        // nothing.
        Assert.True(t.RunUntil(() => overlay.Banner is not null), "no banner to begin with");
        var d = t.StartMatch(0);
        t.RunFor(3f);
        d.RecyclePanet();
        t.Frames(1);

        var p = d.Replays.PlayLast(paced: false)!;
        t.Frames(2);
        Assert.Null(overlay.Banner);
        // Asked for in the middle of the playback. The 30 frames give an advert time to load and
        // open, so an empty overlay afterwards means the request was turned down and not merely
        // late.
        ads.Play(AdsPlacement.Interstitial);
        t.Frames(30);
        Assert.False(overlay.Covers);
        Assert.Null(overlay.Banner);
        Assert.True(t.RunUntil(() => p.Finished, 30f));
        // The banner is expected back within one frame of the playback's end.
        t.Frames(1);
        Assert.NotNull(overlay.Banner);
    }

    /// <summary>
    /// A revive comes from outside the fight, through an advert's reward, so the recording has to
    /// hold it as well. If playback missed it or placed it at another step, DivergedAtStep would
    /// not stay at -1.
    /// </summary>
    [Fact]
    public void AMatchWithARevive_PlaysTheReviveWhereItWas()
    {
        using var t = TestHost.Start(s => s.Seed = 4);
        var d = t.StartMatch(0);
        var bot = MatchBot.Attach(t.World);
        t.RunFor(3f);
        // Off the edge: the revive offer opens and the advert's reward brings the fighter back.
        t.Player.Transform.Position = new Vector3(0, -30, 0);
        Assert.True(t.RunUntil(() => IsOpen("ContinueUI"), 10f), "the fall opened no revive offer");
        t.RunFor(0.5f);
        ((ContinueUI)SingleMono<GlobalCanvas>.Instance.UIGameObjects["ContinueUI"]).RewardCallback();
        t.RunFor(4f);
        // The match must still be on after the revive, otherwise the recording would hold nothing
        // that follows it.
        Assert.True(d.Play);
        bot.Enabled = false;
        ContinueUI.EndMatch();
        t.Frames(2);
        var recording = d.Replays.LastRecording!;
        Assert.Contains(recording.Marks, m => m.Kind == MatchReplays.ReviveMark);

        var p = PlayBack(t, d);
        Assert.Equal(-1, p.DivergedAtStep);
        // This match was ended by EndMatch and not won, so the playback returns to the main screen
        // instead of the victory screen.
        Assert.True(IsOpen("MainUI"));
    }

    /// <summary>
    /// The 22 planted files and the new match make 23 replays. Keeping 20 drops the three oldest,
    /// old-00 to old-02, which makes old-03 the oldest one left.
    /// </summary>
    [Fact]
    public void TheFolder_KeepsTheLastTwentyMatches()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(0);
        string folder = d.Replays.Folder;
        Directory.CreateDirectory(folder);
        var old = DateTime.UtcNow.AddDays(-1);
        for (int i = 0; i < 22; i++)
        {
            string f = Path.Combine(folder, $"old-{i:D2}{ReplayFile.Extension}");
            // A single byte is no readable replay, so the pruning has to count and delete files
            // without loading them.
            File.WriteAllBytes(f, [1]);
            // Files written in a quick loop would have nearly the same time. Set a minute apart
            // and starting a day back, they have a clear order and are all older than the new
            // match.
            File.SetLastWriteTimeUtc(f, old.AddMinutes(i));
        }
        t.RunFor(1f);
        d.RecyclePanet();
        t.Frames(1);
        Assert.True(d.Replays.FlushWrites()); // written off the main thread

        var kept = Directory.GetFiles(folder, "*" + ReplayFile.Extension).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(MatchReplays.Kept, kept.Count);
        Assert.Contains(Path.GetFileName(d.Replays.LastReplay!), kept);
        Assert.DoesNotContain("old-00" + ReplayFile.Extension, kept);
        Assert.DoesNotContain("old-02" + ReplayFile.Extension, kept);
        Assert.Contains("old-03" + ReplayFile.Extension, kept);

    }

    [Fact]
    public void AReplayTheDiskRefuses_IsSaidSoOnTheMainThread_AndTheNextMatchIsKeptUnderItsOwnName()
    {
        // Replays are written off the main thread: a failure there comes back as a warning, the replay is not
        // named as kept, and a second match ended in the same second does not take the first one's name.
        using var t = TestHost.Start(s => s.Seed = 2);
        var d = t.StartMatch(0);
        // Both matches are expected to carry this stamp although each runs for two seconds, so the
        // test depends on the test clock not moving on as frames run.
        string stamp = t.Clock.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string first = Path.Combine(d.Replays.Folder, $"match-{stamp}-01{ReplayFile.Extension}");
        // A folder cannot be opened as a file, so the write fails on any system without changing
        // permissions.
        Directory.CreateDirectory(first + ".tmp"); // where the writer's temporary file would go
        t.RunFor(2f);
        d.RecyclePanet();
        // Named as the match is cleared; what came of the write is said at a frame's end (the writer may be done
        // by the first one).
        Assert.Equal(first, d.Replays.LastReplay);
        t.Frames(1);
        Assert.True(d.Replays.FlushWrites());
        // The name was given before the write was tried, and is taken back once the failure has
        // been reported.
        Assert.Null(d.Replays.LastReplay);
        Assert.Contains(t.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Line.StartsWith("replay not kept:", StringComparison.Ordinal));
        Assert.False(File.Exists(first));

        d.Show();
        t.RunFor(2f);
        d.RecyclePanet();
        t.Frames(1);
        Assert.True(d.Replays.FlushWrites());
        // The number goes on to 02 although no file named 01 exists: a number handed out is not
        // used again after a failed write.
        Assert.Equal(Path.Combine(d.Replays.Folder, $"match-{stamp}-02{ReplayFile.Extension}"), d.Replays.LastReplay);
        Assert.True(File.Exists(d.Replays.LastReplay));
        Assert.True(t.Logged($"replay kept: match-{stamp}-02{ReplayFile.Extension}"));
        Assert.Equal(0, t.World.ExceptionCount);
    }

    /// <summary>
    /// Scene path of the panel's children, completed with a button or label name for Click and
    /// FindObject.
    /// </summary>
    const string Panel = "GlobalCanvasGroup/GlobalCanvas/Top/ExportUI/Panel/";

    /// <summary>
    /// Feeds all characters before a single frame, so the field has to take the whole text in one
    /// go and in order.
    /// </summary>
    static void Type(TestHost t, string text)
    {
        foreach (char c in text) t.World.Input.FeedText(c);
        t.Frames(1);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the game sees both. Inside this class the bare
    /// name Key means this method, which is why callers write Kelm.Engine.Key.Enter in full.
    /// </summary>
    static void Key(TestHost t, Key key)
    {
        t.World.Input.FeedKey(key, true);
        t.Frames(1);
        t.World.Input.FeedKey(key, false);
        t.Frames(1);
    }

    /// <summary>
    /// Exports one finished match by keyboard and by button, through refused paths, a first save
    /// and a replacement, then checks the editing keys of the path field.
    /// </summary>
    [Fact]
    public void TheExportPanel_WritesTheReplayWhereThePlayerTypes_AndSaysWhyNotWhenItCannot()
    {
        using var t = TestHost.Start();
        var d = t.StartMatch(0);
        t.RunFor(1f);
        d.RecyclePanet();
        t.Frames(2);
        SingleMono<GlobalCanvas>.Instance.OpenUI("ExportUI", UILayer.Top);
        t.Frames(2);
        var panel = (ExportUI)SingleMono<GlobalCanvas>.Instance.UIGameObjects["ExportUI"];
        var field = panel.PathField!;
        // Filled in with a place that exists and a name from the arena and the day; the field has the keys.
        Assert.Matches(@"kelm-meadow-2026-03-14-1200\.kelmreplay$", field.Value);
        Assert.True(Directory.Exists(Path.GetDirectoryName(field.Value)));
        Assert.True(field.HasKeys);

        string mine = Path.Combine(t.DataDir, "mine");
        Directory.CreateDirectory(mine);
        string target = Path.Combine(mine, "best.kelmreplay");
        // The successful case must stay last: target is checked after each entry and may not exist
        // until then. It is typed without an extension, and the panel adds .kelmreplay.
        var cases = new (string Typed, string Says, bool Written)[]
        {
            ("relative/best", "full path", false),
            (Path.Combine(t.DataDir, "nowhere", "best"), "There is no folder " + Path.Combine(t.DataDir, "nowhere"), false),
            (Path.Combine(mine, "best"), "Replay saved: " + target, true),
        };
        foreach (var (typed, says, written) in cases)
        {
            // Typed text is inserted at the caret, so what the previous case left has to be
            // cleared first.
            field.Value = "";
            Type(t, typed);
            Key(t, Kelm.Engine.Key.Enter);
            Assert.Contains(says, panel.Status!.Value);
            Assert.Equal(written, File.Exists(target));
        }
        Assert.Equal(File.ReadAllBytes(d.Replays.LastReplay!), File.ReadAllBytes(target));
        // A finished export leaves no partly written file beside the target.
        Assert.Empty(Directory.GetFiles(mine, "*.part"));

        // The same name again: not written over until Save is pressed a second time (then "Replace").
        SingleMono<GlobalCanvas>.Instance.OpenUI("ExportUI", UILayer.Top);
        t.Frames(1);
        // With other content in the target, both an early overwrite and a missing second write
        // become visible.
        File.WriteAllText(target, "an older file");
        field.Value = target;
        t.Click(Panel + "SaveBut");
        Assert.Contains("already", panel.Status!.Value);
        Assert.Equal("an older file", File.ReadAllText(target));
        Assert.Equal("Replace", t.FindObject(Panel + "SaveBut/Label")!.GetComponent<Text>()!.Value);
        t.Click(Panel + "SaveBut");
        Assert.Equal(File.ReadAllBytes(d.Replays.LastReplay!), File.ReadAllBytes(target));

        // Typing edits at the caret; Backspace is the field's, Escape closes the panel.
        SingleMono<GlobalCanvas>.Instance.OpenUI("ExportUI", UILayer.Top);
        t.Frames(1);
        // The caret starts at the end. Left moves it between a and b, Backspace removes the a, and
        // X goes in at that place, giving /tmp/Xb.
        field.Value = "/tmp/ab";
        t.World.Input.FeedTextEdit(TextEdit.Left);
        t.World.Input.FeedTextEdit(TextEdit.Backspace);
        Type(t, "X");
        Assert.Equal("/tmp/Xb", field.Value);
        Key(t, Kelm.Engine.Key.Backspace);
        Assert.True(PauseController.IsOpen("ExportUI"));
        Key(t, Kelm.Engine.Key.Escape);
        Assert.False(PauseController.IsOpen("ExportUI"));
        Assert.Equal(0, t.World.ExceptionCount);
    }

    /// <summary>
    /// The match is still running when the report is written, so its replay has to be on disk
    /// without the match being cleared and without a FlushWrites.
    /// </summary>
    [Fact]
    public void ACrashReport_NamesTheReplayOfTheMatchUnderWay_WrittenAtOnce()
    {
        using var t = TestHost.Start();
        t.StartMatch(0);
        t.RunFor(1.5f);
        var crash = Kelm.Platform.PlatformServices.Of(t.World).CrashReporter!;
        crash.Write(new InvalidOperationException("a test's crash"), "a test");
        string report = File.ReadAllText(crash.FilePath);
        // The group takes the rest of the line, which can include a carriage return; Trim removes
        // it before the path is used.
        var named = System.Text.RegularExpressions.Regex.Match(report, "replay of this match: (.+)");
        Assert.True(named.Success, report);
        var data = MatchReplays.Load(named.Groups[1].Value.Trim(), out _);
        // The middle of the range, 90 frames, is 60 a second over the 1.5 seconds played; the
        // margin allows for frames around the start and the crash.
        Assert.InRange(data.Frames.Length, 80, 100);
    }

    /// <summary>
    /// Needs no host or file: the data is built in memory with empty recordings, and Check has to
    /// refuse it with a message naming the version it came from.
    /// </summary>
    [Fact]
    public void AReplayOfAnotherVersion_SaysSo()
    {
        var data = new ReplayData("0.0.1-old", new MatchSetup(0, 0, 0, Color.White, 1, 0).ToBytes(), [], [], [], 0, 0);
        var e = Assert.Throws<ReplayFileException>(() => MatchReplays.Check(data));
        Assert.Contains("version 0.0.1-old", e.Message);
    }
}
