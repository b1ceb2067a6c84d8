// The synthesiser: renders a SoundDescription into PCM. Pure and deterministic: the same description
// gives the same samples on every machine and thread count (noise comes from per-note seeds, and the
// parallel parts are summed in a fixed order).
//
// A voice is an oscillator (band-limited saw and square, sine, triangle, noise) with a pitch glide
// and vibrato, through one-pole low- and high-pass filters whose cutoffs can glide, shaped by an ADSR
// envelope. Music renders each instrument's notes in parallel chunks, adds them into the instrument's
// track (a looping song wraps its ringing tails around to the start, so the loop has no seam), runs the
// instrument's echo, pans the tracks into the mix and normalises the peak.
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

    sealed class Job(int instrument, int first, int count)
    {
        public readonly int Instrument = instrument, First = first, Count = count;
        public int Start, Length;
        public float[] Buffer = [];
    }

    static void RenderMusic(SoundDescription d, float[] output, int frames)
    {
        int sr = d.SampleRate;
        double stepFrames = d.StepSeconds * (double)sr;
        float stepSeconds = d.StepSeconds;

        // Notes grouped by instrument, in time order, then cut into chunks of about a fifth of a second of
        // voice work each (unison voices count), so that a long-held instrument does not keep one thread busy.
        var notes = new List<SynthNote>(d.Notes);
        notes.Sort(static (a, b) => a.Instrument != b.Instrument ? a.Instrument.CompareTo(b.Instrument) : a.Step.CompareTo(b.Step));
        var jobs = new List<Job>();
        long budget = sr / 5;
        for (int i = 0; i < notes.Count;)
        {
            int ins = notes[i].Instrument;
            var layers = d.Instruments[ins].Layers;
            int n = 0;
            long cost = 0;
            while (i + n < notes.Count && notes[i + n].Instrument == ins && (n == 0 || cost < budget))
            {
                var note = notes[i + n];
                for (int li = 0; li < layers.Count; li++)
                    cost += (long)VoiceFrames(layers[li], Gate(layers[li], note, stepSeconds), sr) * (layers[li].Wave == Wave.Noise ? 1 : layers[li].Unison);
                n++;
            }
            jobs.Add(new Job(ins, i, n));
            i += n;
        }

        // Instruments with an echo collect into a track of their own (the echo reads back across chunks); the rest
        // go straight into the mix.
        var tracks = new float[d.Instruments.Count][];
        for (int i = 0; i < d.Instruments.Count; i++)
            if (d.Instruments[i].EchoMix > 0 && d.Instruments[i].EchoBeats > 0) tracks[i] = new float[frames];

        // Waves of chunks: render a wave in parallel into pooled buffers, then add it in, in parallel over blocks of
        // time and in chunk order within a block, so the sums do not depend on the threads. Waves keep the memory
        // in use small and warm.
        const int WaveSize = 48;
        var buffers = new System.Collections.Concurrent.ConcurrentStack<float[]>(); // reused by the waves
        const int Block = 16384;
        int blocks = (frames + Block - 1) / Block;
        for (int w0 = 0; w0 < jobs.Count; w0 += WaveSize)
        {
            int w1 = Math.Min(jobs.Count, w0 + WaveSize);
            Parallel.For(w0, w1, j => RenderJob(d, jobs[j], notes, stepFrames, stepSeconds, buffers));
            Parallel.For(0, blocks, b =>
            {
                int from = b * Block, to = Math.Min(frames, from + Block);
                for (int j = w0; j < w1; j++)
                {
                    var job = jobs[j];
                    var instrument = d.Instruments[job.Instrument];
                    if (tracks[job.Instrument] is { } track) AddWrapped(track, from, to, 0, job, frames, d.Loop, d.Stereo, 0f, 1f, mono: true);
                    else AddWrapped(output, from, to, from, job, frames, d.Loop, d.Stereo, instrument.Pan, instrument.Gain, mono: false);
                }
            });
            for (int j = w0; j < w1; j++)
            {
                buffers.Push(jobs[j].Buffer);
                jobs[j].Buffer = [];
            }
        }

        Parallel.For(0, tracks.Length, ins =>
        {
            if (tracks[ins] is not { } track) return;
            var instrument = d.Instruments[ins];
            Echo(track, (int)MathF.Round(instrument.EchoBeats * 60f / d.Tempo * sr), instrument.EchoFeedback, instrument.EchoMix, d.Loop);
        });
        Parallel.For(0, blocks, b =>
        {
            int from = b * Block, to = Math.Min(frames, from + Block);
            for (int ins = 0; ins < tracks.Length; ins++)
            {
                if (tracks[ins] is not { } track) continue;
                var instrument = d.Instruments[ins];
                MixInto(output, from, track.AsSpan(from, to - from), d.Stereo, instrument.Pan, instrument.Gain);
            }
        });
    }

    static void RenderJob(SoundDescription d, Job job, List<SynthNote> notes, double stepFrames, float stepSeconds, System.Collections.Concurrent.ConcurrentStack<float[]> buffers)
    {
        int sr = d.SampleRate;
        var ins = d.Instruments[job.Instrument];
        int start = int.MaxValue, end = 0;
        for (int k = 0; k < job.Count; k++)
        {
            var note = notes[job.First + k];
            int s = (int)Math.Round(note.Step * stepFrames);
            start = Math.Min(start, s);
            for (int li = 0; li < ins.Layers.Count; li++)
            {
                var l = ins.Layers[li];
                end = Math.Max(end, s + VoiceFrames(l, Gate(l, note, stepSeconds), sr));
            }
        }
        job.Start = start;
        job.Length = Math.Max(0, end - start);
        job.Buffer = buffers.TryPop(out var b) && b.Length >= job.Length ? b : new float[Math.Max(job.Length, 1 << 17)];
        Array.Clear(job.Buffer, 0, job.Length);
        for (int k = 0; k < job.Count; k++)
        {
            var note = notes[job.First + k];
            int s = (int)Math.Round(note.Step * stepFrames) - start;
            for (int li = 0; li < ins.Layers.Count; li++)
            {
                var l = ins.Layers[li];
                float gate = Gate(l, note, stepSeconds);
                int len = VoiceFrames(l, gate, sr);
                AddVoice(l, note.Freq, gate, note.Velocity, Seed(job.First + k, li), sr, job.Buffer.AsSpan(s, len));
            }
        }
    }

    /// <summary>Adds the part of a chunk that falls in [from, to) of the song into <paramref name="dst"/>, whose first
    /// frame is song frame <paramref name="dstFrame0"/> (a stereo mix is indexed by song frame). A looping song wraps what rings past
    /// its end around to its start; otherwise it is cut.</summary>
    static void AddWrapped(float[] dst, int from, int to, int dstFrame0, Job job, int frames, bool loop, bool stereo, float pan, float gain, bool mono)
    {
        AddRange(dst, from, to, dstFrame0, job.Buffer, job.Start, job.Length, stereo && !mono, pan, gain);
        if (loop && job.Start + job.Length > frames) AddRange(dst, from, to, dstFrame0, job.Buffer, job.Start - frames, job.Length, stereo && !mono, pan, gain);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddRange(float[] dst, int from, int to, int dstFrame0, float[] src, int offset, int length, bool stereo, float pan, float gain)
    {
        int s = Math.Max(from, offset), e = Math.Min(to, offset + length);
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
            for (int t = s; t < e; t++) dst[t - dstFrame0] += src[t - offset] * gain;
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

    /// <summary>A feedback delay, in place: y[i] = x[i] + mix * (x[i-D] + fb x[i-2D] + fb² x[i-3D] ...). A looping
    /// track is treated as a circle, so the echoes of its end sound at its start. Needs only 2·D floats besides the
    /// track: with the comb z[i] = x[i] + fb z[i-D], y[i] = z[i] + (mix - fb) z[i-D].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Echo(float[] x, int delay, float feedback, float mix, bool loop)
    {
        int n = x.Length, d = delay;
        if (d <= 0 || d >= n) return;
        for (int i = d; i < n; i++) x[i] += feedback * x[i - d];
        if (loop)
        {
            // What the end feeds back into the start, carried on through the track (it fades by fb every D).
            var carry = new float[d];
            for (int i = 0; i < n; i++)
            {
                float c = i < d ? feedback * x[i - d + n] : feedback * carry[i % d];
                carry[i % d] = c;
                x[i] += c;
                if (i >= d && MathF.Abs(c) < 1e-9f && i > 40 * d) break;
            }
        }
        var tail = new float[d];
        if (loop) Array.Copy(x, n - d, tail, 0, d);
        float k = mix - feedback;
        for (int i = n - 1; i >= d; i--) x[i] += k * x[i - d];
        for (int i = 0; i < d; i++) x[i] += k * tail[i];
    }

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
                                bb[k] += (t < duty ? 1f : -1f) + Blep(t, dt) - Blep(t2, dt);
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
