// Frame time: game time (scaled), real time (unscaled, since the world started), the time scale.
// The clocks add up in double precision: a float sum drifts by seconds over hours and stops at 2^19 s (six days),
// where a frame of 1/60 s is less than half its last digit. What a frame reads can stay float; what is compared
// across a long run (timed calls, the platform's due times) reads the double.
namespace Kelm.Engine;

public sealed class FrameTime
{
    float _timeScale = 1f;

    /// <summary>Game seconds of this frame (real delta x TimeScale, at most MaximumDeltaTime).
    /// Inside a physics step it is the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Game seconds of this frame outside the physics step.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Real seconds of this frame, unaffected by TimeScale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public float GameTime => (float)GameTimeAsDouble;

    /// <summary>Game seconds since the world started, at full precision.</summary>
    public double GameTimeAsDouble { get; private set; }

    /// <summary>Real seconds since the world started (advances with the frames the host runs).</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Real seconds since the world started, at full precision.</summary>
    public double UnscaledTimeAsDouble { get; private set; }
    public float RealtimeSinceStartup => UnscaledTime;

    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Longest game step a single frame may take (a hitch is clipped to this).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal bool InFixedStep { get; set; }

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0) || float.IsInfinity(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        UnscaledTimeAsDouble += realDelta;
        FrameDelta = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        GameTimeAsDouble += FrameDelta;
        FrameCount++;
    }
}
