// The engine's files when the disk misbehaves: a save folder that vanishes under the game, a log that cannot be
// written or grows without end, hostile text in a log line, and clocks that run for days.
using Kelm.Engine;

namespace Kelm.Engine.Tests.Reliability;

public class DiskFailureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own empty folder and
    /// Dispose removes it afterwards.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("kelm-disk-").FullName;

    /// <summary>
    /// The path may hold a plain file instead of a folder, because one test swaps them and could
    /// stop halfway. Both forms are therefore checked.
    /// </summary>
    public void Dispose()
    {
        if (File.Exists(_dir)) File.Delete(_dir);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void ASaveThatKeepsFailing_IsLoggedOnce_ThenOnceWhenItWorksAgain_WithTheCount()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var store = new KeyValueStore(Path.Combine(_dir, "save.json"), log);
        store.SetInt("Coin", 1);
        Assert.True(store.Flush());

        // The folder replaced by a file while the game runs.
        Directory.Delete(_dir, true);
        // No file can be created beneath a path that is itself a plain file, so each Flush from
        // here on fails.
        File.WriteAllText(_dir, "not a folder");
        for (int i = 0; i < 100; i++)
        {
            store.SetInt("Coin", 2 + i);
            Assert.False(store.Flush());
            // The count of 100 in the message below shows that these commits neither add failures
            // nor reset them.
            store.Commit(); // the frame's commit holds off while the retry is not due
        }
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Error);
        // The error is the first line in the sink, so the successful flush before it logged
        // nothing.
        Assert.Contains("could not save", sink.Lines[0].Line);

        File.Delete(_dir);
        Directory.CreateDirectory(_dir);
        // Flush writes at once when called, even though the store was still waiting to retry its
        // commits.
        Assert.True(store.Flush());
        Assert.Contains(sink.Lines, l => l.Line.Contains("works again after 100 failures", StringComparison.Ordinal));
        // A second store reads the value back from disk. The last loop pass set 2 + 99 = 101, so
        // the newest value survived the failures.
        Assert.Equal(101, new KeyValueStore(Path.Combine(_dir, "save.json"), new Log()).GetInt("Coin"));
    }

    [Fact]
    public void TheLog_IsRotated_AndKeepsTwoOldFiles()
    {
        string path = Path.Combine(_dir, "kelm.log");
        // The lines add up to nearly 49,000 characters against three files of 4,096 bytes, so the
        // oldest must be dropped. The using block closes the sink before the files are read.
        using (var sink = new FileLogSink(path, maxBytes: 4096))
            for (int i = 0; i < 1000; i++) sink.Write(LogLevel.Info, $"line {i} " + new string('x', 40));
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "kelm.log", "kelm.log.1", "kelm.log.2" }, files);
        Assert.All(Directory.GetFiles(_dir), f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
        // The newest line is in the file without a number. Only its end is compared, which leaves
        // room for a prefix written by the sink.
        Assert.EndsWith("line 999 " + new string('x', 40), File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void ALogThatCannotBeWritten_NeverStopsTheGameOrItsExit()
    {
        if (!File.Exists("/dev/full")) return; // a Linux device that answers every write with "no space left"
        string path = Path.Combine(_dir, "kelm.log");
        // The link sends the sink's ordinary path to the device, so opening works and the writes
        // fail.
        File.CreateSymbolicLink(path, "/dev/full");
        var log = new Log();
        var sink = new FileLogSink(path);
        log.AddSink(sink);
        for (int i = 0; i < 100; i++) log.Info($"frame {i}");
        // Each failed line is counted, and neither Info nor the Dispose below may throw.
        Assert.Equal(100, sink.Lost);
        sink.Dispose();
    }

    public static TheoryData<string, string> Lines() => new()
    {
        { "value \u001b[2J\u001b[31mred", "value \\x1B[2J\\x1B[31mred" },
        { "nul \0 bell \a del \u007f c1 \u009b", "nul \\x00 bell \\x07 del \\x7F c1 \\x9B" },
        { "two\r\nlines\nthree", "two | lines three" },
        { "bidi \u202Eevil", "bidi \\u202Eevil" },
        { "plain 中文 text", "plain 中文 text" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void LoggedText_HasItsControlCharactersEscaped(string text, string written)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        log.Info(text);
        // The same text is also logged inside an interpolated string, so escaping has to cover
        // inserted values too.
        log.Info($"interpolated {text}");
        Assert.Equal(new[] { written, "interpolated " + written }, sink.Lines.Select(l => l.Line));
    }

    [Fact]
    public void AHugeValue_IsLoggedAsAShortPrefix()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        log.Info("value: " + new string('v', 5_000_000));
        var line = sink.Lines.Single().Line;
        Assert.True(line.Length < Log.MaxLineChars + 64, $"{line.Length} characters");
        // The prefix "value: " adds 7 characters to the 5,000,000, and the suffix states how many
        // were left out. The 64 spare characters above make room for that suffix.
        Assert.EndsWith($"({5_000_007 - Log.MaxLineChars} more characters)", line);
    }
}

public class LongRunClockTests
{
    [Fact]
    public void FourHoursOfFrames_AddUpExactly()
    {
        using var world = new World(seed: 1);
        // Four hours are 864,000 frames, plus one. A float total near 14,400 moves in steps of
        // about 0.001 s, so each added sixtieth would be rounded and the error would build up.
        for (int i = 0; i < 864_001; i++) world.Time.BeginFrame(1f / 60f);
        Assert.Equal(864_001 / 60.0, world.Time.UnscaledTimeAsDouble, 3);
        Assert.Equal(864_001 / 60.0, world.Time.GameTimeAsDouble, 3);
    }

    sealed class Ticker : Behaviour
    {
        public int Fired;
        void Tick() => Fired++;
        public void Schedule() => Invoke(nameof(Tick), 1f);
    }

    [Fact]
    public void AfterSixDays_TimeStillAdvances_AndTimedCallsFire()
    {
        using var world = new World(seed: 1);
        // The frame limit is raised so that the huge tick below is not cut down, then put back to
        // a third of a second.
        world.Time.MaximumDeltaTime = 1e6f;
        world.Tick(600_000f); // a week's uptime in one frame (past 2^19 s, where a float sum stops)
        // Past 524,288 s neighbouring floats are 0.0625 apart, so adding 1/60 to a float would
        // change nothing. Later times are measured from these doubles.
        double real = world.Time.UnscaledTimeAsDouble, game = world.Time.GameTimeAsDouble;
        world.Time.MaximumDeltaTime = 1f / 3f;
        var ticker = new SceneObject(world, "ticker").AddComponent<Ticker>();
        world.Tick(1f / 60f);
        ticker.Schedule();
        // Seventy frames are about 1.17 s, past the one-second delay. With the tick before
        // Schedule that makes the 71 frames checked below.
        for (int i = 0; i < 70; i++) world.Tick(1f / 60f);
        Assert.Equal(real + 71 / 60.0, world.Time.UnscaledTimeAsDouble, 6);
        Assert.Equal(game + 71 / 60.0, world.Time.GameTimeAsDouble, 6);
        Assert.Equal(1, ticker.Fired);
    }
}
