// A private X server for the window tests: Xvfb on the first free display number, started once for the
// test collection and stopped at its end. When Xvfb is not installed the window tests are skipped.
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
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p is null) continue;
            p.ErrorDataReceived += static (_, _) => { };
            p.OutputDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(25);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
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
