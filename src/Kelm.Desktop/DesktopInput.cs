// Window input to the engine: the mouse is the primary pointer (raylib's desktop backend reports a touch
// screen's first finger as the mouse too), in game-screen pixels with the origin bottom-left and y up;
// the keys the game knows go to InputState.FeedKey. Presses are offered to the advert overlay first (it
// takes every press while a full-screen advert covers the game, and those on the banner strip); a press
// keeps its receiver until it is released, so neither side is left with a pointer held down.
using System.Numerics;
using Kelm.Engine;
using Raylib_cs;

namespace Kelm.Desktop;

internal sealed class DesktopInput
{
    static readonly (Key key, KeyboardKey a, KeyboardKey b)[] s_keys =
    [
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Backspace),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.F12, KeyboardKey.F12, KeyboardKey.Null),
        (Key.P, KeyboardKey.P, KeyboardKey.Null),
    ];

    enum Receiver { None, Game, Overlay }

    Receiver _pressed;
    Vector2 _lastWindowMouse = new(float.NaN);

    /// <summary>Feeds this frame's window events to the world (call once per frame, before its frame).</summary>
    public void Feed(World world, in WindowMapping box)
    {
        var input = world.Input;
        for (int i = 0; i < s_keys.Length; i++)
        {
            var (key, a, b) = s_keys[i];
            input.FeedKey(key, Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b)));
        }

        var windowMouse = Raylib.GetMousePosition();
        var game = box.WindowToGame(windowMouse);
        bool moved = windowMouse != _lastWindowMouse;
        _lastWindowMouse = windowMouse;

        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);

        if (pressed && _pressed == Receiver.None)
        {
            // The overlay is offered every press first: a full-screen advert takes them all, the banner strip
            // the ones on it; the rest go to the game.
            if (AdOverlayRenderer.Pointer(world, game, true) || AdOverlayRenderer.Covers(world))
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

        if (released || (_pressed != Receiver.None && !Raylib.IsMouseButtonDown(MouseButton.Left) && !pressed))
        {
            if (_pressed == Receiver.Overlay) AdOverlayRenderer.Pointer(world, game, false);
            else if (_pressed == Receiver.Game) input.FeedPointerUp(game);
            _pressed = Receiver.None;
        }
    }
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
