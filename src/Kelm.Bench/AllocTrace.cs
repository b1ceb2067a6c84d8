// Where a running match allocates: the match bench's frames (the bot playing, matches one after another), with a
// probe on the world that reads the thread's allocated-bytes counter at the end of every section of the frame and
// after every callback. Every byte a running frame allocates is put down to the section and the callback (its type,
// and the method of a timed call) that made it; the table lists them by total, with how many frames they hit.
//   dotnet run -c Release --project src/Kelm.Bench -- alloc [fighters|five] [frames] [warm-up frames] [jitter]
// With "jitter", a Jitter step that allocates also lists which of the Jitter world's collections grew in it.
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
        public JitterWatch? Watch;

        public void Mark(FrameSection section, object? source, string? detail)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            long bytes = now - Last;
            if (bytes > 0 && Recording)
            {
                if (detail is not null && Watch is not null && section == FrameSection.PhysicsStep) detail += ": " + Watch.Changes();
                if (section is FrameSection.PhysicsSync or FrameSection.PhysicsStep && source is null && detail is null && Watch is not null) detail = Watch.Changes();
                Frame.Add((section, source, detail, bytes));
            }
            // Before each physics sync and each Jitter step, what Jitter holds; the tracer's own work is not the game's.
            if (source is null && Recording && Watch is not null
                && section is FrameSection.Dispatcher or FrameSection.PhysicsTriggers or FrameSection.PhysicsPush) Watch.Take();
            Last = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>The sizes of the arrays and collections a Jitter world holds, found by reflection, so a step that
    /// allocates can say which of them changed: arrays that grew, and the counts of its collections (what came
    /// into being, what was taken from a pool).</summary>
    internal sealed class JitterWatch(object root)
    {
        Dictionary<string, long> _before = new(StringComparer.Ordinal);
        Dictionary<string, long> _after = new(StringComparer.Ordinal);
        readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);

        public void Take() => Fill(_before);

        public string Changes()
        {
            Fill(_after);
            var parts = new List<string>();
            foreach (var (path, size) in _after)
            {
                _before.TryGetValue(path, out long was);
                if (size != was) parts.Add(FormattableString.Invariant($"{path} {was}->{size}"));
            }
            parts.Sort(StringComparer.Ordinal);
            foreach (var (path, size) in _before)
                if (!_after.ContainsKey(path)) parts.Add(FormattableString.Invariant($"{path} {size}->gone"));
            return parts.Count == 0 ? "nothing changed" : string.Join(", ", parts);
        }

        void Fill(Dictionary<string, long> sizes)
        {
            sizes.Clear();
            _seen.Clear();
            Walk(root, "world", 0, sizes);
        }

        void Walk(object o, string path, int depth, Dictionary<string, long> sizes)
        {
            if (!_seen.Add(o)) return;
            if (o is Array a)
            {
                sizes[path + "[]"] = a.Length;
                // The shards of a sharded dictionary and the like: collections in an array.
                if (depth <= 5 && !a.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < Math.Min(a.Length, 4096); i++)
                        if (a.GetValue(i) is { } e && e is not Array && Followed(e)) Walk(e, Name(e, path + "[" + i + "]"), depth + 1, sizes);
                return;
            }
            if (o is System.Collections.ICollection c) sizes[path + ".Count"] = c.Count;
            if (depth > 5) return;
            for (var t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                                              | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsPointer || f.FieldType.IsEnum) continue;
                    object? v;
                    try { v = f.GetValue(o); }
                    catch (NotSupportedException) { continue; }
                    if (v is null || v.GetType().IsValueType && !v.GetType().IsGenericType) continue;
                    if (!Followed(v)) continue;
                    Walk(v, Name(v, path + "." + f.Name), depth + 1, sizes);
                }
            }
            // Active and inactive counts of Jitter's partitioned sets and buffers.
            foreach (var name in CountNames)
            {
                var f = o.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
                if (f?.FieldType == typeof(int)) sizes[path + "." + name] = (int)f.GetValue(o)!;
            }
        }

        /// <summary>Bodies and islands by who they are, not by where they sit in a list (their places change).</summary>
        static string Name(object o, string path) => o switch
        {
            Jitter2.Dynamics.RigidBody b => "body" + b.RigidBodyId,
            Jitter2.Collision.Island i => "island@" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(i),
            _ => path,
        };

        static readonly string[] CountNames = ["activeCount", "size", "pageCount", "count", "_count", "_size", "nodePointer", "freeNodes"];

        /// <summary>Jitter's world, its helpers, bodies and islands and the collections in them; not shapes, contacts, constraints.</summary>
        static bool Followed(object v)
        {
            if (v is Array) return true;
            var t = v.GetType();
            string ns = t.Namespace ?? "";
            if (ns.StartsWith("System.Collections", StringComparison.Ordinal)) return true;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ThreadLocal<>)) return true;
            if (!ns.StartsWith("Jitter2", StringComparison.Ordinal)) return false;
            return v is not (Jitter2.Collision.Shapes.Shape or Jitter2.Dynamics.Arbiter
                or Jitter2.Dynamics.Constraints.Constraint or Jitter2.World);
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

    public static void Run(TextWriter output, int? fighters, int frames = 3600, bool watchJitter = false, int warmup = 600, int seed = 11)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        var sites = new Dictionary<string, Site>(StringComparer.Ordinal);
        int runningFrames = 0, allocatingFrames = 0, maxPairs = 0, collidersAtMax = 0, hitEffects = 0, weapons = 0;
        double warmUpMs = 0;
        long runningBytes = 0;
        try
        {
            using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = seed });
            var world = host.World;
            host.RunFor(3.6f, MatchFrameBench.FrameTime);
            var director = SingleMono<SceneManager>.Instance;
            int level = fighters is { } n ? CrowdArena.Grow(director, n) : MatchFrameBench.FiveFighterLevel(director);
            var auto = MatchAutoPlay.Attach(world, level, bot: true);
            auto.FirstDelay = 0;
            auto.NextDelay = 0.25f;
            for (int i = 0; i < warmup; i++) host.Frame(MatchFrameBench.FrameTime);

            var probe = new Probe { Watch = watchJitter ? new JitterWatch(world.Physics.Jitter) : null };
            world.Probe = probe;
            // With "jitter", the step's own bytes are put down to its stages: the narrow phase (with the game's
            // filter), opening contacts and islands and sleeping up to the first substep; the solve; and after it
            // removing contacts, updating them and the bodies and the broad phase (the section's own row).
            Jitter2.World.WorldStep? atSubstep = null, afterSubstep = null;
            bool firstSubstep = true;
            if (watchJitter)
            {
                atSubstep = _ =>
                {
                    probe.Mark(FrameSection.PhysicsStep, null, firstSubstep ? "narrow phase, new contacts, islands, sleeping" : "between substeps");
                    firstSubstep = false;
                };
                afterSubstep = _ => probe.Mark(FrameSection.PhysicsStep, null, "solve");
                world.Physics.Jitter.PreStep += _ => firstSubstep = true;
                world.Physics.Jitter.PreSubStep += atSubstep;
                world.Physics.Jitter.PostSubStep += afterSubstep;
            }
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
                long frameBytes = 0; // the game's bytes, not the tracer's
                for (int k = 0; k < probe.Frame.Count; k++) frameBytes += probe.Frame[k].Bytes;
                if (world.Physics.TriggerPairCount > maxPairs)
                {
                    maxPairs = world.Physics.TriggerPairCount;
                    collidersAtMax = world.Physics.ColliderCount;
                }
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
            hitEffects = director.HitEffects.Count;
            warmUpMs = world.Physics.WarmUpMilliseconds;
            weapons = director.Weapons.Count;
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
        output.WriteLine(FormattableString.Invariant(
            $"At most {maxPairs} overlapping trigger pairs, with {collidersAtMax} colliders; {hitEffects} hit-effect copies and {weapons} weapon copies at the end; the physics warm-up took {warmUpMs:0.0} ms."));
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
