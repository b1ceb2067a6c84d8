// AudioSource: plays one clip at a time, with its own volume, pitch and looping; AudioListener: the
// ears of the scene (one on the object that hears).
//
// The source keeps its own play state (playing, paused, position), so a game runs the same with or
// without a sound device: position and isPlaying come from the world's real time and the clip's length,
// and the world's audio backend (World.Audio) is told of every change to make it heard.
// Playing restarts the clip from its start, also when it is already playing. Disabling or destroying a
// source stops it. Properties and queries are cheap and do not allocate.
namespace Kelm.Engine;

public sealed class AudioSource : Behaviour
{
    enum State : byte { Stopped, Playing, Paused }

    // The settings are copied with the object; the play state is not, so a copy starts stopped.
    [SerializeField] AudioClip? _clip;
    [SerializeField] float _volume = 1f;
    [SerializeField] float _pitch = 1f;
    [SerializeField] bool _loop;
    State _state;
    float _position;   // clip seconds at _anchor
    double _anchor;    // world real time of the last rebase

    /// <summary>Plays on enable (false unless set).</summary>
    public bool playOnAwake;

    /// <summary>The output group (kept; the desktop mixes every source into the default output).</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>The clip to play. Changing it stops the source.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != State.Stopped) Stop();
            _clip = value;
            if (value is not null && !IsGone && Awoken) World.Audio.Prepare(value);
        }
    }

    /// <summary>Loudness from 0 to 1 (clamped).</summary>
    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            Changed();
        }
    }

    /// <summary>Playback rate: 1 is the clip's own speed and pitch, 2 an octave up (clamped to 0.05..3).</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 3f);
            if (p == _pitch) return;
            Settle();
            Rebase();
            _pitch = p;
            Changed();
        }
    }

    /// <summary>The clip repeats until stopped.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            Settle();
            Rebase();
            _loop = value;
            Changed();
        }
    }

    /// <summary>True while the clip is sounding: started, not paused, not stopped and not run to its end.</summary>
    public bool isPlaying => _state == State.Playing && !RanOut();

    /// <summary>True while paused (UnPause carries on from here).</summary>
    public bool isPaused => _state == State.Paused;

    /// <summary>The play position in seconds of the clip (0 when stopped).</summary>
    public float time
    {
        get
        {
            if (_state == State.Stopped || _clip is null) return 0f;
            float p = Position();
            float len = _clip.Length;
            if (_loop && len > 0f) return p % len;
            return Math.Min(p, len);
        }
    }

    /// <summary>Starts the clip from its beginning (restarts it when it is already playing).</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        _state = State.Playing;
        _position = 0f;
        _anchor = Now;
        World.Audio.Play(this);
    }

    /// <summary>Holds the clip where it is.</summary>
    public void Pause()
    {
        Settle();
        if (_state != State.Playing) return;
        Rebase();
        _state = State.Paused;
        World.Audio.Pause(this);
    }

    /// <summary>Carries on after Pause.</summary>
    public void UnPause()
    {
        if (_state != State.Paused || !IsActiveAndEnabled) return;
        _anchor = Now;
        _state = State.Playing;
        World.Audio.UnPause(this);
    }

    /// <summary>Stops the clip; the next Play starts it from its beginning.</summary>
    public void Stop()
    {
        if (_state == State.Stopped) return;
        _state = State.Stopped;
        _position = 0f;
        if (!IsGone) World.Audio.Stop(this);
    }

    double Now => IsGone ? 0 : World.Time.UnscaledTimeAsDouble;

    float Position() => _state == State.Playing ? _position + (float)(Now - _anchor) * _pitch : _position;

    void Rebase()
    {
        if (_state != State.Playing) return;
        _position = Position();
        _anchor = Now;
    }

    /// <summary>A clip that has run to its end is stopped.</summary>
    void Settle()
    {
        if (_state == State.Playing && RanOut())
        {
            _state = State.Stopped;
            _position = 0f;
        }
    }

    bool RanOut() => !_loop && _clip is not null && Position() >= _clip.Length;

    void Changed()
    {
        Settle();
        if (_state != State.Stopped && !IsGone && Awoken) World.Audio.SettingsChanged(this);
    }

    protected internal override void OnEnable()
    {
        World.AddAudioSource(this);
        if (_clip is not null) World.Audio.Prepare(_clip);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        World.RemoveAudioSource(this);
    }

    protected internal override void OnDestroy() => World.Audio.Release(this);
}

/// <summary>Marks the object that hears the scene. Sound on the desktop is not placed in space: every source is
/// heard at its own volume wherever it is.</summary>
public sealed class AudioListener : Behaviour
{
}
