// PlayInput: the input the simulation reads, one frame at a time: the primary pointer (went down, held, went up,
// position, whether the press landed on the UI) and player slot 0 (walk, strike). It is finished after the UI has
// seen the frame's pointer (step 1 of the frame), from the devices; during a replay it comes from the recording
// instead, while the devices go on driving the UI (the playback's own controls).
//
// A frame in which game time stands still (pause, the revive offer, a stopped replay) reads as "nothing new": no
// edges, the held state and positions of the last frame that advanced. So such frames change nothing of a fight, and
// a recording needs only the frames that advance it. A press or release made while time stood still shows as an edge
// in the first frame that advances again.
using System.Numerics;

namespace Kelm.Engine;

/// <summary>One frame of play input as it is recorded: the frame's game seconds and what the simulation reads.</summary>
public struct InputFrame : IEquatable<InputFrame>
{
    public float Delta;
    public InputSignals Flags;
    public Vector2 Pointer;
    public Vector2 Walk;

    public readonly bool Equals(InputFrame o) =>
        BitConverter.SingleToInt32Bits(Delta) == BitConverter.SingleToInt32Bits(o.Delta) && Flags == o.Flags
        && Pointer == o.Pointer && Walk == o.Walk;

    public override readonly bool Equals(object? obj) => obj is InputFrame f && Equals(f);
    public override readonly int GetHashCode() => HashCode.Combine(Delta, Flags, Pointer, Walk);
    public static bool operator ==(InputFrame a, InputFrame b) => a.Equals(b);
    public static bool operator !=(InputFrame a, InputFrame b) => !a.Equals(b);
}

[Flags]
public enum InputSignals : byte
{
    None = 0,
    PointerDown = 1, PointerHeld = 2, PointerUp = 4, PointerOverUI = 8,
    StrikeDown = 16, StrikeHeld = 32, StrikeUp = 64,
}

public sealed class PlayInput
{
    InputFrame _frame;
    InputFrame _fed;
    bool _hasFed;
    bool _lastHeld, _lastStrikeHeld;

    /// <summary>This frame as the simulation reads it.</summary>
    public ref readonly InputFrame Frame => ref _frame;

    public bool PointerDown => (_frame.Flags & InputSignals.PointerDown) != 0;
    public bool PointerHeld => (_frame.Flags & InputSignals.PointerHeld) != 0;
    public bool PointerUp => (_frame.Flags & InputSignals.PointerUp) != 0;
    /// <summary>The press of this frame landed on a UI element that takes input (such presses belong to the UI).</summary>
    public bool PointerOverUI => (_frame.Flags & InputSignals.PointerOverUI) != 0;
    public Vector2 PointerPosition => _frame.Pointer;
    public Vector2 Walk => _frame.Walk;
    public bool StrikeDown => (_frame.Flags & InputSignals.StrikeDown) != 0;
    public bool StrikeHeld => (_frame.Flags & InputSignals.StrikeHeld) != 0;

    /// <summary>True while the frames come from a recording (<see cref="Feed"/>), not from the devices.</summary>
    public bool Replaying { get; set; }

    /// <summary>Replay side: the recorded frame the next advancing frame reads. Fed before that frame's tick.</summary>
    public void Feed(in InputFrame frame)
    {
        _fed = frame;
        _hasFed = true;
    }

    /// <summary>Forgets held state (a match starts with the finger up, as far as it knows).</summary>
    public void Reset()
    {
        _frame = default;
        _lastHeld = _lastStrikeHeld = false;
        _hasFed = false;
    }

    internal void Finish(InputState input, bool pointerOverUI, float frameDelta)
    {
        if (frameDelta <= 0)
        {
            // Time stands still: nothing new for the fight.
            _frame.Delta = 0;
            _frame.Flags &= InputSignals.PointerHeld | InputSignals.StrikeHeld;
            return;
        }
        if (Replaying)
        {
            if (_hasFed)
            {
                _frame = _fed;
                _hasFed = false;
            }
            else
            {
                _frame.Delta = frameDelta;
                _frame.Flags &= InputSignals.PointerHeld | InputSignals.StrikeHeld;
            }
            return;
        }
        var flags = InputSignals.None;
        bool held = input.PointerHeld;
        if (input.PointerDown || (held && !_lastHeld)) flags |= InputSignals.PointerDown;
        if (held) flags |= InputSignals.PointerHeld;
        if (input.PointerUp || (!held && _lastHeld)) flags |= InputSignals.PointerUp;
        if ((flags & InputSignals.PointerDown) != 0 && pointerOverUI) flags |= InputSignals.PointerOverUI;
        var slot = input.Slot(0);
        bool strikeHeld = slot.StrikeHeld;
        if (slot.StrikeDown || (strikeHeld && !_lastStrikeHeld)) flags |= InputSignals.StrikeDown;
        if (strikeHeld) flags |= InputSignals.StrikeHeld;
        if (slot.StrikeUp || (!strikeHeld && _lastStrikeHeld)) flags |= InputSignals.StrikeUp;
        _lastHeld = held;
        _lastStrikeHeld = strikeHeld;
        _frame.Delta = frameDelta;
        _frame.Flags = flags;
        _frame.Pointer = input.PointerPosition;
        _frame.Walk = slot.Walk;
    }
}
