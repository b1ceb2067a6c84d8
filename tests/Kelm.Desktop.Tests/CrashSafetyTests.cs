// The game killed with SIGKILL at random moments of play: the save file always reads, and every value
// the game had saved before the kill is still there.
using System.Diagnostics;
using Kelm.Engine;

namespace Kelm.Desktop.Tests;

/// <summary>
/// Runs the game headless 50 times, kills each run at a random delay after its first reported save,
/// then opens save.json with KeyValueStore and compares the stored number with the last one
/// printed. KillOnce returns null on success or a sentence saying what went wrong. The test gathers
/// these from its parallel runs and asserts at the end, so one failure does not hide others.
/// </summary>
[Collection(HeavyProcessCollection.Name)]
public class CrashSafetyTests
{
    [Fact]
    public void KilledAtRandomMoments_TheSaveAlwaysReads_AndNothingSavedIsLost()
    {
        const int runs = 50;
        // The fixed seed repeats the same delays, 50 to 1499 ms, in each test run. They are drawn
        // before the parallel loop because a seeded Random must not be shared between threads.
        var random = new Random(20261223);
        var delays = Enumerable.Range(0, runs).Select(_ => random.Next(50, 1500)).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = 5 }, i =>
        {
            var why = KillOnce(delays[i]);
            if (why is not null) failures.Add($"run {i} (killed {delays[i]} ms into play): {why}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    static string? KillOnce(int delayMs)
    {
        var dataDir = Directory.CreateTempSubdirectory("kelm-crash-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { KelmProcess.Dll, "--headless", "--store-probe", "--match", "0", "--bot", "--run-for", KelmProcess.UntilStopped, "--data-dir", dataDir })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            int lastSaved = -1;
            var firstFrame = new ManualResetEventSlim();
            // Runs on another thread than the one that waits, hence the Volatile access. The
            // prefix is 12 characters long, so "store-probe 37" gives 37.
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("store-probe ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(12), out int n))
                {
                    Volatile.Write(ref lastSaved, n);
                    firstFrame.Set();
                }
            };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!firstFrame.Wait(TimeSpan.FromSeconds(60)))
            {
                p.Kill(true);
                return "the game never saved a frame";
            }
            Thread.Sleep(delayMs);
            // Read before the kill, so the number is one the game had already reported. The file
            // may be ahead but not behind: with 120 printed, 122 on disk passes and 119 fails.
            int printed = Volatile.Read(ref lastSaved);
            p.Kill(); // SIGKILL
            // The process must be gone before its file is opened and its folder deleted.
            p.WaitForExit();

            var log = new Log();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            var store = new KeyValueStore(Path.Combine(dataDir, "save.json"), log);
            if (log.ErrorCount > 0) return "the save did not read: " + string.Join(" | ", sink.Lines.Select(l => l.Line));
            int onDisk = store.GetInt("StoreProbe", -1);
            return onDisk >= printed ? null : $"saved frame {printed} was printed, but the file holds {onDisk}";
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
