// The real executable on folders it cannot use, beside a second copy of itself, with a log it cannot write, and
// stopped by signals: one clear line and a documented exit code, never a trace; a signal saves, then says which.
using System.Diagnostics;
using Kelm.Engine;

namespace Kelm.Desktop.Tests;

/// <summary>
/// Runs the game as a child process and checks its exit code, its messages and what it leaves in
/// the data folder. StartWith builds the command line and the other helpers wrap it. Run waits for
/// the end and returns the output, for runs that stop by themselves. StartCollecting and
/// StartCollectingWith gather lines while the game runs, so that a test can wait for one with
/// WaitForLine and then act. Reader callbacks fill that list on other threads, so it is used under
/// its own lock. Folders are temporary and deleted in finally blocks.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // devices, modes and signals as Unix has them
[Collection(HeavyProcessCollection.Name)]
public class DataFolderTests
{
    /// <summary>
    /// Each wait gets this limit afresh: a whole Run, one WaitForLine, or the stop after a signal.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    static Process Start(params string[] args) => Start(false, args);

    // Permissions mean nothing to root: as root, the cases about them run the game as "nobody".
    static Process Start(bool unprivileged, params string[] args) => StartWith(unprivileged, null, args);

    /// <param name="defaultSignal">A signal the game must start with at its default action ("HUP"): a test run under
    /// nohup, or in the background of a shell, passes on an ignored SIGHUP (or SIGINT, SIGQUIT), and a program that
    /// starts with a signal ignored rightly keeps ignoring it.</param>
    static Process StartWith(bool unprivileged, string? defaultSignal, params string[] args)
    {
        // An ordinary user is already bound by permissions, so only root has to change user.
        bool drop = unprivileged && IsRoot;
        // The launcher comes first and dotnet becomes its argument, as in "env
        // --default-signal=HUP dotnet" followed by the dll and the game's options. Dropping root
        // wins over the signal setting; no caller asks for both.
        var psi = new ProcessStartInfo(drop ? "setpriv" : defaultSignal is not null ? "env" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        if (defaultSignal is not null && !drop)
        {
            psi.ArgumentList.Add("--default-signal=" + defaultSignal);
            psi.ArgumentList.Add("dotnet");
        }
        if (drop)
        {
            // setpriv reads its own options only up to the program's name, so "dotnet" has to come
            // last here.
            foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            // The inherited home would be root's, where "nobody" cannot write; the temporary
            // folder is open to both.
            psi.Environment["HOME"] = Path.GetTempPath();
            psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }
        psi.ArgumentList.Add(KelmProcess.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        return Process.Start(psi)!;
    }

    static (int Code, string Stdout, string Stderr) Run(params string[] args) => Run(false, args);

    static (int Code, string Stdout, string Stderr) Run(bool unprivileged, params string[] args)
    {
        using var p = Start(unprivileged, args);
        // Both reads start before the wait, since a child blocked on a full pipe would look like
        // one that hangs.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(true);
            throw new TimeoutException("kelm did not finish");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static bool IsRoot => Environment.UserName == "root";

    public static TheoryData<string> BadFolders()
    {
        return new TheoryData<string> { "empty", "a file", "under a file", "/dev/null", "/proc/self", "a name of 300 characters", "read-only" };
    }

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void AFolderTheGameCannotUse_IsOneLineAndExitCode5(string kind)
    {
        var scratch = Directory.CreateTempSubdirectory("kelm-folder-").FullName;
        try
        {
            // "/dev/null" and "/proc/self" are used as paths just as they stand; the other kinds
            // are labels turned into paths under scratch. A folder below a regular file cannot be
            // created, and 300 characters exceed the usual limit of 255 bytes for one name.
            string folder = kind switch
            {
                "empty" => "",
                "a file" => Path.Combine(scratch, "file"),
                "under a file" => Path.Combine(scratch, "file", "data"),
                "a name of 300 characters" => Path.Combine(scratch, new string('n', 300)),
                "read-only" => Path.Combine(scratch, "ro"),
                _ => kind,
            };
            // Needed by "a file" and "under a file", which rely on a regular file being there.
            File.WriteAllText(Path.Combine(scratch, "file"), "x");
            if (kind == "read-only")
            {
                Directory.CreateDirectory(folder);
                // A new temporary folder is open to its owner alone, so "nobody" could not even
                // reach "ro" inside it, and the test would meet the wrong obstacle.
                File.SetUnixFileMode(scratch, Traversable);
                // Read and enter for everyone, write for no one (octal 555).
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            }
            var (code, stdout, stderr) = Run(kind == "read-only", "--headless", "--run-for", "1", "--data-dir", folder);
            Assert.True(code == 5, $"exit {code}\n{stdout}\n{stderr}");
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"kelm: cannot use the data folder \"{folder}\": ", line, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", stdout + stderr, StringComparison.Ordinal);
        }
        finally
        {
            // Removing entries from a folder needs write permission on it, so the owner gets that
            // back before the recursive delete.
            if (Directory.Exists(Path.Combine(scratch, "ro"))) File.SetUnixFileMode(Path.Combine(scratch, "ro"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Octal 755: the owner may do everything, others may list and enter but not write.
    /// </summary>
    const UnixFileMode Traversable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    [Fact]
    public void ASaveTheGameMayNotRead_IsMovedAside_NeverOverwritten()
    {
        var data = Directory.CreateTempSubdirectory("kelm-unreadable-").FullName;
        try
        {
            const string Save = "{\"version\":1,\"values\":{\"Coin\":{\"int\":250}}}";
            string save = Path.Combine(data, "save.json");
            File.WriteAllText(save, Save);
            // With no permission bits even the owner cannot read the file; only root still could,
            // which is why the run below is unprivileged.
            File.SetUnixFileMode(save, UnixFileMode.None);
            if (IsRoot)
            {
                // Moving a file aside needs write permission on its folder, so the folder has to
                // belong to "nobody" as well as the save.
                using var chown = Process.Start("chown", ["-R", "nobody", data]);
                chown.WaitForExit();
            }
            var (code, stdout, stderr) = Run(true, "--headless", "--run-for", "1", "--data-dir", data);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Contains("could not be read", stdout, StringComparison.Ordinal);
            string aside = Assert.Single(Directory.GetFiles(data, "save.json.broken-*"));
            // The moved file still has no permission bits, so reading must be allowed before its
            // text can be compared with what was written.
            File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(Save, File.ReadAllText(aside));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// 1e39 is beyond a float's range (about 3.4e38) as well as over the stated limit. NaN compares
    /// false with every number, so a check for "below 0 or above the limit" alone would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("Infinity")]
    [InlineData("1e39")]
    [InlineData("NaN")]
    [InlineData("-1")]
    public void AnEndlessOrNegativeRunFor_IsRefused(string value)
    {
        var (code, _, stderr) = Run("--headless", "--run-for", value);
        Assert.Equal(2, code);
        Assert.Contains($"--run-for wants a number from 0 to 1000000000, not \"{value}\"", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Polls every 20 ms until enough lines contain the text. If the process ends early it gives up
    /// at once instead of using up the limit, and in both cases the exception shows the lines
    /// collected so far.
    /// </summary>
    static void WaitForLine(Process p, List<string> lines, string text, int count = 1)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Timeout)
        {
            lock (lines) if (lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count) return;
            if (p.HasExited) break;
            Thread.Sleep(20);
        }
        lock (lines) throw new TimeoutException($"not {count} lines with \"{text}\":\n{string.Join('\n', lines)}");
    }

    static Process StartCollecting(List<string> lines, params string[] args) => StartCollectingWith(lines, null, args);

    static Process StartCollectingWith(List<string> lines, string? defaultSignal, params string[] args)
    {
        var p = StartWith(false, defaultSignal, args);
        // Null data marks the end of a stream and is not a line. Both streams go into one list, so
        // their relative order is not dependable.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [Fact]
    public void ASecondCopyOnTheSameFolder_SaysSoAndExits6_AndAKilledFirstCopyLeavesNoLock()
    {
        var data = Directory.CreateTempSubdirectory("kelm-lock-").FullName;
        try
        {
            var lines = new List<string>();
            using var first = StartCollecting(lines, "--headless", "--run-for", KelmProcess.UntilStopped, "--data-dir", data);
            try
            {
                // Without this wait the second copy could start before the first had got going,
                // and either might be the one refused.
                WaitForLine(first, lines, $"Kelm Brawl {Kelm.Platform.AppVersion.Display} starting");
                var (code, _, stderr) = Run("--headless", "--run-for", "1", "--data-dir", data);
                Assert.True(code == 6, $"exit {code}: {stderr}");
                Assert.True(stderr.Contains($"kelm: the game is already running with the data folder {data};", StringComparison.Ordinal), stderr);
            }
            finally
            {
                first.Kill(); // SIGKILL: the kernel drops the lock with the process
                // The next run must not start while the killed process still exists, or it could
                // meet the lock that this test expects to be gone.
                first.WaitForExit();
            }
            var (after, _, err) = Run("--headless", "--run-for", "0.5", "--data-dir", data);
            Assert.True(after == 0, $"exit {after}: {err}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The expected exit codes are 143 for TERM, 130 for INT, 129 for HUP and 131 for QUIT.
    /// </summary>
    [Theory]
    [InlineData("TERM", 15)]
    [InlineData("INT", 2)]
    [InlineData("HUP", 1)]
    [InlineData("QUIT", 3)]
    public void ASignal_SavesEverything_ThenExitsWith128PlusItsNumber(string signal, int number)
    {
        var data = Directory.CreateTempSubdirectory("kelm-signal-").FullName;
        // Declared outside the try so that the finally block can stop a game that is still
        // running.
        Process? running = null;
        try
        {
            var lines = new List<string>();
            var p = running = StartCollectingWith(lines, signal, "--headless", "--store-probe", "--match", "0", "--bot", "--run-for", KelmProcess.UntilStopped, "--data-dir", data);
            WaitForLine(p, lines, "store-probe ", count: 5); // some frames of play, saved
            // Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the kill
            // command delivers the signal under test.
            using (var kill = Process.Start("kill", ["-s", signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            if (!p.WaitForExit(Timeout)) lock (lines) Assert.Fail($"kelm did not stop on SIG{signal}:\n{string.Join('\n', lines.TakeLast(20))}");
            // The wait with a time limit can return before the last output has been handled; this
            // one also waits for the line callbacks, so the list is complete for the checks below.
            p.WaitForExit();
            Assert.Equal(128 + number, p.ExitCode);

            int printed;
            // The highest number printed is the least the save must hold; a missing key reads as
            // -1 and fails.
            lock (lines) printed = lines.Where(l => l.StartsWith("store-probe ", StringComparison.Ordinal)).Select(l => int.Parse(l.AsSpan(12), System.Globalization.CultureInfo.InvariantCulture)).Max();
            var store = new KeyValueStore(Path.Combine(data, "save.json"), new Log());
            Assert.True(store.GetInt("StoreProbe", -1) >= printed, $"printed {printed}, saved {store.GetInt("StoreProbe", -1)}");
            // This line shows that the run went through its ending and was not simply cut off by
            // the signal.
            lock (lines) Assert.Contains(lines, l => l.Contains("headless run ended", StringComparison.Ordinal));
        }
        finally
        {
            // A copy still running (the test failed before it stopped) would write into the folder as it goes.
            if (running is { HasExited: false })
            {
                running.Kill();
                running.WaitForExit();
            }
            running?.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void ALogThatCannotBeWritten_IsSaidOnce_AndTheRunEndsNormally()
    {
        // Where the system has no such device, the test returns early and counts as passed.
        if (!File.Exists("/dev/full")) return;
        var data = Directory.CreateTempSubdirectory("kelm-full-").FullName;
        try
        {
            File.CreateSymbolicLink(Path.Combine(data, "kelm.log"), "/dev/full"); // every write: no space left on device
            var (code, stdout, stderr) = Run("--headless", "--match", "0", "--bot", "--run-for", "3", "--data-dir", data);
            Assert.True(code == 0, $"exit {code}\n{stderr}");
            // Exactly one line may carry this message, however many writes fail during the run;
            // other lines on standard error are allowed.
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot write the log file", StringComparison.Ordinal));
            Assert.Contains("No space left on device", stderr, StringComparison.Ordinal);
            Assert.Contains("headless run ended", stdout, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
