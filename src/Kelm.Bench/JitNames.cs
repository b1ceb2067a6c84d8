// Names the methods the runtime compiled on one thread between two moments: the cold-start bench lists what the
// main thread compiled itself in a slow frame (KELM_BENCH_JIT_NAMES=1), the methods compiling ahead did not reach.
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Kelm.Bench;

sealed class JitNames : EventListener
{
    readonly ConcurrentQueue<(long Thread, DateTime At, string Name)> _compiled = new();

    [DllImport("libc", EntryPoint = "gettid")]
    static extern int GetTid();

    /// <summary>The calling thread's id as the runtime's events give it.</summary>
    public static long CurrentThread => OperatingSystem.IsLinux() ? GetTid() : -1;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10); // JIT
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || e.Payload is null) return;
        int ns = e.PayloadNames!.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
        if (ns < 0 || name < 0) return;
        _compiled.Enqueue((e.OSThreadId, e.TimeStamp.ToUniversalTime(), $"{e.Payload[ns]}::{e.Payload[name]}"));
    }

    /// <summary>What <paramref name="thread"/> compiled from <paramref name="from"/> to <paramref name="to"/> (UTC);
    /// events come a little late, so ask after the run.</summary>
    public IEnumerable<string> Between(long thread, DateTime from, DateTime to) =>
        _compiled.Where(c => c.Thread == thread && c.At >= from && c.At <= to).Select(c => c.Name);
}
