// Match statistics: bot matches played headless on every arena, several seeds, and what they show about the
// fight: how many matches start and end, who wins, how long a match lasts, how often bodies go down, and the
// stalls (a stretch of 60 s or more with two or more fighters in play and nobody knocked down or out).
//
//   dotnet run -c Release --project src/Kelm.Bench -- matches [seeds] [seconds]
//
// The game's singletons are per process, so every (arena, seed) run is a process of its own (this program with
// "matches-run"), several at a time; each prints one line of figures that the parent adds up per arena.
using System.Diagnostics;
using System.Globalization;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Bench;

/// <summary>
/// Print starts the children; RunOne is their entry and calls Play, which fills a Run from the
/// game's events. Run.ToLine and Run.Parse are the two ends of the text passed between the
/// processes, so a key added to one needs its case in the other.
/// </summary>
public static class MatchStatsBench
{
    const float FrameTime = 1f / 60f;
    /// <summary>A stretch without a knock-down or an elimination that counts as a stall.</summary>
    public const double StallSeconds = 60;

    /// <summary>What one process measured on one arena with one seed.</summary>
    public sealed class Run
    {
        /// <summary>
        /// Finished is Wins plus Defeats; Started can be higher, as a match still running at the
        /// time limit has no end. KnockDowns and PlayerKnockDowns also count such a match but are
        /// not in the line, so a parsed Run has 0 there and Print sums the per-match lists instead.
        /// </summary>
        public int Level, Seed, Started, Finished, Wins, Defeats, KnockDowns, PlayerKnockDowns, Stalls;
        public double LongestQuiet;
        /// <summary>
        /// The three lists gain one entry each when a match ends, so the same index means the same
        /// match.
        /// </summary>
        public List<double> Lengths = new();
        public List<int> KnockDownsPerMatch = new();
        public List<int> PlayerKnockDownsPerMatch = new();

        /// <summary>
        /// Pieces are parted by spaces and list items by commas, so no value may contain either.
        /// Two matches give, for example, "lengths=41.3,60.0 kd=5,7 pkd=1,2".
        /// </summary>
        public string ToLine() => string.Join(' ',
            "level=" + Level, "seed=" + Seed, "started=" + Started, "finished=" + Finished, "wins=" + Wins, "defeats=" + Defeats,
            "stalls=" + Stalls, "quiet=" + Num(LongestQuiet),
            "lengths=" + string.Join(',', Lengths.Select(Num)),
            "kd=" + string.Join(',', KnockDownsPerMatch), "pkd=" + string.Join(',', PlayerKnockDownsPerMatch));

        /// <summary>
        /// Reads what ToLine wrote, in any order of keys. Pieces without "=" and unknown keys are
        /// skipped, absent keys leave their defaults, and a malformed number throws.
        /// </summary>
        public static Run Parse(string line)
        {
            var r = new Run();
            foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                if (eq < 0) continue;
                string key = part[..eq], value = part[(eq + 1)..];
                switch (key)
                {
                    case "level": r.Level = Int(value); break;
                    case "seed": r.Seed = Int(value); break;
                    case "started": r.Started = Int(value); break;
                    case "finished": r.Finished = Int(value); break;
                    case "wins": r.Wins = Int(value); break;
                    case "defeats": r.Defeats = Int(value); break;
                    case "stalls": r.Stalls = Int(value); break;
                    case "quiet": r.LongestQuiet = double.Parse(value, CultureInfo.InvariantCulture); break;
                    case "lengths": r.Lengths = Items(value, s => double.Parse(s, CultureInfo.InvariantCulture)); break;
                    case "kd": r.KnockDownsPerMatch = Items(value, Int); break;
                    case "pkd": r.PlayerKnockDownsPerMatch = Items(value, Int); break;
                }
            }
            return r;
        }

        static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        /// <summary>
        /// Splitting an empty string gives one empty item, which the number parsers would reject,
        /// so a run without finished matches gets an empty list here.
        /// </summary>
        static List<T> Items<T>(string s, Func<string, T> parse) =>
            s.Length == 0 ? new List<T>() : s.Split(',').Select(parse).ToList();
        /// <summary>
        /// The invariant culture matters: a decimal comma would be read as a list separator. One
        /// decimal is kept, so 12.34 travels as 12.3.
        /// </summary>
        static string Num(double d) => d.ToString("0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>Plays bot matches on <paramref name="level"/> for <paramref name="seconds"/> of game time (in-process).</summary>
    public static Run Play(int level, int seed, double seconds)
    {
        // A directory of its own for each run, since several children play at the same time.
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-matches-" + Guid.NewGuid().ToString("N"));
        var run = new Run { Level = level, Seed = seed };
        try
        {
            using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = seed });
            var world = host.World;
            var auto = MatchAutoPlay.Attach(world, level, bot: true);
            var director = SingleMono<SceneManager>.Instance;

            bool inMatch = false;
            // The handlers and local functions below share these variables. Times are game seconds
            // on the clock in now, which moves only after a frame has run, so an event raised
            // inside a frame carries the time at which that frame began.
            double matchStart = 0, lastEvent = 0;
            int kd = 0, pkd = 0;
            int inPlay = 0;
            double now = 0;

            void Quiet()
            {
                // A quiet stretch counts while two or more fighters are still in the match.
                if (!inMatch || inPlay < 2) return;
                // Callers run this before they move lastEvent, lower inPlay or clear inMatch, as
                // each of those would lose the stretch just ending. Knock-downs at 10 s and 35 s
                // give a quiet stretch of 25 s.
                double q = now - lastEvent;
                if (q > run.LongestQuiet) run.LongestQuiet = q;
            }
            void End(bool won)
            {
                // Once a match has been closed, a further win or fall is ignored until the next
                // start, so no match is counted twice.
                if (!inMatch) return;
                Quiet();
                inMatch = false;
                run.Finished++;
                if (won) run.Wins++; else run.Defeats++;
                run.Lengths.Add(now - matchStart);
                run.KnockDownsPerMatch.Add(kd);
                run.PlayerKnockDownsPerMatch.Add(pkd);
            }
            bool stalled = false;
            // Resets everything kept per match. The start itself counts as the last event, so the
            // time up to the first knock-down is a quiet stretch too.
            director.MatchStarted += () =>
            {
                inMatch = true;
                stalled = false;
                run.Started++;
                matchStart = lastEvent = now;
                kd = pkd = 0;
                inPlay = director.People.Count;
            };
            director.FighterKnockedDown += body =>
            {
                if (!inMatch) return;
                Quiet();
                lastEvent = now;
                kd++;
                run.KnockDowns++;
                // A body with a PlayerController is the player's fighter; its knock-downs are
                // counted in both the total and the player's figure.
                if (body.PlayerController is not null) { pkd++; run.PlayerKnockDowns++; }
            };
            director.FighterEliminated += _ =>
            {
                if (!inMatch) return;
                // Comes before inPlay drops: when the second-last fighter goes out, two were in
                // play until now and the stretch still counts.
                Quiet();
                lastEvent = now;
                inPlay--;
            };
            director.MatchWon += () => End(true);
            director.PlayerFell += () => End(false);

            // Frames, not game time: the revive offer stops game time, and the loop must end all the same.
            long frames = (long)Math.Ceiling(seconds / FrameTime);
            // For 60 s of game time the count above comes to 3600 frames; a part of a frame is
            // rounded up to a whole one.
            for (long f = 0; f < frames; f++)
            {
                host.Frame(FrameTime);
                // While game time stands still this adds nothing, so a stop lengthens neither the
                // match nor a quiet stretch.
                now += world.Time.DeltaTime;
                // A stall counts once per match, whether or not the match ends afterwards.
                if (inMatch && !stalled && inPlay >= 2 && now - lastEvent >= StallSeconds)
                {
                    // Stays set until the next MatchStarted. With the last event at 20 s, the
                    // first frame to reach 80 s counts the stall; another quiet minute in the same
                    // match can raise LongestQuiet but not Stalls.
                    stalled = true;
                    run.Stalls++;
                }
            }
            // Takes in the open stretch of a match cut off by the time limit, though that match
            // enters neither Finished nor Lengths.
            Quiet();
            // Keeps the autoplayer reachable until the loop is over, so the collector cannot take
            // it while frames still run.
            GC.KeepAlive(auto);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return run;
    }

    /// <summary>The child process's entry: one line of figures on standard output.</summary>
    public static int RunOne(string[] args)
    {
        // args[0] is the command word; level, seed and seconds follow in the order in which Print
        // adds them. A missing or malformed one throws.
        int level = int.Parse(args[1], CultureInfo.InvariantCulture);
        int seed = int.Parse(args[2], CultureInfo.InvariantCulture);
        double seconds = double.Parse(args[3], CultureInfo.InvariantCulture);
        var run = Play(level, seed, seconds);
        // The prefix lets the parent pick this line out of whatever else is written to standard
        // output.
        Console.Out.WriteLine("RESULT " + run.ToLine());
        return 0;
    }

    /// <summary>Plays every arena with seeds 1..<paramref name="seeds"/>, a process each, and prints the table.</summary>
    /// <param name="only">One arena instead of all five (tuning).</param>
    public static (int Stalls, int Finished, double MedianSeconds, int DuelPlayerKnockDowns) Print(TextWriter output, int seeds, double seconds, int? only = null)
    {
        const int levels = 5;
        var jobs = new List<(int Level, int Seed)>();
        // An arena number in only that is outside 0 to 4 leaves no jobs, and the table then has a
        // heading but no rows.
        for (int l = 0; l < levels; l++)
            if (only is null || only == l)
                for (int s = 1; s <= seeds; s++) jobs.Add((l, s));
        // Slot i belongs to jobs[i] and is written by that job alone, so the parallel loop needs
        // no lock. A null left in it means the child gave no result.
        var runs = new Run?[jobs.Count];
        // Half the processors, but no more than there are jobs: 8 processors and 25 jobs give 4 at
        // a time. The lower bound of 1 matters with one processor or no jobs, as Parallel.For
        // rejects a limit of 0.
        int parallel = Math.Max(1, Math.Min(jobs.Count, Environment.ProcessorCount / 2));
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        string? entry = Environment.GetCommandLineArgs().FirstOrDefault(a => a.EndsWith(".dll", StringComparison.OrdinalIgnoreCase));
        var watch = Stopwatch.StartNew();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var (level, seed) = jobs[i];
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The dotnet host needs the .dll named before the command word; a path ending in
            // Kelm.Bench does not.
            if (entry is not null && !self.EndsWith("Kelm.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(entry);
            psi.ArgumentList.Add("matches-run");
            psi.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + self);
            // The error output is read and thrown away, because a child writing to a full, unread
            // pipe would stop and never finish.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line, result = null;
            while ((line = p.StandardOutput.ReadLine()) is not null)
                if (line.StartsWith("RESULT ", StringComparison.Ordinal)) result = line[7..];
            p.WaitForExit();
            runs[i] = result is null ? null : Run.Parse(result);
        });

        output.WriteLine(FormattableString.Invariant($"### Match statistics: bot matches, seeds 1–{seeds}, {seconds:0} s of game time each ({watch.Elapsed.TotalSeconds:0} s wall)"));
        output.WriteLine();
        output.WriteLine("| arena | matches started | finished | player wins | defeats | win % | match s min / median / max | knock-downs per match (all / player) | longest quiet s | stalls | runs missing |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        int stalls = 0, finished = 0, duelPkd = 0;
        // Collects single match lengths over the arenas, so the closing median is that of all
        // matches and not of the arenas' medians.
        var allLengths = new List<double>();
        string[] names = { "meadow", "duel ring", "ice cross", "volcano", "sky temple" };
        for (int l = 0; l < levels; l++)
        {
            if (only is not null && only != l) continue;
            var mine = new List<Run>();
            int missing = 0;
            // Sorts the finished jobs back to their arena; a job without a result only raises the
            // missing count and adds nothing to the sums.
            for (int i = 0; i < jobs.Count; i++)
                if (jobs[i].Level == l) { if (runs[i] is { } r) mine.Add(r); else missing++; }
            int started = mine.Sum(r => r.Started), fin = mine.Sum(r => r.Finished), wins = mine.Sum(r => r.Wins), defeats = mine.Sum(r => r.Defeats);
            int st = mine.Sum(r => r.Stalls);
            var lengths = mine.SelectMany(r => r.Lengths).OrderBy(x => x).ToList();
            // An average over finished matches: lists 5,7 and 3 from two runs give 15 / 3 = 5.0.
            // With none finished it is 0.
            double kdAll = fin > 0 ? mine.Sum(r => r.KnockDownsPerMatch.Sum()) / (double)fin : 0;
            double kdPlayer = fin > 0 ? mine.Sum(r => r.PlayerKnockDownsPerMatch.Sum()) / (double)fin : 0;
            double quiet = mine.Count > 0 ? mine.Max(r => r.LongestQuiet) : 0;
            stalls += st;
            finished += fin;
            allLengths.AddRange(lengths);
            // Arena 1 is the duel ring. The total stays 0 when only picks another arena.
            if (l == 1) duelPkd = mine.Sum(r => r.PlayerKnockDownsPerMatch.Sum());
            string name = l < names.Length ? $"{l} {names[l]}" : l.ToString(CultureInfo.InvariantCulture);
            // Relies on lengths being in ascending order: the first is the shortest and the last
            // the longest.
            string len = lengths.Count > 0 ? FormattableString.Invariant($"{lengths[0]:0.0} / {Median(lengths):0.0} / {lengths[^1]:0.0}") : "–";
            string pct = fin > 0 ? FormattableString.Invariant($"{100.0 * wins / fin:0}") : "–";
            output.WriteLine(FormattableString.Invariant(
                $"| {name} | {started} | {fin} | {wins} | {defeats} | {pct} | {len} | {kdAll:0.0} / {kdPlayer:0.0} | {quiet:0.0} | {st} | {missing} |"));
        }
        output.WriteLine();
        allLengths.Sort();
        double median = allLengths.Count > 0 ? Median(allLengths) : 0;
        output.WriteLine(FormattableString.Invariant($"matches_stalls={stalls} matches_finished={finished} matches_median_s={median:0.0} duel_player_knockdowns={duelPkd}"));
        return (stalls, finished, median, duelPkd);
    }

    /// <summary>
    /// Needs a sorted list with at least one item, which both callers check, since an empty one
    /// would be indexed at -1. An odd count gives the middle item, an even one the mean of the two
    /// middle items: 10, 20, 40, 50 gives 30.
    /// </summary>
    static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
