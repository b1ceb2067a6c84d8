// Developer measurements of the window (--frame-stats): the time of each frame of the fight (input, game, drawing
// and present; frames while a match is on), the meshes drawn in those frames, and the time from the process start
// to the first frame on screen. Printed as one line on standard output when the window closes, for Kelm.Bench.
using System.Diagnostics;
using System.Globalization;

namespace Kelm.Desktop;

public sealed class FrameStats
{
    readonly double[] _times;
    int _count;
    long _meshes;
    long _frameStart;

    /// <summary>Milliseconds from the process start to the end of the first frame presented, or -1 before it.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    public FrameStats(int capacity = 60 * 60 * 10) => _times = new double[capacity];

    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public void BeginFrame() => _frameStart = Stopwatch.GetTimestamp();

    /// <summary>Ends a frame; it is counted when <paramref name="counted"/> (a frame of the fight).</summary>
    public void EndFrame(bool counted, int meshes)
    {
        if (FirstFrameMs < 0) FirstFrameMs = SinceProcessStart();
        if (!counted || _count >= _times.Length) return;
        _times[_count++] = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        _meshes += meshes;
    }

    /// <summary>"frame-stats frames=N mean_ms=… p99_ms=… meshes=… first_frame_ms=…", leaving out the first
    /// <paramref name="skip"/> counted frames (the first frames of a fight load shaders and JIT code).</summary>
    public string Line(int skip = 60)
    {
        int from = Math.Min(skip, _count / 4);
        int n = _count - from;
        var sorted = new double[Math.Max(n, 0)];
        Array.Copy(_times, from, sorted, 0, sorted.Length);
        Array.Sort(sorted);
        double mean = 0;
        for (int i = 0; i < sorted.Length; i++) mean += sorted[i];
        mean = n > 0 ? mean / n : 0;
        double p99 = n > 0 ? sorted[Math.Min(n - 1, (int)(n * 0.99))] : 0;
        double meshes = _count > 0 ? _meshes / (double)_count : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"frame-stats frames={n} mean_ms={mean:0.000} p99_ms={p99:0.000} meshes={meshes:0} first_frame_ms={FirstFrameMs:0}");
    }
}
