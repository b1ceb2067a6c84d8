/*
 * Plays short matches in a test host and checks what surrounds a fight: sounds, music level,
 * overlay texts, picture shake and arena scenery. Tests that need a fight begin with QuietMatch,
 * which starts a match and holds the computer fighters still, so that the swings and falls are
 * those the test causes itself. Sounds are read back from a RecordingAudioBackend given to the
 * host before it starts, and texts are looked up by object name through TextAt. The game is
 * reached through its singletons, so a host is disposed before the next one starts.
 */
using System.Numerics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.Match;

public class FightFeelTests
{
    static readonly Vector2 Centre = new(360, 500);

    /// <summary>
    /// The count of spawn points includes the player's own, so 2 gives one opponent and 5 gives
    /// four. The fighters can only be stopped after StartMatch, which fills aIBases; the 30 frames
    /// then let the match settle before a test acts.
    /// </summary>
    static TestHost QuietMatch(int spawnPoints, RecordingAudioBackend? audio = null, int seed = 1)
    {
        var t = TestHost.Start(s =>
        {
            s.Seed = seed;
            if (audio is not null) s.Configure = w => w.Audio = audio;
        });
        var d = t.StartMatch(t.LevelWithSpawnPoints(spawnPoints));
        foreach (var ai in d.aIBases) ai.Play = false;
        t.Frames(30);
        return t;
    }

    /// <summary>
    /// A missing object, a missing Text or a null value all end in the exception, so a renamed
    /// object fails with its name instead of as a puzzling text mismatch.
    /// </summary>
    static string TextAt(TestHost t, string name) =>
        SingleMono<GlobalCanvas>.Instance.MainCanvas!.FindDeep(name)?.SceneObject.GetComponent<Text>()?.Value ?? throw new InvalidOperationException($"no text \"{name}\"");

    [Fact]
    public void AWonMatch_SwingsFallsWinsAndIsPaid_WithTheMusicDuckedUnderTheWin()
    {
        var audio = new RecordingAudioBackend();
        using var t = QuietMatch(2, audio);
        var d = t.Director;
        var music = SingleMono<AudioManager>.Instance.Entry("BG")!;
        // The music has to be playing before the win, or there would be no source whose volume
        // could be seen to drop.
        GameTools.PlaySound("BG");

        t.Tap(Centre);
        t.RunFor(0.4f);
        Assert.NotEmpty(audio.Plays("Sounds/Swing"));

        var ai = d.aIBases[0];
        // No frame runs between the blow and the next check, so Wounded has to ask for the fall
        // sound within the call itself.
        ai.ikRagdoll!.Wounded(ai.ikRagdoll.rigidbodies[0], new Vector3(0, 50, 0));
        Assert.NotEmpty(audio.Plays("Sounds/Fall"));

        // The only opponent goes out here, which wins the match. Two frames later the live source
        // volume must be under half of the entry's own volume.
        d.RemoveDieObj(ai.SceneObject);
        t.Frames(2);
        Assert.NotEmpty(audio.Plays("Sounds/Win"));
        Assert.True(music.source!.volume < music.volume * 0.5f, "the music should duck under the win");
        Assert.Empty(audio.Plays("Sounds/Lose"));

        Assert.True(t.RunUntil(() => t.UIRequested("EndUI"), 4f));
        t.RunFor(1f);
        Assert.True(music.source.volume > music.volume * 0.95f, "the music should come back after the sting");
        ((EndUI)SingleMono<GlobalCanvas>.Instance.UIGameObjects["EndUI"]).OnCoin();
        Assert.NotEmpty(audio.Plays("Sounds/Coin"));
    }

    [Fact]
    public void WithSoundOff_TheFightIsSilent()
    {
        var audio = new RecordingAudioBackend();
        using var t = QuietMatch(2, audio);
        GameState.soundState = false;
        // Cleared after the switch is off, so that sounds from starting the match don't count
        // against the silence checked below.
        audio.Clear();
        t.Tap(Centre);
        t.RunFor(0.4f);
        var ai = t.Director.aIBases[0];
        ai.ikRagdoll!.Wounded(ai.ikRagdoll.rigidbodies[0], Vector3.Zero);
        t.Director.RemoveDieObj(ai.SceneObject);
        t.Frames(2);
        // Looks for any play event and not for named clips, so a swing, fall or win sound that
        // ignores the switch fails here.
        Assert.Empty(audio.OfKind(AudioEventKind.Play));
    }

    [Fact]
    public void TheOverlay_CountsTheField_NamesTheArenaAndWhoeverGoesOut_AndADefeatEndsOnThePlacing()
    {
        var audio = new RecordingAudioBackend();
        using var t = QuietMatch(5, audio);
        var d = t.Director;
        Assert.Equal("5 left", TextAt(t, "LeftText"));
        Assert.Equal(ScreenParts.Language(d.LevelS[d.Level].Name), TextAt(t, "TitleText"));
        // Guards the comparison above, which would also pass if the level name and the shown title
        // were both empty.
        Assert.NotEqual("", TextAt(t, "TitleText"));

        var first = d.aIBases[0];
        d.RemoveDieObj(first.SceneObject);
        t.Frames(1);
        Assert.Equal(first.PlayerName + " is out", TextAt(t, "CueSmall"));
        Assert.Equal("4 left", TextAt(t, "LeftText"));

        PanlDieColl.Eliminate(t.Player.ikRagdoll!); // the player's body leaves the playing space
        Assert.NotEmpty(audio.Plays("Sounds/Lose"));
        // The decline button is not there at once, so the test waits up to 3 seconds for it before
        // clicking.
        Assert.True(t.RunUntil(() => t.FindObject("GlobalCanvasGroup/GlobalCanvas/Middle/ContinueUI/OffBut") is { ActiveInHierarchy: true }, 3f));
        t.Click("GlobalCanvasGroup/GlobalCanvas/Middle/ContinueUI/OffBut");
        Assert.False(d.Play);
        t.Frames(2);
        var banner = t.FindObject("GlobalCanvasGroup/GlobalCanvas/Top/DefeatBanner");
        Assert.True(banner is { ActiveInHierarchy: true }, "the defeat banner should show as the menu comes back");
        Assert.Equal("Defeated", TextAt(t, "BannerTitle"));
        // One opponent fell before the player, so four were left when the player went out: 4th of
        // 5.
        Assert.Equal("4th of 5", TextAt(t, "BannerPlace"));
        Assert.True(t.UIRequested("MainUI"));
    }

    /// <summary>
    /// 11, 12 and 13 take "th" although they end in 1, 2 and 3, while 21 and 32 go back to
    /// following their last digit.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(32, "32nd")]
    public void Ordinals(int n, string text) => Assert.Equal(text, FightHud.Ordinal(n));

    [Fact]
    public void AKnockDownShakesThePictureOnly_TheCameraRigKeepsItsState()
    {
        using var t = QuietMatch(5);
        var cameraScript = t.Player.cameraScript!;
        var cam = cameraScript._MianCamer!;
        // Taken before the blow, so the later comparison shows that the shake lives in DrawOffset
        // and never moves the camera's transform.
        var local = cam.Transform.LocalPosition;
        var body = t.Player.ikRagdoll!;
        body.Wounded(body.rigidbodies[0], new Vector3(0, 40, 0));
        t.Frames(1);
        Assert.True(cam.DrawOffset.Length() > 0.005f, "a knock-down of the player should shake the picture");
        Assert.Equal(local, cam.Transform.LocalPosition);
        Assert.Equal(Status.Idle, cameraScript._CameraStatus);
        t.RunFor(1.5f);
        // Compared exactly: after 1.5 seconds the offset must be zero, not merely small, or the
        // picture would stay slightly displaced.
        Assert.Equal(Vector3.Zero, cam.DrawOffset);
    }

    [Fact]
    public void TheFeelsDraws_LeaveTheSharedGeneratorAlone()
    {
        // Two matches of one seed, one of them with knock-out cues, a flurry of swings, blows' flashes and coin
        // payments on top: the shared generator must stand at the same place in both.
        static uint NextDraw(bool dressed)
        {
            // Both runs use seed 11 and step the same number of frames, so extra cues are the only
            // difference between them. One additional draw from the shared generator would shift
            // every later one.
            using var t = QuietMatch(2, seed: 11);
            if (dressed)
            {
                var ai = t.Director.aIBases[0];
                var hud = SingleMono<FightFeel>.Instance.Hud!;
                hud.Eliminated(ai.SceneObject);
                hud.Won();
                for (int i = 0; i < 6; i++)
                {
                    FightFeel.Swung(t.Player.ikRagdoll!);
                    FightFeel.Struck(ai.ikRagdoll!, ai.ikRagdoll!.rigidbodies[0]);
                    FightFeel.CoinsPaid();
                }
            }
            // Runs after the cues start, so draws they make while playing are caught as well as
            // those made when they are called.
            t.Frames(20);
            return t.World.Random.NextUInt();
        }
        Assert.Equal(NextDraw(false), NextDraw(true));
    }

    [Fact]
    public void ArenaScenery_IsDrawnOnly_NoPieceCanTouchAFighter()
    {
        using var t = TestHost.Start();
        var levels = t.Director.LevelS;
        Assert.Equal(5, levels.Length);
        for (int i = 0; i < levels.Length; i++)
        {
            var arena = levels[i].Panet!;
            int pieces = 0;
            foreach (var part in new[] { "Scenery", "Backdrop" })
            {
                var root = arena.Transform.Find(part);
                Assert.True(root is not null, $"level {i} has no \"{part}\"");
                Assert.Empty(root!.SceneObject.GetComponentsInChildren<Collider>(true));
                Assert.Empty(root.SceneObject.GetComponentsInChildren<Rigidbody>(true));
                // Adds up both parts, so the minimum of 20 holds for an arena as a whole; 12 in
                // one and 8 in the other would do.
                pieces += root.SceneObject.GetComponentsInChildren<MeshRenderer>(true).Length;
            }
            Assert.True(pieces >= 20, $"level {i}: only {pieces} pieces of scenery");
            Assert.False(string.IsNullOrEmpty(levels[i].Name), $"level {i} has no name");
        }
    }
}
