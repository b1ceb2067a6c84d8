/*
 * Checks that the engine's log formats interpolated messages the way plain string interpolation
 * does and passes the finished line to its sinks. Each test builds a log, attaches a sink and
 * reads back what arrived: a memory sink, a recording sink that tells spans from strings, or a
 * file sink writing to a temporary path. One helper logs from inside its own formatting, so a line
 * is written while another is half built.
 */
using System.Globalization;
using Kelm.Engine;

namespace Kelm.Engine.Tests.Services;

public class LogTests
{
    /// <summary>Keeps what it was handed, as a span or as a string.</summary>
    sealed class SpanSink : ILogSink
    {
        public readonly List<string> Spans = new();
        /// <summary>
        /// The prefix makes a line delivered as a string differ from the expected text, so the
        /// equality check also proves that the span overload was used.
        /// </summary>
        public void Write(LogLevel level, string line) => Spans.Add("string:" + line);
        public void Write(LogLevel level, ReadOnlySpan<char> line) => Spans.Add(line.ToString());
    }

    [Fact]
    public void InterpolatedLine_ReadsAsStringInterpolationWould()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so a log that ignored the current culture
        // would give a different number from the expected string.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var log = new Log();
            var memory = new MemoryLogSink();
            var spans = new SpanSink();
            log.AddSink(memory);
            log.AddSink(spans);
            float t = 12.25f;
            int n = 7;
            string? none = null;
            var level = LogLevel.Warning;
            // Covers a format, both alignments, a null, an enum, a char and a line of over 300
            // characters, which a short fixed buffer could not hold.
            string expected = $"match: after {t:0.0} s, [{n,4}] [{n,-3}] {none}{level} {'x'} {new string('y', 300)}";
            log.Info($"match: after {t:0.0} s, [{n,4}] [{n,-3}] {none}{level} {'x'} {new string('y', 300)}");
            Assert.Equal(expected, memory.Lines[0].Line);
            Assert.Equal(expected, spans.Spans[0]);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void InterpolatedLines_CountLevels_FoldLines_AndSurviveALineWrittenWhileFormatting()
    {
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var logsWhenShown = new LogsWhenShown(log);
        log.Warning($"outer {logsWhenShown} end");
        log.Error($"two{"\n"}lines {1}");
        // Formatting the outer line calls ToString, which logs the inner one first, hence the
        // order. The newline in the last message comes out as a space.
        Assert.Equal(new[] { "inner 1", "outer shown end", "two lines 1" }, memory.Lines.Select(l => l.Line));
        Assert.Equal(1, log.WarningCount);
        Assert.Equal(1, log.ErrorCount);
    }

    sealed class LogsWhenShown(Log log)
    {
        public override string ToString()
        {
            log.Info($"inner {1}");
            return "shown";
        }
    }

    [Fact]
    public void FileSink_WritesTheSpanLineWithTimeAndTag()
    {
        string path = Path.Combine(Path.GetTempPath(), "kelm-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            using (var sink = new FileLogSink(path))
            {
                var log = new Log();
                log.AddSink(sink);
                log.Error($"blow {3} of {"five"}");
                log.Info("plain");
            }
            // Read after the using block has disposed the sink, so both lines must be in the file
            // by then.
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d.\d\d.\d\d.\d{3} \[E\] blow 3 of five$", lines[0]);
            Assert.EndsWith(" [I] plain", lines[1]);
        }
        finally { File.Delete(path); }
    }
}
