// The window under Xvfb: the built `kelm` executable (Kelm.Desktop's output of the same configuration) plays
// matches with the bot at 540 x 960, frame pacing off, and reports the fight's frame times and the meshes it drew
// and triangles it drew (--frame-stats); then two bare raylib loops draw as many meshes and triangles a frame in
// one draw call, from one static mesh and from one mesh written every frame (--bare-loop); three rounds of the
// three. Plain starts report the time from the process start to the first frame shown, free and pinned to two
// cores. Skipped, with a line saying why, where xvfb-run is not installed.
using System.Diagnostics;
using System.Globalization;

namespace Kelm.Bench;

public static class WindowBench
{
    public sealed record Round(double FightMs, double FightP99Ms, double StaticMs, double StaticP99Ms, double RefillMs, double RefillP99Ms)
    {
        public double Limit => Math.Min(StaticMs, RefillMs);
        public double Ratio => Limit > 0 ? FightMs / Limit : double.NaN;
    }

    public sealed record Result(Round[] Rounds, int FightFrames, int Meshes, int Triangles, double FightBytes, double BetweenBytes, double StartBytes, int BetweenFrames,
        double FirstFrameMs, double FirstFramePinnedMs, double EarlyMeanMs, double EarlyP99Ms, double EarlyMaxMs)
    {
        public double FightMs => Median(Rounds, r => r.FightMs);
        public double FightP99Ms => Median(Rounds, r => r.FightP99Ms);
        public double LimitMs => Median(Rounds, r => r.Limit);
        public double Ratio => Median(Rounds, r => r.Ratio);

        static double Median(Round[] rounds, Func<Round, double> f)
        {
            var v = rounds.Select(f).Order().ToArray();
            return v.Length == 0 ? double.NaN : v[v.Length / 2];
        }
    }

    const float FightSeconds = 25f, BareSeconds = 10f;
    const int Rounds = 3;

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
        // Fight, then the two bare limits drawing the fight's meshes and triangles, three times over: each round's
        // ratio comes from runs a minute apart at most, on a machine whose load moves from minute to minute.
        var rounds = new Round[Rounds];
        Dictionary<string, double>? first = null;
        for (int i = 0; i < Rounds; i++)
        {
            var fight = Stats(Run(kelm, $"--window 540x960 --match {level} --bot --no-vsync --mute --offline --frame-stats --run-for {FightSeconds.ToString(CultureInfo.InvariantCulture)}"));
            first ??= fight;
            string bare = $"--window 540x960 --bare-loop {(int)fight["meshes"]} --bare-triangles {(int)fight["triangles"]} --run-for {BareSeconds.ToString(CultureInfo.InvariantCulture)} --bare-mode ";
            var still = Stats(Run(kelm, bare + "static"));
            var refill = Stats(Run(kelm, bare + "refill"));
            rounds[i] = new Round(fight["mean_ms"], fight["p99_ms"], still["mean_ms"], still["p99_ms"], refill["mean_ms"], refill["p99_ms"]);
        }
        // The first frame of a plain start, three times (the first run also warms the file cache); the median. Then
        // the same pinned to two cores.
        double FirstFrame(bool pinned)
        {
            var firsts = new double[3];
            for (int i = 0; i < firsts.Length; i++) firsts[i] = Stats(Run(kelm, "--window 540x960 --mute --offline --frame-stats --run-for 1.5", pinned))["first_frame_ms"];
            Array.Sort(firsts);
            return firsts[1];
        }
        double plain = FirstFrame(false), pinned = FirstFrame(true);
        var r = new Result(rounds, (int)first!["frames"], (int)first["meshes"], (int)first["triangles"], first["fight_bytes"], first["between_bytes"], first["start_bytes"], (int)first["between_frames"],
            plain, pinned, first["early_mean_ms"], first["early_p99_ms"], first["early_max_ms"]);

        output.WriteLine("| round | fight mean ms | fight p99 ms | one static mesh ms (p99) | one mesh refilled ms (p99) | fight / faster limit |");
        output.WriteLine("|---|---|---|---|---|---|");
        for (int i = 0; i < rounds.Length; i++)
        {
            var x = rounds[i];
            output.WriteLine(FormattableString.Invariant($"| {i + 1} | {x.FightMs:0.000} | {x.FightP99Ms:0.000} | {x.StaticMs:0.000} ({x.StaticP99Ms:0.000}) | {x.RefillMs:0.000} ({x.RefillP99Ms:0.000}) | {x.Ratio:0.00} |"));
        }
        output.WriteLine();
        output.WriteLine(FormattableString.Invariant(
            $"The fight (five fighters, bot; lit scene with outlines, blob shadows and sparks; canvas; banner advert): {r.Meshes} meshes and {r.Triangles} triangles a frame, {r.FightFrames} frames in the first round. The limits draw as many pieces with as many triangles, flat-coloured on a floor, in one draw call. Medians: fight {r.FightMs:0.000} ms (p99 {r.FightP99Ms:0.000}), faster limit {r.LimitMs:0.000} ms, ratio {r.Ratio:0.00}."));
        output.WriteLine();
        output.WriteLine(FormattableString.Invariant(
            $"Managed allocation on the main thread, first round, each screen's first second left out: {r.FightBytes:0.0} bytes a frame in the fight, {r.BetweenBytes:0.0} between matches ({r.BetweenFrames} frames), {r.StartBytes:0.0} before the first fight (the start's boot screen and menu). First ten seconds of that process (start, boot screen, menus, the first fight): mean {r.EarlyMeanMs:0.000} ms, p99 {r.EarlyP99Ms:0.000} ms, max {r.EarlyMaxMs:0.000} ms."));
        output.WriteLine();
        output.WriteLine(FormattableString.Invariant($"Process start to first frame shown: {r.FirstFrameMs:0} ms (median of three plain starts), {r.FirstFramePinnedMs:0} ms pinned to two cores (taskset -c 0,1)."));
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

    static string Run(string kelm, string args, bool pinned = false)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kelm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo(pinned ? "taskset" : "/usr/bin/xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (pinned) foreach (var a in new[] { "-c", "0,1", "/usr/bin/xvfb-run" }) psi.ArgumentList.Add(a);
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
