// The world's audio: the backend its sources play through and the sources that are enabled.
namespace Kelm.Engine;

public sealed partial class World
{
    IAudioBackend _audio = NullAudioBackend.Instance;
    readonly List<AudioSource> _audioSources = new();

    /// <summary>Where this world's sources are heard; the silent backend unless a host sets one. Setting a backend
    /// hands it the sources that are already playing or paused.</summary>
    public IAudioBackend Audio
    {
        get => _audio;
        set
        {
            var next = value ?? NullAudioBackend.Instance;
            if (ReferenceEquals(next, _audio)) return;
            _audio.Detach(this);
            _audio = next;
            next.Attach(this);
            for (int i = 0; i < _audioSources.Count; i++)
            {
                var s = _audioSources[i];
                if (s.clip is not null) next.Prepare(s.clip);
                if (s.isPlaying) next.Play(s);
                else if (s.isPaused)
                {
                    next.Play(s);
                    next.Pause(s);
                }
            }
        }
    }

    /// <summary>The player's volumes and the game's ducking and muting, applied by the backend.</summary>
    public AudioMix Mix { get; } = new();

    /// <summary>The enabled audio sources of this world, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> AudioSources => _audioSources;

    internal void AddAudioSource(AudioSource s)
    {
        if (!_audioSources.Contains(s)) _audioSources.Add(s);
    }

    internal void RemoveAudioSource(AudioSource s) => _audioSources.Remove(s);
}
