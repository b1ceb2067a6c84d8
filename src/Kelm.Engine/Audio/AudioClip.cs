// AudioClip: a piece of sound as PCM frames. Clips made from content are synthesised from a short
// description; their samples are rendered once, on first use or ahead of time on a worker thread
// (Prepare), and shared by every source that plays them.
namespace Kelm.Engine;

public sealed class AudioClip : Asset
{
    readonly Lazy<float[]> _samples;

    /// <summary>A clip over samples already in memory: interleaved floats in [-1, 1].</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
        : this(name, sampleRate, channels, samples.Length / Math.Max(1, channels), () => samples)
    {
    }

    /// <summary>A clip over 16-bit samples (interleaved), converted once to floats.</summary>
    public AudioClip(string name, short[] samples, int sampleRate, int channels)
        : this(name, FromPcm16(samples), sampleRate, channels)
    {
    }

    /// <summary>A clip whose samples are made by <paramref name="render"/> when first needed. The renderer must
    /// return exactly <paramref name="frames"/> × <paramref name="channels"/> interleaved floats; it may run on a
    /// worker thread.</summary>
    public AudioClip(string name, int sampleRate, int channels, int frames, Func<float[]> render)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        Name = name;
        ResourcePath = name;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
        _samples = new Lazy<float[]>(render, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>True once the samples exist (reading them will not render).</summary>
    public bool IsRendered => _samples.IsValueCreated;

    /// <summary>The interleaved samples, rendered on first access (waits for a render already under way).
    /// Shared: do not write to it.</summary>
    public float[] Samples => _samples.Value;

    /// <summary>Starts rendering on a worker thread unless it is done or under way; returns at once.</summary>
    public void Prepare()
    {
        if (_samples.IsValueCreated) return;
        ThreadPool.UnsafeQueueUserWorkItem(static c => _ = c.Samples, this, preferLocal: false);
    }

    /// <summary>The samples as 16-bit integers (rounded, clamped).</summary>
    public short[] ToPcm16()
    {
        var s = Samples;
        var r = new short[s.Length];
        for (int i = 0; i < s.Length; i++) r[i] = ToShort(s[i]);
        return r;
    }

    public static short ToShort(float v)
    {
        float x = MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
        return (short)x;
    }

    static float[] FromPcm16(short[] s)
    {
        var r = new float[s.Length];
        for (int i = 0; i < s.Length; i++) r[i] = s[i] / 32768f;
        return r;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}

/// <summary>A named output group of sources. Kept on sources and in the sound table; mixing by group is not
/// done on the desktop (every source plays through the default output).</summary>
public sealed class AudioMixerGroup : Asset
{
    public AudioMixerGroup(string name)
    {
        Name = name;
        ResourcePath = name;
    }

    public string Name { get; }
}
