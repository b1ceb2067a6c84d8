// World, probe slot: a measuring tool (the bench's allocation tracer) can watch the frame section by section.
// The frame calls the probe at the end of each section and after each callback it runs in the per-frame
// passes, saying what just ran; with no probe set (the game, the tests) each call is one null check.
namespace Kelm.Engine;

/// <summary>The sections of a frame as a probe sees them, in frame order.</summary>
public enum FrameSection : byte
{
    Input,
    UI,
    Dispatcher,
    PhysicsSync,
    PhysicsPush,
    PhysicsStep,
    PhysicsPull,
    PhysicsTriggers,
    Starts,
    Update,
    TimedCalls,
    Animation,
    Tweens,
    LateUpdate,
    Destroys,
    EndOfFrame,
}

/// <summary>Watches a frame as it runs. Called on the frame's thread; must not throw.</summary>
public interface IFrameProbe
{
    /// <summary>The part of <paramref name="section"/> that ran since the last mark has ended. <paramref name="source"/>
    /// is the behaviour (or animator, or timed action) that just ran, null at the end of a whole section;
    /// <paramref name="detail"/> names the method of a timed call or the trigger event.</summary>
    void Mark(FrameSection section, object? source, string? detail);
}

public sealed partial class World
{
    IFrameProbe? _probe;

    /// <summary>Watches the frames of this world (measuring tools); null by default.</summary>
    public IFrameProbe? Probe
    {
        get => _probe;
        set => _probe = value;
    }
}
