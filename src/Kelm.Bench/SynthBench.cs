// The cost of synthesising the game's sound clips: the first render in the process (JIT included, what
// start-up pays, on a worker thread) and the median of later renders, per clip.
using System.Diagnostics;
using Kelm.Engine;
using Kelm.Engine.Synth;

namespace Kelm.Bench;

/// <summary>
/// Times the synthesis of each clip under Sounds/ in the content store. Run renders a clip once for
/// the first figure, then repeatedly for the median, and returns one result per clip; Print turns
/// these into a markdown table.
/// </summary>
public static class SynthBench
{
    public readonly record struct Result(string Clip, float Seconds, int Channels, double FirstMs, double MedianMs);

    /// <summary>
    /// Needs at least one repeat, because the median is read from the array of repeat times.
    /// </summary>
    public static List<Result> Run(int repeats = 7)
    {
        var store = new ContentStore(ContentStore.DefaultRoot());
        var results = new List<Result>();
        // Ordinal order keeps the clip sequence stable between runs. It matters for the
        // first-render figure: the earliest clip pays for compiling the shared synthesis code,
        // which later clips reuse.
        foreach (var path in store.PathsOfKind(SoundLoader.Kind, "Sounds/").Order(StringComparer.Ordinal))
        {
            // Reading and parsing happen before the clock starts, so only rendering is measured.
            var d = SoundDescription.Parse(File.ReadAllText(store.FileOf(path, SoundLoader.Kind)!));
            long t0 = Stopwatch.GetTimestamp();
            Synthesizer.Render(d);
            double first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var times = new double[repeats];
            for (int i = 0; i < repeats; i++)
            {
                long t = Stopwatch.GetTimestamp();
                Synthesizer.Render(d);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(times);
            // With 7 sorted times the median is element 3; an even count takes the upper of the
            // middle two. The float cast keeps fractions: 22050 frames at 44100 Hz give 0.5 s.
            results.Add(new Result(path, d.Frames / (float)d.SampleRate, d.Channels, first, times[repeats / 2]));
        }
        return results;
    }

    public static void Print(TextWriter o)
    {
        o.WriteLine($"Sound synthesis ({Environment.ProcessorCount} cores)");
        o.WriteLine();
        o.WriteLine("| clip | length s | channels | first render ms | median render ms |");
        o.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var r in Run())
            o.WriteLine(FormattableString.Invariant($"| {r.Clip} | {r.Seconds:0.00} | {r.Channels} | {r.FirstMs:0.0} | {r.MedianMs:0.0} |"));
        o.WriteLine();
    }
}
