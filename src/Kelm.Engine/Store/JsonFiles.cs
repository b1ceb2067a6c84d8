// JsonFiles: JSON text of the data folder read into editable nodes, tolerant of what hand edits leave behind.
// A key written twice in one object keeps its last value (as most JSON readers do) and is reported, where the
// node API alone would throw on the first lookup.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelm.Engine;

public static class JsonFiles
{
    public static readonly JsonDocumentOptions Lenient = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    /// <summary>Parses <paramref name="utf8"/> (a byte-order mark is skipped) into nodes. Duplicate keys: the last one
    /// wins and its name goes into <paramref name="duplicates"/>. Throws <see cref="JsonException"/> on bad text.</summary>
    public static JsonNode? Parse(ReadOnlyMemory<byte> utf8, List<string>? duplicates = null)
    {
        using var doc = JsonDocument.Parse(SafeFile.SkipBom(utf8), Lenient);
        return ToNode(doc.RootElement, duplicates);
    }

    static JsonNode? ToNode(JsonElement e, List<string>? duplicates)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                {
                    var o = new JsonObject();
                    foreach (var p in e.EnumerateObject())
                    {
                        if (o.ContainsKey(p.Name) && duplicates is not null && !duplicates.Contains(p.Name)) duplicates.Add(p.Name);
                        o[p.Name] = ToNode(p.Value, duplicates);
                    }
                    return o;
                }
            case JsonValueKind.Array:
                {
                    var a = new JsonArray();
                    foreach (var item in e.EnumerateArray()) a.Add(ToNode(item, duplicates));
                    return a;
                }
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            default:
                return JsonValue.Create(e.Clone()); // the document is gone after parsing
        }
    }
}
