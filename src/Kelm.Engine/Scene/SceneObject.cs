// SceneObject: a named node of the scene with a transform, components and children.
//
// An object belongs to one World, or to none: loaded templates are "prototype" objects that sit
// outside every world, receive no callbacks, and are copied by World.Instantiate.
using System.Diagnostics.CodeAnalysis;

namespace Kelm.Engine;

public sealed class SceneObject
{
    readonly List<Component> _components = new(4);
    bool _activeSelf = true;
    internal bool ActiveInHierarchyCache;
    internal bool Destroyed;
    internal bool DestroyQueued;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer (0..31), used by the collision matrix.</summary>
    public int Layer { get; set; }

    /// <summary>Marked to survive scene changes (the game never changes scene, the mark is kept).</summary>
    public bool Persistent { get; set; }

    public Transform Transform { get; }

    /// <summary>The world this object lives in, or null for a template prototype.</summary>
    public World? WorldOrNull { get; internal set; }
    public World World => WorldOrNull ?? throw new InvalidOperationException($"'{Name}' is a template, not a live object");

    /// <summary>True for objects that are not in a world (loaded templates).</summary>
    public bool IsPrototype => WorldOrNull is null;

    /// <summary>Creates an object in the current world.</summary>
    public SceneObject(string name = "New Object", bool rect = false) : this(World.Current, name, rect) { }

    /// <summary>Creates an object in <paramref name="world"/>, or a template prototype when it is null.</summary>
    public SceneObject(World? world, string name, bool rect = false)
    {
        Name = name;
        Transform = rect ? new RectTransform(this) : new Transform(this);
        WorldOrNull = world;
        ActiveInHierarchyCache = world is not null;
        world?.Register(this);
    }

    public bool CompareTag(string t) => Tag == t;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; a prototype is never active in a hierarchy.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCache;

    /// <summary>True once destroyed (at the end of the frame of the Destroy call) or queued for it.</summary>
    public bool IsGone => Destroyed;

    public static bool IsAlive(SceneObject? o) => o is not null && !o.Destroyed;

    internal List<Component> ComponentList => _components;
    public int ComponentCount => _components.Count;
    public Component GetComponentAt(int index) => _components[index];

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (WorldOrNull is { } w) w.RefreshActive(this);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches an already made component; runs its creation callbacks if the object is active.</summary>
    public void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        WorldOrNull?.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.Destroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first, this object first; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsPrototype && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Depth-first scan order (this object, then each child's subtree in sibling order).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsPrototype && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => Name;
}
