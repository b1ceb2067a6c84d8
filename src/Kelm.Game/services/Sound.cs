// The sound table: named entries, each with its clip and playback settings, loaded from "Datas/AudioData".
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>One entry of the sound table.</summary>
[Serializable]
public class Sound
{
    /// <summary>The name by which the entry is played.</summary>
    public string name = "";
    public AudioClip? clip;
    public float volume = 0.75f;

    /// <summary>Relative random spread of the volume: each start varies it by up to half this either way.</summary>
    public float volumeVariance = 0.1f;
    public float pitch = 1f;

    /// <summary>Relative random spread of the pitch, as for the volume.</summary>
    public float pitchVariance = 0.1f;
    public bool loop;

    /// <summary>Part of the record; playback does not use it.</summary>
    public AudioMixerGroup? mixerGroup;

    /// <summary>The source made for the entry by InitAudio.</summary>
    public AudioSource? source;
}

/// <summary>The authored sound table.</summary>
public sealed class AudioData : DataAsset
{
    public Sound[] sounds = [];
}
