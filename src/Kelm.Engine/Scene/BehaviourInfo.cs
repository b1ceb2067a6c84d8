// Which per-frame callbacks a behaviour type overrides, found once per type, so that only
// behaviours that do work every frame sit on the update lists.
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kelm.Engine;

internal sealed class BehaviourInfo
{
    static readonly ConcurrentDictionary<Type, BehaviourInfo> s_cache = new();

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }

    BehaviourInfo(Type t)
    {
        HasUpdate = Overrides(t, nameof(Behaviour.Update));
        HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.GameAssembliesKept)]
    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourInfo Of(Type t) => s_cache.GetOrAdd(t, static x => new BehaviourInfo(x));
}
