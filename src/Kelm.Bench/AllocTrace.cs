// Where a running match allocates: the match bench's frames (the bot playing, matches one after another), with a
// probe on the world that reads the thread's allocated-bytes counter at the end of every section of the frame and
// after every callback. Every byte a running frame allocates is put down to the section and the callback (its type,
// and the method of a timed call) that made it; the table lists them by total, with how many frames they hit.
//   dotnet run -c Release --project src/Kelm.Bench -- alloc [fighters] [frames]
// Without a fighter count the five-point arena is played, otherwise the large arena with that many fighters.
// A section's own row ("(section)") holds what it made outside the callbacks it ran.
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Bench;

public static class AllocTrace
{
    sealed class Probe : IFrameProbe
    {
        public long Last;
        public bool Recording;
        public readonly List<(FrameSection Section, object? Source, string? Detail, long Bytes)> Frame = new(64);

        public void Mark(FrameSection section, object? source, string? detail)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            long bytes = now - Last;
            if (bytes > 0 && Recording)
            {
                Frame.Add((section, source, detail, bytes));
                now = GC.GetAllocatedBytesForCurrentThread(); // the list's own growth is not the game's
            }
            Last = now;
        }
    }

    sealed class Site
    {
        public long Bytes;
        public int Hits;
        public int Frames;
        public int LastFrame = -1;
        public long Min = long.MaxValue, Max;
    }

    public static void Run(TextWriter output, int? fighters, int frames = 3600, int warmup = 600, int seed = 11)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        var sites = new Dictionary<string, Site>(StringComparer.Ordinal);
        int runningFrames = 0, allocatingFrames = 0;
        long runningBytes = 0;
        try
        {
            using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = seed });
            var world = host.World;
            host.RunFor(3.6f, MatchFrameBench.FrameTime);
            var director = SingleMono<SceneManager>.Instance;
            int level = fighters is { } n ? MatchFrameBench.LargeArena(director, n) : MatchFrameBench.FiveFighterLevel(director);
            var auto = MatchAutoPlay.Attach(world, level, bot: true);
            auto.FirstDelay = 0;
            auto.NextDelay = 0.25f;
            for (int i = 0; i < warmup; i++) host.Frame(MatchFrameBench.FrameTime);

            var probe = new Probe();
            world.Probe = probe;
            for (int i = 0; i < frames; i++)
            {
                bool playing = director.Play;
                int started = auto.MatchesStarted;
                probe.Frame.Clear();
                probe.Recording = true;
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                probe.Last = bytes0;
                host.Frame(MatchFrameBench.FrameTime);
                probe.Recording = false;
                long frameBytes = probe.Last - bytes0;
                if (!(playing && director.Play && started == auto.MatchesStarted)) continue;
                runningFrames++;
                runningBytes += frameBytes;
                if (frameBytes > 0) allocatingFrames++;
                for (int k = 0; k < probe.Frame.Count; k++)
                {
                    var (section, source, detail, bytes) = probe.Frame[k];
                    string key = Describe(section, source, detail);
                    if (!sites.TryGetValue(key, out var site)) sites[key] = site = new Site();
                    site.Bytes += bytes;
                    site.Hits++;
                    if (site.LastFrame != i) { site.Frames++; site.LastFrame = i; }
                    site.Min = Math.Min(site.Min, bytes);
                    site.Max = Math.Max(site.Max, bytes);
                }
            }
            world.Probe = null;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }

        output.WriteLine(FormattableString.Invariant(
            $"## Allocations in a running match ({(fighters is { } f ? $"{f} fighters, the large arena" : "five fighters, the five-point arena")})"));
        output.WriteLine();
        output.WriteLine(FormattableString.Invariant(
            $"{runningBytes / (double)Math.Max(1, runningFrames):0.0} bytes/frame; {allocatingFrames} of {runningFrames} running frames allocate; {runningBytes} bytes in all."));
        output.WriteLine();
        output.WriteLine("| section | where | frames | times | bytes | smallest | largest |");
        output.WriteLine("|---|---|---|---|---|---|---|");
        var rows = new List<KeyValuePair<string, Site>>(sites);
        rows.Sort((a, b) => b.Value.Bytes.CompareTo(a.Value.Bytes));
        foreach (var (key, s) in rows)
            output.WriteLine(FormattableString.Invariant($"| {key} | {s.Frames} | {s.Hits} | {s.Bytes} | {s.Min} | {s.Max} |"));
        output.WriteLine();
    }

    static string Describe(FrameSection section, object? source, string? detail)
    {
        string where = source switch
        {
            null => "(section)",
            Component c => c.SceneObject.Name + " " + c.GetType().Name,
            Delegate d => "action " + (d.Method.DeclaringType?.Name ?? "?") + "." + d.Method.Name,
            _ => source.GetType().Name,
        };
        if (detail is not null) where += "." + detail;
        return section + " | " + where;
    }
}
