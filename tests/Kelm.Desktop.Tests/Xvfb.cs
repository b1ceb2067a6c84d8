// A private X server for the window tests: Xvfb on the first free display number, started once for the
// test collection and stopped at its end. When Xvfb is not installed the window tests are skipped.
// A display whose lock names a process that is gone counts as free (Xvfb takes over a stale lock and socket):
// on a shared machine, servers killed without cleaning up left every number from 91 up locked.
using System.Diagnostics;

namespace Kelm.Desktop.Tests;

public sealed class XvfbServer : IDisposable
{
    readonly Process? _process;

    /// <summary>The display to hand to the game ("":NN"), or null when no server could be started.</summary>
    public string? Display { get; }
    public string? Problem { get; }

    public static string? Executable
    {
        get
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            {
                if (dir.Length == 0) continue;
                var f = Path.Combine(dir, "Xvfb");
                if (File.Exists(f)) return f;
            }
            return null;
        }
    }

    public XvfbServer()
    {
        var exe = Executable;
        if (exe is null)
        {
            Problem = "Xvfb is not installed";
            return;
        }
        for (int n = 91; n < 200; n++)
        {
            if (LockHolderAlive(n)) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p is null) continue;
            p.ErrorDataReceived += static (_, _) => { };
            p.OutputDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            bool Up() => LockHolder(n) == p.Id && File.Exists($"/tmp/.X11-unix/X{n}");
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Up()) Thread.Sleep(25);
            if (!p.HasExited && Up())
            {
                _process = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Problem = "no free display number for Xvfb";
    }

    /// <summary>The process id an X server wrote in the lock of display <paramref name="n"/>, or -1.</summary>
    static int LockHolder(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) ? pid : -1; }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    /// <summary>Whether display <paramref name="n"/> is taken: its lock names a running process, or it has a socket
    /// and no readable lock.</summary>
    static bool LockHolderAlive(int n)
    {
        int pid = LockHolder(n);
        if (pid <= 0) return File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            using var holder = Process.GetProcessById(pid);
            return !holder.HasExited;
        }
        catch (ArgumentException) { return false; } // no such process: a stale lock
        catch (InvalidOperationException) { return false; }
    }

    public void Dispose()
    {
        if (_process is null) return;
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}

/// <summary>A test that needs an X server: skipped, saying why, when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbServer.Executable is null) Skip = "Xvfb is not installed: the window tests need it (apt-get install xvfb)";
    }
}

/// <summary>A test that moves the mouse on the X server: skipped, saying why, without Xvfb or libXtst.</summary>
public sealed class XTestFactAttribute : FactAttribute
{
    public XTestFactAttribute()
    {
        if (XvfbServer.Executable is null) Skip = "Xvfb is not installed: the window tests need it (apt-get install xvfb)";
        else if (!XTest.Available) Skip = "libXtst is not installed: nothing can move the mouse (apt-get install libxtst6)";
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbServer>
{
    public const string Name = "window";
}

/// <summary>The theory form of <see cref="XTestFactAttribute"/>.</summary>
public sealed class XTestTheoryAttribute : TheoryAttribute
{
    public XTestTheoryAttribute()
    {
        if (XvfbServer.Executable is null) Skip = "Xvfb is not installed: the window tests need it (apt-get install xvfb)";
        else if (!XTest.Available) Skip = "libXtst is not installed: nothing can move the mouse (apt-get install libxtst6)";
    }
}
