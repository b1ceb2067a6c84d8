// The synthesiser: renders a SoundDescription into PCM. Pure and deterministic: the same description
// gives the same samples on every machine and thread count (noise comes from per-note seeds, and the
// parallel parts are summed in a fixed order).
//
// A voice is an oscillator (band-limited saw and square, sine, triangle, noise) with a pitch glide
// and vibrato, through one-pole low- and high-pass filters whose cutoffs can glide, shaped by an ADSR
// envelope. Music renders each distinct note once, in parallel, then adds every note (and its echoes)
// into the mix in parallel blocks of time; a looping song wraps its ringing tails around to the start,
// so the loop has no seam. Last, the peak is normalised.
using System.Buffers;
using System.Runtime.CompilerServices;

namespace Kelm.Engine.Synth;

public static class Synthesizer
{
    public static float[] Render(SoundDescription d)
    {
        int frames = d.Frames;
        int channels = d.Channels;
        var output = new float[frames * channels];
        if (d.IsMusic) RenderMusic(d, output, frames);
        else RenderLayers(d, output, frames);
        Finish(d, output);
        return output;
    }

    // ---- one-shots -----------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RenderLayers(SoundDescription d, float[] output, int frames)
    {
        int sr = d.SampleRate;
        var voice = new float[frames];
        for (int li = 0; li < d.Layers.Count; li++)
        {
            var l = d.Layers[li];
            int start = (int)MathF.Round(l.Start * sr);
            if (start >= frames) continue;
            Array.Clear(voice);
            int len = VoiceFrames(l, l.OneShotGate, sr);
            var span = voice.AsSpan(start, Math.Min(len, frames - start));
            AddVoice(l, l.Freq > 0 ? l.Freq : 440f, l.OneShotGate, 1f, Seed(li, 0), sr, span);
            MixInto(output, 0, voice, d.Stereo, l.Pan, 1f);
        }
    }

    // ---- music ---------------------------------------------------------------------------------

    /// <summary>One distinct note: notes of the same instrument, pitch, length and velocity sound the same, so
    /// each is rendered once and copied to every place it is played (drum hits, repeated bars).</summary>
    readonly record struct VoiceKey(int Instrument, float Freq, int Steps, float Velocity);

    static void RenderMusic(SoundDescription d, float[] output, int frames)
    {
        int sr = d.SampleRate;
        double stepFrames = d.StepSeconds * (double)sr;
        float stepSeconds = d.StepSeconds;

        // Notes by instrument, then time, then pitch: a fixed order whatever order they were written in.
        var notes = new List<SynthNote>(d.Notes);
        notes.Sort(static (a, b) =>
            a.Instrument != b.Instrument ? a.Instrument.CompareTo(b.Instrument)
            : a.Step != b.Step ? a.Step.CompareTo(b.Step)
            : a.Freq.CompareTo(b.Freq));

        var index = new Dictionary<VoiceKey, int>();
        var distinct = new List<VoiceKey>();
        var voiceOf = new int[notes.Count];
        var starts = new int[notes.Count];
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            bool oneShots = true;
            foreach (var l in d.Instruments[n.Instrument].Layers) oneShots &= l.OneShot;
            var key = new VoiceKey(n.Instrument, n.Freq, oneShots ? 0 : n.Steps, n.Velocity);
            if (!index.TryGetValue(key, out int v))
            {
                v = distinct.Count;
                index[key] = v;
                distinct.Add(key);
            }
            voiceOf[i] = v;
            starts[i] = (int)Math.Round(n.Step * stepFrames);
        }

        var voices = new float[distinct.Count][];
        Parallel.For(0, distinct.Count, v =>
        {
            var key = distinct[v];
            var layers = d.Instruments[key.Instrument].Layers;
            var note = new SynthNote(key.Instrument, 0, key.Steps, key.Freq, key.Velocity);
            int len = 1;
            for (int li = 0; li < layers.Count; li++) len = Math.Max(len, VoiceFrames(layers[li], Gate(layers[li], note, stepSeconds), sr));
            var buf = new float[len];
            for (int li = 0; li < layers.Count; li++)
            {
                var l = layers[li];
                float gate = Gate(l, note, stepSeconds);
                AddVoice(l, key.Freq, gate, key.Velocity, Seed(v, li), sr, buf.AsSpan(0, VoiceFrames(l, gate, sr)));
            }
            voices[v] = buf;
        });

        // Echoes are copies of the note, each later by the echo's delay and quieter by its feedback, until they
        // fade below -60 dB: the same as a feedback delay line on the instrument's track, without the track.
        var echoDelay = new int[d.Instruments.Count];
        var echoCopies = new int[d.Instruments.Count];
        for (int i = 0; i < d.Instruments.Count; i++)
        {
            var ins = d.Instruments[i];
            if (ins.EchoMix <= 0 || ins.EchoBeats <= 0) continue;
            echoDelay[i] = Math.Max(1, (int)MathF.Round(ins.EchoBeats * 60f / d.Tempo * sr));
            int copies = 1;
            for (float g = ins.EchoMix; g * ins.EchoFeedback > 0.001f && copies < 16; g *= ins.EchoFeedback) copies++;
            echoCopies[i] = copies;
        }

        // The mix, in parallel over blocks of time; within a block the notes are added in their fixed order, so the
        // sums do not depend on the threads.
        const int Block = 16384;
        int blocks = (frames + Block - 1) / Block;
        Parallel.For(0, blocks, b =>
        {
            int from = b * Block, to = Math.Min(frames, from + Block);
            for (int i = 0; i < notes.Count; i++)
            {
                int ins = notes[i].Instrument;
                var voice = voices[voiceOf[i]];
                var instrument = d.Instruments[ins];
                float gain = instrument.Gain;
                for (int copy = 0; copy <= echoCopies[ins]; copy++)
                {
                    int start = starts[i] + copy * echoDelay[ins];
                    if (copy == 1) gain *= instrument.EchoMix;
                    else if (copy > 1) gain *= instrument.EchoFeedback;
                    if (start < to) AddRange(output, from, to, voice, start, d.Stereo, instrument.Pan, gain);
                    // A looping song wraps what rings past its end around to its start; otherwise it is cut.
                    if (d.Loop && start + voice.Length > frames) AddRange(output, from, to, voice, start - frames, d.Stereo, instrument.Pan, gain);
                }
            }
        });
    }

    /// <summary>Adds the part of <paramref name="src"/>, placed at song frame <paramref name="offset"/>, that falls in
    /// [from, to) into the mix (mono, or interleaved stereo panned).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddRange(float[] dst, int from, int to, float[] src, int offset, bool stereo, float pan, float gain)
    {
        int s = Math.Max(from, offset), e = Math.Min(to, offset + src.Length);
        if (e <= s) return;
        if (stereo)
        {
            var (gl, gr) = PanGains(pan, gain);
            for (int t = s; t < e; t++)
            {
                float v = src[t - offset];
                dst[2 * t] += v * gl;
                dst[2 * t + 1] += v * gr;
            }
        }
        else
        {
            for (int t = s; t < e; t++) dst[t] += src[t - offset] * gain;
        }
    }

    /// <summary>Equal-power pan, unity in the middle.</summary>
    static (float L, float R) PanGains(float pan, float gain)
    {
        float angle = (pan + 1f) * MathF.PI / 4f;
        return (MathF.Cos(angle) * MathF.Sqrt(2f) * gain, MathF.Sin(angle) * MathF.Sqrt(2f) * gain);
    }

    static float Gate(SynthLayer l, SynthNote note, float stepSeconds) =>
        l.OneShot ? l.OneShotGate : note.Steps * stepSeconds;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MixInto(float[] output, int from, ReadOnlySpan<float> mono, bool stereo, float pan, float gain)
    {
        if (!stereo)
        {
            for (int i = 0; i < mono.Length; i++) output[from + i] += mono[i] * gain;
            return;
        }
        var (gl, gr) = PanGains(pan, gain);
        for (int i = 0; i < mono.Length; i++)
        {
            float v = mono[i];
            output[2 * (from + i)] += v * gl;
            output[2 * (from + i) + 1] += v * gr;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Finish(SoundDescription d, float[] output)
    {
        float peak = 0f;
        for (int i = 0; i < output.Length; i++) peak = MathF.Max(peak, MathF.Abs(output[i]));
        float scale = d.Gain;
        if (d.Normalize > 0f && peak > 1e-9f) scale *= d.Normalize / peak;
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i] * scale, -1f, 1f);
    }

    static uint Seed(int a, int b)
    {
        uint h = 2166136261u;
        h = (h ^ (uint)a) * 16777619u;
        h = (h ^ (uint)b) * 16777619u;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        return h == 0 ? 1u : h;
    }

    // ---- one voice -----------------------------------------------------------------------------

    static int VoiceFrames(SynthLayer l, float gate, int sr)
    {
        // A one-shot without sustain is silent once its decay is over.
        float len = l.OneShot && l.Sustain <= 0f && l.Hold <= 0f ? l.Attack + l.Decay : gate + l.Release;
        return Math.Max(1, (int)MathF.Ceiling(len * sr));
    }

    /// <summary>Adds one voice of layer <paramref name="l"/> into <paramref name="dst"/> (which starts where the voice starts).
    /// Works in blocks: per block the vibrato and filter cutoffs are set, each oscillator fills the block in a tight
    /// loop, then the filters run and the envelope is applied.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddVoice(SynthLayer l, float noteFreq, float gate, float velocity, uint seed, int sr, Span<float> dst)
    {
        int n = dst.Length;
        if (n == 0) return;
        var envArray = ArrayPool<float>.Shared.Rent(n);
        var env = envArray.AsSpan(0, n);
        Envelope(l, gate, sr, env);

        float f0 = (l.Freq > 0 ? l.Freq : noteFreq * l.Ratio) * Cents(l.Detune);
        float fEnd = l.SweepTo > 0 ? l.SweepTo : l.SweepRatio > 0 ? f0 * l.SweepRatio : f0;
        int sweepFrames = fEnd != f0 ? Math.Max(1, (int)(l.SweepTime * sr)) : 0;
        double sweepK = sweepFrames > 0 ? Math.Pow(fEnd / f0, 1.0 / sweepFrames) : 1.0;

        var wave = l.Wave;
        int voices = wave == Wave.Noise ? 1 : l.Unison;
        Span<float> phase = stackalloc float[8];
        Span<float> spread = stackalloc float[8];
        uint rng = seed;
        for (int v = 0; v < voices; v++)
        {
            spread[v] = Cents((v - (voices - 1) * 0.5f) * l.Spread);
            phase[v] = voices == 1 ? 0f : (Next(ref rng) & 0xFFFF) / 65536f;
        }
        float amp = l.Gain * velocity / MathF.Sqrt(voices);

        bool lp = l.Lowpass > 0, hp = l.Highpass > 0, twoPoles = l.Poles == 2;
        float lpTo = l.LowpassTo > 0 ? l.LowpassTo : l.Lowpass;
        float hpTo = l.HighpassTo > 0 ? l.HighpassTo : l.Highpass;
        int filterFrames = Math.Max(1, (int)(l.FilterTime * sr));
        float lp1 = 0, lp2 = 0, hp1 = 0, hp2 = 0;

        const int Block = 64;
        Span<float> inc = stackalloc float[Block];
        Span<float> buf = stackalloc float[Block];
        double freq = f0;
        float invSr = 1f / sr;
        float duty = l.Duty;
        float dc = 2f * duty - 1f; // a narrow pulse's mean, taken out so it adds no offset

        for (int b0 = 0; b0 < n; b0 += Block)
        {
            int m = Math.Min(Block, n - b0);
            var ib = inc[..m];
            var bb = buf[..m];
            bb.Clear();

            // Phase increments for the block: the glide moves them per sample, the vibrato per block.
            float vib = l.Vibrato > 0 ? Cents(l.Vibrato * MathF.Sin(2f * MathF.PI * l.VibratoRate * b0 * invSr)) : 1f;
            for (int k = 0; k < m; k++)
            {
                if (b0 + k < sweepFrames) freq *= sweepK;
                ib[k] = (float)(freq * invSr) * vib;
            }

            if (wave == Wave.Noise)
            {
                for (int k = 0; k < m; k++) bb[k] = (int)Next(ref rng) * (1f / 2147483648f);
            }
            else
            {
                for (int v = 0; v < voices; v++)
                {
                    float t = phase[v], sp = spread[v];
                    switch (wave)
                    {
                        case Wave.Sine:
                            for (int k = 0; k < m; k++)
                            {
                                bb[k] += MathF.Sin(2f * MathF.PI * t);
                                t += ib[k] * sp;
                                if (t >= 1f) t -= 1f;
                            }
                            break;
                        case Wave.Saw:
                            for (int k = 0; k < m; k++)
                            {
                                float dt = ib[k] * sp;
                                bb[k] += 2f * t - 1f - Blep(t, dt);
                                t += dt;
                                if (t >= 1f) t -= 1f;
                            }
                            break;
                        case Wave.Square:
                            for (int k = 0; k < m; k++)
                            {
                                float dt = ib[k] * sp;
                                float t2 = t + 1f - duty;
                                if (t2 >= 1f) t2 -= 1f;
                                bb[k] += (t < duty ? 1f : -1f) - dc + Blep(t, dt) - Blep(t2, dt);
                                t += dt;
                                if (t >= 1f) t -= 1f;
                            }
                            break;
                        default:
                            for (int k = 0; k < m; k++)
                            {
                                bb[k] += 4f * MathF.Abs(t - 0.5f) - 1f;
                                t += ib[k] * sp;
                                if (t >= 1f) t -= 1f;
                            }
                            break;
                    }
                    phase[v] = t;
                }
            }

            // Filters: one-pole stages; the cutoffs glide exponentially over filterTime.
            float x = Math.Min(1f, b0 / (float)filterFrames);
            if (lp)
            {
                float a = OnePole(Glide(l.Lowpass, lpTo, x), sr);
                for (int k = 0; k < m; k++) { lp1 += a * (bb[k] - lp1); bb[k] = lp1; }
                if (twoPoles) for (int k = 0; k < m; k++) { lp2 += a * (bb[k] - lp2); bb[k] = lp2; }
            }
            if (hp)
            {
                float a = OnePole(Glide(l.Highpass, hpTo, x), sr);
                for (int k = 0; k < m; k++) { hp1 += a * (bb[k] - hp1); bb[k] -= hp1; }
                if (twoPoles) for (int k = 0; k < m; k++) { hp2 += a * (bb[k] - hp2); bb[k] -= hp2; }
            }

            var db = dst.Slice(b0, m);
            var eb = env.Slice(b0, m);
            for (int k = 0; k < m; k++) db[k] += bb[k] * eb[k] * amp;
        }
        ArrayPool<float>.Shared.Return(envArray);
    }

    /// <summary>ADSR: a linear attack, a decay to the sustain level and a release that fall exponentially and land
    /// exactly on their targets.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Envelope(SynthLayer l, float gate, int sr, Span<float> env)
    {
        int n = env.Length;
        int a = (int)(l.Attack * sr), dcy = Math.Max(1, (int)(l.Decay * sr)), g = (int)(gate * sr), r = Math.Max(1, (int)(l.Release * sr));
        float s = l.Sustain;
        float level = 0f;
        double kd = Math.Exp(-4.0 / dcy), kr = Math.Exp(-4.0 / r);
        double ed = 1.0, er = 1.0;
        for (int i = 0; i < n; i++)
        {
            if (i < g)
            {
                if (i < a) level = (i + 1) / (float)a;
                else if (i < a + dcy)
                {
                    float x = (i - a) / (float)dcy;
                    level = s + (1f - s) * (float)ed * (1f - x);
                    ed *= kd;
                }
                else level = s;
                env[i] = level;
            }
            else
            {
                if (i == g && g == 0) level = 0f;
                float x = (i - g) / (float)r;
                env[i] = x >= 1f ? 0f : level * (float)er * (1f - x);
                er *= kr;
            }
        }
        // A short fade-in when the attack is instant, so a voice never starts with a click.
        if (a == 0) for (int i = 0; i < Math.Min(n, 16); i++) env[i] *= i / 16f;
    }

    static float Glide(float from, float to, float x) => from == to ? from : from * MathF.Pow(to / from, x);

    static float OnePole(float cutoff, int sr) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 10f, sr * 0.49f) / sr);

    static float Cents(float c) => c == 0f ? 1f : MathF.Pow(2f, c / 1200f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    static uint Next(ref uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }
}
