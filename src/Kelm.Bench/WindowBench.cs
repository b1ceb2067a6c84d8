// The window under Xvfb: the built `kelm` executable (Kelm.Desktop's output of the same configuration) plays
// matches with the bot at 540 x 960, frame pacing off, and reports the fight's frame times and the meshes it drew
// (--frame-stats); then a bare raylib loop draws that many meshes a frame in the same window size (--bare-loop);
// and a plain start reports the time from the process start to the first frame shown. Skipped, with a line
// saying why, where xvfb-run is not installed.
using System.Diagnostics;
using System.Globalization;

namespace Kelm.Bench;

public static class WindowBench
{
    public sealed record Result(double FightMs, double FightP99Ms, int FightFrames, int Meshes, double BareMs, double BareP99Ms, double FirstFrameMs, double FirstFrameFightMs)
    {
        public double Ratio => BareMs > 0 ? FightMs / BareMs : double.NaN;
    }

    const float FightSeconds = 25f, BareSeconds = 10f;

    public static Result? Print(TextWriter output)
    {
        output.WriteLine("## Window (Xvfb, 540 x 960, --no-vsync)");
        output.WriteLine();
        var kelm = FindKelm();
        if (kelm is null || !File.Exists("/usr/bin/xvfb-run"))
        {
            output.WriteLine(kelm is null ? "Skipped: the kelm executable was not found (build src/Kelm.Desktop first)." : "Skipped: xvfb-run is not installed (apt-get install xvfb).");
            output.WriteLine();
            return null;
        }
        int level = FiveFighterLevel();
        var fight = Stats(Run(kelm, $"--match {level} --bot --no-vsync --mute --offline --frame-stats --run-for {FightSeconds.ToString(CultureInfo.InvariantCulture)}"));
        int meshes = (int)fight["meshes"];
        var bare = Stats(Run(kelm, $"--bare-loop {meshes} --run-for {BareSeconds.ToString(CultureInfo.InvariantCulture)}"));
        // The first frame of a plain start, three times (the first run also warms the file cache); the median.
        var firsts = new double[3];
        for (int i = 0; i < firsts.Length; i++) firsts[i] = Stats(Run(kelm, "--mute --offline --frame-stats --run-for 1.5"))["first_frame_ms"];
        Array.Sort(firsts);
        var r = new Result(fight["mean_ms"], fight["p99_ms"], (int)fight["frames"], meshes, bare["mean_ms"], bare["p99_ms"], firsts[1], fight["first_frame_ms"]);

        output.WriteLine("| loop | frames | mean ms | p99 ms | meshes/frame | frames/s at the mean |");
        output.WriteLine("|---|---|---|---|---|---|");
        output.WriteLine(FormattableString.Invariant($"| the fight (five fighters, bot; lit scene with outlines, blob shadows and sparks; canvas; banner advert) | {r.FightFrames} | {r.FightMs:0.000} | {r.FightP99Ms:0.000} | {r.Meshes} | {1000 / r.FightMs:0} |"));
        output.WriteLine(FormattableString.Invariant($"| bare raylib loop, same mesh count | {(int)bare["frames"]} | {r.BareMs:0.000} | {r.BareP99Ms:0.000} | {meshes} | {1000 / r.BareMs:0} |"));
        output.WriteLine();
        output.WriteLine(FormattableString.Invariant($"Fight / bare loop: {r.Ratio:0.00}. Process start to first frame shown: {r.FirstFrameMs:0} ms (median of three plain starts; {r.FirstFrameFightMs:0} ms in the fight run)."));
        output.WriteLine();
        return r;
    }

    static int FiveFighterLevel()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = Kelm.Game.GameHost.Start(new Kelm.Game.GameOptions { DataDirectory = dataDir, Language = "English", Seed = 1 });
            var director = Kelm.Game.SingleMono<Kelm.Game.SceneManager>.Instance;
            for (int i = 0; i < director.LevelS.Length; i++)
                if (director.LevelS[i].Panet?.Transform.Find("Scaler")?.ChildCount == 5) return i;
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    static string? FindKelm()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "KelmBrawl.slnx"))) continue;
#if DEBUG
            const string Config = "Debug";
#else
            const string Config = "Release";
#endif
            var exe = Path.Combine(dir.FullName, "src", "Kelm.Desktop", "bin", Config, "net10.0", "kelm");
            return File.Exists(exe) ? exe : null;
        }
        return null;
    }

    static string Run(string kelm, string args)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -nolisten tcp", kelm, "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start");
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"kelm {args} did not finish");
            }
            foreach (var line in stdout.Split('\n'))
                if (line.StartsWith("frame-stats ", StringComparison.Ordinal)) return line;
            throw new InvalidOperationException($"kelm {args} printed no frame-stats line (exit {p.ExitCode}): {stderr.Result}");
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    static Dictionary<string, double> Stats(string line)
    {
        var d = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var part in line.Split(' '))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) d[part[..eq]] = double.Parse(part[(eq + 1)..], CultureInfo.InvariantCulture);
        }
        return d;
    }
}
