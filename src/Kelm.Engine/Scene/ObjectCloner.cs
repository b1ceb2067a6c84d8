// Copies an object tree (a template or a live object) into independent objects.
//
// Each component of the copy is made fresh through its constructor (so non-serialised state takes
// its initial values) and then receives the original's serialised fields: public instance fields
// not marked [NonSerialized], and private ones marked [SerializeField]. Lists, arrays and
// [Serializable] plain records are copied deeply; references to objects, transforms or components
// inside the copied tree point into the copy; everything else (sprites, materials, other
// templates, data assets) is shared.
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kelm.Engine;

/// <summary>Marks a private field as part of a component's serialised data (copied on instantiation).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

public static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>The fields that are part of a type's serialised data, base classes first.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.GameAssembliesKept)]
    public static FieldInfo[] SerializedFields(Type t) => s_fields.GetOrAdd(t, static type =>
    {
        var chain = new List<Type>();
        for (var x = type; x is not null && x != typeof(object) && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var x in chain)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.GetCustomAttribute<NonSerializedAttribute>() is not null) continue;
                if (f.Name.Contains('<')) continue; // property backing fields
                if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null) result.Add(f);
            }
        }
        return result.ToArray();
    });

    /// <summary>Copies a tree into a new prototype (outside every world): templates made of templates.</summary>
    internal static SceneObject ClonePrototype(SceneObject original) => CloneInto(original);

    internal static SceneObject Clone(SceneObject original, World world)
    {
        _ = world;
        return CloneInto(original);
    }

    static SceneObject CloneInto(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        var pending = new List<(Component src, Component dst)>();
        CollectComponents(original, map, pending);
        foreach (var (src, dst) in pending)
        {
            foreach (var f in SerializedFields(src.GetType()))
                f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
            dst.OnCloned(src);
        }
        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trimming.GameAssembliesKept)]
    static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        bool rect = src.Transform is RectTransform;
        var dst = new SceneObject(null, src.Name, rect) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSilently(src.ActiveSelf);
        var st = src.Transform;
        dst.Transform.SetLocalPose(st.LocalPosition, st.LocalRotation, st.LocalScale);
        if (rect) ((RectTransform)dst.Transform).CopyLayoutFrom((RectTransform)st);
        map[src] = dst;
        map[st] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c.Destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (c is Behaviour b) ((Behaviour)nc).SetEnabledSilently(b.Enabled);
            nc.Attach(dst);
            dst.ComponentList.Add(nc);
            map[c] = nc;
        }
        for (int i = 0; i < st.ChildCount; i++)
        {
            var child = st.GetChild(i).SceneObject;
            if (child.Destroyed) continue;
            var cc = CloneTree(child, map);
            dst.Transform.AddChildDirect(cc.Transform);
        }
        return dst;
    }

    static void CollectComponents(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> into)
    {
        foreach (var c in src.ComponentList)
            if (map.TryGetValue(c, out var d)) into.Add((c, (Component)d));
        for (int i = 0; i < src.Transform.ChildCount; i++) CollectComponents(src.Transform.GetChild(i).SceneObject, map, into);
    }

    /// <summary>Deep-copies serialised data; remaps references into the copied tree.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trimming.GameAssembliesKept)]
    public static object? CopyValue(object? value, Type declared, Dictionary<object, object>? map)
    {
        if (value is null) return null;
        if (map is not null && map.TryGetValue(value, out var mapped)) return mapped;
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is string || t.IsValueType) return value;
        if (value is SceneObject or Transform or Component) return value; // outside the tree: shared
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), et, map), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)value;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            for (int i = 0; i < src.Count; i++) nl.Add(CopyValue(src[i], et, map));
            return nl;
        }
        if (t.GetCustomAttribute<SerializableAttribute>() is not null && t.IsClass && !typeof(Asset).IsAssignableFrom(t))
        {
            var n = Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var f in SerializedFields(t)) f.SetValue(n, CopyValue(f.GetValue(value), f.FieldType, map));
            return n;
        }
        return value; // assets and other shared references
    }
}
