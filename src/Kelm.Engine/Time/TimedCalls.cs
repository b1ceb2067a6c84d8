// Timed calls by method name on a behaviour ("Invoke"), on game time. A call whose target is gone
// is dropped; CancelAll drops every call of a behaviour. Method lookups are bound once per
// (type, name) so firing a call does not allocate.
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kelm.Engine;

public sealed class TimedCalls
{
    struct Entry
    {
        public Behaviour? Target;
        public SceneObject? Owner;
        public string? Method;
        public Action<Behaviour>? Call;
        public Action? Action;
        public double Due; // game seconds, at full precision (see FrameTime)
        public float Repeat;
        public long Order;
        public bool Cancelled;
    }

    static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> s_methods = new();

    readonly World _world;
    // Room for a large field's pending calls (a few a fighter), so scheduling in a fight does not grow the lists.
    readonly List<Entry> _entries = new(128);
    readonly List<Entry> _due = new(32);
    long _order;

    internal TimedCalls(World world) => _world = world;

    /// <summary>Runs the lists' library code closed over <see cref="Entry"/> once on scratch values, off the main
    /// thread (compiling ahead calls it; a match's first timed calls compiled it in its first frame).</summary>
    internal static void WarmCode()
    {
        var entries = new List<Entry>(1);
        for (int i = 0; i < 3; i++) entries.Add(new Entry { Order = 3 - i });
        entries.Sort(s_dueOrder);
        var first = entries[0];
        entries.RemoveAt(0);
        entries.Add(first);
        entries.Clear();
    }

    public int PendingCount => _entries.Count;

    internal void Schedule(Behaviour target, string method, float delay, float repeat)
    {
        var call = Resolve(target.GetType(), method);
        if (call is null)
        {
            _world.Log.Warning($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        _entries.Add(new Entry
        {
            Target = target, Method = method, Call = call,
            Due = _world.Time.GameTimeAsDouble + MathF.Max(0, delay), Repeat = repeat, Order = _order++,
        });
    }

    internal void ScheduleAction(SceneObject owner, float delay, Action action) =>
        _entries.Add(new Entry { Owner = owner, Action = action, Due = _world.Time.GameTimeAsDouble + MathF.Max(0, delay), Repeat = -1, Order = _order++ });

    internal void CancelAll(Behaviour target)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Target == target) _entries.RemoveAt(i);
        MarkDueCancelled(target, null);
    }

    internal void Cancel(Behaviour target, string method)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Target == target && _entries[i].Method == method) _entries.RemoveAt(i);
        MarkDueCancelled(target, method);
    }

    internal void CancelOwner(SceneObject owner)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Owner == owner) _entries.RemoveAt(i);
    }

    void MarkDueCancelled(Behaviour target, string? method)
    {
        // A call cancelled by another call that fell due in the same pass must not run.
        for (int i = 0; i < _due.Count; i++)
        {
            var e = _due[i];
            if (e.Target == target && (method is null || e.Method == method))
            {
                e.Cancelled = true;
                _due[i] = e;
            }
        }
    }

    internal bool IsPending(Behaviour target, string? method)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Target == target && (method is null || _entries[i].Method == method)) return true;
        return false;
    }

    internal void Run(double now)
    {
        if (_entries.Count == 0) return;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Due <= now + 1e-6)
            {
                _due.Add(_entries[i]);
                _entries.RemoveAt(i);
            }
        }
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(s_dueOrder); // a Comparison: sorting with an IComparer makes a delegate each time
        for (int i = 0; i < _due.Count; i++)
        {
            var e = _due[i];
            if (e.Cancelled) continue;
            if (e.Action is not null)
            {
                if (e.Owner is { IsGone: false }) e.Action();
                _world.Probe?.Mark(FrameSection.TimedCalls, e.Action, null);
                continue;
            }
            var target = e.Target!;
            if (target.IsGone) continue;
            if (e.Repeat > 0)
            {
                e.Due += e.Repeat;
                e.Order = _order++;
                _entries.Add(e);
            }
            try { e.Call!(target); }
            catch (Exception ex) { _world.ReportException(target, e.Method!, ex); }
            _world.Probe?.Mark(FrameSection.TimedCalls, target, e.Method);
        }
        _due.Clear();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Trimming.GameAssembliesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trimming.GameAssembliesKept)]
    internal static Action<Behaviour>? Resolve(Type type, string method) => s_methods.GetOrAdd((type, method), static key =>
    {
        var (t, name) = key;
        MethodInfo? m = null;
        for (var x = t; x is not null && m is null; x = x.BaseType)
            m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (m is null) return null;
        // An open delegate to the method on its own type, called through a cast: made in microseconds and a few
        // hundred bytes (a compiled expression took a millisecond and kilobytes, at a behaviour's first timed call
        // of a method, often in a fight).
        return (Action<Behaviour>)s_bind.MakeGenericMethod(t).Invoke(null, [m])!;
    });

    static readonly MethodInfo s_bind = typeof(TimedCalls).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    static Action<Behaviour> Bind<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }

    static readonly Comparison<Entry> s_dueOrder = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);
}
