// Developer measurements of the window (--frame-stats): the time of each frame of the fight (input, game, drawing
// and present; frames while a match is on), the meshes and triangles drawn in those frames, the managed bytes
// the main thread allocated a frame in the fight, between matches and before the first fight (each screen's first
// second left out: a screen opened or closed, or the fight begun or ended, starts a new one), the frames of the first ten seconds of the process, and the time from the process start to
// the first frame on screen. Printed as one line on standard output when the window closes, for Kelm.Bench.
using System.Diagnostics;
using System.Globalization;

namespace Kelm.Desktop;

public sealed class FrameStats
{
    readonly double[] _times;
    readonly double[] _early = new double[60 * 60];
    int _count, _earlyCount;
    long _meshes, _triangles;
    long _frameStart, _bytesStart;
    // Allocation by screen: [0] the fight, [1] between matches (after the first fight), [2] before the first fight
    // (the start, the boot screen, the first menu); frames of a screen's first second are left out.
    readonly long[] _bytes = new long[3], _frames = new long[3];
    readonly Stopwatch _onScreen = Stopwatch.StartNew();
    int _lastScreen = -1;
    bool _lastFight, _fought;
    double _earlyUntilMs = -1;

    /// <summary>Milliseconds from the process start to the end of the first frame presented, or -1 before it.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    public FrameStats(int capacity = 60 * 60 * 10)
    {
        _times = new double[capacity];
        if (_listAllocating) _probe = new AllocProbe();
    }

    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    /// <summary>KELM_ALLOC_FRAMES=1: every counted frame that allocates is listed on standard error with its screen
    /// and what its input, game, drawing and present parts allocated (finding what allocates in the window).</summary>
    readonly bool _listAllocating = Environment.GetEnvironmentVariable("KELM_ALLOC_FRAMES") == "1";
    readonly long[] _marks = new long[3];

    /// <summary>With KELM_ALLOC_FRAMES=1, watches the game's frame and puts what it allocated down to the section
    /// and the component that made it (listed with the frame); null otherwise.</summary>
    public Kelm.Engine.IFrameProbe? Probe => _probe;
    readonly AllocProbe? _probe;

    sealed class AllocProbe : Kelm.Engine.IFrameProbe
    {
        public long Last;
        public readonly List<string> Made = new(64);

        public void Mark(Kelm.Engine.FrameSection section, object? source, string? detail)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now > Last && Last != 0)
                Made.Add(FormattableString.Invariant($"{section} {source?.GetType().Name ?? "(section)"}{(detail is null ? "" : " " + detail)} {now - Last}"));
            Last = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>Marks the end of part <paramref name="part"/> of the frame (0 input, 1 game, 2 drawing).</summary>
    public void Mark(int part) => _marks[part] = GC.GetAllocatedBytesForCurrentThread();

    public void BeginFrame()
    {
        _bytesStart = GC.GetAllocatedBytesForCurrentThread();
        _marks[0] = _marks[1] = _marks[2] = _bytesStart;
        if (_probe is not null)
        {
            _probe.Made.Clear();
            _probe.Last = _bytesStart;
        }
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends a frame; its time is counted when <paramref name="counted"/> (a frame of the fight).
    /// <paramref name="screen"/> changes when a screen is opened or closed.</summary>
    public void EndFrame(bool counted, int meshes, int triangles = 0, int screen = 0)
    {
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesStart;
        if (FirstFrameMs < 0)
        {
            FirstFrameMs = SinceProcessStart();
            _earlyUntilMs = 10_000 - FirstFrameMs;
            _earlyClock = Stopwatch.StartNew();
        }
        // The first ten seconds of the process, every frame (start, boot screen, menus, the first fight).
        if (_earlyClock is not null && _earlyClock.Elapsed.TotalMilliseconds <= _earlyUntilMs && _earlyCount < _early.Length)
            _early[_earlyCount++] = ms;
        if (counted != _lastFight || screen != _lastScreen)
        {
            _lastFight = counted;
            _lastScreen = screen;
            _onScreen.Restart();
        }
        _fought |= counted;
        if (_onScreen.Elapsed.TotalSeconds > 1.0)
        {
            int k = counted ? 0 : _fought ? 1 : 2;
            _bytes[k] += bytes;
            _frames[k]++;
            if (_listAllocating && bytes > 0)
                Console.Error.WriteLine(FormattableString.Invariant(
                    $"alloc-frame {(k == 0 ? "fight" : k == 1 ? "between" : "start")} screen {screen} at {_onScreen.Elapsed.TotalSeconds:0.0} s: {bytes} bytes (input {_marks[0] - _bytesStart}, game {_marks[1] - _marks[0]}, drawing {_marks[2] - _marks[1]}, present {_bytesStart + bytes - _marks[2]})")
                    + (_probe is { Made.Count: > 0 } ? ": " + string.Join("; ", _probe.Made) : ""));
        }
        if (!counted || _count >= _times.Length) return;
        _times[_count++] = ms;
        _meshes += meshes;
        _triangles += triangles;
    }

    Stopwatch? _earlyClock;

    static (double Mean, double P99, double Max) Summary(double[] times, int from, int count)
    {
        int n = Math.Max(count - from, 0);
        var sorted = new double[n];
        Array.Copy(times, from, sorted, 0, n);
        Array.Sort(sorted);
        double mean = 0;
        for (int i = 0; i < n; i++) mean += sorted[i];
        return n > 0 ? (mean / n, sorted[Math.Min(n - 1, (int)(n * 0.99))], sorted[^1]) : (0, 0, 0);
    }

    /// <summary>"frame-stats frames=N mean_ms=… p99_ms=… max_ms=… meshes=… triangles=… first_frame_ms=…
    /// fight_bytes=… between_bytes=… start_bytes=… early_frames=… early_mean_ms=… early_p99_ms=… early_max_ms=…", the fight's
    /// figures leaving out its first <paramref name="skip"/> counted frames (they load shaders and JIT code).</summary>
    public string Line(int skip = 60)
    {
        int from = Math.Min(skip, _count / 4);
        var (mean, p99, max) = Summary(_times, from, _count);
        var (earlyMean, earlyP99, earlyMax) = Summary(_early, 0, _earlyCount);
        double meshes = _count > 0 ? _meshes / (double)_count : 0;
        double triangles = _count > 0 ? _triangles / (double)_count : 0;
        double fightBytes = _frames[0] > 0 ? _bytes[0] / (double)_frames[0] : 0;
        double betweenBytes = _frames[1] > 0 ? _bytes[1] / (double)_frames[1] : 0;
        double startBytes = _frames[2] > 0 ? _bytes[2] / (double)_frames[2] : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"frame-stats frames={_count - from} mean_ms={mean:0.000} p99_ms={p99:0.000} max_ms={max:0.000} meshes={meshes:0} triangles={triangles:0} first_frame_ms={FirstFrameMs:0} "
            + $"fight_bytes={fightBytes:0.0} fight_frames={_frames[0]} between_bytes={betweenBytes:0.0} between_frames={_frames[1]} start_bytes={startBytes:0.0} start_frames={_frames[2]} "
            + $"early_frames={_earlyCount} early_mean_ms={earlyMean:0.000} early_p99_ms={earlyP99:0.000} early_max_ms={earlyMax:0.000}");
    }
}
