// Input for one frame: the primary pointer (mouse or first touch) and the keys the game uses.
// Positions are screen pixels with the origin at the bottom-left and y up.
// The host feeds events between frames; the snapshot at step 1 of the frame turns them into
// went-down / held / went-up. A press and a release that arrive within one frame are kept apart:
// the press shows this frame and the release the next, so a quick click is never lost.
using System.Numerics;

namespace Kelm.Engine;

public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, Escape, Enter, F11, F12, P,
}

public sealed class InputState
{
    enum PointerEventKind : byte { Down, Move, Up }

    readonly Queue<(PointerEventKind kind, Vector2 pos)> _pointerEvents = new();
    readonly bool[] _keysHeldNow = new bool[(int)Key.P + 1];
    readonly bool[] _keysHeld = new bool[(int)Key.P + 1];
    readonly bool[] _keysPrev = new bool[(int)Key.P + 1];
    bool _held;

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Host side: the primary pointer went down at <paramref name="pos"/>.</summary>
    public void FeedPointerDown(Vector2 pos) => _pointerEvents.Enqueue((PointerEventKind.Down, pos));
    public void FeedPointerMove(Vector2 pos) => _pointerEvents.Enqueue((PointerEventKind.Move, pos));
    public void FeedPointerUp(Vector2 pos) => _pointerEvents.Enqueue((PointerEventKind.Up, pos));

    /// <summary>Host side: whether <paramref name="key"/> is held now.</summary>
    public void FeedKey(Key key, bool held) => _keysHeldNow[(int)key] = held;

    public bool GetKey(Key k) => _keysHeld[(int)k];
    public bool GetKeyDown(Key k) => _keysHeld[(int)k] && !_keysPrev[(int)k];
    public bool GetKeyUp(Key k) => !_keysHeld[(int)k] && _keysPrev[(int)k];

    internal void Snapshot()
    {
        PointerDown = false;
        PointerUp = false;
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
        Array.Copy(_keysHeld, _keysPrev, _keysHeld.Length);
        Array.Copy(_keysHeldNow, _keysHeld, _keysHeld.Length);
    }
}
