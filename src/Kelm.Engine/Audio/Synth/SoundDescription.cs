// The description of a synthesised sound (content file Name.sound.json), read into plain records.
//
// A sound is either a one-shot made of layers, or a piece of music made by a sequencer:
//   { "layers": [ layer, ... ], "length": s?, "gain": 1, "normalize": 0.89, "stereo": false, "sampleRate": 44100 }
//   { "music": { "tempo": 128, "stepsPerBeat": 4, "loop": true,
//                "instruments": { "bass": { "layers": [ layer, ... ], "gain": 1, "pan": 0, "note": "C2",
//                                           "echo": { "beats": 0.75, "feedback": 0.3, "mix": 0.25 } }, ... },
//                "patterns": { "verseDrums": { "kick": "x . . . x . . .", ... }, ... },
//                "song": [ [ "verseDrums", "verseBass" ], ... ] }, "stereo": true, ... }
// A layer is one voice: an oscillator through an envelope and filters,
//   { "wave": "sine|square|saw|triangle|noise", "freq": Hz | "note": "A4", "ratio": 1, "transpose": 0,
//     "sweepTo": Hz, "sweepRatio": r, "sweepTime": s, "duty": 0.5, "detune": cents,
//     "unison": n, "spread": cents, "vibrato": cents, "vibratoRate": Hz,
//     "attack": s, "decay": s, "sustain": 0..1, "hold": s, "release": s, "oneShot": bool,
//     "lowpass": Hz, "lowpassTo": Hz, "highpass": Hz, "highpassTo": Hz, "filterTime": s, "poles": 1|2,
//     "gain": 1, "start": s, "pan": -1..1 }
// Steps of a pattern are separated by spaces ("|" marks bars and is skipped): "." rest, "-" holds the note
// before one more step, "x" the instrument's own note ("X" accented), a note "C4", "F#3", "Bb2", a chord
// "C4+E4+G4", each optionally with a velocity ":0.6".
using System.Globalization;
using System.Text.Json;

namespace Kelm.Engine.Synth;

/// <summary>
/// Turns the JSON text of a sound into plain data: a list of layers for a one-shot, or instruments
/// plus a flat list of timed notes for music. SoundDescription.Parse reads the root object and
/// hands layers to ParseLayer and music to ParseMusic, which resolves the song's pattern names and
/// has ParseSteps append each line's notes at absolute steps. Step duration, channel count and
/// frame count are worked out from the fields on demand, so they are meaningful only once the
/// settings they use have been read. Unknown keys, names and notes raise FormatException, so a
/// misspelling does not quietly fall back to a default.
/// </summary>
public enum Wave { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// The initial values are what a layer gets when its JSON leaves a key out, so changing one changes
/// existing sounds that omit it. ParseLayer overrides two of them: Sustain for one-shots and
/// FilterTime when it was not given.
/// </summary>
public sealed class SynthLayer
{
    public Wave Wave = Wave.Sine;
    public float Freq;            // fixed frequency (Hz); 0 = follow the note
    public float Ratio = 1f;      // multiple of the note's frequency
    public float SweepTo;         // glide target (Hz)
    public float SweepRatio;      // glide target as a multiple of the start frequency
    public float SweepTime = 0.1f;
    public float Duty = 0.5f;
    public float Detune;          // cents
    public int Unison = 1;
    public float Spread = 10f;    // cents between unison voices
    public float Vibrato;         // cents
    public float VibratoRate = 5f;
    public float Attack = 0.002f, Decay = 0.1f, Sustain = 1f, Hold, Release = 0.05f;
    public bool OneShot;
    /// <summary>
    /// The -1 in FilterTime means "not given"; ParseLayer replaces it with SweepTime, so a parsed
    /// layer holds no negative time here.
    /// </summary>
    public float Lowpass, LowpassTo, Highpass, HighpassTo, FilterTime = -1f;
    public int Poles = 1;
    public float Gain = 1f;
    public float Start;
    public float Pan;

    /// <summary>Gate length of a one-shot: the time before the release starts.</summary>
    public float OneShotGate => Attack + Decay + Hold;
}

/// <summary>
/// One named voice of a song. Notes refer to it by its position in SoundDescription.Instruments, so
/// that list must not be reordered once notes exist.
/// </summary>
public sealed class SynthInstrument
{
    public string Name = "";
    public List<SynthLayer> Layers = new();
    public float Gain = 1f;
    public float Pan;
    /// <summary>
    /// Middle C in Hz, the pitch that "x" and "X" steps play when the instrument names no note.
    /// </summary>
    public float Note = 261.63f;
    public float EchoBeats, EchoFeedback, EchoMix;
}

/// <summary>One note of the song: an instrument sounding from a step for some steps.</summary>
public readonly record struct SynthNote(int Instrument, int Step, int Steps, float Freq, float Velocity);

public sealed class SoundDescription
{
    public int SampleRate = 44100;
    public bool Stereo;
    public float Gain = 1f;
    public float Normalize = 0.89f;
    /// <summary>
    /// Zero or less means the length is derived from the layers or the song; see Frames.
    /// </summary>
    public float Length = -1f;
    public List<SynthLayer> Layers = new();

    // Music
    public bool IsMusic;
    public float Tempo = 120f;
    public int StepsPerBeat = 4;
    public bool Loop;
    public List<SynthInstrument> Instruments = new();
    /// <summary>
    /// Filled line by line as the song is walked, so notes are not sorted by step: a section's
    /// second line starts again at the section's first step.
    /// </summary>
    public List<SynthNote> Notes = new();
    public int SongSteps;

    /// <summary>
    /// A minute divided by the steps in it: tempo 120 with 4 steps per beat gives 60 / 480 = 0.125
    /// s. ParseMusic keeps the tempo at 20 or more and the steps at 1 or more, so the divisor is
    /// not zero for parsed music.
    /// </summary>
    public float StepSeconds => 60f / (Tempo * StepsPerBeat);

    public int Channels => Stereo ? 2 : 1;

    /// <summary>The length in sample frames the rendered sound will have.</summary>
    public int Frames
    {
        get
        {
            // An authored length wins over everything below, for songs and looping music too.
            if (Length > 0) return (int)MathF.Round(Length * SampleRate);
            if (IsMusic)
            {
                // 64 steps of 0.125 s at 44100 Hz come to 8 s, or 352800 frames.
                int song = (int)MathF.Round(SongSteps * StepSeconds * SampleRate);
                // A loop has to end exactly on its last step, since extra frames would put a gap
                // before the repeat.
                if (Loop) return song;
                // Music that ends needs room for notes still fading after the last step. The
                // longest release of any instrument layer decides it, and a one-shot layer adds
                // its gate because its envelope has its own length whatever the note's.
                float tail = 0;
                foreach (var ins in Instruments)
                    foreach (var l in ins.Layers) tail = MathF.Max(tail, l.Release + (l.OneShot ? l.OneShotGate : 0));
                return song + (int)MathF.Ceiling(tail * SampleRate);
            }
            // A one-shot lasts until its latest layer has finished, counting that layer's delayed
            // start. One layer with the default times takes 0.002 + 0.1 + 0 + 0.05 = 0.152 s,
            // which rounds up to 6704 frames at 44100 Hz.
            float len = 0;
            foreach (var l in Layers) len = MathF.Max(len, l.Start + l.OneShotGate + l.Release);
            // At least one frame, even when the layers' times are all zero.
            return Math.Max(1, (int)MathF.Ceiling(len * SampleRate));
        }
    }

    public static SoundDescription Parse(string json)
    {
        // JsonElements are valid only until the document is disposed, so parsing copies strings
        // and numbers out and must not leave an element in the returned description.
        using var doc = JsonDocument.Parse(json, ContentStore.JsonOptions);
        return Parse(doc.RootElement);
    }

    public static SoundDescription Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a sound must be a JSON object");
        var d = new SoundDescription();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "sampleRate": d.SampleRate = p.Value.GetInt32(); break;
                case "stereo": d.Stereo = p.Value.GetBoolean(); break;
                case "gain": d.Gain = p.Value.GetSingle(); break;
                case "normalize": d.Normalize = p.Value.GetSingle(); break;
                case "length": d.Length = p.Value.GetSingle(); break;
                case "layers":
                    // Top-level layers have no note to hold them, so they are read as one-shots,
                    // with a sustain of 0 unless the layer sets one.
                    foreach (var l in p.Value.EnumerateArray()) d.Layers.Add(ParseLayer(l, oneShot: true));
                    break;
                case "music": ParseMusic(d, p.Value); break;
                case "comment": break;
                default: throw new FormatException($"unknown sound setting \"{p.Name}\"");
            }
        }
        // The checks wait until the whole object is read because keys may come in any order and
        // Frames depends on several of them. The rate goes first, as both sides of the 300 s test
        // use it.
        if (d.SampleRate is < 8000 or > 96000) throw new FormatException($"sampleRate {d.SampleRate} is out of range (8000..96000)");
        if (!d.IsMusic && d.Layers.Count == 0) throw new FormatException("a sound needs \"layers\" or \"music\"");
        if (d.Frames > d.SampleRate * 300) throw new FormatException("a sound may last 300 s at most");
        return d;
    }

    static SynthLayer ParseLayer(JsonElement e, bool oneShot)
    {
        var l = new SynthLayer { OneShot = oneShot };
        // Set before the keys are read, so that an authored "sustain" replaces it.
        if (oneShot) l.Sustain = 0f;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "wave": l.Wave = ParseWave(v.GetString()!); break;
                case "freq": l.Freq = v.GetSingle(); break;
                // Writes the same field as "freq", so the later of the two wins. Either one fixes
                // the pitch, and an instrument layer that has it no longer follows the song's
                // notes.
                case "note": l.Freq = NoteFrequency(v.GetString()!); break;
                case "ratio": l.Ratio = v.GetSingle(); break;
                // Semitones become a factor: 12 doubles the ratio, -12 halves it. It multiplies
                // the ratio read so far, so a "ratio" key that follows replaces the result.
                case "transpose": l.Ratio *= MathF.Pow(2f, v.GetSingle() / 12f); break;
                case "sweepTo": l.SweepTo = v.GetSingle(); break;
                case "sweepRatio": l.SweepRatio = v.GetSingle(); break;
                case "sweepTime": l.SweepTime = v.GetSingle(); break;
                case "duty": l.Duty = Math.Clamp(v.GetSingle(), 0.05f, 0.95f); break;
                case "detune": l.Detune = v.GetSingle(); break;
                case "unison": l.Unison = Math.Clamp(v.GetInt32(), 1, 8); break;
                case "spread": l.Spread = v.GetSingle(); break;
                case "vibrato": l.Vibrato = v.GetSingle(); break;
                case "vibratoRate": l.VibratoRate = v.GetSingle(); break;
                case "attack": l.Attack = NonNegative(p); break;
                case "decay": l.Decay = NonNegative(p); break;
                case "sustain": l.Sustain = Math.Clamp(v.GetSingle(), 0f, 1f); break;
                case "hold": l.Hold = NonNegative(p); break;
                case "release": l.Release = NonNegative(p); break;
                case "oneShot": l.OneShot = v.GetBoolean(); break;
                case "lowpass": l.Lowpass = v.GetSingle(); break;
                case "lowpassTo": l.LowpassTo = v.GetSingle(); break;
                case "highpass": l.Highpass = v.GetSingle(); break;
                case "highpassTo": l.HighpassTo = v.GetSingle(); break;
                case "filterTime": l.FilterTime = NonNegative(p); break;
                case "poles": l.Poles = Math.Clamp(v.GetInt32(), 1, 2); break;
                case "gain": l.Gain = v.GetSingle(); break;
                case "start": l.Start = NonNegative(p); break;
                case "pan": l.Pan = Math.Clamp(v.GetSingle(), -1f, 1f); break;
                case "comment": break;
                default: throw new FormatException($"unknown layer setting \"{p.Name}\"");
            }
        }
        // Done after the loop because "sweepTime" may come after the filter keys. NonNegative
        // rejects negative input, so a value below zero here can only be the default.
        if (l.FilterTime < 0) l.FilterTime = l.SweepTime;
        return l;
    }

    /// <summary>
    /// Reads a duration in seconds. The test is written as !(f &gt;= 0) so that NaN fails too, and
    /// the number is formatted with the invariant culture to keep a decimal point in the message.
    /// </summary>
    static float NonNegative(JsonProperty p)
    {
        float f = p.Value.GetSingle();
        if (!(f >= 0) || f > 60f) throw new FormatException($"\"{p.Name}\" must be between 0 and 60 s, not {f.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    static Wave ParseWave(string s) => s switch
    {
        "sine" => Wave.Sine,
        "square" => Wave.Square,
        "saw" => Wave.Saw,
        "triangle" => Wave.Triangle,
        "noise" => Wave.Noise,
        _ => throw new FormatException($"unknown wave \"{s}\" (sine, square, saw, triangle, noise)"),
    };

    /// <summary>
    /// Works in two passes: the first collects instruments, raw patterns and the song, the second
    /// walks the song and creates notes. This lets the keys come in any order, since a pattern line
    /// can be read only when its instrument and that instrument's default note are known.
    /// </summary>
    static void ParseMusic(SoundDescription d, JsonElement m)
    {
        d.IsMusic = true;
        var instrumentIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var patterns = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        JsonElement song = default;
        foreach (var p in m.EnumerateObject())
        {
            switch (p.Name)
            {
                case "tempo": d.Tempo = Math.Clamp(p.Value.GetSingle(), 20f, 400f); break;
                case "stepsPerBeat": d.StepsPerBeat = Math.Clamp(p.Value.GetInt32(), 1, 16); break;
                case "loop": d.Loop = p.Value.GetBoolean(); break;
                case "instruments":
                    foreach (var ip in p.Value.EnumerateObject())
                    {
                        // The count before adding is the index the new instrument will have. If a
                        // name is repeated, the later instrument takes over the name.
                        instrumentIndex[ip.Name] = d.Instruments.Count;
                        d.Instruments.Add(ParseInstrument(ip.Name, ip.Value));
                    }
                    break;
                case "patterns":
                    foreach (var pp in p.Value.EnumerateObject()) patterns[pp.Name] = pp.Value;
                    break;
                case "song": song = p.Value; break;
                case "comment": break;
                default: throw new FormatException($"unknown music setting \"{p.Name}\"");
            }
        }
        // A missing "song" leaves the default element, whose kind is Undefined, so this catches
        // that as well as a value of the wrong type.
        if (song.ValueKind != JsonValueKind.Array) throw new FormatException("music needs a \"song\": a list of sections, each a list of pattern names");
        int step = 0;
        foreach (var section in song.EnumerateArray())
        {
            // Patterns of a section sound together: each line starts at the same step, and the
            // section lasts as long as its longest line. With lines of 16 and 8 steps the next
            // section starts 16 steps later, and the shorter line is silent for its last 8 instead
            // of repeating.
            int sectionSteps = 0;
            foreach (var nameEl in section.EnumerateArray())
            {
                var name = nameEl.GetString()!;
                if (!patterns.TryGetValue(name, out var pattern)) throw new FormatException($"song: no pattern \"{name}\"");
                foreach (var track in pattern.EnumerateObject())
                {
                    if (!instrumentIndex.TryGetValue(track.Name, out int ins)) throw new FormatException($"pattern \"{name}\": no instrument \"{track.Name}\"");
                    int n = ParseSteps(d, ins, step, track.Value.GetString()!, $"pattern \"{name}\", {track.Name}");
                    sectionSteps = Math.Max(sectionSteps, n);
                }
            }
            step += sectionSteps;
        }
        d.SongSteps = step;
        if (step == 0) throw new FormatException("the song has no steps");
    }

    static SynthInstrument ParseInstrument(string name, JsonElement e)
    {
        var ins = new SynthInstrument { Name = name };
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "layers":
                    // Instrument layers are driven by notes, so they keep the default sustain of 1
                    // unless the JSON says otherwise.
                    foreach (var l in p.Value.EnumerateArray()) ins.Layers.Add(ParseLayer(l, oneShot: false));
                    break;
                case "gain": ins.Gain = p.Value.GetSingle(); break;
                case "pan": ins.Pan = Math.Clamp(p.Value.GetSingle(), -1f, 1f); break;
                case "note": ins.Note = NoteFrequency(p.Value.GetString()!); break;
                case "echo":
                    foreach (var ep in p.Value.EnumerateObject())
                    {
                        switch (ep.Name)
                        {
                            case "beats": ins.EchoBeats = ep.Value.GetSingle(); break;
                            // Kept below 1 so that each repeat of a feedback echo is weaker than
                            // the one before.
                            case "feedback": ins.EchoFeedback = Math.Clamp(ep.Value.GetSingle(), 0f, 0.9f); break;
                            case "mix": ins.EchoMix = Math.Clamp(ep.Value.GetSingle(), 0f, 1f); break;
                            default: throw new FormatException($"instrument \"{name}\": unknown echo setting \"{ep.Name}\"");
                        }
                    }
                    break;
                case "comment": break;
                default: throw new FormatException($"instrument \"{name}\": unknown setting \"{p.Name}\"");
            }
        }
        if (ins.Layers.Count == 0) throw new FormatException($"instrument \"{name}\" has no layers");
        return ins;
    }

    /// <summary>Adds the notes of one pattern line starting at <paramref name="start"/>; returns its length in steps.</summary>
    static int ParseSteps(SoundDescription d, int instrument, int start, string line, string where)
    {
        var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int step = 0;
        // Kept per line, so a "-" cannot extend a note from another line or section. A bar mark
        // leaves them alone, and a note can be held across it.
        int lastFirst = -1, lastCount = 0; // the notes begun by the last sounding step, for "-"
        foreach (var raw in tokens)
        {
            if (raw == "|") continue;
            if (raw == ".")
            {
                // Forgetting the last notes makes a "-" after a rest take up a step without
                // lengthening anything.
                lastFirst = -1;
                step++;
                continue;
            }
            if (raw == "-")
            {
                // Lengthens every note of the last chord: "C4+E4 - - ." gives two notes of 3 steps
                // in a line of 4.
                for (int k = 0; k < lastCount && lastFirst >= 0; k++)
                {
                    var n = d.Notes[lastFirst + k];
                    // SynthNote is a readonly value type, so the longer note is a copy that must
                    // be written back to the list.
                    d.Notes[lastFirst + k] = n with { Steps = n.Steps + 1 };
                }
                step++;
                continue;
            }
            string token = raw;
            float velocity = 0.8f;
            // The velocity is cut off before the chord is split, so one ":0.6" at the end applies
            // to each of its notes.
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                if (!float.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity))
                    throw new FormatException($"{where}: bad velocity in \"{raw}\"");
                token = token[..colon];
            }
            // Chord notes are added one after another, so the first index and a count are enough
            // for "-" to find them again.
            lastFirst = d.Notes.Count;
            lastCount = 0;
            foreach (var part in token.Split('+'))
            {
                float freq;
                float vel = velocity;
                if (part == "x") freq = d.Instruments[instrument].Note;
                else if (part == "X")
                {
                    freq = d.Instruments[instrument].Note;
                    // The accent raises the velocity from 0.8 to 1 only when none was written:
                    // "X:0.6" stays at 0.6.
                    if (colon < 0) vel = 1f;
                }
                else
                {
                    // Rethrown with the pattern and track, as NoteFrequency knows only the note's
                    // text.
                    try { freq = NoteFrequency(part); }
                    catch (FormatException e) { throw new FormatException($"{where}: {e.Message}"); }
                }
                d.Notes.Add(new SynthNote(instrument, start + step, 1, freq, vel));
                lastCount++;
            }
            step++;
        }
        return step;
    }

    /// <summary>The frequency of a note name: "A4" = 440 Hz, "C4" middle C, "F#3", "Bb2".</summary>
    public static float NoteFrequency(string note)
    {
        // The shortest note is a letter and an octave digit; this also makes reading note[1] below
        // valid.
        if (note.Length < 2) throw new FormatException($"\"{note}\" is not a note");
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"\"{note}\" is not a note"),
        };
        int i = 1;
        // The letter may be in either case, but a flat must be a small "b": "bb2" is B flat 2. A
        // sharp or flat may cross the octave, so "Cb4" is the same note as "B3".
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        // The sign is allowed for octave -1. A note without an octave, such as "C#", leaves an
        // empty span that does not parse and is rejected here.
        if (!int.TryParse(note.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave is < -1 or > 9)
            throw new FormatException($"\"{note}\" is not a note");
        // MIDI numbering puts C-1 at 0 and A4 at 12 * 5 + 9 = 69, the reference of 440 Hz. Every
        // 12 numbers double the frequency, so C4, number 60, comes to about 261.63 Hz.
        int midi = 12 * (octave + 1) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}
