// Where a five-fighter match frame goes: the frame's sections (World.FrameSectionMilliseconds), the physics
// step's phases (PhysicsScene.PhaseMilliseconds) and Jitter's own stages, averaged over 60 s of game time and
// shown for the slowest frames, with how many bodies were awake and how many contacts the world held.
//   dotnet run -c Release --project src/Kelm.Bench -- profile
using System.Diagnostics;
using Jitter2.Dynamics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Bench;

/// <summary>
/// Runs a seeded bot match frame by frame and prints a markdown table of where the time went, with
/// a mean row, the slowest frames and two percentiles. After an untimed warm-up, each measured
/// frame fills one slot in a set of parallel arrays indexed by frame number, and printing starts
/// only when all frames are done. The name arrays fix both the width of a row and its headings, so
/// their order has to follow the order in which the timings are read.
/// </summary>
public static class ProfileBench
{
    /// <summary>
    /// Labels for the values of World.FrameSectionMilliseconds, matched by position only. A section
    /// added there without a name here would shift the later columns or run past the end of the
    /// row.
    /// </summary>
    static readonly string[] Sections = ["input", "physics", "update", "timers", "anim", "late", "end"];
    static readonly string[] Phases = ["sync", "push", "jitter", "pull", "triggers"];
    /// <summary>
    /// Each value serves twice: as the index into Jitter's DebugTimings and, with "j." in front, as
    /// the column heading.
    /// </summary>
    static readonly Jitter2.World.Timings[] Stages =
    [
        Jitter2.World.Timings.BroadPhase, Jitter2.World.Timings.NarrowPhase, Jitter2.World.Timings.AddArbiter,
        Jitter2.World.Timings.Solve, Jitter2.World.Timings.UpdateContacts, Jitter2.World.Timings.CheckDeactivation,
        Jitter2.World.Timings.UpdateBodies,
    ];

    /// <summary>
    /// The native call writes straight into this struct, so field order and size must match the C
    /// timespec, two 64-bit numbers on 64-bit Linux.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Sec; public long Nsec; }

    /// <summary>
    /// Returns 0 on success; ThreadCpuMs reports 0 ms for any other result. A reading of 2 s and
    /// 500000 ns becomes 2000.5 ms.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>CPU time of this thread (Linux): frames that took long without using the processor were pre-empted.</summary>
    static double ThreadCpuMs() => ClockGetTime(3, out var t) == 0 ? t.Sec * 1000.0 + t.Nsec / 1e6 : 0;

    /// <param name="fighters">null: the five-point arena; otherwise the match bench's large arena with this many.</param>
    public static void Run(TextWriter output, int? fighters = null, int frames = 3600, int warmup = 600, int seed = 11)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = seed });
            var world = host.World;
            host.RunFor(3.6f, MatchFrameBench.FrameTime);
            var director = SingleMono<SceneManager>.Instance;
            int level = fighters is { } count ? CrowdArena.Grow(director, count) : MatchFrameBench.FiveFighterLevel(director);
            var auto = MatchAutoPlay.Attach(world, level, bot: true);
            auto.FirstDelay = 0;
            auto.NextDelay = 0.25f;
            // Warm-up frames are played but not recorded, which keeps much of the first-time
            // compilation and the start of play out of the figures.
            for (int i = 0; i < warmup; i++) host.Frame(MatchFrameBench.FrameTime);
            var jw = world.Physics.Jitter;

            // 7 sections, 5 phases and 7 stages make 19 columns.
            int cols = Sections.Length + Phases.Length + Stages.Length;
            var rows = new double[frames][];
            var total = new double[frames];
            var awake = new int[frames];
            var contacts = new int[frames];
            var ccd = new int[frames];
            var steps = new int[frames];
            var cpuMs = new double[frames];
            var startTicks = new long[frames];
            for (int f = 0; f < frames; f++)
            {
                // Only the frame and the first CPU clock reading fall inside the wall time; the
                // row is allocated and the counts are taken after it has been read.
                long a = Stopwatch.GetTimestamp();
                double cpu0 = ThreadCpuMs();
                host.Frame(MatchFrameBench.FrameTime);
                total[f] = Stopwatch.GetElapsedTime(a).TotalMilliseconds;
                startTicks[f] = a;
                cpuMs[f] = ThreadCpuMs() - cpu0;
                var row = new double[cols];
                int c = 0;
                foreach (var s in world.FrameSectionMilliseconds) row[c++] = s;
                steps[f] = world.LastFramePhysicsSteps;
                // A frame that ran no physics step keeps zeros in these columns, so timings of an
                // earlier step are not counted again. The means still divide by all frames,
                // including those.
                if (steps[f] > 0)
                {
                    foreach (var p in world.Physics.PhaseMilliseconds) row[c++] = p;
                    foreach (var t in Stages) row[c++] = jw.DebugTimings[(int)t];
                }
                rows[f] = row;
                // These counts show the world as the frame left it, not its peak during the frame.
                var data = jw.RawData;
                awake[f] = data.ActiveRigidBodies.Length;
                contacts[f] = data.ActiveContacts.Length;
                int n = 0;
                // Counts the dynamic bodies among the active ones, shown in the "dynamic" column.
                foreach (ref var b in data.ActiveRigidBodies) if (b.MotionType == MotionType.Dynamic) n++;
                ccd[f] = n;
            }
            // Six leading columns, then the row's own in the order they were filled; both kinds of
            // row below must keep this order.
            var header = new List<string> { "frame", "ms", "steps", "awake", "dynamic", "contacts" };
            header.AddRange(Sections);
            header.AddRange(Phases);
            foreach (var t in Stages) header.Add("j." + t);
            output.WriteLine("| " + string.Join(" | ", header) + " |");
            output.WriteLine("|" + string.Concat(Enumerable.Repeat("---|", header.Count)));
            var mean = new double[cols];
            double meanTotal = 0, meanAwake = 0, meanContacts = 0, meanCcd = 0;
            for (int f = 0; f < frames; f++)
            {
                for (int c = 0; c < cols; c++) mean[c] += rows[f][c] / frames;
                meanTotal += total[f] / frames;
                // The cast matters: as integers, 30 awake bodies over 3600 frames would add 0.
                meanAwake += awake[f] / (double)frames;
                meanContacts += contacts[f] / (double)frames;
                meanCcd += ccd[f] / (double)frames;
            }
            // The empty cell stands under "steps", which has no mean here.
            output.WriteLine(FormattableString.Invariant($"| mean | {meanTotal:0.000} | | {meanAwake:0.0} | {meanCcd:0.0} | {meanContacts:0.0} | ") + string.Join(" | ", mean.Select(v => v.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture))) + " |");
            // Sorts frame numbers rather than times, so each one still finds its entries in the
            // other arrays.
            var order = Enumerable.Range(0, frames).OrderByDescending(f => total[f]).Take(45).ToArray();
            // The cpu figure covers the calling thread only; work done on other threads is not in
            // it.
            foreach (int f in order)
                output.WriteLine(FormattableString.Invariant($"| {f} @{startTicks[f] / 1e9:0.000000} | {total[f]:0.000} (cpu {cpuMs[f]:0.000}) | {steps[f]} | {awake[f]} | {ccd[f]} | {contacts[f]} | ") + string.Join(" | ", rows[f].Select(v => v.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture))) + " |");
            // Sorting in place breaks the link between index and frame, so this must come after
            // the table. With 3600 frames p99 is entry 3564, which leaves 35 entries after it. At
            // least one frame is needed.
            Array.Sort(total);
            output.WriteLine(FormattableString.Invariant($"p99 {total[(int)(frames * 0.99)]:0.000} ms, p95 {total[(int)(frames * 0.95)]:0.000} ms, matches {auto.MatchesStarted}"));
        }
        finally
        {
            // A folder that cannot be deleted because of an I/O error is left behind rather than
            // failing a finished run.
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
