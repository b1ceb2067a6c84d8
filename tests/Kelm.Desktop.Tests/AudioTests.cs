// The real executable makes real sound: the game runs under Xvfb with its output going to a PulseAudio
// null sink of its own, and the sink's monitor is recorded while the music plays.
using System.Diagnostics;

namespace Kelm.Desktop.Tests;

/// <summary>A PulseAudio null sink for one test run: starts the sound server when none runs (and stops it
/// afterwards), and records the sink's monitor.</summary>
public sealed class PulseSink : IDisposable
{
    /// <summary>
    /// The module index that pactl prints on loading, needed to unload it again; null when the
    /// constructor stopped before the sink existed.
    /// </summary>
    readonly string? _module;

    /// <summary>
    /// The process id keeps test processes that share one sound server apart; two sinks alive in
    /// the same process would get the same name.
    /// </summary>
    public string Name { get; } = $"kelmtest{Environment.ProcessId}";
    public string? Problem { get; }

    public static string? Missing()
    {
        foreach (var tool in new[] { "pulseaudio", "pactl", "parec" })
            if (Which(tool) is null) return $"{tool} is not installed: the sound test needs pulseaudio and pulseaudio-utils";
        return null;
    }

    public PulseSink()
    {
        Problem = Missing() ?? SoundServer.Ready();
        if (Problem is not null) return;
        // A server that has only just started may refuse the first connection: try for a few seconds.
        var load = Run("pactl", "load-module", "module-null-sink", $"sink_name={Name}");
        for (var tries = 0; load.Code != 0 && tries < 20; tries++)
        {
            Thread.Sleep(250);
            load = Run("pactl", "load-module", "module-null-sink", $"sink_name={Name}");
        }
        if (load.Code != 0)
        {
            Problem = $"the null sink could not be made: {load.Output}";
            return;
        }
        _module = load.Output.Trim();
    }

    /// <summary>Records the sink's monitor (16-bit stereo, 44.1 kHz) while <paramref name="during"/> runs.</summary>
    public short[] Record(Action during)
    {
        var file = Path.Combine(Path.GetTempPath(), $"kelm-sound-{Environment.ProcessId}.raw");
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", Name + ".monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=2", file }) psi.ArgumentList.Add(a);
        using var rec = Process.Start(psi)!;
        try
        {
            during();
        }
        finally
        {
            // parec records until it is stopped, so the kill also has to happen when the action
            // throws; the wait lets the process go before its file is read.
            rec.Kill();
            rec.WaitForExit(5000);
        }
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        // Two bytes make one sample, with left and right alternating. An odd last byte is dropped:
        // 7 bytes give 3 samples, and 6 bytes are copied.
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    public void Dispose()
    {
        if (_module is not null) Run("pactl", "unload-module", _module);
    }

    /// <summary>The sound server for the whole test run. It is started once, when none runs, and stopped
    /// when the test process ends: stopping it between tests raced the next test's start (the old server
    /// still answered "--check" while it shut down, and then refused the connection).</summary>
    static class SoundServer
    {
        static readonly object Gate = new();
        static bool _ready;

        public static string? Ready()
        {
            lock (Gate)
            {
                if (_ready) return null;
                if (Run("pactl", "info").Code != 0)
                {
                    var start = Run("pulseaudio", "-D", "--exit-idle-time=-1");
                    if (start.Code != 0 && Run("pulseaudio", "--check").Code != 0)
                        return $"pulseaudio would not start: {start.Output}";
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Run("pulseaudio", "--kill");
                    var deadline = DateTime.UtcNow.AddSeconds(10);
                    while (Run("pactl", "info").Code != 0)
                    {
                        if (DateTime.UtcNow > deadline) return "pulseaudio started but does not answer";
                        Thread.Sleep(200);
                    }
                }
                _ready = true;
                return null;
            }
        }
    }

    static (int Code, string Output) Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return Path.Combine(dir, tool);
        return null;
    }
}

public sealed class PulseSoundFactAttribute : FactAttribute
{
    /// <summary>
    /// Runs when the attribute is constructed; a Skip text makes xUnit report the test as skipped
    /// with that reason instead of failing it on a machine without the tools.
    /// </summary>
    public PulseSoundFactAttribute()
    {
        if (XvfbServer.Executable is null) Skip = "Xvfb is not installed: the sound test runs the window (apt-get install xvfb)";
        else if (PulseSink.Missing() is { } why) Skip = why;
    }
}

[Collection(WindowCollection.Name)]
public sealed class AudioTests(XvfbServer x)
{
    [PulseSoundFact]
    public void The_music_is_heard_through_the_sound_device()
    {
        var display = x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");
        using var sink = new PulseSink();
        Assert.True(sink.Problem is null, sink.Problem);

        KelmResult? run = null;
        var previous = Environment.GetEnvironmentVariable("PULSE_SINK");
        Environment.SetEnvironmentVariable("PULSE_SINK", sink.Name); // the game's default output
        short[] pcm;
        try
        {
            // The first sound after the device opens may start a couple of seconds late.
            pcm = sink.Record(() => run = KelmProcess.Run(display, TimeSpan.FromSeconds(90), "--play-sound", "BG", "--run-for", "6"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PULSE_SINK", previous);
        }

        Assert.True(run!.ExitCode == 0, run.Describe());
        Assert.Contains(run.Lines, l => l.Contains("sound: audio device open", StringComparison.Ordinal));
        Assert.True(pcm.Length > 44100 * 2 * 2, $"only {pcm.Length} samples were recorded");
        double sum = 0;
        int peak = 0;
        foreach (var s in pcm)
        {
            sum += (double)s * s;
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        double rms = Math.Sqrt(sum / pcm.Length) / 32768.0;
        Assert.True(rms > 0.01, $"the recording is silent (RMS {rms:0.0000})");
        Assert.True(peak < 32767, "the music clips");
    }

    [PulseSoundFact]
    public void A_fight_is_heard_swings_and_falls_included()
    {
        var display = x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");
        using var sink = new PulseSink();
        Assert.True(sink.Problem is null, sink.Problem);

        KelmResult? run = null;
        var previous = Environment.GetEnvironmentVariable("PULSE_SINK");
        Environment.SetEnvironmentVariable("PULSE_SINK", sink.Name);
        short[] pcm;
        try
        {
            pcm = sink.Record(() => run = KelmProcess.Run(display, TimeSpan.FromSeconds(120),
                "--match", "1", "--bot", "--seed", "3", "--sound-log", "--run-for", "16"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PULSE_SINK", previous);
        }

        Assert.True(run!.ExitCode == 0, run.Describe());
        foreach (var sound in new[] { "Swing", "Fall", "BoxingAttack" })
            Assert.True(run.Lines.Any(l => l.Contains($"sound: plays \"Sounds/{sound}\"", StringComparison.Ordinal)), $"no {sound} in the fight\n{run.Describe()}");
        double sum = 0;
        foreach (var s in pcm) sum += (double)s * s;
        double rms = Math.Sqrt(sum / Math.Max(1, pcm.Length)) / 32768.0;
        Assert.True(rms > 0.01, $"the fight is silent (RMS {rms:0.0000})");
    }

    [XvfbFact]
    public void Muted_the_game_opens_no_device_and_says_so_once()
    {
        var display = x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");
        var r = KelmProcess.Run(display, TimeSpan.FromSeconds(90), "--mute", "--play-sound", "BG", "--run-for", "1");
        Assert.True(r.ExitCode == 0, r.Describe());
        Assert.Single(r.Lines, l => l.Contains("sound: muted", StringComparison.Ordinal));
        Assert.DoesNotContain(r.Lines, l => l.Contains("sound: audio device open", StringComparison.Ordinal));
    }

    [XvfbFact]
    public void Without_a_sound_server_the_game_runs_silent_says_so_once_and_plays_on()
    {
        var display = x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");
        var previous = Environment.GetEnvironmentVariable("PULSE_SERVER");
        Environment.SetEnvironmentVariable("PULSE_SERVER", "unix:/nonexistent/kelm-no-sound");
        KelmResult r, quiet;
        try
        {
            r = KelmProcess.Run(display, TimeSpan.FromSeconds(90), "--play-sound", "BG", "--run-for", "1.5");
            // As a player starts it: the terminal gets that one line, not the sound libraries' own complaints.
            quiet = KelmProcess.RunQuiet(display, TimeSpan.FromSeconds(90), "--run-for", "0.5");
        }
        finally
        {
            Environment.SetEnvironmentVariable("PULSE_SERVER", previous);
        }
        Assert.True(quiet.ExitCode == 0, quiet.Describe());
        Assert.DoesNotContain(quiet.Lines, l => l.StartsWith("ALSA", StringComparison.Ordinal) || l.StartsWith("[I]", StringComparison.Ordinal));
        if (!quiet.LogFile.Contains("sound: audio device open", StringComparison.Ordinal))
            Assert.Single(quiet.Lines, l => l.Contains("runs silent", StringComparison.Ordinal));
        Assert.True(r.ExitCode == 0, r.Describe());
        Assert.Contains(r.Lines, l => l.Contains("sound: starting \"BG\"", StringComparison.Ordinal));
        int silent = r.Lines.Count(l => l.Contains("sound: no audio device", StringComparison.Ordinal));
        int open = r.Lines.Count(l => l.Contains("sound: audio device open", StringComparison.Ordinal));
        // A machine with a sound card of its own (ALSA) may still open it; either way the game says it once.
        Assert.Equal(1, silent + open);
    }
}
