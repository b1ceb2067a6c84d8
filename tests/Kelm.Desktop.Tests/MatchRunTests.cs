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
        string[] args = ["--headless", "--match", "0", "--bot", "--seed", "7", "--run-for", "45", "--offline", "--mute"];
        static List<string> Events(KelmResult r) => r.Lines.Where(l => l.Contains("] match", StringComparison.Ordinal)).ToList();
        var a = KelmProcess.Run(null, TimeSpan.FromMinutes(3), args);
        var b = KelmProcess.Run(null, TimeSpan.FromMinutes(3), args);
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, a.Describe() + b.Describe());
        Assert.True(Events(a).Count >= 4, a.Describe());
        Assert.Equal(Events(a), Events(b));
    }
}
