// A crowd on Jitter's worker threads: the large arena with N fighters played from one seed twice with every step on
// the workers, which must agree frame by frame (exit 1 at the first frame they do not), and once on the calling
// thread, which they should match too: where it parts, if it does, is printed. (`-- threadsdiag` finds the Jitter
// phase and the bodies where two runs on the workers part.)
//   dotnet run -c Release --project src/Kelm.Bench -- threads [fighters] [seconds]
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Bench;

public static class ThreadsCheck
{
    public static bool Run(TextWriter output, int fighters, float seconds)
    {
        var first = Play(fighters, seconds, parallelFrom: 1, out long steps);
        var second = Play(fighters, seconds, parallelFrom: 1, out _);
        var one = Play(fighters, seconds, parallelFrom: 0, out _);
        int again = FirstDifference(first, second), single = FirstDifference(first, one);
        output.WriteLine(FormattableString.Invariant($"threads: {fighters} fighters, {first.Length} frames, {steps} steps on the workers"));
        output.WriteLine(again < 0 ? "- on the workers twice: alike, frame for frame" : FormattableString.Invariant($"- on the workers twice: part at frame {again}"));
        output.WriteLine(single < 0 ? "- on one thread: alike" : FormattableString.Invariant($"- on one thread: parts at frame {single} ({single * MatchFrameBench.FrameTime:0.0} s)"));
        return again < 0;
    }

    static int FirstDifference(ulong[] a, ulong[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return i;
        return -1;
    }

    static ulong[] Play(int fighters, float seconds, int parallelFrom, out long parallelSteps)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = 11 });
            var world = host.World;
            world.Physics.ParallelFromBodies = parallelFrom;
            host.RunFor(3.6f, MatchFrameBench.FrameTime);
            var director = SingleMono<SceneManager>.Instance;
            var auto = MatchAutoPlay.Attach(world, CrowdArena.Grow(director, fighters), bot: true);
            auto.FirstDelay = 0;
            auto.NextDelay = 0.25f;
            var sums = new ulong[(int)(seconds / MatchFrameBench.FrameTime)];
            for (int i = 0; i < sums.Length; i++)
            {
                host.Frame(MatchFrameBench.FrameTime);
                sums[i] = world.Physics.StateChecksum();
            }
            parallelSteps = world.Physics.ParallelStepCount;
            return sums;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
