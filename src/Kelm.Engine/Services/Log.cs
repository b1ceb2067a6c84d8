// The engine log: single lines with a level, to any number of sinks (console, a file in the
// data folder, a list in tests). Multi-line messages are folded onto one line.
namespace Kelm.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string line);
}

public sealed class Log
{
    readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception's stack, folded onto one line, at error level but not counted twice.</summary>
    public void Exception(Exception e)
    {
        var trace = (e.StackTrace ?? "").Replace("\r", "").Replace("\n", " | ");
        Emit(LogLevel.Error, $"  at {trace}");
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;
        Emit(level, message);
    }

    void Emit(LogLevel level, string message)
    {
        if (message.Contains('\n') || message.Contains('\r'))
            message = message.Replace("\r\n", " | ").Replace('\n', ' ').Replace('\r', ' ');
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(level, message); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    public static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "W",
        LogLevel.Error => "E",
        _ => "I",
    };
}

/// <summary>Writes lines to standard output (or error), with the level tag.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line) => Console.Out.WriteLine($"[{Log.LevelTag(level)}] {line}");
}

/// <summary>Appends lines with a timestamp to a file; flushed line by line so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string line) =>
        _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{Log.LevelTag(level)}] {line}");

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps lines in memory (tests read them).</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Line)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Line)> Lines => _lines;

    public void Write(LogLevel level, string line) => _lines.Add((level, line));

    public bool Contains(string text)
    {
        foreach (var l in _lines) if (l.Line.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var l in _lines) if (l.Line.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Clear() => _lines.Clear();
}
