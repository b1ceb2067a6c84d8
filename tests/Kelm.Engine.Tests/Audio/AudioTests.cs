/*
 * Checks sound from description to playback: the synthesizer's output, the reporting of bad
 * descriptions, and the play state of an AudioSource. The synthesis tests render short JSON texts
 * or the repository's own music. The playback tests use silent clips of known length, move time
 * with World.Tick, and compare the source's state with the events a RecordingAudioBackend
 * collected, so no sound device is involved.
 */
using Kelm.Engine;
using Kelm.Engine.Synth;

namespace Kelm.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Walks up from the test binaries until a parent holds content/Content.targets. Asking for
    /// that file, not just the folder, passes over any other directory named content on the way.
    /// </summary>
    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "Content.targets"))) return c;
        }
        throw new DirectoryNotFoundException("the repository's content folder");
    }

    /// <summary>
    /// The noise layer is the telling part: two renders can only match if the noise repeats
    /// exactly.
    /// </summary>
    const string Hit = """
        { "layers": [ { "wave": "sine", "freq": 180, "sweepTo": 50, "sweepTime": 0.08, "decay": 0.2 },
                      { "wave": "noise", "highpass": 1500, "decay": 0.05, "gain": 0.5 } ] }
        """;

    [Fact]
    public void Synth_SameDescription_GivesTheSamePcm()
    {
        var a = Synthesizer.Render(SoundDescription.Parse(Hit));
        var b = Synthesizer.Render(SoundDescription.Parse(Hit));
        Assert.Equal(a, b);
        var bg = File.ReadAllText(Path.Combine(RepoContent(), "Sounds", "BG.sound.json"));
        Assert.Equal(Synthesizer.Render(SoundDescription.Parse(bg)), Synthesizer.Render(SoundDescription.Parse(bg)));
    }

    [Fact]
    public void Music_LastsTwentySecondsOrMore_NeverFallsSilent_AndDoesNotClip()
    {
        var store = new ContentStore(RepoContent());
        var clip = store.Load<AudioClip>("Sounds/BG");
        Assert.NotNull(clip);
        Assert.True(clip.Length >= 20f, $"{clip.Length} s");
        var s = clip.Samples;
        Assert.Equal(clip.Frames * clip.Channels, s.Length);
        // Half a second counted in interleaved samples, hence the factor of channels. A tail
        // shorter than one window is not measured.
        int window = clip.SampleRate * clip.Channels / 2;
        for (int w = 0; w + window <= s.Length; w += window)
        {
            double sum = 0;
            // Root mean square, not peak, so a lone click cannot make a quiet half-second pass.
            for (int i = w; i < w + window; i++) sum += s[i] * s[i];
            Assert.True(Math.Sqrt(sum / window) > 0.03, $"quiet half-second at {w / (clip.SampleRate * clip.Channels)} s");
        }
        Assert.True(s.Max(MathF.Abs) is > 0.5f and < 0.99f);
        // The loop has no seam: the last frame runs into the first as any two neighbours do.
        Assert.True(MathF.Abs(s[^1] - s[1]) < 0.2f && MathF.Abs(s[^2] - s[0]) < 0.2f);
    }

    /// <summary>
    /// Each row has a fault of its own. In the third, C4 is a valid note, so the message has to
    /// name H9 itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "wave": "buzz" } ] }""", "unknown wave")]
    [InlineData("""{ "layers": [ { "wave": "sine", "decay": -1 } ] }""", "decay")]
    [InlineData("""{ "music": { "instruments": { "a": { "layers": [ { "wave": "sine" } ] } }, "patterns": { "p": { "a": "C4 H9" } }, "song": [ [ "p" ] ] } }""", "H9")]
    [InlineData("""{ "music": { "instruments": {}, "patterns": {}, "song": [ [ "nope" ] ] } }""", "no pattern")]
    public void Synth_BadDescription_IsAContentProblem(string json, string expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "kelm-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "Bad.sound.json"), json);
            var store = new ContentStore(root);
            Assert.Null(store.Load<AudioClip>("Bad"));
            // One and the same problem must carry both the file name and the cause.
            Assert.Contains(store.Problems, p => p.Contains("Bad.sound.json", StringComparison.Ordinal) && p.Contains(expected, StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Source_KeepsItsPlayStateFromWorldTime_AndTellsTheBackend()
    {
        using var world = new World(seed: 1);
        var rec = new RecordingAudioBackend();
        world.Audio = rec;
        // 44100 mono samples at 44100 Hz last exactly one second, which the times below build on.
        var clip = new AudioClip("one", new float[44100], 44100, 1);
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.clip = clip;
        // The backend hears of the clip when it is assigned, before any Play.
        Assert.Contains(clip, rec.Prepared);
        Assert.False(src.isPlaying);

        src.volume = 0.5f;
        src.pitch = 2f;
        src.Play();
        world.Tick(0.25f);
        Assert.True(src.isPlaying);
        // 0.25 s of world time at pitch 2 is 0.5 s of clip.
        Assert.Equal(0.5f, src.time, 3);
        src.Pause();
        world.Tick(0.25f);
        Assert.Equal(0.5f, src.time, 3);
        src.UnPause();
        // 0.5 + 0.3 × 2 = 1.1 s runs past the end, so the source stops and its time is held at 1.
        world.Tick(0.3f);
        Assert.False(src.isPlaying); // one second of clip at double speed has run out
        Assert.Equal(1f, src.time, 3);

        src.loop = true;
        src.Play();
        world.Tick(0.3f);
        world.Tick(0.3f);
        Assert.True(src.isPlaying);
        // Play began again from zero: 2 × 0.3 × 2 = 1.2 s, which wraps to 0.2 in the one-second
        // loop.
        Assert.Equal(0.2f, src.time, 2);
        src.SceneObject.SetActive(false);
        Assert.False(src.isPlaying);

        var kinds = rec.Events.Select(e => e.Kind).ToArray();
        // Running out at the clip's end sends no event; the only Stop comes from switching the
        // object off.
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.UnPause, AudioEventKind.Play, AudioEventKind.Stop }, kinds);
        Assert.Equal((0.5f, 2f, false), (rec.Events[0].Volume, rec.Events[0].Pitch, rec.Events[0].Loop));
        Assert.True(rec.Events[3].Loop);
    }

    [Fact]
    public void Backend_SetLate_PicksUpWhatIsAlreadyPlaying()
    {
        using var world = new World(seed: 1);
        var music = new SceneObject("M").AddComponent<AudioSource>();
        music.clip = new AudioClip("m", new float[44100 * 4], 44100, 1);
        music.loop = true;
        music.Play();
        // The backend is attached after Play and without a tick, so the one event can only come
        // from setting world.Audio.
        var rec = new RecordingAudioBackend();
        world.Audio = rec;
        var e = Assert.Single(rec.Events);
        Assert.Equal((AudioEventKind.Play, "m"), (e.Kind, e.ClipName));
    }

    [Fact]
    public void Copy_KeepsTheSettings_StartsStopped_OrPlaysOnAwake()
    {
        using var world = new World(seed: 1);
        var rec = new RecordingAudioBackend();
        world.Audio = rec;
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.clip = new AudioClip("c", new float[44100], 44100, 1);
        src.volume = 0.3f;
        src.Play();

        var copy = world.Instantiate(src);
        // The source is playing when it is copied, so this shows that settings are copied and play
        // state is not.
        Assert.False(copy.isPlaying);
        Assert.Equal((0.3f, "c"), (copy.volume, copy.clip!.Name));

        src.playOnAwake = true;
        // Forgets the Play of the original, which uses a clip of the same name; the one left must
        // belong to the new copy.
        rec.Clear();
        var auto = world.Instantiate(src);
        Assert.True(auto.isPlaying);
        Assert.Same(auto, Assert.Single(rec.Plays("c")).Source);
    }
}
