// A JSON tree as the bytes of a file. Written through Utf8JsonWriter, not JsonSerializer: serialising a JsonNode
// through the serialiser goes by reflection, which a trimmed build cannot promise (and warns about).
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelm.Engine;

public static class JsonBytes
{
    /// <summary>Indented UTF-8 JSON of <paramref name="node"/>; <paramref name="textAsIs"/> leaves non-ASCII text and
    /// HTML-sensitive characters unescaped (a local file read by people as well).</summary>
    public static byte[] Of(JsonNode node, bool textAsIs = false)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        var options = new JsonWriterOptions { Indented = true, Encoder = textAsIs ? JavaScriptEncoder.UnsafeRelaxedJsonEscaping : null };
        using (var writer = new Utf8JsonWriter(buffer, options)) node.WriteTo(writer);
        return buffer.WrittenSpan.ToArray();
    }
}
