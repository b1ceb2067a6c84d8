// IAudioBackend: what makes a world's sources heard. The world's sources keep their own state and tell
// the backend of every change; a backend never calls back into them. Set one on World.Audio; without
// one the world is silent (NullAudioBackend). Calls come from the main thread, once per change, never
// per frame, and must not allocate in the steady state.
namespace Kelm.Engine;

public interface IAudioBackend
{
    /// <summary>The backend became the world's (World.Audio was set). Sources already playing are passed to Play
    /// right after, paused ones to Play and then Pause.</summary>
    void Attach(World world);

    /// <summary>The backend is no longer the world's: silence everything it plays for this world.</summary>
    void Detach(World world);

    /// <summary>A source was given <paramref name="clip"/>: a chance to get it ready (render, upload) ahead of Play.</summary>
    void Prepare(AudioClip clip);

    /// <summary>Start <paramref name="source"/>'s clip from <see cref="AudioSource.time"/> (0 after Play) with its volume,
    /// pitch and looping, restarting it when it already sounds.</summary>
    void Play(AudioSource source);

    void Pause(AudioSource source);
    void UnPause(AudioSource source);
    void Stop(AudioSource source);

    /// <summary>Volume, pitch or looping of a playing or paused source changed.</summary>
    void SettingsChanged(AudioSource source);

    /// <summary>The source is destroyed: let go of whatever was kept for it.</summary>
    void Release(AudioSource source);
}

/// <summary>The silent backend of a world without sound (headless runs, no device, --mute).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public void Attach(World world) { }
    public void Detach(World world) { }
    public void Prepare(AudioClip clip) { }
    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void UnPause(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SettingsChanged(AudioSource source) { }
    public void Release(AudioSource source) { }
}

public enum AudioEventKind { Play, Pause, UnPause, Stop, Changed, Release }

/// <summary>One call a <see cref="RecordingAudioBackend"/> saw, with the source's settings at that moment.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource Source, AudioClip? Clip, float Volume, float Pitch, bool Loop)
{
    public string ClipName => Clip?.Name ?? "";
}

/// <summary>Keeps every call, for tests: which clip started, at what volume and pitch, looping or not, and every
/// pause and stop.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    readonly List<AudioEvent> _events = new();
    readonly List<AudioClip> _prepared = new();

    public IReadOnlyList<AudioEvent> Events => _events;
    public IReadOnlyList<AudioClip> Prepared => _prepared;

    /// <summary>The events of one kind, in order.</summary>
    public List<AudioEvent> OfKind(AudioEventKind kind)
    {
        var r = new List<AudioEvent>();
        foreach (var e in _events) if (e.Kind == kind) r.Add(e);
        return r;
    }

    /// <summary>The Play events of the clip named <paramref name="clipName"/> (the clip's resource path).</summary>
    public List<AudioEvent> Plays(string clipName)
    {
        var r = new List<AudioEvent>();
        foreach (var e in _events) if (e.Kind == AudioEventKind.Play && e.ClipName == clipName) r.Add(e);
        return r;
    }

    public void Clear() => _events.Clear();

    void Add(AudioEventKind kind, AudioSource s) => _events.Add(new AudioEvent(kind, s, s.clip, s.volume, s.pitch, s.loop));

    public void Attach(World world) { }
    public void Detach(World world) { }
    public void Prepare(AudioClip clip) { if (!_prepared.Contains(clip)) _prepared.Add(clip); }
    public void Play(AudioSource source) => Add(AudioEventKind.Play, source);
    public void Pause(AudioSource source) => Add(AudioEventKind.Pause, source);
    public void UnPause(AudioSource source) => Add(AudioEventKind.UnPause, source);
    public void Stop(AudioSource source) => Add(AudioEventKind.Stop, source);
    public void SettingsChanged(AudioSource source) => Add(AudioEventKind.Changed, source);
    public void Release(AudioSource source) => Add(AudioEventKind.Release, source);
}
