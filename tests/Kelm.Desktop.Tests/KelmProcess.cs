// Runs the real `kelm` executable (kelm.dll next to this test assembly) as a process, optionally on an
// X display, and collects its exit code and output. A process keeps raylib's window and GL context on
// one thread of its own, away from the test runner's threads.
using System.Diagnostics;

namespace Kelm.Desktop.Tests;

internal sealed record KelmResult(int ExitCode, string Stdout, string Stderr, string LogFile)
{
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

    public static KelmResult Run(string? display, TimeSpan timeout, params string[] args)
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
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["LANG"] = "en_US.UTF-8";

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
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"kelm did not finish within {timeout.TotalSeconds} s: {stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        var logPath = Path.Combine(dataDir, "kelm.log");
        var log = File.Exists(logPath) ? File.ReadAllText(logPath) : "";
        return new KelmResult(p.ExitCode, stdout.Result, stderr.Result, log);
    }
}
