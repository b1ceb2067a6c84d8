// The cost of a simulated match frame: the real game on the real content, the bot playing the player's fighter,
// matches one after another, frames of 1/60 s. After a warm-up, 60 s of game time are timed frame by frame:
// mean and p99 frame time, managed bytes allocated per frame, gen-0 collections per minute. A bare Jitter world
// (BarePhysics) mirrors the game's and takes every step the game takes, from the poses the game's bodies had
// before that step: the cost of the physics alone for the same bodies, shapes and joints, in the same run.
//
// The five-fighter frame is played on the game's own five-point arena. The fighter-count runs play on one
// large arena: the first level's arena, its floor and play space grown to fit the field, with a ring of start
// points for every fighter.
using System.Diagnostics;
using System.Numerics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Bench;

public static class MatchFrameBench
{
    public const float FrameTime = 1f / 60f;

    public readonly record struct Result(
        int Fighters, int Frames, double MeanMs, double P99Ms, double MaxMs, double BytesPerFrame, double Gen0PerMinute,
        int Matches, double PhysicsMs, int Bodies, int Constraints, int Exceptions, double RunningBytesPerFrame, int RunningFrames, int AllocatingFrames)
    {
        public double Ratio => PhysicsMs > 0 ? MeanMs / PhysicsMs : double.NaN;
    }

    /// <param name="fighters">null: the game's five-fighter arena; otherwise the large arena with this many fighters.</param>
    public static Result Run(int? fighters = null, int frames = 3600, int warmup = 600, int seed = 11)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = seed });
            var world = host.World;
            // KELM_PARALLEL_FROM=N: the awake bodies from which Jitter steps on its worker threads (0: never).
            if (int.TryParse(Environment.GetEnvironmentVariable("KELM_PARALLEL_FROM"), out int parallelFrom))
                world.Physics.ParallelFromBodies = parallelFrom;
            if (int.TryParse(Environment.GetEnvironmentVariable("KELM_JITTER_THREADS"), out int threads) && threads > 0)
                world.Physics.ParallelThreads = threads;
            host.RunFor(3.6f, FrameTime); // the boot screen hands over to the menu
            var director = SingleMono<SceneManager>.Instance;
            int level = fighters is { } n ? CrowdArena.Grow(director, n) : FiveFighterLevel(director);
            var auto = MatchAutoPlay.Attach(world, level, bot: true);
            auto.FirstDelay = 0;
            auto.NextDelay = 0.25f;
            for (int i = 0; i < warmup; i++) host.Frame(FrameTime);

            var times = new double[frames];
            long bodies = 0, constraints = 0;
            using var bare = new BarePhysics(world.Physics);
            world.Probe = bare;
            int gen0 = GC.CollectionCount(0);
            long allocated = 0, runningBytes = 0;
            int runningFrames = 0, allocatingFrames = 0;
            for (int i = 0; i < frames; i++)
            {
                bool playing = director.Play;
                int started = auto.MatchesStarted;
                double probe0 = bare.ProbeMs;
                long probeBytes0 = bare.ProbeBytes;
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                long a = Stopwatch.GetTimestamp();
                host.Frame(FrameTime);
                double ms = Stopwatch.GetElapsedTime(a).TotalMilliseconds;
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0 - (bare.ProbeBytes - probeBytes0);
                // The recording of the bodies' poses for the bare copy ran inside the frame: not the game's time.
                times[i] = ms - (bare.ProbeMs - probe0);
                bare.Replay(world.Time.FixedDeltaTime);
                if (Environment.GetEnvironmentVariable("KELM_BENCH_DRIFT") is not null && i % 300 == 0)
                    Console.Error.WriteLine(FormattableString.Invariant($"frame {i}: drift {bare.Drift():0.0000} m, overlaps {bare.Overlaps}, game pairs {world.Physics.TriggerPairCount}, bodies {bare.Bodies} of {world.Physics.Jitter.RigidBodies.Count}"));
                bodies += bare.Bodies;
                constraints += bare.Constraints;
                allocated += frameBytes;
                // A frame of a running match: a match was on before and after it, and none ended or began in it.
                if (playing && director.Play && started == auto.MatchesStarted)
                {
                    runningFrames++;
                    runningBytes += frameBytes;
                    if (frameBytes > 0) allocatingFrames++;
                }
            }
            world.Probe = null;
            double physicsMs = bare.StepMs;
            int copies = frames;
            int collections = GC.CollectionCount(0) - gen0;

            Array.Sort(times);
            double mean = 0;
            for (int i = 0; i < times.Length; i++) mean += times[i];
            mean /= times.Length;
            double p99 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))];
            int count = director.LevelS[level].Panet?.Transform.Find("Scaler")?.ChildCount ?? 0;
            double minutes = frames * FrameTime / 60.0;
            return new Result(count, frames, mean, p99, times[^1], allocated / (double)frames, collections / minutes,
                auto.MatchesStarted, physicsMs / frames, (int)(bodies / copies), (int)(constraints / copies), world.ExceptionCount,
                runningFrames > 0 ? runningBytes / (double)runningFrames : 0, runningFrames, allocatingFrames);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    internal static int FiveFighterLevel(SceneManager director)
    {
        for (int i = 0; i < director.LevelS.Length; i++)
            if (director.LevelS[i].Panet?.Transform.Find("Scaler")?.ChildCount == 5) return i;
        return 0;
    }

    public static readonly int[] FighterCounts = [2, 4, 8, 16, 32, 64, 128];

    public sealed record Report(Result Match5, Result[] Scaling)
    {
        /// <summary>The run with this many fighters on the large arena, if there was one.</summary>
        public Result? With(int fighters)
        {
            foreach (var r in Scaling)
                if (r.Fighters == fighters) return r;
            return null;
        }
    }

    /// <param name="counts">Fighter counts for the large arena (null: <see cref="FighterCounts"/>).</param>
    public static Report Print(TextWriter output, int[]? counts = null)
    {
        counts ??= FighterCounts;
        var r = Run();
        output.WriteLine("## Match frame: five fighters (bot playing, the five-point arena, 60 s of game time)");
        output.WriteLine();
        output.WriteLine("| fighters | frames | mean ms | p99 ms | max ms | bytes/frame | bytes/frame in a running match | gen-0 GCs/min | matches | bare physics ms | full / physics |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        output.WriteLine(Row(r));
        output.WriteLine();
        output.WriteLine(FormattableString.Invariant($"Bytes/frame counts every frame, match starts and ends included (instantiating a match allocates); a running match counts the {r.RunningFrames} frames in which a match was on and none began or ended. Bare physics: the same {r.Bodies} bodies and {r.Constraints} joint constraints in a Jitter2 world of their own, stepped from the game's poses before each of its steps, sleeping as the game's (mean over the frames)."));
        output.WriteLine();

        var scaling = new Result[counts.Length];
        output.WriteLine("## Match frame against fighter count (one large arena, 60 s of game time each)");
        output.WriteLine();
        output.WriteLine("| fighters | frames | mean ms | p99 ms | max ms | bytes/frame | bytes/frame in a running match | gen-0 GCs/min | matches | bare physics ms | full / physics |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        for (int i = 0; i < counts.Length; i++)
        {
            scaling[i] = Run(counts[i]);
            output.WriteLine(Row(scaling[i]));
        }
        output.WriteLine();
        int exceptions = r.Exceptions;
        foreach (var s in scaling) exceptions += s.Exceptions;
        if (exceptions > 0) output.WriteLine($"Exceptions reported by the game during the runs: {exceptions}.");
        return new Report(r, scaling);
    }

    static string Row(Result r) => FormattableString.Invariant(
        $"| {r.Fighters} | {r.Frames} | {r.MeanMs:0.000} | {r.P99Ms:0.000} | {r.MaxMs:0.000} | {r.BytesPerFrame:0} | {r.RunningBytesPerFrame:0.0} ({r.AllocatingFrames} of {r.RunningFrames} frames allocate) | {r.Gen0PerMinute:0.0} | {r.Matches} | {r.PhysicsMs:0.000} | {r.Ratio:0.00} |");
}
