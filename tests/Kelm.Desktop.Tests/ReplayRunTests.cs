using System.Text.RegularExpressions;

namespace Kelm.Desktop.Tests;

[Collection(HeavyProcessCollection.Name)]
public class ReplayRunTests
{
    static readonly TimeSpan Minutes3 = TimeSpan.FromMinutes(3);

    [Theory]
    [InlineData(5, 0)]
    [InlineData(9, 2)]
    [InlineData(13, 4)]
    public void RecordedBotMatches_PlayBackInAnotherProcess_WithTheirChecksums(int seed, int level)
    {
        var dir = Directory.CreateTempSubdirectory("kelm-replay-test-").FullName;
        try
        {
            var rec = KelmProcess.Run(null, Minutes3, "--headless", "--match", level.ToString(), "--bot", "--seed", seed.ToString(),
                "--run-for", "40", "--offline", "--mute", "--data-dir", dir);
            Assert.True(rec.ExitCode == 0, rec.Describe());
            var kept = rec.Lines.Select(l => Regex.Match(l, @"replay kept: (\S+) \((\d+) frames, (\d+) steps, checksum ([0-9a-f]{8})\)"))
                .Where(m => m.Success).ToList();
            Assert.NotEmpty(kept);
            foreach (var m in kept)
            {
                string file = Path.Combine(dir, "replays", m.Groups[1].Value);
                // A minute of match stays under 8 KB.
                Assert.True(new FileInfo(file).Length * 60.0 / (int.Parse(m.Groups[2].Value) / 60.0) < 8 * 1024, file);
                var r = KelmProcess.Run(null, Minutes3, "--headless", "--replay", file, "--offline", "--mute");
                Assert.True(r.ExitCode == 0, r.Describe());
                Assert.Contains(r.Lines, l => l.Contains($"replay played as recorded: {m.Groups[3].Value} steps, checksum {m.Groups[4].Value}", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ADamagedReplayFile_IsOneClearLine_AndExitCode2()
    {
        var dir = Directory.CreateTempSubdirectory("kelm-replay-bad-").FullName;
        try
        {
            string bad = Path.Combine(dir, "bad.kelmreplay");
            File.WriteAllText(bad, "KELMRPLY and then nothing a replay has");
            var r = KelmProcess.Run(null, Minutes3, "--headless", "--replay", bad);
            Assert.Equal(2, r.ExitCode);
            var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("--replay " + bad + ": the replay", lines[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
