// UIEvent: a multicast callback list of a widget (a button's click, a toggle's or slider's value change).
// Adding appends a handler; raising runs every handler in the order added. Handlers added or removed
// while the event is being raised take effect from the next raise. Raising does not allocate; an exception
// from a handler goes to the caller (the event system reports it and goes on).
namespace Kelm.Engine;

public sealed class UIEvent
{
    readonly List<Action> _handlers = new();
    Action[] _running = Array.Empty<Action>();
    bool _dirty = true;

    public void AddListener(Action handler) { _handlers.Add(handler); _dirty = true; }
    public void RemoveListener(Action handler) { _handlers.Remove(handler); _dirty = true; }
    public void RemoveAllListeners() { _handlers.Clear(); _dirty = true; }
    public int ListenerCount => _handlers.Count;

    public void Invoke()
    {
        if (_dirty) { _running = _handlers.ToArray(); _dirty = false; }
        var run = _running;
        for (int i = 0; i < run.Length; i++) run[i]();
    }
}

public sealed class UIEvent<T>
{
    readonly List<Action<T>> _handlers = new();
    Action<T>[] _running = Array.Empty<Action<T>>();
    bool _dirty = true;

    public void AddListener(Action<T> handler) { _handlers.Add(handler); _dirty = true; }
    public void RemoveListener(Action<T> handler) { _handlers.Remove(handler); _dirty = true; }
    public void RemoveAllListeners() { _handlers.Clear(); _dirty = true; }
    public int ListenerCount => _handlers.Count;

    public void Invoke(T value)
    {
        if (_dirty) { _running = _handlers.ToArray(); _dirty = false; }
        var run = _running;
        for (int i = 0; i < run.Length; i++) run[i](value);
    }
}
