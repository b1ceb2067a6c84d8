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

[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests(XvfbServer x)
{
    string Display => x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");

    /// <summary>A bot's match in the window, left at its 900th step, and its replay in another window: the fight's
    /// pictures at the same steps are the same to the last pixel. The screens and the fight's overlay are not drawn
    /// (--no-ui: the playback shows its own line, the live match its own); the renderer is the same, and a software
    /// renderer draws identical scenes identically, so nothing is allowed to differ.</summary>
    [XTestFact]
    public void ALiveMatchAndItsReplay_DrawTheSameFight()
    {
        var dir = Directory.CreateTempSubdirectory("kelm-replay-pixels-").FullName;
        try
        {
            int[] steps = [60, 420, 900];
            string[] Args(string data, string prefix) => ["--data-dir", data, "--window", "540x960", "--supersample", "1", "--offline", "--mute",
                "--no-ui", "--shots", prefix, "--shots-at", string.Join(',', steps), "--run-for", "120"];
            string live = Path.Combine(dir, "live"), replay = Path.Combine(dir, "replay");
            var rec = KelmProcess.Run(Display, TimeSpan.FromMinutes(3), [.. Args(Path.Combine(dir, "a"), live), "--match", "2", "--bot", "--seed", "9"]);
            Assert.True(rec.ExitCode == 0, rec.Describe());
            // The pictures are of the match under way when the window closed (one that ended earlier is kept too).
            var file = Directory.GetFiles(Path.Combine(dir, "a", "replays")).MaxBy(File.GetLastWriteTimeUtc)!;
            var rep = KelmProcess.Run(Display, TimeSpan.FromMinutes(3), [.. Args(Path.Combine(dir, "b"), replay), "--replay", file]);
            Assert.True(rep.ExitCode == 0, rep.Describe());
            Assert.DoesNotContain(rep.Lines, l => l.Contains("replay diverged", StringComparison.Ordinal));
            foreach (int step in steps)
            {
                var a = Png.Read($"{live}-step{step}.png");
                var b = Png.Read($"{replay}-step{step}.png");
                Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
                int differ = 0, firstX = -1, firstY = -1;
                for (int y = 0; y < a.Height; y++)
                    for (int px = 0; px < a.Width; px++)
                    {
                        if (a[px, y] == b[px, y]) continue;
                        if (differ++ == 0) (firstX, firstY) = (px, y);
                    }
                Assert.True(differ == 0, $"step {step}: {differ} pixels differ, the first at ({firstX}, {firstY})");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
