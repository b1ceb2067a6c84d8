// Materials as content (Name.mat.json: the material's fields by name, e.g. { "Color": "#e8b48a" }) and
// per-object copies of a shared material.
using System.Text.Json;

namespace Kelm.Engine;

public partial class Material
{
    internal static void RegisterLoader(ContentStore store) =>
        store.RegisterLoader<Material>("mat", static (s, path, file) =>
        {
            using var doc = JsonDocument.Parse(SafeFile.SkipBom(File.ReadAllBytes(file).AsMemory()), ContentStore.JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("a material must be a JSON object");
            var m = new Material();
            ValueBinder.BindFields(m, doc.RootElement, new ValueBinder.Context(s, path, null));
            return m;
        });

    /// <summary>A private copy of this material (same fields), for one object to change on its own.</summary>
    public Material Instantiate()
    {
        var copy = (Material)MemberwiseClone();
        copy.ResourcePath = ResourcePath + " (Instance)";
        return copy;
    }
}
