// Kelm.Bench: measures the game's frame costs and prints markdown tables, then one line of figures for scripts.
//   dotnet run -c Release --project src/Kelm.Bench [-- match [fighter counts]|cold|window|physics|synth|alloc ...]
//   ... -- replays [seeds] [seconds]: records bot matches and plays them back (exit 1 when one diverges)
//   ... -- threads [fighters] [seconds]: a crowd on one thread and on Jitter's workers, compared (exit 1 when they part)
//   ... -- threadsdiag [fighters] [seconds]: two crowd runs on the workers compared Jitter phase by phase
//   ... -- pairs [fighters] [seconds]: the broad phase's potential pairs of a crowd, counted by kind
//   ... -- alloc [fighters] [frames] [warm-up] [jitter]: where a running match allocates, by callback and Jitter stage
// With no argument every bench runs. The window bench starts the built `kelm` executable under Xvfb.
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelm.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length > 0 && args[0] == "matches-run") return MatchStatsBench.RunOne(args);
        if (args.Length > 0 && args[0] == "cold-run") return ColdStartBench.RunOne();
        if (args.Length > 0 && args[0] == "replays-record") return ReplayBench.RecordOne(args);
        if (args.Length > 0 && args[0] == "replays-play") return ReplayBench.PlayOne(args);
        bool all = args.Length == 0;
        var output = Console.Out;
        PrintMachine(output);
        var figures = new List<string>();
        int match = Array.IndexOf(args, "match");
        if (all || match >= 0)
        {
            // "match 5 64 128": the large arena with those fighter counts only.
            var counts = new List<int>();
            for (int i = match + 1; match >= 0 && i < args.Length && int.TryParse(args[i], out int n) && n > 0; i++) counts.Add(n);
            var r = MatchFrameBench.Print(output, counts.Count > 0 ? counts.ToArray() : null);
            figures.Add(FormattableString.Invariant($"match5_mean_ms={r.Match5.MeanMs:0.000}"));
            figures.Add(FormattableString.Invariant($"match5_p99_ms={r.Match5.P99Ms:0.000}"));
            figures.Add(FormattableString.Invariant($"match5_alloc_bytes_per_frame={r.Match5.RunningBytesPerFrame:0.0}"));
            figures.Add(FormattableString.Invariant($"full_to_physics_ratio={r.Match5.Ratio:0.00}"));
            foreach (int n in (ReadOnlySpan<int>)[32, 64, 128])
                if (r.With(n) is { } f) figures.Add(FormattableString.Invariant($"fighters{n}_mean_ms={f.MeanMs:0.000}"));
        }
        if (all || args.Contains("cold"))
        {
            var c = ColdStartBench.Print(output);
            var worst = c.MaxBy(r => r.MenuMaxMs)!;
            figures.Add(FormattableString.Invariant($"cold_mean_ms={c.Average(r => r.MeanMs):0.000}"));
            figures.Add(FormattableString.Invariant($"cold_menu_max_ms={worst.MenuMaxMs:0.000}"));
        }
        if (all || args.Contains("window"))
        {
            var w = WindowBench.Print(output);
            if (w is not null)
            {
                figures.Add(FormattableString.Invariant($"window_fight_ms={w.FightMs:0.000}"));
                figures.Add(FormattableString.Invariant($"window_fight_p99_ms={w.FightP99Ms:0.000}"));
                figures.Add(FormattableString.Invariant($"window_limit_ms={w.LimitMs:0.000}"));
                figures.Add(FormattableString.Invariant($"window_ratio={w.Ratio:0.00}"));
                figures.Add(FormattableString.Invariant($"window_fight_bytes={w.FightBytes:0.0}"));
                figures.Add(FormattableString.Invariant($"window_between_bytes={w.BetweenBytes:0.0}"));
                figures.Add(FormattableString.Invariant($"window_start_bytes={w.StartBytes:0.0}"));
                figures.Add(FormattableString.Invariant($"first_frame_ms={w.FirstFrameMs:0}"));
                figures.Add(FormattableString.Invariant($"first_frame_pinned_ms={w.FirstFramePinnedMs:0}"));
            }
        }
        // Not part of a full run (minutes of matches): the fight's statistics on every arena.
        int matches = Array.IndexOf(args, "matches");
        if (matches >= 0)
        {
            int seeds = matches + 1 < args.Length && int.TryParse(args[matches + 1], out int s) ? s : 5;
            double seconds = matches + 2 < args.Length && double.TryParse(args[matches + 2], CultureInfo.InvariantCulture, out double sec) ? sec : 600;
            int? only = matches + 3 < args.Length && int.TryParse(args[matches + 3], out int l) ? l : null;
            MatchStatsBench.Print(output, seeds, seconds, only);
        }
        // Not part of a full run either: bot matches recorded and played back in other processes.
        int replays = Array.IndexOf(args, "replays");
        bool replaysOk = true;
        if (replays >= 0)
        {
            int seeds = replays + 1 < args.Length && int.TryParse(args[replays + 1], out int s) ? s : 4;
            double seconds = replays + 2 < args.Length && double.TryParse(args[replays + 2], CultureInfo.InvariantCulture, out double sec) ? sec : 240;
            replaysOk = ReplayBench.Print(output, seeds, seconds);
        }
        // Not part of a full run: a crowd played on one thread and on the workers, frame by frame.
        int pairs = Array.IndexOf(args, "pairs");
        if (pairs >= 0)
        {
            int n = pairs + 1 < args.Length && int.TryParse(args[pairs + 1], out int pf) ? pf : 64;
            float sec = pairs + 2 < args.Length && float.TryParse(args[pairs + 2], CultureInfo.InvariantCulture, out float ps) ? ps : 20f;
            PairCensus.Run(output, n, sec);
            return 0;
        }
        int threads = Array.IndexOf(args, "threads");
        if (threads >= 0)
        {
            int n = threads + 1 < args.Length && int.TryParse(args[threads + 1], out int tf) ? tf : 32;
            float sec = threads + 2 < args.Length && float.TryParse(args[threads + 2], CultureInfo.InvariantCulture, out float ts) ? ts : 60f;
            replaysOk &= ThreadsCheck.Run(output, n, sec);
        }
        int diag = Array.IndexOf(args, "threadsdiag");
        if (diag >= 0)
        {
            int n = diag + 1 < args.Length && int.TryParse(args[diag + 1], out int df) ? df : 32;
            float sec = diag + 2 < args.Length && float.TryParse(args[diag + 2], CultureInfo.InvariantCulture, out float ds) ? ds : 30f;
            int mode = diag + 3 < args.Length && int.TryParse(args[diag + 3], out int dm) ? dm : 1;
            ThreadsDiag.Execute(output, n, sec, mode);
        }
        int profile = Array.IndexOf(args, "profile");
        if (profile >= 0) ProfileBench.Run(output, profile + 1 < args.Length && int.TryParse(args[profile + 1], out int pf) ? pf : null);
        if (all || args.Contains("physics")) PhysicsBench.Run(output);
        if (all || args.Contains("synth")) SynthBench.Print(output);
        // Not part of a full run: a tool for finding where a running match allocates.
        int alloc = Array.IndexOf(args, "alloc");
        if (alloc >= 0)
        {
            int? fighters = alloc + 1 < args.Length && int.TryParse(args[alloc + 1], out int f) ? f : null;
            int frames = alloc + 2 < args.Length && int.TryParse(args[alloc + 2], out int n) ? n : 3600;
            int warmup = alloc + 3 < args.Length && int.TryParse(args[alloc + 3], out int w) ? w : 600;
            AllocTrace.Run(output, fighters, frames, watchJitter: args.Contains("jitter"), warmup: warmup);
        }
        output.WriteLine(string.Join(' ', figures));
        return replaysOk ? 0 : 1;
    }

    static void PrintMachine(TextWriter output)
    {
        string cpu = "unknown processor";
        try
        {
            // The first matching line is enough, since the file repeats it per logical processor.
            // The text after the colon is kept and trimmed. Where the file doesn't exist or can't
            // be read, the caught exception leaves "unknown processor".
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) { cpu = line[(line.IndexOf(':') + 1)..].Trim(); break; }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // This is the memory available to the garbage collector, so a container limit can make it
        // smaller than the installed amount.
        long memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        output.WriteLine("## Machine");
        output.WriteLine();
        output.WriteLine(FormattableString.Invariant(
            $"{cpu}, {Environment.ProcessorCount} logical processors, {memory / (1024.0 * 1024 * 1024):0.0} GiB; {RuntimeInformation.OSDescription}; .NET {Environment.Version}; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC"));
        output.WriteLine();
    }
}
