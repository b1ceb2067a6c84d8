// Window input to the engine. The mouse is the primary pointer (raylib's desktop backend reports a touch screen's
// first finger as the mouse too), in game-screen pixels with the origin bottom-left and y up; keys go to
// InputState.FeedKey as presses and releases; gamepads are read once a frame (raylib's, plus a scripted pad in
// tests) and fed as held buttons and the left stick.
//
// Presses are taken from event queues as well as from the held state, so one that is released before the next
// poll is never lost: a key press from raylib's queue of pressed keys (GetKeyPressed), a mouse click from the X
// server's raw button events (X11RawButtons), since raylib keeps only the button's state at each poll and a click
// released within one poll leaves it as it was. xdotool's clicks and touchpad tap-to-click do exactly that.
// A key held at the last poll that is in the queue again was released and pressed since (the queue holds new
// presses only, never a held key's repeats): the release goes in first, or the new press would be lost to a key
// the engine still thinks held (a quick second tap of Escape after the first one's release).
//
// Presses are offered to the advert overlay first (it takes every press while a full-screen advert covers the
// game, and those on the banner strip); a press keeps its receiver until it is released, so neither side is left
// with a pointer held down.
using System.Numerics;
using Kelm.Engine;
using Raylib_cs;

namespace Kelm.Desktop;

internal sealed class DesktopInput
{
    static readonly (Key key, KeyboardKey raylib)[] s_keys = BuildKeyMap();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Minus, KeyboardKey.Minus),
            (Key.Equal, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.KpEnter, KeyboardKey.KpEnter), (Key.KpAdd, KeyboardKey.KpAdd), (Key.KpSubtract, KeyboardKey.KpSubtract),
        };
        foreach (var name in Enum.GetNames<Key>())
        {
            // Letters, digits, the keypad's digits and the function keys share their names with raylib's.
            var k = Enum.Parse<Key>(name);
            if (k == Key.None || map.Exists(m => m.Item1 == k)) continue;
            string raylibName = name.Length == 2 && name[0] == 'D' && char.IsDigit(name[1]) ? name switch
            {
                "D0" => "Zero", "D1" => "One", "D2" => "Two", "D3" => "Three", "D4" => "Four",
                "D5" => "Five", "D6" => "Six", "D7" => "Seven", "D8" => "Eight", _ => "Nine",
            } : name;
            if (Enum.TryParse<KeyboardKey>(raylibName, out var rk)) map.Add((k, rk));
        }
        return map.ToArray();
    }

    static readonly (PadButton button, GamepadButton raylib)[] s_padButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    ];

    enum Receiver { None, Game, Overlay }

    readonly Dictionary<KeyboardKey, Key> _byRaylib = new();
    readonly bool[] _padUp = new bool[InputState.MaxPads];
    readonly bool[,] _padHeld = new bool[InputState.MaxPads, 12];
    readonly ScriptedPad? _script;
    Receiver _pressed;
    Vector2 _lastWindowMouse = new(float.NaN);

    public DesktopInput(ScriptedPad? script = null)
    {
        _script = script;
        foreach (var (key, rk) in s_keys) _byRaylib[rk] = key;
    }

    /// <summary>The X server's raw button events, where there are any (see X11RawButtons).</summary>
    public X11RawButtons? Raw { get; set; }

    /// <summary>The pad whose buttons or stick moved last (rumble goes there); -1 before any.</summary>
    public int LastPad { get; private set; } = -1;

    /// <summary>Feeds this frame's window events to the world (call once per frame, before its frame).</summary>
    public void Feed(World world, in WindowMapping box)
    {
        // While a full-screen advert covers the game, the keys and pads are its own: the game sees no presses.
        bool covered = AdOverlayRenderer.Covers(world);
        FeedKeys(world, covered);
        FeedPads(world, covered);
        FeedMouse(world, box);
        if (!covered && Raylib.GetMouseWheelMove() is var wheel && wheel != 0) world.Input.FeedWheel(wheel);
    }

    void FeedKeys(World world, bool covered)
    {
        var input = world.Input;
        bool back = false, press = false;
        // Keys pressed since the last poll, released or not, in order; then the held state of every key.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!_byRaylib.TryGetValue((KeyboardKey)k, out var key)) continue;
            if (!covered)
            {
                input.FeedKey(key, false); // nothing when the key was up at the last poll
                input.FeedKey(key, true);
            }
            back |= key is Key.Escape or Key.Backspace;
            press |= key is Key.Enter or Key.KpEnter or Key.Space;
            if (!covered && EditOf(key) is var edit && edit != TextEdit.None) input.FeedTextEdit(edit);
        }
        if (covered) AdOverlayRenderer.Keys(world, back, press);
        else
        {
            // Text for a field that has the keys: characters after the layout, editing keys with the system's repeat.
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (c <= char.MaxValue) input.FeedText((char)c);
            for (int i = 0; i < s_editKeys.Length; i++)
                if (Raylib.IsKeyPressedRepeat(s_editKeys[i].Raylib)) input.FeedTextEdit(s_editKeys[i].Edit);
        }
        for (int i = 0; i < s_keys.Length; i++)
        {
            var (key, rk) = s_keys[i];
            if (!Raylib.IsKeyDown(rk)) input.FeedKey(key, false);
        }
    }

    static readonly (KeyboardKey Raylib, TextEdit Edit)[] s_editKeys =
    [
        (KeyboardKey.Backspace, TextEdit.Backspace), (KeyboardKey.Delete, TextEdit.Delete), (KeyboardKey.Left, TextEdit.Left),
        (KeyboardKey.Right, TextEdit.Right), (KeyboardKey.Home, TextEdit.Home), (KeyboardKey.End, TextEdit.End),
    ];

    static TextEdit EditOf(Key key) => key switch
    {
        Key.Backspace => TextEdit.Backspace,
        Key.Delete => TextEdit.Delete,
        Key.Left => TextEdit.Left,
        Key.Right => TextEdit.Right,
        Key.Home => TextEdit.Home,
        Key.End => TextEdit.End,
        _ => TextEdit.None,
    };

    void FeedPads(World world, bool covered)
    {
        var input = world.Input;
        bool back = false, press = false;
        for (int p = 0; p < InputState.MaxPads; p++)
        {
            bool real = Raylib.IsGamepadAvailable(p);
            bool up = real || (_script?.IsConnected(p) ?? false);
            if (up != _padUp[p])
            {
                _padUp[p] = up;
                input.FeedPadConnected(p, up);
                string name = real ? Raylib.GetGamepadName_(p) : "scripted pad";
                world.Log.Info(up ? $"gamepad {p} connected: {name}" : $"gamepad {p} disconnected");
            }
            if (!up) continue;
            bool any = false;
            for (int b = 0; b < s_padButtons.Length; b++)
            {
                var (button, rb) = s_padButtons[b];
                bool held = (real && Raylib.IsGamepadButtonDown(p, rb)) || (_script?.IsHeld(p, button) ?? false);
                bool went = held && !_padHeld[p, b];
                _padHeld[p, b] = held;
                back |= went && button == PadButton.East;
                press |= went && button == PadButton.South;
                input.FeedPadButton(p, button, held && !covered);
                any |= held;
            }
            if (covered) { input.FeedPadStick(p, Vector2.Zero); continue; }
            var stick = real ? new Vector2(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY)) : Vector2.Zero;
            if (_script is not null) stick += _script.Stick(p);
            input.FeedPadStick(p, stick);
            if (any || stick.LengthSquared() > 0.25f) LastPad = p;
        }
        if (covered) AdOverlayRenderer.Keys(world, back, press);
    }

    void FeedMouse(World world, in WindowMapping box)
    {
        var input = world.Input;
        var windowMouse = Raylib.GetMousePosition();
        var game = box.WindowToGame(windowMouse);
        bool moved = windowMouse != _lastWindowMouse;
        _lastWindowMouse = windowMouse;

        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // A click whose press and release fell into one poll leaves the held state as it was; the server's raw
        // events still saw both.
        int rawPresses = 0, rawReleases = 0;
        Raw?.Poll(out rawPresses, out rawReleases);
        bool instant = rawPresses > 0 && rawReleases > 0 && !pressed && !down && !released && _pressed == Receiver.None
            && Raylib.IsCursorOnScreen();

        if ((pressed || instant) && _pressed == Receiver.None)
        {
            // The overlay is offered every press first: a full-screen advert takes them all, the banner strip
            // the ones on it; the rest go to the game.
            if (AdOverlayRenderer.HandlePointer(world, game, true) || AdOverlayRenderer.Covers(world))
            {
                _pressed = Receiver.Overlay;
            }
            else
            {
                _pressed = Receiver.Game;
                input.FeedPointerDown(game);
            }
        }
        else if (moved && _pressed != Receiver.Overlay && !(_pressed == Receiver.None && AdOverlayRenderer.Covers(world)))
        {
            input.FeedPointerMove(game);
        }

        if (released || instant || (_pressed != Receiver.None && !down && !pressed))
        {
            if (_pressed == Receiver.Overlay) AdOverlayRenderer.HandlePointer(world, game, false);
            else if (_pressed == Receiver.Game) input.FeedPointerUp(game);
            _pressed = Receiver.None;
        }
    }
}

/// <summary>A gamepad played from a script (developer option --pad-script; the window tests' pad, since these machines
/// have no device to make a virtual one with). One step a line, at a time in seconds since the first frame:
/// "1.5 connect", "2 press South", "2.1 release South", "3 stick 0 1" (x right, y up), "4 disconnect";
/// blank lines and lines starting with # are skipped. The script drives pad 0.</summary>
public sealed class ScriptedPad
{
    readonly List<(double At, string Verb, string[] Args)> _steps = new();
    readonly HashSet<PadButton> _held = new();
    int _next;
    bool _connected;
    Vector2 _stick;

    public static ScriptedPad Parse(string text)
    {
        var pad = new ScriptedPad();
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var at))
                throw new FormatException($"pad script line {n}: \"{line}\" is not TIME STEP [ARGS]");
            var verb = parts[1];
            var args = parts[2..];
            bool ok = verb switch
            {
                "connect" or "disconnect" => args.Length == 0,
                "press" or "release" => args.Length == 1 && Enum.TryParse<PadButton>(args[0], out _),
                "stick" => args.Length == 2 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out _)
                    && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out _),
                _ => false,
            };
            if (!ok) throw new FormatException($"pad script line {n}: \"{line}\" is not a step it knows");
            pad._steps.Add((at, verb, args));
        }
        pad._steps.Sort((a, b) => a.At.CompareTo(b.At));
        return pad;
    }

    /// <summary>Plays the steps due by <paramref name="seconds"/> (call once a frame, before the pads are read).</summary>
    public void Advance(double seconds)
    {
        while (_next < _steps.Count && _steps[_next].At <= seconds)
        {
            var (_, verb, args) = _steps[_next++];
            switch (verb)
            {
                case "connect": _connected = true; break;
                case "disconnect": _connected = false; _held.Clear(); _stick = Vector2.Zero; break;
                case "press": _held.Add(Enum.Parse<PadButton>(args[0])); break;
                case "release": _held.Remove(Enum.Parse<PadButton>(args[0])); break;
                case "stick":
                    _stick = new Vector2(float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture),
                        float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
    }

    public bool IsConnected(int pad) => pad == 0 && _connected;
    public bool IsHeld(int pad, PadButton b) => pad == 0 && _connected && _held.Contains(b);
    public Vector2 Stick(int pad) => pad == 0 && _connected ? _stick : Vector2.Zero;
}

/// <summary>Window points to the game's pixels: the game's picture covers the whole window, in the pixels of its
/// drawable area (more of them than window points on a high-DPI screen).</summary>
public readonly struct WindowMapping
{
    public readonly int WindowWidth, WindowHeight, GameWidth, GameHeight;

    public WindowMapping(int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        GameWidth = gameWidth;
        GameHeight = gameHeight;
    }

    /// <summary>A window point (origin top-left, y down) to game pixels (origin bottom-left, y up).</summary>
    public Vector2 WindowToGame(Vector2 window)
    {
        float x = window.X * GameWidth / WindowWidth;
        float y = window.Y * GameHeight / WindowHeight;
        return new Vector2(x, GameHeight - y);
    }
}
