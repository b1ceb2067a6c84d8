// What Jitter's broad phase holds as potential pairs in a crowd, by kind: how many of them any step could turn into
// a contact or a trigger event, and how many are enumerated only to be turned away.
//   dotnet run -c Release --project src/Kelm.Bench -- pairs [fighters] [seconds]
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Bench;

/// <summary>
/// Plays a seeded bot match in an arena grown for the asked number of fighters, then takes one
/// snapshot of Jitter's pair table by reflection and prints a count per kind. The arena is grown
/// only after the host has run 3.6 s, and the table is read while the host is still alive. Each
/// used slot leads through two node indices to two shapes, whose descriptions make up the text key
/// that is counted.
/// </summary>
public static class PairCensus
{
    public static void Run(TextWriter output, int fighters, float seconds)
    {
        // The host is disposed on leaving the try block, so its files are closed before the
        // finally block deletes this folder.
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = 11 });
            var world = host.World;
            host.RunFor(3.6f, MatchFrameBench.FrameTime);
            var director = SingleMono<SceneManager>.Instance;
            var auto = MatchAutoPlay.Attach(world, CrowdArena.Grow(director, fighters), bot: true);
            auto.FirstDelay = 0;
            host.RunFor(seconds, MatchFrameBench.FrameTime);
            var tree = world.Physics.Jitter.DynamicTree;
            const BindingFlags F = BindingFlags.NonPublic | BindingFlags.Instance;
            // Fields are found by name: if Jitter renames one, this still compiles and then fails
            // here at run time.
            var set = typeof(DynamicTree).GetField("potentialPairs", F)!.GetValue(tree)!;
            var slots = (Array)set.GetType().GetField("Slots")!.GetValue(set)!;
            var nodes = (Array)typeof(DynamicTree).GetField("nodes", F)!.GetValue(tree)!;
            var proxyField = nodes.GetType().GetElementType()!.GetField("Proxy")!;
            var kinds = new Dictionary<string, int>(StringComparer.Ordinal);
            int total = 0;
            foreach (var slot in slots)
            {
                long id = (long)slot.GetType().GetField("ID")!.GetValue(slot)!;
                // A zero ID marks a slot that holds no pair.
                if (id == 0) continue;
                int id1 = (int)slot.GetType().GetField("ID1")!.GetValue(slot)!, id2 = (int)slot.GetType().GetField("ID2")!.GetValue(slot)!;
                var pa = proxyField.GetValue(nodes.GetValue(id1)) as RigidBodyShape;
                var pb = proxyField.GetValue(nodes.GetValue(id2)) as RigidBodyShape;
                // Pairs with a proxy that is not a rigid body shape stay out of the total too.
                if (pa is null || pb is null) continue;
                total++;
                PhysicsScene.DescribeShape(pa, out int la, out int oa, out bool ta);
                PhysicsScene.DescribeShape(pb, out int lb, out int ob, out bool tb);
                string Motion(RigidBodyShape s) => s.RigidBody.MotionType.ToString()[0] + (s.RigidBody.IsActive ? "" : "z");
                // Sorting the two numbers puts 3-9 and 9-3 under one key, such as "solid 3-9
                // D/Dz", where z marks an inactive body. Two owners of 0 are equal but do not
                // count as the same fighter.
                string key = (ta || tb ? "trigger " : "solid ") + (oa != 0 && oa == ob ? "same fighter " : "")
                    + $"{Math.Min(la, lb)}-{Math.Max(la, lb)} {Motion(pa)}/{Motion(pb)}";
                kinds[key] = kinds.GetValueOrDefault(key) + 1;
            }
            output.WriteLine($"pairs: {fighters} fighters after {seconds} s: {total} potential pairs, {world.Physics.Jitter.RigidBodies.Count} bodies");
            foreach (var (k, n) in kinds.OrderByDescending(kv => kv.Value)) output.WriteLine($"  {n,6}  {k}");
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
