// BackgroundFile: one file of the data folder rewritten off the main thread. The main thread hands over a
// snapshot (whatever the caller's make function needs, taken so it no longer changes) and goes on; a pool thread
// makes the bytes and replaces the file atomically (SafeFile.WriteAtomic). Snapshots handed over while a write is
// under way replace each other: only the newest is written. Flush waits for the writes (at exit).
// Failures come back to the main thread through Drain, to be logged there.
namespace Kelm.Engine;

public sealed class BackgroundFile<TSnapshot> : IThreadPoolWorkItem where TSnapshot : class
{
    readonly Func<TSnapshot, byte[]> _make;
    readonly UnixFileMode _mode;
    readonly object _gate = new();
    TSnapshot? _pending;
    bool _running;
    string? _failure;
    bool _succeeded;

    public BackgroundFile(string path, Func<TSnapshot, byte[]> make, UnixFileMode mode = SafeFile.Shared)
    {
        FilePath = path;
        _make = make;
        _mode = mode;
    }

    public string FilePath { get; }

    /// <summary>Hands <paramref name="snapshot"/> over to be written (main thread). Never waits.</summary>
    public void Write(TSnapshot snapshot)
    {
        lock (_gate)
        {
            _pending = snapshot;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Waits until everything handed over is written or has failed.</summary>
    public bool Flush(TimeSpan timeout) => WriterIdle.Wait(_gate, ref _running, timeout);

    /// <summary>What happened since the last call: a failure's cause (the newest), or null; and whether a write worked.</summary>
    public (string? Failure, bool Succeeded) Drain()
    {
        lock (_gate)
        {
            var r = (_failure, _succeeded);
            _failure = null;
            _succeeded = false;
            return r;
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            TSnapshot snapshot;
            lock (_gate)
            {
                if (_pending is null)
                {
                    _running = false;
                    WriterIdle.Signal(_gate);
                    return;
                }
                snapshot = _pending;
                _pending = null;
            }
            string? failure = null;
            try { SafeFile.WriteAtomic(FilePath, _make(snapshot), _mode); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
            {
                failure = SafeFile.Describe(e);
            }
            lock (_gate)
            {
                if (failure is null) _succeeded = true;
                else _failure = failure;
            }
        }
    }
}
