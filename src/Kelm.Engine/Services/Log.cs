// The engine log: single lines with a level, to any number of sinks (console, a file in the
// data folder, a list in tests). Multi-line messages are folded onto one line.
// Every line is made safe for a terminal and a log reader on the way in: control characters (an escape sequence
// from a server, a stray NUL) are written as \xNN, and a line longer than MaxLineChars is cut with a note of what
// was left out, so a huge value cannot make a huge log.
// A line given as an interpolated string is formatted into a buffer kept for the thread and handed to the sinks
// as a span, so logging in the middle of a fight (a knock-down, an elimination) makes no garbage: the console and
// file sinks write it without making a string; a sink that only takes strings gets one made for it.
using System.Globalization;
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
    /// <summary>Longest line written; the rest is left out with a note of how much.</summary>
    public const int MaxLineChars = 2048;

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
            if (NeedsCleaning(text)) Emit(level, text.ToString());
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
        if (NeedsCleaning(message)) message = Clean(message);
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(level, message); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    static bool NeedsCleaning(ReadOnlySpan<char> text)
    {
        if (text.Length > MaxLineChars) return true;
        foreach (char c in text)
            if (IsUnsafe(c)) return true;
        return false;
    }

    // C0 and C1 controls, DEL, and the characters that reorder or break lines in a terminal or an editor.
    static bool IsUnsafe(char c) => c < ' ' || (c >= '\u007F' && c <= '\u009F') || c is '\u2028' or '\u2029' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');

    /// <summary>The line as it is written: line breaks folded (CR LF as " | "), other unsafe characters as \xNN or
    /// \uNNNN, cut at <see cref="MaxLineChars"/>.</summary>
    public static string Clean(string message)
    {
        if (message.Contains('\n') || message.Contains('\r'))
            message = message.Replace("\r\n", " | ").Replace('\n', ' ').Replace('\r', ' ');
        var sb = new System.Text.StringBuilder(Math.Min(message.Length, MaxLineChars) + 32);
        int i = 0;
        for (; i < message.Length && sb.Length < MaxLineChars; i++)
        {
            char c = message[i];
            if (!IsUnsafe(c)) sb.Append(c);
            else if (c < '\u0100') sb.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (i < message.Length) sb.Append("… (").Append(message.Length - i).Append(" more characters)");
        return sb.ToString();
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

/// <summary>Appends lines with a timestamp to a file, each written straight through, so a crash loses nothing.
/// The file is rotated when it passes <see cref="MaxBytes"/> ("kelm.log" becomes "kelm.log.1", the one before
/// "kelm.log.2", older ones go). A file that cannot be written (a full disk, the folder gone) never stops the game or
/// its exit: the lines are dropped, standard error says so once, and the file is tried again every second; when it
/// works again it gets a line saying how many were lost.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which the file is rotated.</summary>
    public const long DefaultMaxBytes = 4L << 20;

    /// <summary>Rotated files kept beside the current one.</summary>
    public const int KeptFiles = 2;

    readonly object _gate = new();
    readonly RepeatedFailure _failures;
    FileStream? _stream;
    long _size;
    byte[] _bytes = new byte[1024];
    long _retryAt;
    int _lost;
    bool _disposed;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        FilePath = path;
        MaxBytes = maxBytes;
        _failures = new RepeatedFailure($"kelm: cannot write the log file {path}");
        lock (_gate) Open();
    }

    public string FilePath { get; }
    public long MaxBytes { get; }

    /// <summary>Lines that could not be written since the file last worked.</summary>
    public int Lost => _lost;

    public void Write(LogLevel level, string line) => Write(level, line.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        var text = new LineComposer();
        text.AppendTime(SystemClock.Local.Now, "yyyy-MM-dd HH:mm:ss.fff");
        text.Append(" [");
        text.Append(Log.LevelTag(level));
        text.Append("] ");
        text.Append(line);
        text.Append('\n');
        lock (_gate)
        {
            if (_disposed) return;
            if (_stream is null && (System.Diagnostics.Stopwatch.GetTimestamp() < _retryAt || !Open()))
            {
                _lost++;
                return;
            }
            if (_lost > 0)
            {
                int lost = _lost;
                _lost = 0;
                var note = new LineComposer();
                note.AppendTime(SystemClock.Local.Now, "yyyy-MM-dd HH:mm:ss.fff");
                note.Append($" [W] {lost} log lines could not be written to this file before this one\n");
                if (!Put(note.Text)) { _lost += lost + 1; return; }
            }
            if (!Put(text.Text)) _lost++;
        }
    }

    bool Put(ReadOnlySpan<char> chars)
    {
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(chars.Length);
        if (_bytes.Length < need) _bytes = new byte[Math.Max(need, _bytes.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(chars, _bytes);
        try
        {
            if (_size + n > MaxBytes && _size > 0 && !Rotate()) return false;
            _stream!.Write(_bytes, 0, n); // unbuffered: one write call a line
            _size += n;
            if (_failures.Succeed() is { } back) Tell(back);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
            return false;
        }
    }

    bool Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            _size = _stream.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(e);
            return false;
        }
    }

    bool Rotate()
    {
        Close();
        for (int i = KeptFiles; i >= 1; i--)
        {
            string from = i == 1 ? FilePath : $"{FilePath}.{i - 1}";
            string to = $"{FilePath}.{i}";
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
        return Open();
    }

    void Fail(Exception e)
    {
        Close();
        _retryAt = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency;
        if (_failures.Fail(Engine.SafeFile.Describe(e) + "; log lines are dropped until it can be written again") is { } line) Tell(line);
    }

    void Close()
    {
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _stream = null;
    }

    static void Tell(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Close();
        }
    }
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
        while (!time.TryFormat(_buffer.AsSpan(_length), out written, format, CultureInfo.InvariantCulture)) Grow(64);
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
