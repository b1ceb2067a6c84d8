// Where two crowd runs on Jitter's worker threads part: every Jitter phase of every step (before the step, each
// substep's start and end, after the step) folded into a few checksums per run (bodies, contacts, islands, the
// broad phase's enlarged boxes, sleep timers), compared after two runs; at the first phase where anything but the
// enlarged boxes differs, the bodies that differ and their contacts around it are listed. The enlarged boxes part
// within the first steps and do no harm: the broad phase grows each moved box by a random share of its velocity, and
// on the workers the moved boxes take the random numbers in the threads' order. Also counted: the steps in which a
// sleeping contact has an awake side (Jitter's narrow phase writes into it).
//   dotnet run -c Release --project src/Kelm.Bench -- threadsdiag [fighters] [seconds] [parallel from, 1]
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Bench;

/// <summary>
/// Plays the same seeded crowd match twice in one process and reports where the two runs part.
/// Execute calls Play once per run; Play hooks four Jitter step events, and at each of them Record
/// appends one entry to the Run's Phase, Sums and PerBody lists, so one index means one phase in
/// all three. Detail uses that index too, but holds only some phases. Bodies are numbered relative
/// to their world's null body, which makes the ids of two worlds comparable. Names is static and is
/// filled by both runs.
/// </summary>
public static class ThreadsDiag
{
    /// <summary>
    /// The index order is a contract: Record writes sums[0] to sums[4] in this order, CategoryNames
    /// follows it, and Execute picks out the tree boxes with a literal 3.
    /// </summary>
    const int Categories = 5; // bodies, contacts, islands, tree boxes, sleep times
    static readonly string[] CategoryNames = { "bodies", "contacts", "islands", "tree", "sleep" };

    sealed class Run
    {
        public readonly List<string> Phase = new();
        public readonly List<ulong[]> Sums = new();
        /// <summary>
        /// Sorted by Id, so the same position in two runs normally holds the same body. H hashes
        /// its motion state, Isl its island, Con its contacts.
        /// </summary>
        public readonly List<(ulong Id, ulong H, ulong Isl, ulong Con)[]> PerBody = new();
        public readonly List<ulong> Frame = new();
        public readonly Dictionary<int, List<(ulong K1, ulong K2, string Text)>> Detail = new();
        public long Steps;
        public readonly List<string> Exposed = new();
    }

    public static void Execute(TextWriter output, int fighters, float seconds, int threadsMode)
    {
        var a = Play(fighters, seconds, threadsMode);
        var b = Play(fighters, seconds, threadsMode);
        output.WriteLine($"threadsdiag: {a.Phase.Count} phases, {a.Steps} steps");
        int frame = -1;
        // Only the frames both runs have are compared; -1 stays when all of those agree.
        for (int i = 0; i < Math.Min(a.Frame.Count, b.Frame.Count); i++)
            if (a.Frame[i] != b.Frame[i]) { frame = i; break; }
        output.WriteLine($"first differing frame checksum: {frame}");
        output.WriteLine($"exposed A: {a.Exposed.Count} steps; first: " + string.Join("; ", a.Exposed.Take(5)));
        int n = Math.Min(a.Phase.Count, b.Phase.Count);
        // Reported apart, because the search below leaves category 3 out and would otherwise stop
        // at the boxes' early difference.
        for (int i = 0; i < n; i++)
            if (a.Sums[i][3] != b.Sums[i][3]) { output.WriteLine($"tree boxes first differ at phase #{i} {a.Phase[i]}"); break; }
        for (int i = 0; i < n; i++)
        {
            var sa = a.Sums[i];
            var sb = b.Sums[i];
            bool any = false;
            for (int c = 0; c < Categories; c++) any |= c != 3 && sa[c] != sb[c];
            if (!any) continue;
            output.Write($"first differing phase #{i}: {a.Phase[i]} / {b.Phase[i]}; differ:");
            for (int c = 0; c < Categories; c++) if (sa[c] != sb[c]) output.Write(" " + CategoryNames[c]);
            output.WriteLine();
            // Shows two phases before the difference and eight after it, cut to the recorded
            // range: i = 1 gives #0 to #9 when n is at least 10.
            for (int k = Math.Max(0, i - 2); k <= Math.Min(n - 1, i + 8); k++)
            {
                output.Write($"  #{k} {a.Phase[k],-14}");
                for (int c = 0; c < Categories; c++) output.Write(a.Sums[k][c] == b.Sums[k][c] ? " ." : " X");
                var pa = a.PerBody[k];
                var pb = b.PerBody[k];
                int diffs = 0;
                // Pairs bodies by position, so a body present in only one run shifts those after
                // it and they count as differing too.
                for (int j = 0; j < Math.Min(pa.Length, pb.Length); j++) if (pa[j] != pb[j]) diffs++;
                output.WriteLine($"  bodies differing {diffs} (of {pa.Length}/{pb.Length})");
            }
            var xa = a.PerBody[i];
            var xb = b.PerBody[i];
            int shown = 0;
            // Lists at most 20 bodies and prints the contacts once, ahead of the first. When only
            // the sleep sums differ, no tuple differs, and neither bodies nor contacts are listed.
            for (int j = 0; j < Math.Min(xa.Length, xb.Length) && shown < 20; j++)
            {
                if (xa[j] == xb[j]) continue;
                shown++;
                if (shown == 1) DumpContacts(output, a, b, i);
                output.WriteLine($"  body {xa[j].Id}/{xb[j].Id}: state {(xa[j].H == xb[j].H ? "same" : "DIFF")}, island {(xa[j].Isl == xb[j].Isl ? "same" : "DIFF")}, contacts {(xa[j].Con == xb[j].Con ? "same" : "DIFF")}  {Describe(a, xa[j].Id)}");
            }
            return;
        }
        output.WriteLine("no phase differs");
    }

    static void DumpContacts(TextWriter output, Run a, Run b, int phase)
    {
        foreach (int p in new[] { phase - 8, phase - 2, phase - 1, phase, phase + 1 })
        {
            // Phases with no Detail, or with an index outside the run, are passed over here: for
            // phase 5 the first candidate is -3, which is never a key.
            if (!a.Detail.TryGetValue(p, out var la) || !b.Detail.TryGetValue(p, out var lb)) continue;
            output.WriteLine($"  contacts at #{p} {a.Phase[p]}: {la.Count} / {lb.Count}");
            // ToDictionary throws on a repeated key, so this relies on Record listing a contact
            // from its Body1 side only.
            var da = la.ToDictionary(x => (x.K1, x.K2), x => x.Text);
            var db = lb.ToDictionary(x => (x.K1, x.K2), x => x.Text);
            foreach (var kv in da)
                if (!db.TryGetValue(kv.Key, out var t)) output.WriteLine($"    only A {kv.Key}: {kv.Value}");
                else if (Rest(t) != Rest(kv.Value)) output.WriteLine($"    differs {kv.Key}:\n      A {kv.Value}\n      B {t}");
            foreach (var kv in db)
                if (!da.ContainsKey(kv.Key)) output.WriteLine($"    only B {kv.Key}: {kv.Value}");
        }
    }

    /// <summary>
    /// Drops the leading "idx N " so that a contact stored at another index still compares equal:
    /// in "idx 12 mask 3" the search from 4 finds the space at 6, leaving "mask 3".
    /// </summary>
    static string Rest(string t) => t.Substring(t.IndexOf(' ', 4) + 1);

    static readonly Dictionary<ulong, string> Names = new();
    static string Describe(Run r, ulong id) => Names.TryGetValue(id, out var s) ? s : "";

    static Run Play(int fighters, float seconds, int threadsMode)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        var run = new Run();
        try
        {
            using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = 11 });
            var world = host.World;
            world.Physics.ParallelFromBodies = threadsMode;
            var jw = world.Physics.Jitter;
            int sub = 0;
            // The counter restarts with each step and goes up only after the substep's end is
            // recorded, so both ends share a number. Two substeps give pre, presub0, postsub0,
            // presub1, postsub1, post.
            jw.PreStep += _ => { sub = 0; Record(run, jw, "pre"); };
            jw.PreSubStep += _ => Record(run, jw, "presub" + sub);
            jw.PostSubStep += _ => { Record(run, jw, "postsub" + sub); sub++; };
            jw.PostStep += _ => Record(run, jw, "post");
            // The hooks are already in place, so the phases of this lead-in are recorded and
            // compared as well, though it adds nothing to Frame.
            host.RunFor(3.6f, MatchFrameBench.FrameTime);
            var director = SingleMono<SceneManager>.Instance;
            var auto = MatchAutoPlay.Attach(world, CrowdArena.Grow(director, fighters), bot: true);
            auto.FirstDelay = 0;
            auto.NextDelay = 0.25f;
            int frames = (int)(seconds / MatchFrameBench.FrameTime);
            for (int i = 0; i < frames; i++)
            {
                host.Frame(MatchFrameBench.FrameTime);
                run.Frame.Add(world.Physics.StateChecksum());
                int mark = run.Phase.Count;
                // Tags the newest phase with the frame that ended on it, tying phase numbers to
                // frames in the report. A frame that runs no step adds its tag to the same entry,
                // as in "post f3 f4".
                if (mark > 0) run.Phase[mark - 1] += $" f{i}";
            }
            run.Steps = world.Physics.ParallelStepCount;
            return run;
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its directory is
            // deleted. An IOException here only leaves the directory behind and does not lose the
            // run.
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    const ulong Prime = 0x100000001B3UL;
    /// <summary>
    /// Order matters here: folding the same values in another sequence gives another hash. The
    /// product wraps at 64 bits.
    /// </summary>
    static ulong Fold(ulong h, ulong v) => (h ^ v) * Prime;
    /// <summary>
    /// Hashes the exact bits, so a difference in the last place shows, and 0 and -0 count as
    /// different.
    /// </summary>
    static ulong Fold(ulong h, float v) => Fold(h, (uint)BitConverter.SingleToInt32Bits(v));
    /// <summary>
    /// Scrambles a finished hash before it is added to a sum. Addition ignores order, so the sums
    /// do not depend on the order in which bodies, contacts or proxies are visited.
    /// </summary>
    static ulong Mix(ulong x)
    {
        x ^= x >> 33; x *= 0xff51afd7ed558ccdUL; x ^= x >> 33; x *= 0xc4ceb9fe1a85ec53UL; x ^= x >> 33;
        return x;
    }

    /// <summary>
    /// Hashes the value's raw memory byte by byte. T must hold no references, or AsBytes throws.
    /// </summary>
    static ulong Bytes<T>(ulong h, ref T value) where T : struct
    {
        var span = MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref value, 1));
        for (int i = 0; i < span.Length; i++) h = Fold(h, span[i]);
        return h;
    }

    static void Record(Run run, Jitter2.World jw, string phase)
    {
        var sums = new ulong[Categories];
        ulong id0 = jw.NullBody.RigidBodyId;
        var bodies = jw.RigidBodies;
        var per = new (ulong, ulong, ulong, ulong)[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            ulong bid = b.RigidBodyId - id0;
            if (!Names.ContainsKey(bid) && b.Tag is Rigidbody rb)
                Names[bid] = rb.SceneObject.Name + (b.MotionType == MotionType.Static ? " static" : "");
            ref var d = ref b.Data;
            ulong h = Fold(0xcbf29ce484222325UL, bid);
            h = Fold(Fold(Fold(h, d.Position.X), d.Position.Y), d.Position.Z);
            h = Fold(Fold(Fold(Fold(h, d.Orientation.X), d.Orientation.Y), d.Orientation.Z), d.Orientation.W);
            h = Fold(Fold(Fold(h, d.Velocity.X), d.Velocity.Y), d.Velocity.Z);
            h = Fold(Fold(Fold(h, d.AngularVelocity.X), d.AngularVelocity.Y), d.AngularVelocity.Z);
            // The active flag takes the lowest bit and the motion type the bits above, so no two
            // combinations share a value.
            h = Fold(h, (ulong)d.MotionType * 2 + (d.IsActive ? 1UL : 0UL));
            sums[0] += Mix(h);
            // An island is named by its lowest relative body id, since island objects cannot be
            // compared between worlds: bodies 4, 7 and 9 give 4.
            ulong isl = ulong.MaxValue;
            foreach (var o in b.Island.Bodies) isl = Math.Min(isl, o.RigidBodyId - id0);
            ulong ih = Fold(Fold(bid, isl), jw.Islands.IsActive(b.Island) ? 1UL : 0UL);
            sums[2] += Mix(ih);
            ulong ch = 0;
            foreach (var arb in b.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                ulong c = Fold(Fold(Fold(0, cd.Key.Key1 - id0), cd.Key.Key2 - id0), cd.UsageMask);
                // Only slots whose mask bit is set are hashed; mask 5 takes Contact0 and Contact2.
                if ((cd.UsageMask & 1) != 0) c = Slot(c, ref cd.Contact0);
                if ((cd.UsageMask & 2) != 0) c = Slot(c, ref cd.Contact1);
                if ((cd.UsageMask & 4) != 0) c = Slot(c, ref cd.Contact2);
                if ((cd.UsageMask & 8) != 0) c = Slot(c, ref cd.Contact3);
                ch += Mix(c);
            }
            sums[1] += Mix(Fold(bid, ch));
            // Goes into the sums only, not into the body's tuple.
            sums[4] += Mix(Fold(bid, (uint)BitConverter.SingleToInt32Bits(SleepTime(b))));
            per[i] = (bid, h, ih, ch);
        }
        Array.Sort(per, (x, y) => x.Item1.CompareTo(y.Item1));
        var tree = jw.DynamicTree;
        var proxies = tree.Proxies;
        var nodes = tree.Nodes;
        for (int i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            // A proxy that is not a rigid body shape has only its list position as identity, so
            // its hash does depend on the proxies' order.
            ulong t = p is Jitter2.Collision.Shapes.RigidBodyShape s ? s.ShapeId - id0 : (ulong)i;
            var box = nodes[p.NodePtr].ExpandedBox;
            t = Bytes(t, ref box);
            sums[3] += Mix(t);
        }
        if (phase == "pre")
        {
            var inactive = jw.RawData.InactiveContacts;
            int exposed = 0;
            string first = "";
            for (int i = 0; i < inactive.Length; i++)
            {
                ref var cd = ref inactive[i];
                ref var d1 = ref cd.Body1.Data;
                ref var d2 = ref cd.Body2.Data;
                // The two conditions are tested separately: an active body that is not dynamic
                // beside a sleeping dynamic one counts.
                if ((d1.IsActive || d2.IsActive) && (d1.MotionType == MotionType.Dynamic || d2.MotionType == MotionType.Dynamic))
                {
                    if (exposed++ == 0) first = $"{cd.Key.Key1 - id0}/{cd.Key.Key2 - id0} {(d1.IsActive ? "+" : "-")}{d1.MotionType} {(d2.IsActive ? "+" : "-")}{d2.MotionType}";
                }
            }
            if (exposed > 0) run.Exposed.Add($"#{run.Phase.Count}: {exposed} inactive contacts with an awake side, {inactive.Length} inactive; first {first}");
        }
        if (phase == "presub0" || phase == "post" || phase == "pre" || phase == "postsub0")
        {
            var list = new List<(ulong, ulong, string)>();
            for (int i = 0; i < bodies.Count; i++)
                foreach (var arb in bodies[i].Contacts)
                {
                    ref var cd = ref arb.Handle.Data;
                    // A contact is in the sets of both its bodies; keeping Body1's side lists it
                    // once.
                    if (arb.Body1 != bodies[i]) continue;
                    var sb = new System.Text.StringBuilder();
                    sb.Append($"idx {Index(jw, ref cd)} ");
                    sb.Append($"mask {cd.UsageMask} b1 {arb.Body1.RigidBodyId - id0}{(arb.Body1.IsActive ? "+" : "-")}{arb.Body1.MotionType} b2 {arb.Body2.RigidBodyId - id0}{(arb.Body2.IsActive ? "+" : "-")}{arb.Body2.MotionType}");
                    for (int k = 0; k < 4; k++)
                    {
                        if ((cd.UsageMask & (1u << k)) == 0) continue;
                        ref var c = ref SlotOf(ref cd, k);
                        // R prints a float so that it reads back exactly, which lets the text
                        // comparison catch the smallest difference.
                        sb.Append(FormattableString.Invariant($" | {k}: n {c.Normal.X:R},{c.Normal.Y:R},{c.Normal.Z:R} r1 {c.RelativePosition1.X:R},{c.RelativePosition1.Y:R},{c.RelativePosition1.Z:R} i {c.Impulse:R} f {c.Flag}"));
                    }
                    list.Add((cd.Key.Key1 - id0, cd.Key.Key2 - id0, sb.ToString()));
                }
            list.Sort((x, y) => x.Item1 != y.Item1 ? x.Item1.CompareTo(y.Item1) : x.Item2.CompareTo(y.Item2));
            // Phase has not grown yet, so its count is the index this phase is about to get; the
            // Exposed line uses the same number.
            run.Detail[run.Phase.Count] = list;
        }
        run.Phase.Add(phase);
        run.Sums.Add(sums);
        run.PerBody.Add(per);
    }

    /// <summary>
    /// Subtracting pointers counts whole elements, so cd must be a reference into RawData.Contacts
    /// and not a copy. Both are pinned while the difference is taken.
    /// </summary>
    static unsafe int Index(Jitter2.World jw, ref ContactData cd)
    {
        var all = jw.RawData.Contacts;
        fixed (ContactData* p0 = all) fixed (ContactData* p = &cd) return (int)(p - p0);
    }

    /// <summary>
    /// Returns a reference into cd, not a copy. Any k other than 0, 1 or 2 gives Contact3, so
    /// callers keep k within 0 to 3.
    /// </summary>
    static ref ContactData.Contact SlotOf(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Also folds the tangent impulses, which Detail's text leaves out: contact sums can differ
    /// while no contact is printed as differing.
    /// </summary>
    static ulong Slot(ulong h, ref ContactData.Contact c)
    {
        var nrm = c.Normal;
        h = Fold(Fold(Fold(h, nrm.X), nrm.Y), nrm.Z);
        h = Fold(Fold(Fold(h, c.Impulse), c.TangentImpulse1), c.TangentImpulse2);
        h = Fold(Fold(Fold(h, c.RelativePosition1.X), c.RelativePosition1.Y), c.RelativePosition1.Z);
        return Fold(h, (ulong)c.Flag);
    }

    /// <summary>
    /// The runtime binds this to the field by its name and type; if Jitter renames it, the build
    /// still passes and the call throws MissingFieldException.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    static extern ref float SleepTimeRef(RigidBody body);
    static float SleepTime(RigidBody b) => SleepTimeRef(b);
}
