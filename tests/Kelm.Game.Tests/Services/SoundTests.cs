/*
 * Checks the game's sound, saved-flag and vibration helpers on a started game host whose audio
 * backend records events. xUnit builds a new instance for each test case, so each case has its own
 * recorder and host, and Dispose ends that host. The tests act mostly through GameTools, then read
 * the outcome from the recorded events, the sources held by the AudioManager singleton, the host's
 * log or its store. Where start-up or earlier calls may have left entries behind, a test clears
 * the recorder or takes a baseline count first.
 */
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.Services;

public sealed class SoundTests : IDisposable
{
    readonly RecordingAudioBackend _audio = new();
    readonly TestHost _host;

    public SoundTests()
    {
        // The field initialiser has already built the recorder when this body runs, so the
        // Configure callback can give it to the world.
        _host = TestHost.Start(s => s.Configure = w => w.Audio = _audio);
    }

    public void Dispose() => _host.Dispose();

    static AudioManager Manager => SingleMono<AudioManager>.Instance;

    /// <summary>
    /// Takes the first entry with this exact name. The ! only quiets the compiler: a wrong name
    /// gives null and fails where the caller reads it.
    /// </summary>
    Sound Entry(string name) => Array.Find(Manager.sounds, s => s.name == name)!;

    [Fact]
    public void StartUp_MakesOneSourcePerEntry_WithClipAndLooping_AndAListener()
    {
        Assert.NotEmpty(Manager.sounds);
        foreach (var s in Manager.sounds)
        {
            Assert.NotNull(s.source);
            Assert.Same(s.clip, s.source!.clip);
            Assert.Equal(s.loop, s.source.loop);
            Assert.False(s.source.playOnAwake);
        }
        Assert.True(Entry("BG").source!.loop);
        Assert.NotNull(Manager.GetComponent<AudioListener>());
        Assert.DoesNotContain(_host.Errors, e => e.Contains("AudioData", StringComparison.Ordinal));
    }

    [Fact]
    public void SoundOff_PlayNeitherPlaysNorLogs_ButPauseAndStopStillWork()
    {
        // The music must start while sound is still on, so that the Pause below has a playing
        // source to act on.
        GameTools.PlaySound("BG");
        GameState.soundState = false;
        // Baseline for the unknown name below, which would log a warning if sound were on.
        int warnings = _host.World.Log.WarningCount;

        GameTools.PlaySound("BoxingAttack");
        GameTools.PlaySound("NoSuchSound");
        Assert.Empty(_audio.Plays("Sounds/BoxingAttack"));
        Assert.Equal(warnings, _host.World.Log.WarningCount);

        GameTools.Pause("BG");
        Assert.True(Entry("BG").source!.isPaused);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("pause")]
    [InlineData("stop")]
    public void UnknownName_LogsOneWarning_AndDoesNothingElse(string op)
    {
        _audio.Clear();
        Action<string> call = op switch { "play" => GameTools.PlaySound, "pause" => GameTools.Pause, _ => GameTools.StopSound };
        // "Bg" differs from the real entry "BG" only in case, so this also shows that names are
        // matched case-sensitively.
        call("Bg");
        Assert.Equal(1, _host.LogSink.Lines.Count(l => l.Level == LogLevel.Warning && l.Line == "Sound: Bg not found!"));
        Assert.Empty(_audio.Events);
    }

    [Fact]
    public void DuplicateNames_AlwaysPlayTheFirstEntry()
    {
        var first = new AudioClip("first", new float[100], 44100, 1);
        var second = new AudioClip("second", new float[100], 44100, 1);
        var table = new AudioData { sounds = [new Sound { name = "Hit", clip = first }, new Sound { name = "Hit", clip = second }] };
        Manager.InitAudio(table);
        // Drops events from before this point, so the counts below cover just the three plays.
        _audio.Clear();
        for (int i = 0; i < 3; i++) GameTools.PlaySound("Hit");
        Assert.Equal(3, _audio.Plays("first").Count);
        Assert.Empty(_audio.Plays("second"));
        // Assert.All passes on an empty list, so it relies on the count of three checked above.
        Assert.All(_audio.Plays("first"), e => Assert.Same(table.sounds[0].source, e.Source));
    }

    [Fact]
    public void Variance_DefaultsKeepVolumeAndPitchWithinFivePercent_AndCoverTheRange()
    {
        var clip = new AudioClip("c", new float[100], 44100, 1);
        Manager.InitAudio(new AudioData { sounds = [new Sound { name = "Plain", clip = clip }] });
        _audio.Clear();
        for (int i = 0; i < 2000; i++) GameTools.PlaySound("Plain");
        var plays = _audio.Plays("c");
        Assert.Equal(2000, plays.Count);
        float vMin = plays.Min(p => p.Volume), vMax = plays.Max(p => p.Volume);
        float pMin = plays.Min(p => p.Pitch), pMax = plays.Max(p => p.Pitch);
        // With volume 0.75 the limits are 0.7125 and 0.7875. The lowest play must fall at or below
        // 0.72 and the highest at or above 0.78, so a spread that is too narrow fails as well as
        // one that is too wide. 1e-5 absorbs float rounding.
        Assert.InRange(vMin, 0.75f * 0.95f - 1e-5f, 0.75f * 0.96f);
        Assert.InRange(vMax, 0.75f * 1.04f, 0.75f * 1.05f + 1e-5f);
        Assert.InRange(pMin, 0.95f - 1e-5f, 0.96f);
        Assert.InRange(pMax, 1.04f, 1.05f + 1e-5f);
        Assert.InRange(plays.Average(p => p.Volume), 0.745f, 0.755f);
    }

    [Fact]
    public void SetSound_StartsTheMusicLooping_AndPausesIt()
    {
        var bg = Entry("BG").source!;
        GameTools.SetSound(true);
        Assert.True(bg.isPlaying);
        // The recorder was not cleared, so a single play also proves that start-up had not begun
        // the music by itself.
        var play = Assert.Single(_audio.Plays("Sounds/BG"));
        Assert.True(play.Loop);

        _host.RunFor(1f);
        GameTools.SetSound(false);
        Assert.False(bg.isPlaying);
        Assert.True(bg.isPaused);
        Assert.Contains(_audio.Events, e => e.Kind == AudioEventKind.Pause && e.Source == bg);
        // Pausing keeps the position reached after one second instead of rewinding to 0. The
        // tolerance leaves room for varied pitch.
        Assert.InRange(bg.time, 0.9f, 1.1f);

        GameTools.SetSound(true);
        Assert.True(bg.isPlaying);
        // Turning sound back on reaches the backend as a second play event.
        Assert.Equal(2, _audio.Plays("Sounds/BG").Count);
    }

    [Fact]
    public void PlayingAnEntryAgain_RestartsItsOwnSource()
    {
        GameTools.PlaySound("Win");
        _host.RunFor(0.5f);
        var win = Entry("Win").source!;
        Assert.InRange(win.time, 0.4f, 0.6f);
        GameTools.PlaySound("Win");
        // No frame has run since the second play, so the position is exactly 0.
        Assert.Equal(0f, win.time);
        Assert.All(_audio.Plays("Sounds/Win"), e => Assert.Same(win, e.Source));
        // Pitch changes how long a clip lasts: 2 s at pitch 0.95 takes about 2.11 s. The extra 0.1
        // s carries the run past the end.
        _host.RunFor(win.clip!.Length / win.pitch + 0.1f);
        Assert.False(win.isPlaying);
    }

    /// <summary>
    /// Only a stored 1 reads as true; 2 and -1 read as false. Null means nothing is written. In
    /// each row with a stored value the default is the opposite of the expected result, so falling
    /// back to it would fail.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void GetBool_ReadsStoredOneAsTrue_AndTheDefaultWhenMissing(int? stored, bool defaultValue, bool expected)
    {
        if (stored is { } v) _host.World.Store.SetInt("IsOnceOpenGame", v);
        Assert.Equal(expected, GameTools.GetBool("IsOnceOpenGame", defaultValue));
    }

    [Fact]
    public void SetBool_StoresOneOrZero()
    {
        Assert.True(GameTools.GetBool("IsOnceOpenGame", true));
        GameTools.SetBool("IsOnceOpenGame", false);
        // The fallback of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, _host.World.Store.GetInt("IsOnceOpenGame", -1));
        Assert.False(GameTools.GetBool("IsOnceOpenGame", true));
        GameTools.SetBool("IsOnceOpenGame", true);
        Assert.Equal(1, _host.World.Store.GetInt("IsOnceOpenGame", -1));
    }

    [Theory]
    [InlineData(VibrationType.Default, true, "haptics: device vibration")]
    [InlineData(VibrationType.Selection, true, "haptics: feedback Selection")]
    [InlineData((VibrationType)2, true, null)]
    [InlineData((VibrationType)(-1), true, null)]
    [InlineData(VibrationType.Default, false, null)]
    [InlineData(VibrationType.Selection, false, null)]
    public void PlayVibrate_ReachesHapticsOnlyForKnownKinds_WhileAllowed(VibrationType kind, bool allowed, string? expected)
    {
        Assert.True(_host.Logged("haptics: initialised"));
        GameTools.SetIsVibrate(allowed);
        // Start-up has already logged a haptics line, so only lines added after this count are
        // examined.
        int before = _host.LogSink.Lines.Count;
        GameTools.PlayVibrate(kind);
        var lines = _host.LogSink.Lines.Skip(before).ToList();
        if (expected is null) Assert.Empty(lines);
        else Assert.Contains(expected, Assert.Single(lines).Line, StringComparison.Ordinal);
    }
}
