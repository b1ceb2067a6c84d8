// KeyValueStore: the persisted preferences (32-bit ints, floats and texts by key).
//
// One JSON file in the data folder. Writes mark the store dirty; Flush (called by the world at the
// end of every frame, and at exit) replaces the file atomically: temporary file, fsync, rename.
// A file that does not parse is moved aside as "<name>.broken-<timestamp>" and the game starts from
// defaults with one error line. A key holds one type at a time: writing an int over a text replaces it.
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kelm.Engine;

public sealed class KeyValueStore
{
    enum Kind : byte { Int, Float, Text }

    readonly struct Value(Kind kind, int i, float f, string? s)
    {
        public Kind Kind { get; } = kind;
        public int I { get; } = i;
        public float F { get; } = f;
        public string? S { get; } = s;
    }

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    readonly string? _path;
    readonly Log? _log;

    public bool Dirty { get; private set; }

    /// <summary>Number of times the file was written (for tests and benchmarks).</summary>
    public int WriteCount { get; private set; }

    /// <summary>An in-memory store (tests, benchmarks).</summary>
    public KeyValueStore() { }

    /// <summary>Opens the store file at <paramref name="path"/>, creating nothing until the first flush.</summary>
    public KeyValueStore(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) ? v.Kind switch { Kind.Int => v.I, Kind.Float => (int)v.F, _ => defaultValue } : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) ? v.Kind switch { Kind.Float => v.F, Kind.Int => v.I, _ => defaultValue } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.S! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.Text, 0, 0, value ?? ""));

    void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Kind == v.Kind && old.I == v.I && old.F.Equals(v.F) && old.S == v.S) return;
        _values[key] = v;
        Dirty = true;
    }

    /// <summary>Writes the file if anything changed since the last flush.</summary>
    public void Flush()
    {
        if (!Dirty || _path is null) return;
        Dirty = false;
        var bytes = Serialize();
        var dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        Directory.CreateDirectory(dir);
        var tmp = _path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dirty = true; // try again at the end of the next frame
            _log?.Error($"could not save {_path}: {e.Message}");
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            var keys = new List<string>(_values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var v = _values[k];
                w.WriteStartObject(k);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.I); break;
                    case Kind.Float:
                        if (float.IsFinite(v.F)) w.WriteNumber("float", v.F);
                        else w.WriteString("float", v.F.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("text", v.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    void Load()
    {
        if (_path is null) return;
        // A temporary file left by a crash mid-write is incomplete by definition: the renamed file is the truth.
        if (File.Exists(_path + ".tmp"))
        {
            try { File.Delete(_path + ".tmp"); } catch (IOException) { }
        }
        if (!File.Exists(_path)) return;
        byte[] data;
        try { data = File.ReadAllBytes(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"could not read {_path}: {e.Message}; starting from defaults");
            return;
        }
        if (!TryParse(data, _values, out var why))
        {
            _values.Clear();
            var aside = $"{_path}.broken-{DateTime.Now:yyyyMMdd-HHmmss}";
            try { File.Move(_path, aside, overwrite: true); }
            catch (IOException) { aside = "(could not be moved)"; }
            _log?.Error($"save file {_path} is unreadable ({why}); kept it as {aside} and started from defaults");
        }
    }

    /// <summary>Reads a store file's bytes; false with a reason when they are not a store file.</summary>
    public static bool TryParse(ReadOnlySpan<byte> data, Dictionary<string, (int? i, float? f, string? s)> into, out string why)
    {
        var tmp = new Dictionary<string, Value>(StringComparer.Ordinal);
        bool ok = TryParse(data, tmp, out why);
        foreach (var (k, v) in tmp)
            into[k] = v.Kind switch { Kind.Int => (v.I, null, null), Kind.Float => (null, v.F, null), _ => (null, null, v.S) };
        return ok;
    }

    static bool TryParse(ReadOnlySpan<byte> data, Dictionary<string, Value> into, out string why)
    {
        why = "";
        try
        {
            var reader = new Utf8JsonReader(data, new JsonReaderOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 8 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                why = "no \"values\" object";
                return false;
            }
            foreach (var p in values.EnumerateObject())
            {
                var e = p.Value;
                if (e.ValueKind != JsonValueKind.Object) { why = $"entry \"{p.Name}\" is not an object"; return false; }
                if (e.TryGetProperty("int", out var iv) && iv.TryGetInt32(out int i)) into[p.Name] = new Value(Kind.Int, i, 0, null);
                else if (e.TryGetProperty("float", out var fv) && ReadFloat(fv, out float f)) into[p.Name] = new Value(Kind.Float, 0, f, null);
                else if (e.TryGetProperty("text", out var tv) && tv.ValueKind == JsonValueKind.String) into[p.Name] = new Value(Kind.Text, 0, 0, tv.GetString());
                else { why = $"entry \"{p.Name}\" has no int, float or text value"; return false; }
            }
            return true;
        }
        catch (JsonException e)
        {
            why = e.Message.Split('.')[0];
            return false;
        }
        catch (InvalidOperationException e)
        {
            why = e.Message;
            return false;
        }
    }

    static bool ReadFloat(JsonElement e, out float f)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out f)) return true;
        if (e.ValueKind == JsonValueKind.String && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return true;
        f = 0;
        return false;
    }

    /// <summary>Text form of the store for diagnostics (never holds secrets: settings live elsewhere).</summary>
    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
