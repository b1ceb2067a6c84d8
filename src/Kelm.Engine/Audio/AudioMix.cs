// AudioMix: the volumes the player sets (master, music, effects) and the game's temporary changes (music ducked
// while paused, everything muted while the window is away). A source is music when its output group is named
// "Music", else an effect. Backends multiply a source's own volume by VolumeFactor and re-apply every source when
// Version changes.
namespace Kelm.Engine;

public sealed class AudioMix
{
    public const string MusicGroup = "Music";

    float _master = 1f, _music = 1f, _effects = 1f, _duck = 1f;
    bool _silenced;

    /// <summary>Grows by one with every change.</summary>
    public int Version { get; private set; }

    public float Master { get => _master; set => Set(ref _master, value); }
    public float Music { get => _music; set => Set(ref _music, value); }
    public float Effects { get => _effects; set => Set(ref _effects, value); }

    /// <summary>Extra factor on the music (1 normally; lower while the game is paused).</summary>
    public float MusicDuck { get => _duck; set => Set(ref _duck, value); }

    /// <summary>Everything silent (the window lost the focus).</summary>
    public bool Silenced
    {
        get => _silenced;
        set
        {
            if (_silenced == value) return;
            _silenced = value;
            Version++;
        }
    }

    void Set(ref float field, float value)
    {
        value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
        if (field == value) return;
        field = value;
        Version++;
    }

    public static bool IsMusic(AudioSource s) => s.outputAudioMixerGroup is { } g && g.Name == MusicGroup;

    /// <summary>What a source's own volume is multiplied by.</summary>
    public float VolumeFactor(AudioSource s)
    {
        if (_silenced) return 0f;
        return _master * (IsMusic(s) ? _music * _duck : _effects);
    }
}
