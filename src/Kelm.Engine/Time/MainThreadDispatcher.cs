// The main-thread dispatcher: work posted from any thread (platform callbacks, awaited results)
// runs on the main thread at step 2 of the next frame. Installed as the main thread's
// SynchronizationContext so that `await` in game code continues on the main thread.
using System.Collections.Concurrent;

namespace Kelm.Engine;

public sealed class MainThreadDispatcher : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("blocking sends to the main thread are not allowed");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes this the calling thread's synchronization context (the host's main thread).</summary>
    public void Install() => SetSynchronizationContext(this);

    internal void Drain(World world)
    {
        // Only what was queued before this frame's drain; work posted while draining runs next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { world.ReportException("dispatcher", "main-thread continuation", e); }
        }
    }
}
