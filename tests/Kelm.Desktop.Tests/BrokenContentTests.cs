// The real executable on a copy of its own files with one content file broken: it does not start, exits with the
// content exit code and says in one line on standard error which file is broken; it never throws at the user.
using System.Diagnostics;

namespace Kelm.Desktop.Tests;

/// <summary>
/// Copies the test's own output folder to a temporary one, spoils or deletes a single content file
/// there, and runs kelm.dll from that copy as a child process. Working on a copy leaves the content
/// that other tests run from untouched. The data folder is a second temporary one, and both are
/// deleted whatever the outcome.
/// </summary>
[Collection(HeavyProcessCollection.Name)]
public class BrokenContentTests
{
    /// <summary>
    /// The rows cover JSON cut off after a colon, a file that is missing (null text deletes it) and
    /// text that is not JSON at all. The last value is the name without its ".asset.json" or
    /// ".prefab.json" ending.
    /// </summary>
    [Theory]
    [InlineData("Datas/GameInfoData.asset.json", "{ \"type\": \"GameInfoData\", \"BootScreenLoadTiem\": ", "Datas/GameInfoData")]
    [InlineData("Datas/LevelInfoData.asset.json", null, "Datas/LevelInfoData")]
    [InlineData("Scenes/Start.prefab.json", "\u0001 not a template", "Scenes/Start")]
    public async Task ABrokenContentFile_StopsTheStartWithOneLineNamingIt(string file, string? text, string named)
    {
        var app = Directory.CreateTempSubdirectory("kelm-broken-content-").FullName;
        var data = Directory.CreateTempSubdirectory("kelm-broken-data-").FullName;
        try
        {
            Copy(AppContext.BaseDirectory, app);
            var path = Path.Combine(app, "content", file);
            if (text is null) File.Delete(path);
            else File.WriteAllText(path, text);

            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(app, "kelm.dll"), "--headless", "--run-for", "2", "--data-dir", data }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Standard output is drained in the background while standard error is read; a child
            // that filled an unread pipe would block and never exit.
            var stdoutTask = p.StandardOutput.ReadToEndAsync();
            string stderr = await p.StandardError.ReadToEndAsync();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await p.WaitForExitAsync(timeout.Token);
            string stdout = await stdoutTask;

            Assert.Equal(3, p.ExitCode);
            // A stack trace would add further lines and so fail the Single check below.
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var line = Assert.Single(lines);
            Assert.StartsWith("kelm: ", line, StringComparison.Ordinal);
            Assert.Contains(named, line, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", stdout + stderr, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(app, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create a missing target folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
