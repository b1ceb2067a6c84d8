// The raylib audio backend: the world's audio sources heard through the sound device.
//
// Short clips become raylib Sounds, loaded once per clip; every source gets its own alias of its clip's
// Sound (own volume and pitch; sources sharing a clip overlap), and playing a source again restarts its
// alias. Long or looping clips (the music) become a Music stream per source, decoded from an in-memory
// WAV of the clip that stays in native memory until the backend is disposed, with a larger stream buffer so slow
// frames do not starve it, and updated every frame. Clips are rendered and converted to 16-bit on a
// worker thread as soon as a source is given them.
// With no device (or --mute) the world keeps the silent backend; that is said once in the log. Every
// raylib audio call sits behind the device check: some (LoadSoundAlias of an invalid sound) crash
// without a device.
using System.Runtime.InteropServices;
using Kelm.Engine;
using Kelm.Game;
using Raylib_cs;
using Sound = Raylib_cs.Sound;

namespace Kelm.Desktop;

public static class RaylibAudio
{
    /// <summary>Clips longer than this, and looping ones, are streamed as music.</summary>
    public const float StreamAbove = 8f;

    /// <summary>Frames per music stream buffer (raylib's default starves on a slow frame).</summary>
    public const int StreamBufferFrames = 8192;

    static RaylibAudioBackend? s_backend;
    static bool s_deviceOpen;
    static bool s_startSoundDone;

    /// <summary>Developer option (--play-sound): the sound table entry to start on the first frame.</summary>
    public static string? StartSound { get; set; }

    /// <summary>Developer option (--sound-log): one log line for every sound started, with the real time it started at.</summary>
    public static bool LogPlays { get; set; }

    /// <summary>True while the device is open and the world plays through it.</summary>
    public static bool Active => s_backend is not null;

    /// <summary>Opens the audio device (unless muted) and connects the world's audio to it.</summary>
    public static void Init(World world, bool mute)
    {
        s_startSoundDone = false;
        if (mute)
        {
            world.Log.Info("sound: muted (--mute); the game runs silent");
            return;
        }
        // Looking for a device, the sound libraries (ALSA above all) print a page of their own errors when there is
        // none; the game says it in one line instead.
        QuietNativeOutput.While(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            world.Log.Warning("sound: no audio device found; the game runs silent");
            return;
        }
        s_deviceOpen = true;
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        s_backend = new RaylibAudioBackend(world.Log);
        world.Audio = s_backend;
        world.Log.Info("sound: audio device open");
    }

    /// <summary>Once a frame, after the world's frame: streams music and applies source changes.</summary>
    public static void Update(World world)
    {
        if (!s_startSoundDone && StartSound is { } name)
        {
            s_startSoundDone = true;
            world.Log.Info($"sound: starting \"{name}\" (--play-sound)");
            GameTools.PlaySound(name);
        }
        s_backend?.Update(world.Mix);
    }

    public static void Shutdown()
    {
        s_backend?.Dispose();
        s_backend = null;
        if (s_deviceOpen) Raylib.CloseAudioDevice();
        s_deviceOpen = false;
    }
}

/// <summary>Plays a world's sources through raylib. Only made once the device is ready.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    sealed class Voice
    {
        public bool IsMusic;
        public Sound Alias;
        public Music Music;
    }

    readonly Log _log;
    AudioMix? _mix;
    int _mixVersion = -1;
    readonly Dictionary<AudioClip, Sound> _sounds = new();
    readonly Dictionary<AudioSource, Voice> _voices = new();
    readonly List<Voice> _streams = new();
    readonly HashSet<AudioClip> _failed = new();
    readonly Dictionary<AudioClip, (nint Data, int Size)> _wavs = new();
    readonly System.Collections.Concurrent.ConcurrentDictionary<AudioClip, Lazy<short[]>> _pcm = new();

    public RaylibAudioBackend(Log log) => _log = log;

    static bool Ready => Raylib.IsAudioDeviceReady();

    static bool Streams(AudioClip clip, AudioSource source) => source.loop || clip.Length > RaylibAudio.StreamAbove;

    public void Attach(World world)
    {
        _mix = world.Mix;
        _mixVersion = world.Mix.Version;
    }

    public void Detach(World world)
    {
        foreach (var (source, _) in _voices) Stop(source);
    }

    /// <summary>Renders the clip and converts it to 16-bit on a worker thread, so the first Play does not wait.</summary>
    public void Prepare(AudioClip clip)
    {
        var pcm = Pcm(clip);
        if (!pcm.IsValueCreated) ThreadPool.UnsafeQueueUserWorkItem(static l => _ = l.Value, pcm, preferLocal: false);
    }

    Lazy<short[]> Pcm(AudioClip clip) =>
        _pcm.GetOrAdd(clip, static c => new Lazy<short[]>(c.ToPcm16, LazyThreadSafetyMode.ExecutionAndPublication));

    public void Play(AudioSource source)
    {
        var v = VoiceOf(source);
        if (v is null) return;
        if (RaylibAudio.LogPlays) _log.Info($"sound: plays \"{source.clip?.Name}\" at {source.SceneObject.World.Time.RealtimeSinceStartup:0.00} s");
        Apply(source, v);
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
            float t = source.time;
            if (t > 0.01f) Raylib.SeekMusicStream(v.Music, t);
            if (!_streams.Contains(v)) _streams.Add(v);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.PlaySound(v.Alias);
        }
    }

    public void Pause(AudioSource source)
    {
        if (!Ready || !_voices.TryGetValue(source, out var v)) return;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Alias);
    }

    public void UnPause(AudioSource source)
    {
        if (!Ready || !_voices.TryGetValue(source, out var v)) return;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (!Ready || !_voices.TryGetValue(source, out var v)) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            _streams.Remove(v);
        }
        else Raylib.StopSound(v.Alias);
    }

    public void SettingsChanged(AudioSource source)
    {
        if (!Ready || !_voices.TryGetValue(source, out var v)) return;
        Apply(source, v);
    }

    public void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        _streams.Remove(v);
        Unload(v);
    }

    /// <summary>Feeds the music streams and, when the mix changed, sets every voice's volume again; once a frame.</summary>
    public void Update(AudioMix mix)
    {
        if (!Ready) return;
        if (mix.Version != _mixVersion)
        {
            _mix = mix;
            _mixVersion = mix.Version;
            foreach (var (source, v) in _voices) Apply(source, v);
        }
        for (int i = 0; i < _streams.Count; i++) Raylib.UpdateMusicStream(_streams[i].Music);
    }

    void Apply(AudioSource source, Voice v)
    {
        float volume = source.volume * (_mix?.VolumeFactor(source) ?? 1f);
        if (v.IsMusic)
        {
            v.Music.Looping = source.loop;
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, source.pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, source.pitch);
        }
    }

    // ---- loading -------------------------------------------------------------------------------

    Voice? VoiceOf(AudioSource source)
    {
        if (!Ready || source.clip is not { } clip) return null;
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.IsMusic == Streams(clip, source)) return v;
            _voices.Remove(source);
            _streams.Remove(v);
            Unload(v);
        }
        if (_failed.Contains(clip)) return null;
        v = Streams(clip, source) ? LoadMusic(clip) : LoadAlias(clip);
        if (v is null)
        {
            _failed.Add(clip);
            _log.Warning($"sound: the clip {clip.Name} could not be loaded into the audio device; it stays silent");
            return null;
        }
        _voices[source] = v;
        return v;
    }

    Voice? LoadAlias(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var pcm = Pcm(clip).Value;
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Frames, // raylib counts frames here
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            if (!Raylib.IsSoundValid(sound)) return null;
            _sounds[clip] = sound;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        return Raylib.IsSoundValid(alias) ? new Voice { Alias = alias } : null;
    }

    Voice? LoadMusic(AudioClip clip)
    {
        // raylib decodes music from the caller's buffer while it plays: the clip's WAV lives in native memory until
        // the backend is disposed, shared by every stream of the clip.
        if (!_wavs.TryGetValue(clip, out var wav))
        {
            var pcm = Pcm(clip).Value;
            int dataBytes = pcm.Length * 2;
            int size = 44 + dataBytes;
            var data = (byte*)NativeMemory.Alloc((nuint)size);
            var span = new Span<byte>(data, size);
            WriteWavHeader(span, clip.SampleRate, clip.Channels, dataBytes);
            MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
            wav = ((nint)data, size);
            _wavs[clip] = wav;
        }
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)wav.Data, wav.Size);
        return Raylib.IsMusicValid(music) ? new Voice { IsMusic = true, Music = music } : null;
    }

    static void WriteWavHeader(Span<byte> h, int sampleRate, int channels, int dataBytes)
    {
        "RIFF"u8.CopyTo(h);
        BitConverter.TryWriteBytes(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BitConverter.TryWriteBytes(h[16..], 16);
        BitConverter.TryWriteBytes(h[20..], (short)1); // PCM
        BitConverter.TryWriteBytes(h[22..], (short)channels);
        BitConverter.TryWriteBytes(h[24..], sampleRate);
        BitConverter.TryWriteBytes(h[28..], sampleRate * channels * 2);
        BitConverter.TryWriteBytes(h[32..], (short)(channels * 2));
        BitConverter.TryWriteBytes(h[34..], (short)16);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], dataBytes);
    }

    static void Unload(Voice v)
    {
        if (!Ready) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Dispose()
    {
        foreach (var (_, v) in _voices) Unload(v);
        _voices.Clear();
        _streams.Clear();
        if (Ready) foreach (var (_, s) in _sounds) Raylib.UnloadSound(s);
        _sounds.Clear();
        foreach (var (_, w) in _wavs) NativeMemory.Free((void*)w.Data);
        _wavs.Clear();
        _pcm.Clear();
    }
}

/// <summary>Runs a native call with the process's standard error (and raylib's own messages) silenced: what native
/// libraries print there directly bypasses the game's log.</summary>
internal static class QuietNativeOutput
{
    [DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int from, int to);
    [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "open", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int Open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    public static void While(Action call)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        int saved = -1;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                Console.Error.Flush();
                int nul = Open("/dev/null", 1); // O_WRONLY
                if (nul >= 0)
                {
                    saved = Dup(2);
                    if (saved >= 0) _ = Dup2(nul, 2);
                    _ = Close(nul);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        try { call(); }
        finally
        {
            if (saved >= 0)
            {
                _ = Dup2(saved, 2);
                _ = Close(saved);
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
