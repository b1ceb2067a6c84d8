// Replays: bot matches recorded on every arena, then each played back headless in another process, and whether every
// one plays as recorded (the same steps and final checksum, no checkpoint parted), with the files' sizes.
//
//   dotnet run -c Release --project src/Kelm.Bench -- replays [seeds] [seconds]
//
// Every (arena, seed) records in a process of its own ("replays-record"), several at a time, for [seconds] of game
// time; odd seeds play with uneven frame times, as a window does (whole 1/960 s from 15 to 32), even seeds at a
// steady 1/60 s. Then each arena's files are played in another process ("replays-play"), one after the other
// through the replay start of `kelm --replay`: a process seeds its own hash tables, so a replay that depended on
// them would part from its recording there.
using System.Diagnostics;
using System.Globalization;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Bench;

public static class ReplayBench
{
    /// <summary>The child that records: bot matches on one arena, the replays copied into a folder.</summary>
    public static int RecordOne(string[] args)
    {
        int level = int.Parse(args[1], CultureInfo.InvariantCulture);
        int seed = int.Parse(args[2], CultureInfo.InvariantCulture);
        double seconds = double.Parse(args[3], CultureInfo.InvariantCulture);
        string into = args[4];
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = seed }))
            {
                var auto = MatchAutoPlay.Attach(host.World, level, bot: true);
                var uneven = seed % 2 == 1 ? new GameRandom(seed) : null;
                double played = 0;
                while (played < seconds)
                {
                    float dt = uneven is null ? 1f / 60f : uneven.Range(15, 33) / 960f;
                    host.Frame(dt);
                    played += dt;
                }
                GC.KeepAlive(auto);
            }
            Directory.CreateDirectory(into);
            var kept = Directory.GetFiles(Path.Combine(dataDir, MatchReplays.FolderName), "*" + ReplayFile.Extension);
            Array.Sort(kept, StringComparer.Ordinal);
            foreach (var f in kept) File.Copy(f, Path.Combine(into, $"l{level}-s{seed}-{Path.GetFileName(f)}"));
            Console.Out.WriteLine($"RESULT recorded={kept.Length}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The child that plays: every file given, one after the other, a line each.</summary>
    public static int PlayOne(string[] args)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = 1 });
            for (int i = 1; i < args.Length; i++)
            {
                var data = ReplayStart.Read(args[i]);
                var start = new ReplayStart(host.World, data, paced: false);
                var watch = Stopwatch.StartNew();
                while (!start.Done)
                {
                    host.Frame(1f / 60f);
                    start.AfterFrame();
                }
                double seconds = 0;
                foreach (var f in data.Frames) seconds += f.Delta;
                string verdict = start.Playback?.Result ?? "did not play";
                Console.Out.WriteLine(FormattableString.Invariant(
                    $"RESULT ok={(!start.Diverged ? 1 : 0)} bytes={new FileInfo(args[i]).Length} seconds={seconds:0.00} frames={data.Frames.Length} ms={watch.Elapsed.TotalMilliseconds:0} file={Path.GetFileName(args[i])} verdict={verdict.Replace(' ', '_')}"));
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Records, plays back and prints the table; false when any replay parted from its recording.</summary>
    public static bool Print(TextWriter output, int seeds, double seconds)
    {
        const int levels = 5;
        string folder = Path.Combine(Path.GetTempPath(), "kelm-replay-bench-" + Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        try
        {
            var jobs = new List<string[]>();
            for (int l = 0; l < levels; l++)
                for (int s = 1; s <= seeds; s++)
                    jobs.Add(["replays-record", I(l), I(s), seconds.ToString(CultureInfo.InvariantCulture), folder]);
            RunChildren(jobs);

            var plays = new List<string[]>();
            for (int l = 0; l < levels; l++)
            {
                var files = Directory.Exists(folder) ? Directory.GetFiles(folder, $"l{l}-*" + ReplayFile.Extension) : [];
                Array.Sort(files, StringComparer.Ordinal);
                if (files.Length > 0) plays.Add(["replays-play", .. files]);
            }
            var lines = RunChildren(plays).SelectMany(x => x).ToList();

            string[] names = { "meadow", "duel ring", "ice cross", "volcano", "sky temple" };
            output.WriteLine(FormattableString.Invariant(
                $"### Replays: bot matches on every arena, seeds 1–{seeds}, {seconds:0} s of game time each, played back in another process ({watch.Elapsed.TotalSeconds:0} s wall)"));
            output.WriteLine();
            output.WriteLine("| arena | replays | played as recorded | diverged | match s (all) | KB a minute min / mean / max | playback ms per match second |");
            output.WriteLine("|---|---|---|---|---|---|---|");
            var all = lines.Select(Parse).ToList();
            int total = 0, good = 0;
            for (int l = 0; l < levels; l++)
            {
                var mine = all.Where(r => r.File.StartsWith($"l{l}-", StringComparison.Ordinal)).ToList();
                if (mine.Count == 0) continue;
                int ok = mine.Count(r => r.Ok);
                total += mine.Count;
                good += ok;
                var rates = mine.Where(r => r.Seconds > 0).Select(r => r.Bytes / 1024.0 / (r.Seconds / 60.0)).ToList();
                double matchSeconds = mine.Sum(r => r.Seconds);
                double msPerSecond = matchSeconds > 0 ? mine.Sum(r => r.Ms) / matchSeconds : 0;
                output.WriteLine(FormattableString.Invariant(
                    $"| {l} {names[l]} | {mine.Count} | {ok} | {mine.Count - ok} | {matchSeconds:0} | {rates.Min():0.00} / {rates.Average():0.00} / {rates.Max():0.00} | {msPerSecond:0.0} |"));
            }
            output.WriteLine();
            foreach (var r in all.Where(r => !r.Ok)) output.WriteLine($"diverged: {r.File}: {r.Verdict}");
            output.WriteLine(FormattableString.Invariant($"replays_played={total} replays_as_recorded={good} replays_diverged={total - good}"));
            return total > 0 && good == total;
        }
        finally
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    sealed record Played(bool Ok, long Bytes, double Seconds, double Ms, string File, string Verdict);

    static Played Parse(string line)
    {
        var v = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        double D(string k) => double.Parse(v[k], CultureInfo.InvariantCulture);
        return new Played(v["ok"] == "1", (long)D("bytes"), D("seconds"), D("ms"), v["file"], v["verdict"].Replace('_', ' '));
    }

    static string I(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs this program once per argument list, several at a time; the RESULT lines of each.</summary>
    static List<string>[] RunChildren(List<string[]> jobs)
    {
        var results = new List<string>[jobs.Count];
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        string? entry = Environment.GetCommandLineArgs().FirstOrDefault(a => a.EndsWith(".dll", StringComparison.OrdinalIgnoreCase));
        int parallel = Math.Max(1, Math.Min(jobs.Count, Environment.ProcessorCount / 2));
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (entry is not null && !self.EndsWith("Kelm.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(entry);
            foreach (var a in jobs[i]) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + self);
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var mine = new List<string>();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
                if (line.StartsWith("RESULT ", StringComparison.Ordinal)) mine.Add(line[7..]);
            p.WaitForExit();
            results[i] = mine;
        });
        return results;
    }
}
