// Names by which content files refer to component and record types ("Rigidbody", "GameInfoData").
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kelm.Engine;

public static class ContentTypes
{
    static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    static ContentTypes() => RegisterAssembly(typeof(ContentTypes).Assembly);

    /// <summary>Registers every public component, data asset and serialisable record of an assembly by its
    /// simple name. A later registration of the same name wins (game types over engine types).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trimming.GameAssembliesKept)]
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
            if (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t) || t.GetCustomAttribute<SerializableAttribute>() is not null)
                s_types[t.Name] = t;
        }
    }

    public static void Register(Type t) => s_types[t.Name] = t;

    public static Type? Find(string name) => s_types.TryGetValue(name, out var t) ? t : null;
}
