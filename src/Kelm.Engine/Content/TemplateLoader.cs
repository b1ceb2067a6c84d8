// Reads a template file into a prototype object tree (outside every world).
//
//   { "name": "Player", "tag": "Player", "active": true, "layer": 0,
//     "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1],
//     "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
//               "anchoredPosition": [0, 0], "sizeDelta": [0, 0] },
//     "components": [ { "type": "Rigidbody", "mass": 2, "target": "#Scaler/Point0" } ],
//     "children": [ ... ],
//     "template": "Prefabs/AI/MC" }   // this node is a copy of another template, then overridden
//
// "#path" values refer to objects of this file's tree, relative to its root ("#" is the root).
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;

namespace Kelm.Engine;

/// <summary>
/// Turns one JSON template into a tree of SceneObjects in two passes. Load calls Build on the root
/// node; Build creates or clones an object, applies its keys in document order and calls itself for
/// the children. Values starting with "#" may point at nodes not built yet, so they are collected
/// as actions in one list shared by the whole tree, and Load runs that list last. ValueBinder
/// converts the values and reaches back into the tree through LazyResolver. A ContentException
/// stops the load, while ctx.Problem records a message and lets it go on.
/// </summary>
internal static class TemplateLoader
{
    /// <summary>
    /// Looks up a path from a finished tree's root, then picks what the field's type asks for: the
    /// object, its transform or one of its components.
    /// </summary>
    sealed class Resolver(SceneObject root) : ValueBinder.IReferenceResolver
    {
        public object? Resolve(string path, Type wanted)
        {
            // The caller has already cut off the "#", so "#" arrives as an empty path and means
            // the root, while "#Scaler/Point0" arrives as "Scaler/Point0".
            var t = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (t is null) return null;
            if (wanted == typeof(SceneObject)) return t.SceneObject;
            if (wanted == typeof(Transform)) return t;
            // A plain Transform gives null here, which ValueBinder reports as nothing of that type
            // at the path.
            if (wanted == typeof(RectTransform)) return t as RectTransform;
            return t.SceneObject.GetComponent(wanted);
        }
    }

    public static SceneObject? Load(ContentStore store, string resourcePath, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new ContentException("a template must be a JSON object");
        // Filled by every Build call of this tree and run only after the outermost one has
        // returned. Running an action earlier would call root() while the variable is still null.
        var deferred = new List<Action>();
        SceneObject? root = null;
        root = Build(store, resourcePath, json, null, deferred, () => root!);
        foreach (var d in deferred) d();
        return root;
    }

    /// <summary>
    /// Builds one node and, through "children", everything below it. The parent is null only for
    /// the root; deferred and root are passed down unchanged, so "#path" in a deep child still
    /// starts at the top of the file's tree.
    /// </summary>
    static SceneObject Build(ContentStore store, string resourcePath, JsonElement json, Transform? parent, List<Action> deferred, Func<SceneObject> root)
    {
        SceneObject obj;
        // Looked up ahead of the key loop because the object must exist before other keys can
        // override it, wherever "template" stands in the JSON.
        if (json.TryGetProperty("template", out var tp) && tp.ValueKind == JsonValueKind.String)
        {
            var baseTemplate = store.Load<SceneObject>(tp.GetString()!);
            if (baseTemplate is null) throw new ContentException($"template \"{tp.GetString()}\" not found");
            obj = ObjectCloner.ClonePrototype(baseTemplate);
        }
        else
        {
            // "rect": true asks for a RectTransform with its initial layout; an object asks for
            // one and also supplies values, which the loop below binds.
            bool rect = json.TryGetProperty("rect", out var r) && r.ValueKind is JsonValueKind.Object or JsonValueKind.True;
            obj = new SceneObject(null, "Object", rect);
        }
        if (parent is not null) parent.AddChildDirect(obj.Transform);

        // The root variable in Load is not assigned until the outermost Build returns, so the
        // resolver gets a function to call later rather than the object itself.
        var ctx = new ValueBinder.Context(store, resourcePath, new LazyResolver(root));
        foreach (var p in json.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                // Already used above to create the object; listed so that it is not reported as
                // unknown.
                case "template": break;
                case "name": obj.Name = v.GetString() ?? obj.Name; break;
                case "tag": obj.Tag = v.GetString() ?? "Untagged"; break;
                case "layer": obj.Layer = v.GetInt32(); break;
                case "active": obj.SetActiveSilently(v.GetBoolean()); break;
                // The cast cannot meet null: for a value type Convert returns the default on JSON
                // null or on a bad value. A position of [1, 2] is reported and becomes (0, 0, 0).
                case "position": obj.Transform.LocalPosition = (Vector3)ValueBinder.Convert(v, typeof(Vector3), ctx, obj.Name + ".position")!; break;
                case "rotation": obj.Transform.LocalRotation = (Quaternion)ValueBinder.Convert(v, typeof(Quaternion), ctx, obj.Name + ".rotation")!; break;
                // A single number scales evenly: 2 becomes (2, 2, 2).
                case "scale":
                    obj.Transform.LocalScale = v.ValueKind == JsonValueKind.Number
                        ? new Vector3(v.GetSingle())
                        : (Vector3)ValueBinder.Convert(v, typeof(Vector3), ctx, obj.Name + ".scale")!;
                    break;
                case "rect":
                    if (v.ValueKind == JsonValueKind.Object)
                    {
                        // Only a copied object can fail this test, since a node made here with a
                        // "rect" object was created with the rect flag set.
                        if (obj.Transform is not RectTransform rt) throw new ContentException($"{obj.Name}: \"rect\" on an object copied from a non-UI template");
                        BindRect(rt, v, ctx, obj.Name);
                    }
                    break;
                case "components":
                    foreach (var cj in v.EnumerateArray()) AddComponent(obj, cj, ctx);
                    break;
                case "children":
                    // Children listed here are added to those a copied template already brought
                    // along.
                    foreach (var ch in v.EnumerateArray()) Build(store, resourcePath, ch, obj.Transform, deferred, root);
                    break;
                default:
                    ctx.Problem($"object \"{obj.Name}\" has an unknown key \"{p.Name}\"");
                    break;
            }
        }
        // Hands this node's pending references to the shared list. Children have added theirs
        // during the loop, so their actions run before their parent's.
        deferred.AddRange(ctx.Deferred);
        ctx.Deferred.Clear();
        return obj;
    }

    /// <summary>The layout keys of "rect", in either case ("anchorMin" or "AnchorMin").</summary>
    static void BindRect(RectTransform rt, JsonElement v, ValueBinder.Context ctx, string name)
    {
        foreach (var p in v.EnumerateObject())
        {
            // Converted before the key is checked, so an unknown key with a malformed value gives
            // two problems, one for the shape and one for the name.
            var value = (Vector2)ValueBinder.Convert(p.Value, typeof(Vector2), ctx, name + ".rect." + p.Name)!;
            switch (p.Name.ToLowerInvariant())
            {
                case "anchormin": rt.AnchorMin = value; break;
                case "anchormax": rt.AnchorMax = value; break;
                case "pivot": rt.Pivot = value; break;
                case "anchoredposition": rt.AnchoredPosition = value; break;
                case "sizedelta": rt.SizeDelta = value; break;
                default: ctx.Problem($"object \"{name}\": \"rect\" has an unknown key \"{p.Name}\""); break;
            }
        }
    }

    /// <summary>
    /// Adds one entry of "components" to the object, or with "override": true rebinds the component
    /// it already has. If there is none to override, a new one is attached; without "override", a
    /// second component of the same type is attached beside the copied one. An entry with a missing
    /// or unknown type is reported and skipped, and the rest of the template still loads.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trimming.GameAssembliesKept)]
    static void AddComponent(SceneObject obj, JsonElement cj, ValueBinder.Context ctx)
    {
        if (!cj.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
        {
            ctx.Problem($"object \"{obj.Name}\": a component without \"type\"");
            return;
        }
        var type = ContentTypes.Find(tn.GetString()!);
        if (type is null || !typeof(Component).IsAssignableFrom(type))
        {
            ctx.Problem($"object \"{obj.Name}\": unknown component type \"{tn.GetString()}\"");
            return;
        }
        // A copied template may already carry this component: then the values override its fields.
        var c = cj.TryGetProperty("override", out var ov) && ov.ValueKind == JsonValueKind.True ? obj.GetComponent(type) : null;
        if (c is null)
        {
            c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            obj.AttachComponent(c);
        }
        BindComponent(c, cj, ctx);
    }

    /// <summary>
    /// Applies "enabled" first, wherever it stands in the entry, then binds the remaining keys as
    /// fields. "enabled" goes through SetEnabledSilently or the collider's own switch instead of
    /// the general binder, and is ignored on other kinds of component.
    /// </summary>
    static void BindComponent(Component c, JsonElement cj, ValueBinder.Context ctx)
    {
        foreach (var p in cj.EnumerateObject())
        {
            if (p.Name is "type" or "override") continue;
            if (p.Name is "enabled")
            {
                if (c is Behaviour b) b.SetEnabledSilently(p.Value.GetBoolean());
                else if (c is Collider col) col.Enabled = p.Value.GetBoolean();
                continue;
            }
        }
        // The three skipped names are handled by this class; without the skips BindFields would
        // look for fields so named.
        ValueBinder.BindFields(c, cj, ctx, skip: "type", skip2: "override", skip3: "enabled");
    }

    /// <summary>
    /// Asks for the root at the moment of resolving, which is why it can be handed out before the
    /// tree is complete.
    /// </summary>
    sealed class LazyResolver(Func<SceneObject> root) : ValueBinder.IReferenceResolver
    {
        public object? Resolve(string path, Type wanted) => new Resolver(root()).Resolve(path, wanted);
    }
}
