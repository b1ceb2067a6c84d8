// Process-wide singletons of plain classes: Single<T>.Instance makes T through its non-public
// parameterless constructor on first access and keeps it for the life of the process.
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kelm.Game;

public abstract class Single<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors)] T> where T : class
{
    static T? instance;

    public static T Instance
    {
        get
        {
            if (instance is null)
            {
                instance = (T)Activator.CreateInstance(typeof(T), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, null, null)!;
                Singletons.OnCreated(static () => instance = null);
            }
            return instance;
        }
    }

    /// <summary>True once the instance exists (does not create it).</summary>
    public static bool Exists => instance is not null;
}

/// <summary>Forgets every singleton, so that a host starting a fresh game in the same process (the test host)
/// gets new ones. The game itself never calls this.</summary>
public static class Singletons
{
    static readonly List<Action> s_resets = new();

    internal static void OnCreated(Action reset)
    {
        lock (s_resets) s_resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (s_resets)
        {
            all = s_resets.ToArray();
            s_resets.Clear();
        }
        foreach (var r in all) r();
        foreach (var r in s_staticResets) r();
    }

    static readonly List<Action> s_staticResets = new();

    /// <summary>Registers the reset of a static class's state (for the same purpose as ResetAll).</summary>
    public static void RegisterStatic(Action reset)
    {
        lock (s_resets) s_staticResets.Add(reset);
    }
}
