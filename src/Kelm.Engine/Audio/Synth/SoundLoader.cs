// Loads Name.sound.json as an AudioClip. The description is read at load; its samples are rendered on
// first use (or when a backend prepares the clip) and kept for the life of the process, shared by
// every content store that loads the same description.
using System.Collections.Concurrent;

namespace Kelm.Engine.Synth;

public static class SoundLoader
{
    public const string Kind = "sound";

    static readonly ConcurrentDictionary<string, Lazy<float[]>> s_rendered = new(StringComparer.Ordinal);

    public static void Register(ContentStore store) => store.RegisterLoader(typeof(AudioClip), Kind, static (_, path, file) => Load(path, File.ReadAllText(file)));

    /// <summary>A clip named <paramref name="name"/> from the text of a sound description.</summary>
    public static AudioClip Load(string name, string json)
    {
        SoundDescription d;
        try
        {
            d = SoundDescription.Parse(json);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException($"a setting has the wrong kind of value ({e.Message})", e);
        }
        var rendered = s_rendered.GetOrAdd(json, static (_, desc) => new Lazy<float[]>(() => Synthesizer.Render(desc), LazyThreadSafetyMode.ExecutionAndPublication), d);
        return new AudioClip(name, d.SampleRate, d.Channels, d.Frames, () => rendered.Value);
    }
}
