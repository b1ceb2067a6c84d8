// PlayInput: the input the simulation reads, one frame at a time: the primary pointer (went down, held, went up,
// position, whether the press landed on the UI), player slot 0 (walk, strike) and, when several people play on one
// screen, slots 1 to 3. It is finished after the UI has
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
    /// <summary>The strikes of slots 1 to 3, three bits each (<see cref="SlotStrike"/>) from bit 0 for slot 1.</summary>
    public ushort SlotFlags;
    /// <summary>The walks of slots 1 to 3.</summary>
    public Vector2 Walk1, Walk2, Walk3;

    /// <summary>Whether anything of slots 1 to 3 is set (a frame of one person's match has none).</summary>
    public readonly bool HasSlots => SlotFlags != 0 || Walk1 != Vector2.Zero || Walk2 != Vector2.Zero || Walk3 != Vector2.Zero;

    public readonly Vector2 SlotWalk(int slot) => slot switch { 0 => Walk, 1 => Walk1, 2 => Walk2, 3 => Walk3, _ => Vector2.Zero };

    public void SetSlotWalk(int slot, Vector2 walk)
    {
        switch (slot)
        {
            case 0: Walk = walk; break;
            case 1: Walk1 = walk; break;
            case 2: Walk2 = walk; break;
            case 3: Walk3 = walk; break;
        }
    }

    /// <summary>The strike bits of slot 1, 2 or 3.</summary>
    public readonly SlotStrike SlotStrikeOf(int slot) => (SlotStrike)((SlotFlags >> (3 * (slot - 1))) & 7);

    public readonly bool Equals(InputFrame o) =>
        BitConverter.SingleToInt32Bits(Delta) == BitConverter.SingleToInt32Bits(o.Delta) && Flags == o.Flags
        && Pointer == o.Pointer && Walk == o.Walk && SlotFlags == o.SlotFlags && Walk1 == o.Walk1 && Walk2 == o.Walk2 && Walk3 == o.Walk3;

    public override readonly bool Equals(object? obj) => obj is InputFrame f && Equals(f);
    public override readonly int GetHashCode() => HashCode.Combine(Delta, Flags, Pointer, Walk, SlotFlags, Walk1, Walk2, Walk3);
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

/// <summary>A strike key's edges and state in one frame, for slots 1 to 3.</summary>
[Flags]
public enum SlotStrike : byte { None = 0, Down = 1, Held = 2, Up = 4 }

public sealed class PlayInput
{
    /// <summary>The held bit of slots 1 to 3 in <see cref="InputFrame.SlotFlags"/>.</summary>
    const ushort SlotHeldBits = 2 | 2 << 3 | 2 << 6;
    readonly bool[] _lastSlotHeld = new bool[4];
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

    /// <summary>The walk of slot <paramref name="slot"/> this frame.</summary>
    public Vector2 SlotWalk(int slot) => _frame.SlotWalk(slot);

    /// <summary>The strike key of slot <paramref name="slot"/> went down this frame.</summary>
    public bool SlotStrikeDown(int slot) => slot == 0 ? StrikeDown : (_frame.SlotStrikeOf(slot) & SlotStrike.Down) != 0;

    /// <summary>The strike key of slot <paramref name="slot"/> is held.</summary>
    public bool SlotStrikeHeld(int slot) => slot == 0 ? StrikeHeld : (_frame.SlotStrikeOf(slot) & SlotStrike.Held) != 0;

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
        Array.Clear(_lastSlotHeld);
        _hasFed = false;
    }

    internal void Finish(InputState input, bool pointerOverUI, float frameDelta)
    {
        if (frameDelta <= 0)
        {
            // Time stands still: nothing new for the fight.
            _frame.Delta = 0;
            _frame.Flags &= InputSignals.PointerHeld | InputSignals.StrikeHeld;
            _frame.SlotFlags &= SlotHeldBits;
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
                _frame.SlotFlags &= SlotHeldBits;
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
        ushort slotFlags = 0;
        for (int i = 1; i < 4; i++)
        {
            var s = input.Slot(i);
            var bits = SlotStrike.None;
            bool h = s.StrikeHeld;
            if (s.StrikeDown || (h && !_lastSlotHeld[i])) bits |= SlotStrike.Down;
            if (h) bits |= SlotStrike.Held;
            if (s.StrikeUp || (!h && _lastSlotHeld[i])) bits |= SlotStrike.Up;
            _lastSlotHeld[i] = h;
            slotFlags |= (ushort)((int)bits << (3 * (i - 1)));
            _frame.SetSlotWalk(i, s.Walk);
        }
        _frame.SlotFlags = slotFlags;
    }
}
