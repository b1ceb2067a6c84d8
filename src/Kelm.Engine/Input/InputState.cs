// Input for one frame: the primary pointer (mouse or first touch), the keyboard, the gamepads, and what they
// mean to the game: one snapshot per player slot (walk, strike) and the menu navigation (move focus, press,
// back, pause). Positions are screen pixels with the origin at the bottom-left and y up.
//
// The host feeds events between frames; the snapshot at step 1 of the frame turns them into went-down / held /
// went-up. A press and a release that arrive within one frame are kept apart, for the pointer and for every
// key: the press shows this frame and the release the next, so a quick click or key tap is never lost.
// Gamepads are polled devices: the host feeds their held state once a frame.
//
// The game reads slots and the menu, never devices, so a keyboard, a pad, the bot or a test can drive a slot.
using System.Numerics;

namespace Kelm.Engine;

/// <summary>Keyboard keys the engine knows. The first ones keep their numbers (the game's first keys).</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, Escape, Enter, F11, F12, P,
    Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    B, C, E, F, G, H, I, J, K, L, M, N, O, Q, R, T, U, V, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
    Insert, Delete, Home, End, PageUp, PageDown,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpEnter, KpAdd, KpSubtract,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
}

/// <summary>Gamepad buttons by position (south is A on an Xbox pad, cross on a PlayStation one).</summary>
public enum PadButton
{
    South, East, West, North, DPadUp, DPadDown, DPadLeft, DPadRight, Start, Back, LeftShoulder, RightShoulder,
}

/// <summary>A device that can drive one player slot on its own: a half of the keyboard or one pad.</summary>
public enum SlotDevice : byte
{
    None,
    /// <summary>W, A, S, D to walk and Space to strike.</summary>
    KeyboardLeft,
    /// <summary>The arrow keys to walk and Enter to strike.</summary>
    KeyboardRight,
    Pad0, Pad1, Pad2, Pad3,
    /// <summary>No device: the slot reads what a bot feeds it (<see cref="InputState.FeedBotSlot"/>).</summary>
    Bot,
}

/// <summary>An editing key of a text field (fed with the system's key repeat).</summary>
public enum TextEdit : byte { None, Backspace, Delete, Left, Right, Home, End }

/// <summary>One thing typed: a character, or an editing key.</summary>
public readonly record struct TypedInput(char Character, TextEdit Edit);

/// <summary>The kind of device the player used last.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>One step of menu navigation.</summary>
public enum NavMove { None, Up, Down, Left, Right, Next, Previous }

/// <summary>What one player slot asks of its fighter this frame.</summary>
public sealed class PlayerSlot
{
    /// <summary>Walking direction in screen axes (x right, y up), at most unit length.</summary>
    public Vector2 Walk { get; internal set; }
    public bool StrikeHeld { get; internal set; }
    public bool StrikeDown { get; internal set; }
    public bool StrikeUp { get; internal set; }
}

/// <summary>Menu navigation of this frame, from the keyboard and every pad.</summary>
public sealed class MenuInput
{
    /// <summary>Move the focus (arrows, Tab, d-pad, left stick; held directions repeat).</summary>
    public NavMove Move { get; internal set; }

    /// <summary>Press the focused control (Enter, Space, pad south).</summary>
    public bool Submit { get; internal set; }

    /// <summary>Close the top pop-up or go back (Escape, Backspace, pad east).</summary>
    public bool Back { get; internal set; }

    /// <summary>Pause or resume (the pause key, pad start).</summary>
    public bool Pause { get; internal set; }
}

public sealed class InputState
{
    enum PointerEventKind : byte { Down, Move, Up }

    public const int MaxPads = 4;
    const int KeyCount = (int)Key.F10 + 1;
    const int PadButtonCount = (int)PadButton.RightShoulder + 1;
    const float StickDeadZone = 0.3f, StickNavThreshold = 0.6f;
    const float RepeatDelay = 0.38f, RepeatInterval = 0.11f;

    readonly Queue<(PointerEventKind kind, Vector2 pos)> _pointerEvents = new(32);
    readonly Queue<(Key key, bool down)> _keyEvents = new(32);
    readonly bool[] _keyFed = new bool[KeyCount];
    readonly bool[] _keyHeld = new bool[KeyCount];
    readonly bool[] _keyDown = new bool[KeyCount];
    readonly bool[] _keyUp = new bool[KeyCount];
    readonly bool[] _keyChanged = new bool[KeyCount];
    readonly bool[] _padFed = new bool[MaxPads * PadButtonCount];
    readonly bool[] _padHeld = new bool[MaxPads * PadButtonCount];
    readonly bool[] _padPrev = new bool[MaxPads * PadButtonCount];
    readonly Vector2[] _stickFed = new Vector2[MaxPads];
    readonly Vector2[] _stick = new Vector2[MaxPads];
    readonly Vector2[] _stickPrev = new Vector2[MaxPads];
    readonly Vector2[] _stickNow = new Vector2[MaxPads];
    readonly bool[] _padConnected = new bool[MaxPads];
    readonly PlayerSlot[] _slots = [new(), new(), new(), new()];
    readonly SlotDevice[] _slotDevices = new SlotDevice[4];
    readonly Vector2[] _botWalk = new Vector2[4];
    readonly bool[] _botStrike = new bool[4], _botStrikeBefore = new bool[4];
    bool _devicesBound;
    bool _held;
    bool _resumeSlots;
    NavMove _repeatMove;
    float _repeatAt;

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The walk and strike bindings of the keyboard (slot 0).</summary>
    public KeyBindings Bindings { get; } = new();

    public MenuInput Menu { get; } = new();

    /// <summary>The device that was used last (a press, a key, a pad button or stick, a pointer move).</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>The first key that went down this frame (Key.None if none): for binding a key to an action.</summary>
    public Key FirstKeyDown { get; private set; }

    /// <summary>While true every slot reads empty (the game is paused or a menu has the keys).</summary>
    public bool SlotsSuspended { get; private set; }

    /// <summary>Real seconds since the first snapshot, as the snapshot saw them.</summary>
    float _clock;

    /// <summary>The snapshot of player slot <paramref name="index"/> (0 is the keyboard's and every pad's for now).</summary>
    public PlayerSlot Slot(int index) => _slots[index];

    public int SlotCount => _slots.Length;

    /// <summary>Gives every slot a device of its own (several people on one screen): slot i reads only
    /// <paramref name="devices"/>[i]; a slot without one reads empty. An empty span goes back to one slot that every
    /// device drives.</summary>
    public void BindSlots(ReadOnlySpan<SlotDevice> devices)
    {
        Array.Clear(_slotDevices);
        ClearSlots();
        _devicesBound = devices.Length > 0;
        for (int i = 0; i < devices.Length && i < _slotDevices.Length; i++) _slotDevices[i] = devices[i];
    }

    /// <summary>Bot side: what a slot bound to <see cref="SlotDevice.Bot"/> reads from the next snapshot on: a walk
    /// (screen axes, at most unit length) and whether the strike key is held.</summary>
    public void FeedBotSlot(int slot, Vector2 walk, bool strikeHeld)
    {
        if ((uint)slot >= _botWalk.Length) return;
        float len = walk.Length();
        walk = len > 1f ? walk / len : walk;
        _botWalk[slot] = new Vector2(MathF.Round(walk.X * WalkGrid) / WalkGrid, MathF.Round(walk.Y * WalkGrid) / WalkGrid);
        _botStrike[slot] = strikeHeld;
    }

    /// <summary>The device slot <paramref name="index"/> is bound to (None while every device drives slot 0).</summary>
    public SlotDevice SlotDeviceOf(int index) => _devicesBound ? _slotDevices[index] : SlotDevice.None;

    /// <summary>The walking direction <paramref name="device"/> holds (screen axes, at most unit length).</summary>
    public Vector2 DeviceWalk(SlotDevice device)
    {
        var held = Vector2.Zero;
        switch (device)
        {
            case SlotDevice.KeyboardLeft:
                held = KeyCross(Key.D, Key.A, Key.W, Key.S);
                break;
            case SlotDevice.KeyboardRight:
                held = KeyCross(Key.Right, Key.Left, Key.Up, Key.Down);
                break;
            case >= SlotDevice.Pad0 and <= SlotDevice.Pad3:
                int p = device - SlotDevice.Pad0;
                held = Cross(GetPadButton(p, PadButton.DPadRight), GetPadButton(p, PadButton.DPadLeft),
                    GetPadButton(p, PadButton.DPadUp), GetPadButton(p, PadButton.DPadDown)) + _stick[p];
                break;
        }
        float len = held.Length();
        var walk = len > 1f ? held / len : held;
        return new Vector2(MathF.Round(walk.X * WalkGrid) / WalkGrid, MathF.Round(walk.Y * WalkGrid) / WalkGrid);
    }

    Vector2 KeyCross(Key right, Key left, Key up, Key down) => Cross(GetKey(right), GetKey(left), GetKey(up), GetKey(down));

    /// <summary>The direction four held buttons of a cross point (screen axes: up is +y).</summary>
    static Vector2 Cross(bool right, bool left, bool up, bool down) =>
        new((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));

    /// <summary>The strike key of <paramref name="device"/> (Space, Enter, a pad's south button) is held.</summary>
    public bool DeviceStrikeHeld(SlotDevice device) => device switch
    {
        SlotDevice.KeyboardLeft => GetKey(Key.Space),
        SlotDevice.KeyboardRight => GetKey(Key.Enter) || GetKey(Key.KpEnter),
        >= SlotDevice.Pad0 and <= SlotDevice.Pad3 => GetPadButton(device - SlotDevice.Pad0, PadButton.South),
        _ => false,
    };

    /// <summary>The strike key of <paramref name="device"/> went down this frame.</summary>
    public bool DeviceStrikeDown(SlotDevice device) => device switch
    {
        SlotDevice.KeyboardLeft => GetKeyDown(Key.Space),
        SlotDevice.KeyboardRight => GetKeyDown(Key.Enter) || GetKeyDown(Key.KpEnter),
        >= SlotDevice.Pad0 and <= SlotDevice.Pad3 => GetPadButtonDown(device - SlotDevice.Pad0, PadButton.South),
        _ => false,
    };

    bool DeviceStrikeUp(SlotDevice device) => device switch
    {
        SlotDevice.KeyboardLeft => GetKeyUp(Key.Space),
        SlotDevice.KeyboardRight => GetKeyUp(Key.Enter) || GetKeyUp(Key.KpEnter),
        >= SlotDevice.Pad0 and <= SlotDevice.Pad3 => !GetPadButton(device - SlotDevice.Pad0, PadButton.South)
            && _padPrev[(device - SlotDevice.Pad0) * PadButtonCount + (int)PadButton.South],
        _ => false,
    };

    /// <summary>A step of menu navigation <paramref name="device"/> made this frame (its walking keys, d-pad or
    /// stick went into a direction; no repeats).</summary>
    public NavMove DeviceMoveDown(SlotDevice device)
    {
        switch (device)
        {
            case SlotDevice.KeyboardLeft:
                return GetKeyDown(Key.W) ? NavMove.Up : GetKeyDown(Key.S) ? NavMove.Down : GetKeyDown(Key.A) ? NavMove.Left : GetKeyDown(Key.D) ? NavMove.Right : NavMove.None;
            case SlotDevice.KeyboardRight:
                return GetKeyDown(Key.Up) ? NavMove.Up : GetKeyDown(Key.Down) ? NavMove.Down : GetKeyDown(Key.Left) ? NavMove.Left : GetKeyDown(Key.Right) ? NavMove.Right : NavMove.None;
            case >= SlotDevice.Pad0 and <= SlotDevice.Pad3:
                int p = device - SlotDevice.Pad0;
                if (GetPadButtonDown(p, PadButton.DPadUp)) return NavMove.Up;
                if (GetPadButtonDown(p, PadButton.DPadDown)) return NavMove.Down;
                if (GetPadButtonDown(p, PadButton.DPadLeft)) return NavMove.Left;
                if (GetPadButtonDown(p, PadButton.DPadRight)) return NavMove.Right;
                var now = StickDirection(_stickNow[p]);
                var before = StickDirection(_stickPrev[p]);
                return now != before ? now : NavMove.None;
        }
        return NavMove.None;
    }

    static NavMove StickDirection(Vector2 s)
    {
        if (MathF.Abs(s.Y) >= StickNavThreshold && MathF.Abs(s.Y) >= MathF.Abs(s.X)) return s.Y > 0 ? NavMove.Up : NavMove.Down;
        if (MathF.Abs(s.X) >= StickNavThreshold) return s.X > 0 ? NavMove.Right : NavMove.Left;
        return NavMove.None;
    }

    /// <summary>Empties every slot at once and in every snapshot, or (false) fills them again from the next snapshot
    /// on: a key pressed in this frame to resume the game is not also taken as a strike.</summary>
    public void SuspendSlots(bool suspend)
    {
        if (suspend)
        {
            SlotsSuspended = true;
            _resumeSlots = false;
            ClearSlots();
        }
        else if (SlotsSuspended) _resumeSlots = true;
    }

    /// <summary>Host side: the primary pointer went down at <paramref name="pos"/>.</summary>
    public void FeedPointerDown(Vector2 pos) => _pointerEvents.Enqueue((PointerEventKind.Down, Grid(pos)));
    public void FeedPointerMove(Vector2 pos) => _pointerEvents.Enqueue((PointerEventKind.Move, Grid(pos)));
    public void FeedPointerUp(Vector2 pos) => _pointerEvents.Enqueue((PointerEventKind.Up, Grid(pos)));

    /// <summary>Pointer positions are kept to a quarter pixel and walking directions to 1/1024: finer than any hand,
    /// and a recording of them stays small.</summary>
    public const float PointerGrid = 4f, WalkGrid = 1024f;

    static Vector2 Grid(Vector2 p) => new(MathF.Round(p.X * PointerGrid) / PointerGrid, MathF.Round(p.Y * PointerGrid) / PointerGrid);

    float _wheelFed;

    /// <summary>Host side: the mouse wheel turned by <paramref name="notches"/> (positive away from the user).</summary>
    public void FeedWheel(float notches) => _wheelFed += notches;

    const int MostTyped = 64;
    readonly TypedInput[] _typedFed = new TypedInput[MostTyped];
    readonly TypedInput[] _typed = new TypedInput[MostTyped];
    int _typedFedCount, _typedCount;

    /// <summary>Host side: a character typed (after the keyboard layout and the system's repeat).</summary>
    public void FeedText(char c)
    {
        if (c >= ' ' && c != (char)127 && _typedFedCount < MostTyped) _typedFed[_typedFedCount++] = new TypedInput(c, TextEdit.None);
    }

    /// <summary>Host side: an editing key pressed or repeated.</summary>
    public void FeedTextEdit(TextEdit edit)
    {
        if (edit != TextEdit.None && _typedFedCount < MostTyped) _typedFed[_typedFedCount++] = new TypedInput('\0', edit);
    }

    /// <summary>What was typed this frame, in order.</summary>
    public ReadOnlySpan<TypedInput> Typed => _typed.AsSpan(0, _typedCount);

    /// <summary>True while a text field has the keys (set by the field each frame): the keyboard then types instead
    /// of navigating (Space, Backspace, the left and right arrows and the pause key are the field's; Enter, Escape,
    /// Tab and the up and down arrows still work the menu, and pads navigate as ever).</summary>
    public bool TextEditing { get; set; }

    /// <summary>Wheel notches turned since the last frame.</summary>
    public float Wheel { get; private set; }

    /// <summary>What the simulation reads of this frame (finished after the UI has seen the pointer).</summary>
    public PlayInput Play { get; } = new();

    /// <summary>Host side: <paramref name="key"/> went down (true) or up. Repeats of the same state are ignored, so a
    /// host may also feed the held state every frame.</summary>
    public void FeedKey(Key key, bool held)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount || key == Key.None || _keyFed[k] == held) return;
        _keyFed[k] = held;
        _keyEvents.Enqueue((key, held));
    }

    /// <summary>Host side: the held state of a pad's button now (pads are polled once a frame).</summary>
    public void FeedPadButton(int pad, PadButton button, bool held)
    {
        if ((uint)pad >= MaxPads) return;
        _padFed[pad * PadButtonCount + (int)button] = held;
    }

    /// <summary>Host side: a pad's left stick now, x right and y up, each -1..1.</summary>
    public void FeedPadStick(int pad, Vector2 stick)
    {
        if ((uint)pad < MaxPads) _stickFed[pad] = stick;
    }

    /// <summary>Host side: a pad came or went. A pad that goes releases its buttons.</summary>
    public void FeedPadConnected(int pad, bool connected)
    {
        if ((uint)pad >= MaxPads) return;
        _padConnected[pad] = connected;
        if (connected) return;
        Array.Clear(_padFed, pad * PadButtonCount, PadButtonCount);
        _stickFed[pad] = Vector2.Zero;
    }

    public bool IsPadConnected(int pad) => (uint)pad < MaxPads && _padConnected[pad];

    public bool GetKey(Key k) => _keyHeld[(int)k];
    public bool GetKeyDown(Key k) => _keyDown[(int)k];
    public bool GetKeyUp(Key k) => _keyUp[(int)k];

    public bool GetPadButton(int pad, PadButton b) => _padHeld[pad * PadButtonCount + (int)b];
    public bool GetPadButtonDown(int pad, PadButton b) => _padHeld[pad * PadButtonCount + (int)b] && !_padPrev[pad * PadButtonCount + (int)b];
    public Vector2 GetPadStick(int pad) => _stick[pad];

    bool AnyPadDown(PadButton b)
    {
        for (int p = 0; p < MaxPads; p++) if (GetPadButtonDown(p, b)) return true;
        return false;
    }

    bool AnyPadHeld(PadButton b)
    {
        for (int p = 0; p < MaxPads; p++) if (GetPadButton(p, b)) return true;
        return false;
    }

    internal void Snapshot(float realDelta)
    {
        _clock += realDelta > 0 ? realDelta : 0;
        Wheel = _wheelFed;
        _wheelFed = 0;
        SnapshotPointer();
        SnapshotKeys();
        Array.Copy(_typedFed, _typed, _typedFedCount);
        _typedCount = _typedFedCount;
        _typedFedCount = 0;
        if (_typedCount > 0) LastDevice = InputDevice.Keyboard;
        SnapshotPads();
        if (_resumeSlots)
        {
            _resumeSlots = false;
            SlotsSuspended = false;
        }
        if (SlotsSuspended) ClearSlots();
        else FillSlots();
        FillMenu();
    }

    /// <summary>Runs the event queue's library code closed over its tuple once on scratch values, off the main thread
    /// (compiling ahead calls it; a match's first drag compiled it).</summary>
    internal static void WarmCode()
    {
        var events = new Queue<(PointerEventKind kind, Vector2 pos)>(1);
        events.Enqueue((PointerEventKind.Down, Vector2.Zero));
        events.Enqueue((PointerEventKind.Up, Vector2.One));
        foreach (var e in events) _ = e.pos;
        while (events.Count > 0 && events.Peek().kind != PointerEventKind.Move) events.Dequeue();
    }

    void SnapshotPointer()
    {
        PointerDown = false;
        PointerUp = false;
        var before = PointerPosition;
        // Apply moves freely, but at most one press or release per frame.
        while (_pointerEvents.Count > 0)
        {
            var (kind, pos) = _pointerEvents.Peek();
            if (kind == PointerEventKind.Move)
            {
                _pointerEvents.Dequeue();
                PointerPosition = pos;
                continue;
            }
            if (PointerDown || PointerUp) break;
            _pointerEvents.Dequeue();
            PointerPosition = pos;
            if (kind == PointerEventKind.Down && !_held) { _held = true; PointerDown = true; }
            else if (kind == PointerEventKind.Up && _held) { _held = false; PointerUp = true; }
        }
        PointerHeld = _held;
        if (PointerDown || PointerPosition != before) LastDevice = InputDevice.Pointer;
    }

    void SnapshotKeys()
    {
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        Array.Clear(_keyChanged);
        FirstKeyDown = Key.None;
        // At most one change per key and frame; the rest waits, in order, for the next frames.
        int n = _keyEvents.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _keyEvents.Dequeue();
            int k = (int)e.key;
            if (_keyChanged[k] || _keyHeld[k] == e.down)
            {
                if (_keyChanged[k]) _keyEvents.Enqueue(e);
                continue;
            }
            _keyChanged[k] = true;
            _keyHeld[k] = e.down;
            if (e.down)
            {
                _keyDown[k] = true;
                if (FirstKeyDown == Key.None) FirstKeyDown = e.key;
                LastDevice = InputDevice.Keyboard;
            }
            else _keyUp[k] = true;
        }
    }

    void SnapshotPads()
    {
        Array.Copy(_padHeld, _padPrev, _padHeld.Length);
        Array.Copy(_padFed, _padHeld, _padHeld.Length);
        for (int p = 0; p < MaxPads; p++)
        {
            _stickPrev[p] = _stickNow[p];
            _stickNow[p] = _stickFed[p];
            var s = _stickFed[p];
            float len = s.Length();
            // Outside the dead zone the stick's travel is rescaled to start at 0.
            _stick[p] = len <= StickDeadZone ? Vector2.Zero : s / len * MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
            if (_stick[p] != Vector2.Zero) LastDevice = InputDevice.Gamepad;
        }
        for (int i = 0; i < _padHeld.Length; i++)
            if (_padHeld[i] && !_padPrev[i]) { LastDevice = InputDevice.Gamepad; break; }
    }

    void ClearSlots()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            s.Walk = Vector2.Zero;
            s.StrikeHeld = s.StrikeDown = s.StrikeUp = false;
        }
    }

    void FillSlots()
    {
        if (_devicesBound)
        {
            for (int i = 0; i < _slots.Length; i++)
            {
                var d = _slotDevices[i];
                var s = _slots[i];
                if (d == SlotDevice.Bot)
                {
                    s.Walk = _botWalk[i];
                    s.StrikeHeld = _botStrike[i];
                    s.StrikeDown = _botStrike[i] && !_botStrikeBefore[i];
                    s.StrikeUp = !_botStrike[i] && _botStrikeBefore[i];
                    _botStrikeBefore[i] = _botStrike[i];
                    continue;
                }
                s.Walk = DeviceWalk(d);
                s.StrikeHeld = DeviceStrikeHeld(d);
                s.StrikeDown = DeviceStrikeDown(d);
                s.StrikeUp = DeviceStrikeUp(d);
            }
            return;
        }
        var b = Bindings;
        float x = 0, y = 0;
        if (Held(b, BindAction.Right)) x += 1;
        if (Held(b, BindAction.Left)) x -= 1;
        if (Held(b, BindAction.Up)) y += 1;
        if (Held(b, BindAction.Down)) y -= 1;
        bool strikeHeld = Held(b, BindAction.Strike), strikeDown = Down(b, BindAction.Strike), strikeUp = Up(b, BindAction.Strike);
        for (int p = 0; p < MaxPads; p++)
        {
            if (GetPadButton(p, PadButton.DPadRight)) x += 1;
            if (GetPadButton(p, PadButton.DPadLeft)) x -= 1;
            if (GetPadButton(p, PadButton.DPadUp)) y += 1;
            if (GetPadButton(p, PadButton.DPadDown)) y -= 1;
            x += _stick[p].X;
            y += _stick[p].Y;
            int i = p * PadButtonCount + (int)PadButton.South;
            strikeHeld |= _padHeld[i];
            strikeDown |= _padHeld[i] && !_padPrev[i];
            strikeUp |= !_padHeld[i] && _padPrev[i];
        }
        var walk = new Vector2(x, y);
        float len = walk.Length();
        var slot = _slots[0];
        walk = len > 1f ? walk / len : walk;
        slot.Walk = new Vector2(MathF.Round(walk.X * WalkGrid) / WalkGrid, MathF.Round(walk.Y * WalkGrid) / WalkGrid);
        slot.StrikeHeld = strikeHeld;
        slot.StrikeDown = strikeDown;
        slot.StrikeUp = strikeUp;
    }

    bool Held(KeyBindings b, BindAction a) => GetKey(b.Get(a, 0)) || GetKey(b.Get(a, 1));
    bool Down(KeyBindings b, BindAction a) => GetKeyDown(b.Get(a, 0)) || GetKeyDown(b.Get(a, 1));
    bool Up(KeyBindings b, BindAction a) => GetKeyUp(b.Get(a, 0)) || GetKeyUp(b.Get(a, 1));

    void FillMenu()
    {
        var m = Menu;
        bool typing = TextEditing;
        m.Submit = GetKeyDown(Key.Enter) || GetKeyDown(Key.KpEnter) || (!typing && GetKeyDown(Key.Space)) || AnyPadDown(PadButton.South);
        m.Back = GetKeyDown(Key.Escape) || (!typing && GetKeyDown(Key.Backspace)) || AnyPadDown(PadButton.East);
        m.Pause = (!typing && (GetKeyDown(Bindings.Get(BindAction.Pause, 0)) || GetKeyDown(Bindings.Get(BindAction.Pause, 1)))) || AnyPadDown(PadButton.Start);

        // Tab moves on at once, Shift+Tab back; directions move at once and repeat while held.
        if (GetKeyDown(Key.Tab))
        {
            m.Move = GetKey(Key.LeftShift) || GetKey(Key.RightShift) ? NavMove.Previous : NavMove.Next;
            return;
        }
        var held = HeldDirection();
        if (held == NavMove.None) { _repeatMove = NavMove.None; m.Move = NavMove.None; return; }
        if (held != _repeatMove)
        {
            _repeatMove = held;
            _repeatAt = _clock + RepeatDelay;
            m.Move = held;
            return;
        }
        if (_clock >= _repeatAt)
        {
            _repeatAt = _clock + RepeatInterval;
            m.Move = held;
            return;
        }
        m.Move = NavMove.None;
    }

    /// <summary>The direction the arrow keys, d-pads and sticks hold; the latest pressed arrow wins a tie.</summary>
    NavMove HeldDirection()
    {
        // A key tapped within the frame counts as held for it.
        if (GetKey(Key.Up) || GetKeyDown(Key.Up)) return NavMove.Up;
        if (GetKey(Key.Down) || GetKeyDown(Key.Down)) return NavMove.Down;
        if (!TextEditing && (GetKey(Key.Left) || GetKeyDown(Key.Left))) return NavMove.Left;
        if (!TextEditing && (GetKey(Key.Right) || GetKeyDown(Key.Right))) return NavMove.Right;
        if (AnyPadHeld(PadButton.DPadUp)) return NavMove.Up;
        if (AnyPadHeld(PadButton.DPadDown)) return NavMove.Down;
        if (AnyPadHeld(PadButton.DPadLeft)) return NavMove.Left;
        if (AnyPadHeld(PadButton.DPadRight)) return NavMove.Right;
        for (int p = 0; p < MaxPads; p++)
        {
            var s = _stickFed[p];
            if (MathF.Abs(s.Y) >= StickNavThreshold && MathF.Abs(s.Y) >= MathF.Abs(s.X)) return s.Y > 0 ? NavMove.Up : NavMove.Down;
            if (MathF.Abs(s.X) >= StickNavThreshold) return s.X > 0 ? NavMove.Right : NavMove.Left;
        }
        return NavMove.None;
    }
}
