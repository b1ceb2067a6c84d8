// The first ten seconds of a fresh process, headless: the game started as the executable starts it (boot screen,
// menu), the bot's first match on the five-point arena as soon as the menu is up, frames of 1/60 s timed one by
// one. What a player meets first: nothing compiled yet, nothing instantiated. Each run is a process of its own
// (`Kelm.Bench cold-run`); three runs, one after another.
using System.Diagnostics;
using System.Globalization;
using Kelm.Game;

namespace Kelm.Bench;

/// <summary>
/// Print calls Spawn once per run; Spawn starts this program again with "cold-run", and the child's
/// RunOne measures and prints one line beginning "cold ". Spawn reads that line back by key, so the
/// key names in the two methods must change together.
/// </summary>
public static class ColdStartBench
{
    /// <summary>
    /// Game time, not wall time: divided by the frame time it gives the number of frames a run
    /// plays, however long they take.
    /// </summary>
    const float Seconds = 10f;

    /// <summary>
    /// The Menu figures cover only frames from the moment the menu is shown. MatchFirstMs stays 0
    /// if no match began in the run, and Slow is the child's ready-made text, not a number.
    /// </summary>
    public sealed record Result(double StartMs, double MeanMs, double P99Ms, double MaxMs, double MenuMaxMs, int MenuOver8, double MatchFirstMs, string Slow);

    public static Result[] Print(TextWriter output)
    {
        output.WriteLine("## First ten seconds of a cold start (headless, 1/60 s frames, bot match on the five-point arena)");
        output.WriteLine();
        var runs = new Result[3];
        // Spawn returns only when its child has exited, so two timed processes never compete for
        // the processor.
        for (int i = 0; i < runs.Length; i++) runs[i] = Spawn();
        output.WriteLine("| run | start ms | mean ms | p99 ms | max ms | max ms once the menu is shown | frames over 8 ms once the menu is shown | the match's first frame ms | those frames (game time: ms) |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|");
        for (int i = 0; i < runs.Length; i++)
        {
            var r = runs[i];
            output.WriteLine(FormattableString.Invariant($"| {i + 1} | {r.StartMs:0} | {r.MeanMs:0.000} | {r.P99Ms:0.000} | {r.MaxMs:0.000} | {r.MenuMaxMs:0.000} | {r.MenuOver8} | {r.MatchFirstMs:0.000} | {r.Slow.Replace(",", ", ")} |"));
        }
        output.WriteLine();
        output.WriteLine("Start: the game host made and its first frame run (content, start-up scene). The frames are the 600 that follow.");
        output.WriteLine();
        return runs;
    }

    /// <summary>
    /// Runs one child to its end and turns its line of figures into a Result. The exit code is not
    /// looked at: a child counts as failed when no "cold " line came, and its error output then
    /// goes into the exception.
    /// </summary>
    static Result Spawn()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        string? entry = Environment.GetCommandLineArgs().FirstOrDefault(a => a.EndsWith(".dll", StringComparison.OrdinalIgnoreCase));
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs the .dll as its
        // first argument. A path ending in Kelm.Bench takes its arguments directly.
        if (entry is not null && !self.EndsWith("Kelm.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(entry);
        psi.ArgumentList.Add("cold-run");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + self);
        // Must start before the blocking read of standard output: a child that filled an unread
        // error pipe would stop, and both processes would wait for each other.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in stdout.Split('\n'))
        {
            if (!line.StartsWith("cold ", StringComparison.Ordinal)) continue;
            var d = new Dictionary<string, double>(StringComparer.Ordinal);
            // Keeps the key=value pieces whose value is a number, so "p99_ms=12.345" becomes
            // d["p99_ms"] = 12.345. The slow-frame texts are cut at their spaces too, but their
            // pieces do not parse and drop out.
            foreach (var part in line.Split(' '))
                if (part.IndexOf('=') is > 0 and var eq && double.TryParse(part[(eq + 1)..], CultureInfo.InvariantCulture, out double v)) d[part[..eq]] = v;
            // The leading space keeps this from matching inside "boot_slow=". The text has spaces
            // of its own and is taken up to the end of the line, so slow must stay the last key
            // RunOne prints.
            int at = line.IndexOf(" slow=", StringComparison.Ordinal);
            string slow = at >= 0 ? line[(at + 6)..].TrimEnd(',', '\r') : "";
            // A key missing from the line throws here. The boot_slow, compiled_s and
            // compiled_methods values have no place in Result and are seen only when the child is
            // run by hand.
            return new Result(d["start_ms"], d["mean_ms"], d["p99_ms"], d["max_ms"], d["menu_max_ms"], (int)d["menu_over8"], d["match_first_ms"], slow);
        }
        throw new InvalidOperationException("cold-run printed no figures: " + stderr.Result);
    }

    /// <summary>The child process: one cold start, one line of figures.</summary>
    public static int RunOne()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            long a = Stopwatch.GetTimestamp();
            // As the executable starts the game (it compiles ahead), unless the run is asked to show a start without.
            bool ahead = Environment.GetEnvironmentVariable("KELM_NO_COMPILE_AHEAD") is null;
            using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = 11, CompileAhead = ahead });
            double startMs = Stopwatch.GetElapsedTime(a).TotalMilliseconds;
            var world = host.World;
            var director = SingleMono<SceneManager>.Instance;
            var auto = MatchAutoPlay.Attach(world, MatchFrameBench.FiveFighterLevel(director), bot: true);
            // The game's own boot screen time when its manager exists, otherwise 3.6 s, the time
            // MatchFrameBench also gives the boot screen.
            float menuAt = Single<KelmMainManager>.Exists ? Single<KelmMainManager>.Instance.GameInfoData.BootScreenLoadTiem : 3.6f;
            int frames = (int)(Seconds / MatchFrameBench.FrameTime);
            var times = new double[frames];
            // compiledAt stays -1, and is printed so, if compiling ahead had not finished by the
            // last frame.
            double menuMax = 0, matchFirst = 0, compiledAt = -1;
            int over8 = 0;
            var slow = new System.Text.StringBuilder();
            var bootSlow = new System.Text.StringBuilder();
            // The listener exists only when asked for, so a normal run does not pay for the
            // runtime's verbose events.
            using var names = Environment.GetEnvironmentVariable("KELM_BENCH_JIT_NAMES") is null ? null : new JitNames();
            // Has to be read on the thread that runs the frames, since the names are later
            // filtered by this id.
            long mainThread = JitNames.CurrentThread;
            var slowFrames = new List<(DateTime From, DateTime To)>();
            for (int i = 0; i < frames; i++)
            {
                int started = auto.MatchesStarted;
                // Methods the main thread compiled itself in the frame (what compiling ahead did not reach).
                long jitted0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                // Both runtime counters only grow, so the frame's share is the reading after it
                // minus the reading before.
                var jitTime0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                long t = Stopwatch.GetTimestamp();
                var frameFrom = DateTime.UtcNow;
                host.Frame(MatchFrameBench.FrameTime);
                long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted0;
                var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime0;
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                // True only for the frame in which the count goes from 0 to 1, so later matches
                // leave the figure alone.
                if (auto.MatchesStarted == 1 && started == 0) matchFirst = times[i];
                // Records the game time at the end of the first frame that found the work done, so
                // it is exact to one frame.
                if (compiledAt < 0 && Kelm.Engine.CompileAhead.Done) compiledAt = (i + 1) * MatchFrameBench.FrameTime;
                // The frame that hands the boot screen over to the menu is the menu's first.
                if ((i + 1) * MatchFrameBench.FrameTime < menuAt)
                {
                    if (times[i] > 8) slowFrames.Add((frameFrom, DateTime.UtcNow));
                    if (times[i] > 8) bootSlow.Append(FormattableString.Invariant($"{(i + 1) * MatchFrameBench.FrameTime:0.00}s:{times[i]:0.0} ({jitted} methods compiled, {jitTime.TotalMilliseconds:0.0} ms),"));
                }
                else
                {
                    menuMax = Math.Max(menuMax, times[i]);
                    if (times[i] > 8)
                    {
                        over8++;
                        slowFrames.Add((frameFrom, DateTime.UtcNow));
                        // Sections 3 and 4 are not printed, so the parts listed need not add up to
                        // the frame's time.
                        var sec = world.FrameSectionMilliseconds;
                        // The comma closes an entry and must not appear within one, because Print
                        // widens each comma to part the entries in the table.
                        slow.Append(FormattableString.Invariant(
                            $"{(i + 1) * MatchFrameBench.FrameTime:0.00}s:{times[i]:0.0}({(auto.MatchesStarted > started ? "match set-up; " : "")}input and set-up {sec[0]:0.0} physics {sec[1]:0.0} update {sec[2]:0.0} late {sec[5]:0.0} end {sec[6]:0.0}; {jitted} methods compiled in it, {jitTime.TotalMilliseconds:0.0} ms),"));
                    }
                }
            }
            if (names is not null)
            {
                Thread.Sleep(500); // the runtime's events come on their own thread
                foreach (var (from, to) in slowFrames)
                    foreach (var n in names.Between(mainThread, from, to)) Console.Error.WriteLine("compiled in a slow frame: " + n);
            }
            double mean = times.Average();
            // Sorting loses the frame order, so it comes after the loop; the maximum is then the
            // last element and the p99 sits 99% of the way along.
            Array.Sort(times);
            Console.Out.WriteLine(FormattableString.Invariant(
                $"cold start_ms={startMs:0.0} mean_ms={mean:0.000} p99_ms={times[(int)(frames * 0.99)]:0.000} max_ms={times[^1]:0.000} menu_max_ms={menuMax:0.000} menu_over8={over8} match_first_ms={matchFirst:0.000} compiled_s={compiledAt:0.00} compiled_methods={Kelm.Engine.CompileAhead.Prepared} boot_slow={bootSlow} slow={slow}"));
            return 0;
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before this runs. A directory
            // that cannot be removed for an IOException does not spoil the run.
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
