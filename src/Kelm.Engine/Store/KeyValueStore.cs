// KeyValueStore: the persisted preferences (32-bit ints, floats and texts by key).
//
// One JSON file in the data folder. Writes mark the store dirty; at the end of every frame the world commits: the
// values are handed to a writer on a pool thread as a snapshot (a copy of the table; the texts are shared, being
// immutable), which replaces the file atomically (temporary file created exclusively, fsync, rename). The frame
// never waits for the disk. Flush (at exit, on a signal, in tests) commits and waits for the write.
// SavedVersion says which commit is on disk, so a value can be reported as saved only once it is.
//
// A file that cannot be read or parsed is never written over: it is moved aside as "<name>.broken-<time>" and the
// game starts from defaults with one error line; when it cannot be moved (or "save.json" is a folder) the game runs
// without saving and says so once. A write that keeps failing (a full disk, the folder gone) is logged once, again
// when the cause changes, and once when it works again, and is retried every second rather than every frame.
// A key holds one type at a time: writing an int over a text replaces it.
using System.Buffers;
using System.Diagnostics;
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
        public int Int { get; } = i;
        public float Float { get; } = f;
        public string? Text { get; } = s;
    }

    /// <summary>Largest save file read (a save holds a few hundred short values; this leaves room for odd ones).</summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>Seconds between two tries of a write that failed.</summary>
    public const double RetrySeconds = 1;

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);

    /// <summary>Runs the table's and the snapshot's library code closed over <see cref="Value"/> once on scratch values,
    /// off the main thread (compiling ahead calls it; the shop's first values, made while the boot screen fills,
    /// compiled it).</summary>
    internal static void WarmCode()
    {
        var values = new Dictionary<string, Value>(StringComparer.Ordinal) { ["a"] = new Value(Kind.Int, 1, 0, null) };
        values["b"] = new Value(Kind.Text, 0, 0, "b");
        values.TryGetValue("a", out _);
        var snapshot = new List<KeyValuePair<string, Value>>(1);
        foreach (var kv in values) snapshot.Add(kv);
        snapshot.Sort(s_byKey);
        snapshot.Capacity = snapshot.Count + 1;
        snapshot.Clear();
        values.Remove("a");
    }
    readonly string? _path;
    readonly Log? _log;
    readonly Func<DateTime> _now;

    public bool Dirty { get; private set; }

    /// <summary>Why nothing is saved in this run (the file there could not be read nor moved aside), or null.</summary>
    public string? SavingDisabled { get; private set; }

    /// <summary>Number of times the file was written (for tests and benchmarks).</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);

    /// <summary>The last snapshot handed to the writer (counts up from 1).</summary>
    public long CommittedVersion { get; private set; }

    /// <summary>The last snapshot known to be on disk; every value set before its commit survives a crash.</summary>
    public long SavedVersion => Interlocked.Read(ref _savedVersion);

    /// <summary>An in-memory store (tests, benchmarks).</summary>
    public KeyValueStore() => _now = static () => SystemClock.Local.Now;

    /// <summary>Opens the store file at <paramref name="path"/>, creating nothing until the first flush.</summary>
    public KeyValueStore(string path, Log log, Func<DateTime>? now = null)
    {
        _path = path;
        _log = log;
        _now = now ?? (static () => SystemClock.Local.Now);
        _writes = new RepeatedFailure($"could not save {path}");
        _worker = new Worker(this);
        Load();
    }

    public string? FilePath => _path;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) ? v.Kind switch { Kind.Int => v.Int, Kind.Float => (int)v.Float, _ => defaultValue } : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) ? v.Kind switch { Kind.Float => v.Float, Kind.Int => v.Int, _ => defaultValue } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Text! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.Text, 0, 0, value ?? ""));

    void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Kind == v.Kind && old.Int == v.Int && old.Float.Equals(v.Float) && old.Text == v.Text) return;
        _values[key] = v;
        Dirty = true;
    }

    // ---- writing -----------------------------------------------------------------------------------

    readonly RepeatedFailure? _writes;
    readonly Worker? _worker;
    readonly object _gate = new();
    List<KeyValuePair<string, Value>> _pending = new();   // the latest snapshot not yet taken by the writer
    List<KeyValuePair<string, Value>> _writing = new();   // the writer's own
    long _pendingVersion;      // 0: nothing pending
    bool _running;             // a writer is queued or writing
    long _savedVersion;
    int _writeCount;
    // Results of the writer, read on the main thread (the log is the main thread's).
    string? _failure;
    long _failedVersion;
    bool _succeededSinceDrain;
    long _retryAt;

    /// <summary>End of a frame (main thread): hands the values to the writer if anything changed. Never waits.</summary>
    public void Commit() => Commit(force: false);

    void Commit(bool force)
    {
        if (_path is null || _worker is null) { Dirty = false; return; }
        DrainResults();
        if (!Dirty || SavingDisabled is not null) return;
        if (!force && _writes!.Failing && Stopwatch.GetTimestamp() < _retryAt) return;
        Dirty = false;
        lock (_gate)
        {
            _pending.Clear();
            if (_pending.Capacity < _values.Count) _pending.Capacity = _values.Count * 2;
            foreach (var kv in _values) _pending.Add(kv);
            _pendingVersion = ++CommittedVersion;
            if (_running) return; // the writer takes the new snapshot when it is done with the one it has
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_worker, preferLocal: false);
    }

    /// <summary>Commits and waits until the writer is done (at exit, on a signal, in tests). True when everything
    /// set so far is on disk.</summary>
    public bool Flush()
    {
        if (_path is null) { Dirty = false; return true; }
        Commit(force: true);
        if (!WriterIdle.Wait(_gate, ref _running, TimeSpan.FromSeconds(60))) _log?.Error($"could not save {_path}: the disk did not take the save within a minute");
        DrainResults();
        return !Dirty && SavedVersion == CommittedVersion;
    }

    void DrainResults()
    {
        string? failure;
        bool succeeded;
        long failedVersion;
        lock (_gate)
        {
            failure = _failure;
            failedVersion = _failedVersion;
            succeeded = _succeededSinceDrain;
            _failure = null;
            _succeededSinceDrain = false;
        }
        if (succeeded && _writes!.Succeed() is { } back) _log?.Info(back);
        if (failure is null) return;
        // Not on disk: write again later (a newer commit, if any, carries the same values and more).
        if (failedVersion > SavedVersion) Dirty = true;
        _retryAt = Stopwatch.GetTimestamp() + (long)(RetrySeconds * Stopwatch.Frequency);
        if (_writes!.Fail(failure) is { } line) _log?.Error(line);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification =
        "The JSON writer holds no unmanaged resource: it is kept for every save of the run and reset onto the buffer before each.")]
    sealed class Worker(KeyValueStore store) : IThreadPoolWorkItem
    {
        readonly ArrayBufferWriter<byte> _buffer = new(4096);
        Utf8JsonWriter? _json;

        public void Execute()
        {
            while (true)
            {
                long version;
                lock (store._gate)
                {
                    if (store._pendingVersion == 0)
                    {
                        store._running = false;
                        WriterIdle.Signal(store._gate);
                        return;
                    }
                    (store._pending, store._writing) = (store._writing, store._pending);
                    version = store._pendingVersion;
                    store._pendingVersion = 0;
                }
                string? failure = null;
                try
                {
                    _buffer.ResetWrittenCount();
                    if (_json is null) _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
                    else _json.Reset(_buffer);
                    Serialize(store._writing, _json);
                    SafeFile.WriteAtomic(store._path!, _buffer.WrittenSpan);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    failure = SafeFile.Describe(e);
                }
                lock (store._gate)
                {
                    if (failure is null)
                    {
                        Interlocked.Exchange(ref store._savedVersion, version);
                        Interlocked.Increment(ref store._writeCount);
                        store._succeededSinceDrain = true;
                        store._failure = null;
                    }
                    else
                    {
                        store._failure = failure;
                        store._failedVersion = version;
                        store._succeededSinceDrain = false;
                    }
                }
                store._writing.Clear();
            }
        }
    }

    static readonly Comparison<KeyValuePair<string, Value>> s_byKey = static (a, b) => string.CompareOrdinal(a.Key, b.Key);

    static void Serialize(List<KeyValuePair<string, Value>> values, Utf8JsonWriter w)
    {
        values.Sort(s_byKey);
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("values");
        foreach (var (k, v) in values)
        {
            w.WriteStartObject(k);
            switch (v.Kind)
            {
                case Kind.Int: w.WriteNumber("int", v.Int); break;
                case Kind.Float:
                    if (float.IsFinite(v.Float)) w.WriteNumber("float", v.Float);
                    else w.WriteString("float", v.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString("text", v.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    byte[] Serialize()
    {
        var list = new List<KeyValuePair<string, Value>>(_values);
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) Serialize(list, w);
        return buffer.WrittenSpan.ToArray();
    }

    // ---- reading -----------------------------------------------------------------------------------

    void Load()
    {
        if (_path is null) return;
        // A temporary file left by a crash mid-write is incomplete by definition: the renamed file is the truth.
        if (File.Exists(_path + ".tmp") || SafeFile.Exists(_path + ".tmp")) SafeFile.TryDelete(_path + ".tmp");
        if (Directory.Exists(_path))
        {
            DisableSaving($"save file {_path} is a folder, not a file; the game runs without saving until it is removed");
            return;
        }
        if (!SafeFile.Exists(_path)) return;
        byte[] data;
        try { data = SafeFile.ReadAll(_path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside($"could not be read ({SafeFile.Describe(e)})");
            return;
        }
        if (!TryParse(data, _values, out var why))
        {
            _values.Clear();
            KeepAside($"is unreadable ({why})");
        }
    }

    void KeepAside(string problem)
    {
        if (SafeFile.MoveAside(_path!, _now(), out var why) is { } aside)
            _log?.Error($"save file {_path} {problem}; kept it as {aside} and started from defaults");
        else
            DisableSaving($"save file {_path} {problem} and could not be moved aside ({why}); the game runs without saving, so that it is not written over");
    }

    void DisableSaving(string line)
    {
        SavingDisabled = line;
        _log?.Error(line);
    }

    /// <summary>Reads a store file's bytes; false with a reason when they are not a store file.</summary>
    public static bool TryParse(ReadOnlySpan<byte> data, Dictionary<string, (int? i, float? f, string? s)> into, out string why)
    {
        var tmp = new Dictionary<string, Value>(StringComparer.Ordinal);
        bool ok = TryParse(data, tmp, out why);
        foreach (var (k, v) in tmp)
            into[k] = v.Kind switch { Kind.Int => (v.Int, null, null), Kind.Float => (null, v.Float, null), _ => (null, null, v.Text) };
        return ok;
    }

    static bool TryParse(ReadOnlySpan<byte> data, Dictionary<string, Value> into, out string why)
    {
        why = "";
        data = SafeFile.SkipBom(data);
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
