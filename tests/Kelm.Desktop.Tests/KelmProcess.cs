// Runs the real `kelm` executable (kelm.dll next to this test assembly) as a process, optionally on an
// X display, and collects its exit code and output. A process keeps raylib's window and GL context on
// one thread of its own, away from the test runner's threads.
using System.Diagnostics;

namespace Kelm.Desktop.Tests;

/// <summary>
/// Starts kelm.dll through the dotnet host in two ways, each with a fresh temporary data folder
/// that is removed afterwards. KelmProcess.Run blocks until the process ends and returns a
/// KelmResult with the exit code, both streams and the log text, which is read before the folder
/// goes. RunningKelm returns while the game runs and collects output lines in a list shared by the
/// reader callbacks and the test, so a test can wait for a line, act on the window and then wait
/// for the exit. Its owner must dispose it to end a process still running.
/// </summary>
internal sealed record KelmResult(int ExitCode, string Stdout, string Stderr, string LogFile)
{
    /// <summary>
    /// Standard output comes first and standard error after it, so the order of lines between the
    /// two streams is lost. The text is split again on each access.
    /// </summary>
    public IEnumerable<string> Lines => (Stdout + "\n" + Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Error lines of the game's log and of raylib, except the known lines about screens not made yet.</summary>
    public List<string> UnexpectedErrors() => Lines
        .Where(l => l.StartsWith("[E]", StringComparison.Ordinal) || l.StartsWith("ERROR:", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal))
        .Where(l => !l.Contains("未找到该UI界面：", StringComparison.Ordinal))
        .ToList();

    public string Describe() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

internal static class KelmProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "kelm.dll");

    /// <summary>A --run-for for a headless run that the test ends itself (a kill, a signal): headless frames run flat
    /// out, two minutes of play in a few seconds of real time, so a shorter run could end on its own first.</summary>
    public const string UntilStopped = "100000";

    public static KelmResult Run(string? display, TimeSpan timeout, params string[] args) => Run(display, timeout, verbose: true, args);

    /// <summary>As a player starts it: in the window the terminal gets warnings and errors only (no --verbose).</summary>
    public static KelmResult RunQuiet(string? display, TimeSpan timeout, params string[] args) => Run(display, timeout, verbose: false, args);

    /// <summary>With extra environment variables.</summary>
    public static KelmResult RunWith(IReadOnlyDictionary<string, string> environment, string? display, TimeSpan timeout, params string[] args) =>
        Run(display, timeout, verbose: true, args, environment);

    static KelmResult Run(string? display, TimeSpan timeout, bool verbose, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("kelm-desktop-test-").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The window prints only warnings and errors unless asked; the tests read its other lines too.
        if (verbose && Array.IndexOf(args, "--headless") < 0) psi.ArgumentList.Add("--verbose");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["LANG"] = "en_US.UTF-8";
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;

        try
        {
            return Run(psi, dataDir, timeout);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    static KelmResult Run(ProcessStartInfo psi, string dataDir, TimeSpan timeout)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        // Both reads start before the wait; a child blocked on a full pipe would otherwise run
        // into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Killing the whole tree closes the pipes, so the two reads can finish and the
            // exception can carry the output so far.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"kelm did not finish within {timeout.TotalSeconds} s: {stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        var logPath = Path.Combine(dataDir, "kelm.log");
        // A run that ended before making its log gives an empty string, not an exception.
        var log = File.Exists(logPath) ? File.ReadAllText(logPath) : "";
        return new KelmResult(p.ExitCode, stdout.Result, stderr.Result, log);
    }
}

/// <summary>A running kelm whose output lines can be waited for while it runs.</summary>
internal sealed class RunningKelm : IDisposable
{
    readonly Process _p;
    /// <summary>
    /// Filled from the callbacks of both streams, so each access takes the lock on the list itself.
    /// </summary>
    readonly List<string> _lines = new();
    readonly string _dataDir;

    public RunningKelm(string display, params string[] args)
    {
        _dataDir = Directory.CreateTempSubdirectory("kelm-desktop-test-").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(KelmProcess.Dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(_dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--verbose");
        psi.Environment["DISPLAY"] = display;
        _p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public string[] Lines
    {
        // Hands out a copy, so callers can enumerate it while lines are still being added.
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>How many output lines have come so far: a mark for <see cref="WaitFor"/>'s <c>after</c>.</summary>
    public int Seen
    {
        get { lock (_lines) return _lines.Count; }
    }

    /// <summary>The first output line containing <paramref name="text"/> (among those after the first
    /// <paramref name="after"/>), waiting for it up to <paramref name="timeout"/>.</summary>
    public string WaitFor(string text, TimeSpan timeout, int after = 0)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            lock (_lines)
                for (int i = after; i < _lines.Count; i++)
                    if (_lines[i].Contains(text, StringComparison.Ordinal)) return _lines[i];
            if (_p.HasExited && sw.Elapsed > TimeSpan.FromSeconds(1)) break;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"no line with \"{text}\"{(after > 0 ? $" after line {after}" : "")}:\n{string.Join('\n', Lines)}");
    }

    /// <summary>Does <paramref name="act"/> and waits for the first line containing <paramref name="text"/> that
    /// came after it.</summary>
    public string After(Action act, string text, TimeSpan timeout)
    {
        int mark = Seen;
        act();
        return WaitFor(text, timeout, mark);
    }

    /// <summary>The window's place on the screen and size, from the game's "window opened" line.</summary>
    public (int X, int Y, int Width, int Height) Window(TimeSpan timeout)
    {
        var m = System.Text.RegularExpressions.Regex.Match(WaitFor("window opened:", timeout), @"opened: (\d+)x(\d+) at \((-?\d+), (-?\d+)\)");
        if (!m.Success) throw new InvalidOperationException("the window opened line does not say where");
        int N(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (N(3), N(4), N(1), N(2));
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) throw new TimeoutException("kelm did not exit");
        // The timed overload can return before the output callbacks are done; this one waits for
        // them, so Lines is complete afterwards.
        _p.WaitForExit();
        return _p.ExitCode;
    }

    public void Dispose()
    {
        if (!_p.HasExited)
        {
            _p.Kill(entireProcessTree: true);
            // The process must be gone before its data folder is deleted, or it could still be
            // writing there.
            _p.WaitForExit();
        }
        _p.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }
}
