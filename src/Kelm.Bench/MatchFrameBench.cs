// The cost of a simulated match frame: the real game on the real content, a five-point arena (four computer
// fighters and the player, played by the bot), frames of 1/60 s. Reports mean and p99 frame time and managed
// bytes allocated per frame, after a warm-up.
using System.Diagnostics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Bench;

public static class MatchFrameBench
{
    public const float FrameTime = 1f / 60f;

    public readonly record struct Result(int Fighters, int Frames, double MeanMs, double P99Ms, double MaxMs, double BytesPerFrame, double AllocatingFrames, int Matches);

    public static Result Run(int frames = 3600, int warmup = 600, int seed = 11)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = seed });
            var world = host.World;
            host.RunFor(3.6f, FrameTime); // the boot screen hands over to the menu
            var director = SingleMono<SceneManager>.Instance;
            int level = FiveFighterLevel(director);
            var auto = MatchAutoPlay.Attach(world, level, bot: true);
            auto.FirstDelay = 0;
            auto.NextDelay = 0.25f;
            for (int i = 0; i < warmup; i++) host.Frame(FrameTime);

            var times = new double[frames];
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            int allocating = 0;
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long a = Stopwatch.GetTimestamp();
                host.Frame(FrameTime);
                times[i] = Stopwatch.GetElapsedTime(a).TotalMilliseconds;
                if (GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            Array.Sort(times);
            double mean = 0;
            for (int i = 0; i < times.Length; i++) mean += times[i];
            mean /= times.Length;
            double p99 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))];
            int fighters = director.LevelS[level].Panet?.Transform.Find("Scaler")?.ChildCount ?? 0;
            return new Result(fighters, frames, mean, p99, times[^1], bytes / (double)frames, allocating / (double)frames, auto.MatchesStarted);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    static int FiveFighterLevel(SceneManager director)
    {
        for (int i = 0; i < director.LevelS.Length; i++)
            if (director.LevelS[i].Panet?.Transform.Find("Scaler")?.ChildCount == 5) return i;
        return 0;
    }

    public static void Print(TextWriter output)
    {
        var r = Run();
        output.WriteLine("## Match frame (bot playing, five-fighter arena)");
        output.WriteLine();
        output.WriteLine("| fighters | frames | mean ms | p99 ms | max ms | bytes/frame | frames allocating | matches |");
        output.WriteLine("|---|---|---|---|---|---|---|---|");
        output.WriteLine(FormattableString.Invariant($"| {r.Fighters} | {r.Frames} | {r.MeanMs:0.000} | {r.P99Ms:0.000} | {r.MaxMs:0.000} | {r.BytesPerFrame:0} | {r.AllocatingFrames:P1} | {r.Matches} |"));
        output.WriteLine();
    }
}
