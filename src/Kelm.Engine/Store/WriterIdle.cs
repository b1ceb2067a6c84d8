// Waiting for a background writer (KeyValueStore, BackgroundFile, any writer whose state one lock guards) to go
// idle, on that lock: the writer clears its running flag under the lock and pulses it. No wait handle, so nothing to dispose.
namespace Kelm.Engine;

public static class WriterIdle
{
    /// <summary>Wakes the threads waiting in <see cref="Wait"/>. Call it holding <paramref name="gate"/>, right
    /// after clearing the running flag.</summary>
    public static void Signal(object gate) => Monitor.PulseAll(gate);

    /// <summary>Waits until <paramref name="running"/> (a field kept under <paramref name="gate"/>) is false, at
    /// most <paramref name="timeout"/>. True when it is.</summary>
    public static bool Wait(object gate, ref bool running, TimeSpan timeout)
    {
        long end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (running)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }
}
