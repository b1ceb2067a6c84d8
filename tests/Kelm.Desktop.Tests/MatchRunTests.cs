/*
 * Plays bot matches in headless kelm processes and judges them by exit code, output lines and
 * state log files. One test looks for knock-downs, eliminations and a result in the log; the other
 * runs one seed twice and requires identical state logs and match lines. Both classes share an
 * xUnit collection, so their tests do not run in parallel with each other.
 */
namespace Kelm.Desktop.Tests;

[Collection(HeavyProcessCollection.Name)]
public class MatchRunTests
{
    [Fact]
    public void HeadlessMatches_WithTheBot_LogEveryKnockDownEliminationAndResult()
    {
        var r = KelmProcess.Run(null, TimeSpan.FromMinutes(3), "--headless", "--match", "1", "--bot", "--seed", "6", "--run-for", "60");
        Assert.True(r.ExitCode == 0, r.Describe());
        var lines = r.Lines.ToList();
        Assert.Contains(lines, l => l.Contains("match 2: level 1, 1 computer fighters", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" knocked down", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" eliminated, ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("match: victory on level 1", StringComparison.Ordinal) || l.Contains("match: defeat on level 1", StringComparison.Ordinal));
        Assert.Empty(r.UnexpectedErrors());
    }
}

[Collection(HeavyProcessCollection.Name)]
public class RepeatabilityTests
{
    [Fact]
    public void TwoProcessesWithTheSameSeed_PlayTheSameMatches()
    {
        // Each process seeds its own hash tables (Jitter's pair table among them): what a run does must not depend on
        // that. The state logs compare every frame's random and physics state, not only what the match log says.
        var dir = Directory.CreateTempSubdirectory("kelm-repeat-").FullName;
        try
        {
            // The state logs need this test's own directory, since Run deletes its data directory
            // before it returns.
            string[] Args(string log) => ["--headless", "--match", "0", "--bot", "--seed", "7", "--run-for", "45", "--offline", "--mute", "--state-log", log];
            static List<string> Events(KelmResult r) => r.Lines.Where(l => l.Contains("] match", StringComparison.Ordinal)).ToList();
            string logA = Path.Combine(dir, "a.log"), logB = Path.Combine(dir, "b.log");
            var a = KelmProcess.Run(null, TimeSpan.FromMinutes(3), Args(logA));
            var b = KelmProcess.Run(null, TimeSpan.FromMinutes(3), Args(logB));
            Assert.True(a.ExitCode == 0 && b.ExitCode == 0, a.Describe() + b.Describe());
            // Two empty lists would also compare equal, so a minimum is required first.
            Assert.True(Events(a).Count >= 4, a.Describe());
            var stateA = File.ReadAllLines(logA);
            var stateB = File.ReadAllLines(logB);
            Assert.True(stateA.Length > 2000, $"{stateA.Length} lines in the state log");
            int first = 0;
            while (first < stateA.Length && first < stateB.Length && stateA[first] == stateB[first]) first++;
            Assert.True(first == stateA.Length && first == stateB.Length,
                $"the runs part at line {first + 1} of the state logs:\n{Line(stateA, first)}\n{Line(stateB, first)}");
            Assert.Equal(Events(a), Events(b));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The failure message is built even when the assertion passes, with i equal to the length, so
    /// the bound check is needed on every run.
    /// </summary>
    static string Line(string[] lines, int i) => i < lines.Length ? lines[i] : "(end of log)";
}
