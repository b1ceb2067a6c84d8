// The sound player: plays, pauses and stops the entries of the sound table by name. Each entry owns one
// source on the manager's object, so starting an entry that is playing restarts it. The persisted sound
// switch is read before every start; pausing and stopping ignore it.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class AudioManager : SingleMono<AudioManager>
{
    /// <summary>The output of every source; made at run time, so empty: sources play through the default output.</summary>
    public AudioMixerGroup? mixerGroup;

    /// <summary>The loaded sound table.</summary>
    public Sound[] sounds = [];

    public const string TablePath = "Datas/AudioData";

    /// <summary>The one music of the game.</summary>
    public const string MusicName = "BG";

    /// <summary>The output of the music (the looping entries): the player's music volume applies to it, the effects
    /// volume to everything else.</summary>
    public readonly AudioMixerGroup musicGroup = new(AudioMix.MusicGroup);

    /// <summary>Puts a listener on the manager, loads the sound table and makes a source for every entry.</summary>
    public void InitAudio()
    {
        var data = World.Content.Load<AudioData>(TablePath);
        if (data is null)
        {
            World.Log.Error($"{TablePath}: the sound table is missing; the game plays no sound");
            if (GetComponent<AudioListener>() is null) AddComponent<AudioListener>();
            sounds = [];
            return;
        }
        InitAudio(data);
    }

    /// <summary>As <see cref="InitAudio()"/> with a given table (every call makes fresh sources).</summary>
    public void InitAudio(AudioData data)
    {
        if (GetComponent<AudioListener>() is null) AddComponent<AudioListener>();
        sounds = data.sounds ?? [];
        foreach (var s in sounds)
        {
            if (s is null) continue;
            var source = AddComponent<AudioSource>();
            s.source = source;
            source.playOnAwake = false;
            source.clip = s.clip;
            source.loop = s.loop;
            source.outputAudioMixerGroup = s.loop ? musicGroup : mixerGroup;
        }
    }

    /// <summary>Starts the entry named <paramref name="sound"/> with its volume and pitch varied at random, if sound is on.</summary>
    public void Play(string sound) => Play(sound, World.Random);

    /// <summary>As <see cref="Play(string)"/>, with the volume and pitch drawn from <paramref name="random"/>: sounds
    /// that only dress the fight draw from a generator of their own, so they never change what the shared one gives the match.</summary>
    public void Play(string sound, GameRandom random)
    {
        if (!GameState.soundState) return;
        var s = Find(sound);
        if (s?.source is not { } source) return;
        float v = s.volumeVariance * 0.5f;
        source.volume = s.volume * (1f + random.Range(-v, v));
        float p = s.pitchVariance * 0.5f;
        source.pitch = s.pitch * (1f + random.Range(-p, p));
        source.Play();
    }

    /// <summary>Pauses the entry named <paramref name="sound"/>.</summary>
    public void Pause(string sound) => Find(sound)?.source?.Pause();

    /// <summary>Stops the entry named <paramref name="sound"/>.</summary>
    public void Stop(string sound) => Find(sound)?.source?.Stop();

    /// <summary>The sound switch changed: true (sound on) starts the music, false pauses it.</summary>
    public void SetSound(bool mute)
    {
        if (mute) Play("BG");
        else Pause("BG");
    }

    /// <summary>The first entry named exactly <paramref name="sound"/>, or null; nothing is logged.</summary>
    public Sound? Entry(string sound)
    {
        var table = sounds;
        for (int i = 0; i < table.Length; i++)
            if (table[i] is { } s && string.Equals(s.name, sound, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>The first entry named exactly <paramref name="sound"/>; logs a warning when there is none.</summary>
    Sound? Find(string sound)
    {
        var table = sounds;
        for (int i = 0; i < table.Length; i++)
        {
            var s = table[i];
            if (s is not null && string.Equals(s.name, sound, StringComparison.Ordinal)) return s;
        }
        World.Log.Warning("Sound: " + sound + " not found!");
        return null;
    }
}
