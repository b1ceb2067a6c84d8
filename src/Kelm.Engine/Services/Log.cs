// The engine log: single lines with a level, to any number of sinks (console, a file in the
// data folder, a list in tests). Multi-line messages are folded onto one line.
// A line given as an interpolated string is formatted into a buffer kept for the thread and handed to the sinks
// as a span, so logging in the middle of a fight (a knock-down, an elimination) makes no garbage: the console and
// file sinks write it without making a string; a sink that only takes strings gets one made for it.
using System.Runtime.CompilerServices;

namespace Kelm.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string line);

    /// <summary>The same for a line in a buffer that is valid only during the call.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> line) => Write(level, line.ToString());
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

    public void Info(ref LogLine message) => Write(LogLevel.Info, ref message);
    public void Warning(ref LogLine message) => Write(LogLevel.Warning, ref message);
    public void Error(ref LogLine message) => Write(LogLevel.Error, ref message);

    /// <summary>An exception's stack, folded onto one line, at error level but not counted twice.</summary>
    public void Exception(Exception e)
    {
        var trace = (e.StackTrace ?? "").Replace("\r", "").Replace("\n", " | ");
        Emit(LogLevel.Error, $"  at {trace}");
    }

    public void Write(LogLevel level, string message)
    {
        Count(level);
        Emit(level, message);
    }

    public void Write(LogLevel level, ref LogLine message)
    {
        Count(level);
        var text = message.Text;
        try
        {
            if (text.IndexOfAny('\n', '\r') >= 0) Emit(level, text.ToString());
            else
                for (int i = 0; i < _sinks.Count; i++)
                {
                    try { _sinks[i].Write(level, text); }
                    catch (IOException) { /* a full disk must not stop the game */ }
                }
        }
        finally { message.Release(); }
    }

    void Count(LogLevel level)
    {
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;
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

/// <summary>A log line written as an interpolated string, formatted (as string interpolation would, in the current
/// culture) into a buffer kept for the thread instead of a new string.</summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic] static char[]? s_buffer;
    [ThreadStatic] static bool s_busy;

    char[] _buffer;
    int _length;
    readonly bool _owned; // the thread's buffer, given back by Release

    public LogLine(int literalLength, int formattedCount)
    {
        int want = Math.Max(256, literalLength + formattedCount * 16);
        if (!s_busy)
        {
            s_busy = true;
            _owned = true;
            if (s_buffer is null || s_buffer.Length < want) s_buffer = new char[want];
            _buffer = s_buffer;
        }
        else _buffer = new char[want]; // a line formatted while another one is (a value whose ToString logs)
        _length = 0;
    }

    internal readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    internal void Release()
    {
        if (!_owned) return;
        s_buffer = _buffer;
        s_busy = false;
    }

    public void AppendLiteral(string value) => Append(value.AsSpan());

    public void AppendFormatted(string? value) => Append(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value) => Append(value);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    // The common numbers directly: through the generic path they are boxed (an overload with a default argument
    // loses to the generic one, hence the pairs).
    public void AppendFormatted(int value) => AppendNumber(value, null);
    public void AppendFormatted(int value, string? format) => AppendNumber(value, format);
    public void AppendFormatted(long value) => AppendNumber(value, null);
    public void AppendFormatted(long value, string? format) => AppendNumber(value, format);
    public void AppendFormatted(float value) => AppendNumber(value, null);
    public void AppendFormatted(float value, string? format) => AppendNumber(value, format);
    public void AppendFormatted(double value) => AppendNumber(value, null);
    public void AppendFormatted(double value, string? format) => AppendNumber(value, format);

    void AppendNumber<TNumber>(TNumber value, string? format) where TNumber : struct, ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, format, null)) Grow(_buffer.Length);
        _length += written;
    }

    public void AppendFormatted<T>(T value, string? format)
    {
        // The casts on a value of a struct type are made without boxing (the pattern string interpolation uses).
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buffer.AsSpan(_length), out written, format, null)) Grow(_buffer.Length);
            _length += written;
            return;
        }
        string? text = value is IFormattable ? ((IFormattable)value).ToString(format, null) : value?.ToString();
        Append(text.AsSpan());
    }

    public void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, null);

    public void AppendFormatted<T>(T value, int alignment, string? format)
    {
        int start = _length;
        AppendFormatted(value, format);
        int width = Math.Abs(alignment);
        int pad = width - (_length - start);
        if (pad <= 0) return;
        if (_buffer.Length - _length < pad) Grow(pad);
        if (alignment > 0)
        {
            // Right-aligned: move the value along and pad in front of it.
            _buffer.AsSpan(start, _length - start).CopyTo(_buffer.AsSpan(start + pad));
            _buffer.AsSpan(start, pad).Fill(' ');
        }
        else _buffer.AsSpan(_length, pad).Fill(' ');
        _length += pad;
    }

    void Append(ReadOnlySpan<char> value)
    {
        if (_buffer.Length - _length < value.Length) Grow(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    void Grow(int atLeast)
    {
        var bigger = new char[Math.Max(_buffer.Length * 2, _length + atLeast)];
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        _buffer = bigger;
    }
}

/// <summary>Writes lines of <paramref name="least"/> level and above to standard output, with the level tag.</summary>
public sealed class ConsoleLogSink(LogLevel least = LogLevel.Info) : ILogSink
{
    public void Write(LogLevel level, string line) => Write(level, line.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        if (level < least) return;
        var text = new LineComposer();
        text.Append('[');
        text.Append(Log.LevelTag(level));
        text.Append("] ");
        text.Append(line);
        Console.Out.WriteLine(text.Text);
    }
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

    public void Write(LogLevel level, string line) => Write(level, line.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        var text = new LineComposer();
        text.AppendTime(DateTime.Now, "yyyy-MM-dd HH:mm:ss.fff");
        text.Append(" [");
        text.Append(Log.LevelTag(level));
        text.Append("] ");
        text.Append(line);
        _writer.WriteLine(text.Text); // one write, one flush
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>A sink's line put together in a buffer kept for the thread (sinks write one at a time).</summary>
internal ref struct LineComposer
{
    [ThreadStatic] static char[]? s_buffer;

    char[] _buffer;
    int _length;

    public LineComposer()
    {
        _buffer = s_buffer ??= new char[512];
        _length = 0;
    }

    public readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void Append(char c)
    {
        if (_length == _buffer.Length) Grow(1);
        _buffer[_length++] = c;
    }

    public void Append(string s) => Append(s.AsSpan());

    public void Append(ReadOnlySpan<char> s)
    {
        if (_buffer.Length - _length < s.Length) Grow(s.Length);
        s.CopyTo(_buffer.AsSpan(_length));
        _length += s.Length;
    }

    public void AppendTime(DateTime time, string format)
    {
        int written;
        while (!time.TryFormat(_buffer.AsSpan(_length), out written, format)) Grow(64);
        _length += written;
    }

    void Grow(int atLeast)
    {
        var bigger = new char[Math.Max(_buffer.Length * 2, _length + atLeast)];
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        s_buffer = _buffer = bigger;
    }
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
