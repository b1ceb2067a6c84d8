/*
 * Prints the managed bytes the calling thread allocated in each of the first 600 frames after the
 * game starts, as index:bytes pairs on one line; frames that allocated nothing are left out.
 */
using Kelm.Engine;
using Kelm.Game;
namespace Kelm.Bench;
public static class BootAlloc
{
    public static void Run(TextWriter output)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        using var host = GameHost.Start(new GameOptions { DataDirectory = dataDir, Language = "English", Seed = 11 });
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < 600; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(1f / 60f);
            // Taken before the text is built, so the bench's own string work stays out of the
            // figure.
            long b = GC.GetAllocatedBytesForCurrentThread() - a;
            if (b > 0) sb.Append($"{i}:{b} ");
        }
        output.WriteLine(sb.ToString());
    }
}
