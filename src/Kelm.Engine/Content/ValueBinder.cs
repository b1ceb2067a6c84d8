// Binds JSON values of content files to typed fields by field name.
//
// Conversions: numbers, bools, strings, enums (name or number); Vector2/3/4 from arrays;
// Quaternion from [x, y, z] Euler degrees or [x, y, z, w]; Color from "#rrggbb[aa]" or [r, g, b(, a)];
// lists and arrays from arrays; [Serializable] records and data assets from objects;
// assets (sprites, templates, clips, other data assets) from a resource path string;
// objects, transforms and components inside a template from "#relative/path" (see TemplateLoader).
// An unknown field name or a value of the wrong shape is a content problem, reported once per file.
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kelm.Engine;

/// <summary>
/// Fills objects from JSON by reflection. BindFields matches each property to a member found by
/// FindMember, and Convert produces the value, calling itself through ConvertList for elements and
/// BindFields again for nested records. ConvertCore signals bad input by throwing; Convert turns
/// the usual conversion exceptions into a content problem and a default value, so one bad value
/// does not stop the rest. The Context carries the store, the path for messages and the optional
/// resolver through all these calls. When a resolver is present, BindFields queues "#" values in
/// Context.Deferred, and whoever made the context must run them.
/// </summary>
public static class ValueBinder
{
    /// <summary>Resolves "#path" references inside the template being loaded.</summary>
    public interface IReferenceResolver
    {
        /// <summary>
        /// The path comes without its "#"; null means nothing of the wanted type is there.
        /// </summary>
        object? Resolve(string path, Type wanted);
    }

    /// <summary>
    /// Creates a data asset and binds its fields. The file's "type" may narrow the requested type
    /// but not leave it: a request for a base type can yield the derived type named in the file,
    /// while an unrelated one throws.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trimming.GameAssembliesKept)]
    internal static DataAsset? BindDataAsset(ContentStore store, string resourcePath, Type type, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException("a data asset must be a JSON object");
        if (root.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String)
        {
            var named = ContentTypes.Find(tn.GetString()!);
            if (named is null) throw new ContentException($"unknown asset type \"{tn.GetString()}\"");
            if (!type.IsAssignableFrom(named)) throw new ContentException($"holds a {named.Name}, not a {type.Name}");
            type = named;
        }
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        // With no resolver BindFields defers nothing, so the asset is complete on return and
        // Deferred needs no run. An object reference starting with "#" is then reported as a
        // problem.
        var ctx = new Context(store, resourcePath, null);
        BindFields(asset, root, ctx, skip: "type");
        return asset;
    }

    /// <summary>
    /// State shared by all conversions for one data asset or one template node.
    /// </summary>
    internal sealed class Context(ContentStore store, string resourcePath, IReferenceResolver? refs)
    {
        public ContentStore Store { get; } = store;
        public string ResourcePath { get; } = resourcePath;
        public IReferenceResolver? Refs { get; } = refs;
        public List<Action> Deferred { get; } = new();
        public void Problem(string what) => Store.AddProblem($"{ResourcePath}: {what}");
    }

    /// <summary>Binds every property of <paramref name="obj"/> to the field of the same name on <paramref name="target"/>.</summary>
    internal static void BindFields(object target, JsonElement obj, Context ctx, string? skip = null, string? skip2 = null, string? skip3 = null)
    {
        var type = target.GetType();
        foreach (var prop in obj.EnumerateObject())
        {
            // A skip argument left null matches nothing, as a JSON property name is never null.
            if (prop.Name == skip || prop.Name == skip2 || prop.Name == skip3) continue;
            var member = FindMember(type, prop.Name);
            if (member is null)
            {
                ctx.Problem($"{type.Name} has no field \"{prop.Name}\"");
                continue;
            }
            var (memberType, set) = member.Value;
            var value = prop.Value;
            string where = $"{type.Name}.{prop.Name}";
            if (ctx.Refs is not null && IsSceneReference(memberType, value))
            {
                // Objects inside the template exist only once the whole tree is built.
                ctx.Deferred.Add(() => set(target, Convert(value, memberType, ctx, where)));
                // The field keeps its initial value until the deferred action runs.
                continue;
            }
            set(target, Convert(value, memberType, ctx, where));
        }
    }

    /// <summary>
    /// Decides by the value alone, so a colour such as "#ff8800" is deferred too; it converts the
    /// same way, only later. One "#" string in an array defers the whole array, since the list is
    /// built in one go. Objects are not searched, because BindFields makes this test again for the
    /// fields inside them.
    /// </summary>
    static bool IsSceneReference(Type t, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!.StartsWith('#');
        if (v.ValueKind == JsonValueKind.Array)
            foreach (var e in v.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith('#')) return true;
        _ = t;
        return false;
    }

    /// <summary>
    /// Finds the member a JSON key may set and returns its type with its setter. Names are
    /// case-sensitive. Fields must not be readonly and must be public or carry SerializeField;
    /// properties need a public setter.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.GameAssembliesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.GameAssembliesKept)]
    static (Type, Action<object, object?>)? FindMember(Type type, string name)
    {
        // Goes up from the most derived class one level at a time. That lets a derived member win
        // over a base one of the same name, and reaches private fields of base classes, which a
        // single GetField on the derived type would not return.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null))
                return (f.FieldType, f.SetValue);
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (p is not null && p.CanWrite && p.SetMethod!.IsPublic) return (p.PropertyType, p.SetValue);
        }
        return null;
    }

    /// <summary>
    /// Wraps ConvertCore so that a bad value costs only itself. 1.5 for an int field is reported
    /// under its "Type.field" name and gives 0; reference types and nullables give null.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trimming.GameAssembliesKept)]
    internal static object? Convert(JsonElement v, Type t, Context ctx, string where)
    {
        try
        {
            return ConvertCore(v, t, ctx, where);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            ctx.Problem($"{where}: {e.Message}");
            return t.IsValueType ? Activator.CreateInstance(t) : null;
        }
    }

    /// <summary>
    /// Picks the conversion by target type, with the first match winning.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trimming.GameAssembliesKept)]
    static object? ConvertCore(JsonElement v, Type t, Context ctx, string where)
    {
        // Tested before the nullable is unwrapped: null for an int? stays null, whereas after
        // unwrapping it would become 0. An explicit null is not reported.
        if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null) t = nullable;

        // Other kinds keep their JSON text, so 12 becomes "12" and true becomes "true".
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        // Numbers work as flags: 0 is false, any other integer is true.
        if (t == typeof(bool)) return v.ValueKind == JsonValueKind.Number ? v.GetInt32() != 0 : v.GetBoolean();
        if (t.IsEnum)
        {
            // The number is not checked against the enum's defined members; an unknown name, by
            // contrast, makes Enum.Parse throw and is reported.
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt32());
            return Enum.Parse(t, v.GetString()!, ignoreCase: false);
        }
        if (t == typeof(Vector2)) { var a = Floats(v, 2, 2, where); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Floats(v, 3, 3, where); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { var a = Floats(v, 4, 4, where); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion))
        {
            var a = Floats(v, 3, 4, where);
            // The element count selects the meaning: [0, 90, 0] is read as angles, while [0, 0, 0,
            // 2] is a quaternion and is normalised to (0, 0, 0, 1).
            return a.Length == 3 ? MathUtil.FromEulerDegrees(a[0], a[1], a[2]) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                if (Color.TryParseHex(v.GetString()!, out var c)) return c;
                throw new FormatException($"\"{v.GetString()}\" is not a colour (#rrggbb or #rrggbbaa)");
            }
            var a = Floats(v, 3, 4, where);
            // Three numbers mean opaque: [1, 0, 0] gets alpha 1.
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }

        // References to objects in the template, or to templates by path.
        if (t == typeof(SceneObject) || t == typeof(Transform) || t == typeof(RectTransform) || typeof(Component).IsAssignableFrom(t))
        {
            // Throws for anything but a string, which Convert reports.
            var s = v.GetString()!;
            if (s.StartsWith('#'))
            {
                if (ctx.Refs is null) throw new FormatException($"\"{s}\" refers into a template, which only a template can do");
                // Cuts off the "#", so "#" alone passes an empty path.
                var r = ctx.Refs.Resolve(s[1..], t);
                if (r is null) ctx.Problem($"{where}: nothing of type {t.Name} at \"{s}\"");
                return r;
            }
            // Without "#" the string is a resource path. The field receives the loaded template's
            // own object, transform or component; no clone is made here.
            var template = ctx.Store.Load<SceneObject>(s);
            if (template is null)
            {
                ctx.Problem($"{where}: template \"{s}\" not found");
                return null;
            }
            if (t == typeof(SceneObject)) return template;
            if (t == typeof(Transform) || t == typeof(RectTransform)) return template.Transform;
            var comp = template.GetComponent(t);
            if (comp is null) ctx.Problem($"{where}: template \"{s}\" has no {t.Name}");
            return comp;
        }

        // Elements are converted first because an array needs its length up front.
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            var items = ConvertList(v, et, ctx, where);
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        // Matches List<T> itself only; a field declared as an interface such as IList<T> falls
        // through to the exception at the end.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in ConvertList(v, et, ctx, where)) list.Add(item);
            return list;
        }

        // Only strings are taken as paths, so a data asset written inline as an object goes on to
        // the next branch.
        if (typeof(Asset).IsAssignableFrom(t) && v.ValueKind == JsonValueKind.String)
        {
            var path = v.GetString()!;
            // An empty path means no asset and is not a problem.
            if (path.Length == 0) return null;
            var asset = ctx.Store.Load(t, path);
            if (asset is null) ctx.Problem($"{where}: {t.Name} \"{path}\" not found");
            return asset;
        }

        // Builds a nested record of the field's declared type. Nothing is skipped here, so a
        // "type" key inside it must match a member or it is reported.
        if (v.ValueKind == JsonValueKind.Object && (t.GetCustomAttribute<SerializableAttribute>() is not null || typeof(DataAsset).IsAssignableFrom(t)))
        {
            var rec = Activator.CreateInstance(t, nonPublic: true)!;
            BindFields(rec, v, ctx);
            return rec;
        }
        // Caught in Convert, where it becomes a problem and a default value.
        throw new FormatException($"cannot read a {t.Name} from {v.ValueKind}");
    }

    /// <summary>
    /// Calls Convert per element, so a bad one is replaced and the others keep their places: [1,
    /// "x", 3] for ints gives 1, 0, 3 and a problem naming index [1]. A value that is not an array
    /// throws, and the whole field falls back to null.
    /// </summary>
    static List<object?> ConvertList(JsonElement v, Type et, Context ctx, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected a list of {et.Name}");
        var result = new List<object?>(v.GetArrayLength());
        int i = 0;
        foreach (var item in v.EnumerateArray()) result.Add(Convert(item, et, ctx, $"{where}[{i++}]"));
        return result;
    }

    /// <summary>
    /// Reads an array of min to max numbers, both included, and returns exactly as many as were
    /// given, so callers can choose by length. A wrong count or a non-number throws, so a vector is
    /// read whole or replaced by its default, never filled in part.
    /// </summary>
    static float[] Floats(JsonElement v, int min, int max, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected {min} numbers");
        int n = v.GetArrayLength();
        if (n < min || n > max) throw new FormatException($"expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, found {n}");
        var a = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) a[i++] = e.GetSingle();
        _ = where;
        return a;
    }
}
