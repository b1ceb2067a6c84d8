// The frame's stopwatch: each section of a frame (FrameSection, in frame order) ends with one call that tells the
// probe, if any, and adds the time since the previous section's end to that section's total for the frame.
// The probe is told first, so the time a probe takes counts in the section it watches, as it always has.
using System.Diagnostics;

namespace Kelm.Engine;

/// <summary>Milliseconds per <see cref="FrameSection"/> of the frame under way (or the last one), summed over the
/// frame's physics steps. Main thread only; allocates nothing.</summary>
public sealed class SectionTimer
{
    static readonly double s_msPerTick = 1000.0 / Stopwatch.Frequency;

    readonly World _world;
    readonly double[] _ms = new double[Enum.GetValues<FrameSection>().Length];
    long _last;

    internal SectionTimer(World world) => _world = world;

    /// <summary>The time of <paramref name="section"/> in the last frame, in milliseconds.</summary>
    public double this[FrameSection section] => _ms[(int)section];

    /// <summary>Milliseconds of the sections from <paramref name="first"/> to <paramref name="last"/>, both included.</summary>
    public double Sum(FrameSection first, FrameSection last)
    {
        double ms = 0;
        for (int i = (int)first; i <= (int)last; i++) ms += _ms[i];
        return ms;
    }

    /// <summary>A new frame: every section starts from zero and the first one from now.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_ms);
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary><paramref name="section"/> ended now: the probe hears of it, and the section gets the time since the
    /// previous one ended.</summary>
    internal void End(FrameSection section)
    {
        _world.Probe?.Mark(section, null, null);
        long now = Stopwatch.GetTimestamp();
        _ms[(int)section] += (now - _last) * s_msPerTick;
        _last = now;
    }
}
