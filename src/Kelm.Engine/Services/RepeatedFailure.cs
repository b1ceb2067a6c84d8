// RepeatedFailure: one thing that may fail again and again (writing the save, the log, a state file), reported so
// that a failure every frame does not fill the disk: the first failure is logged, the same cause again is only
// counted, a new cause is logged (with how often the old one came), and recovery is logged once with the count.
namespace Kelm.Engine;

public sealed class RepeatedFailure(string what)
{
    string? _cause;
    int _repeats;

    /// <summary>What fails, as the log names it ("could not save /x/save.json").</summary>
    public string What { get; } = what;

    public bool Failing => _cause is not null;

    /// <summary>Failures of the current cause since it was logged (the logged one included).</summary>
    public int Count => _repeats;

    /// <summary>A failure with <paramref name="cause"/>: the line to log, or null when it only counts.</summary>
    public string? Fail(string cause)
    {
        if (cause == _cause)
        {
            _repeats++;
            return null;
        }
        string line = _cause is null
            ? $"{What}: {cause}"
            : $"{What}: {cause} (before that, {Times(_repeats)}: {_cause})";
        _cause = cause;
        _repeats = 1;
        return line;
    }

    /// <summary>Success: the line to log when it had been failing, else null.</summary>
    public string? Succeed()
    {
        if (_cause is null) return null;
        string line = $"{What}: works again after {Times(_repeats)} ({_cause})";
        _cause = null;
        _repeats = 0;
        return line;
    }

    static string Times(int n) => n == 1 ? "1 failure" : $"{n} failures";
}
