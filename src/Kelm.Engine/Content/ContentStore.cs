// ContentStore: resource paths ("UI/MainUI", "Datas/GameInfoData") mapped to files under the
// content root, loaded once and shared.
//
// A file's kind is the part of its name between the base name and ".json":
//   Name.prefab.json  template (object tree)        Name.asset.json  data asset
//   Name.sprite.json  sprite (vector description)    Name.txt / .tsv  text asset
// further kinds (sounds, clips, controllers, materials...) register their loaders.
// Paths that would leave the content root are refused. A path that names nothing yields null
// and the caller logs it; problems in files that do exist are kept in Problems (the content check).
using System.Text.Json;

namespace Kelm.Engine;

public sealed class ContentStore
{
    public delegate object? Loader(ContentStore store, string resourcePath, string file);

    readonly string _root;
    readonly Dictionary<string, Dictionary<string, string>> _index = new(StringComparer.Ordinal); // path -> kind -> file
    readonly Dictionary<(string, Type), object?> _cache = new();
    readonly Dictionary<Type, (string kind, Loader loader)> _loaders = new();
    readonly List<string> _problems = new();
    readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public ContentStore(string root)
    {
        _root = Path.GetFullPath(root);
        if (Directory.Exists(_root)) BuildIndex();
        else _problems.Add($"content folder not found: {_root}");
        RegisterLoader(typeof(TextAsset), "text", static (_, _, file) => new TextAsset(File.ReadAllText(file)));
        RegisterLoader(typeof(Sprite), "sprite", static (store, path, file) => SpriteRasterizer.Load(store, path, file));
        AnimationLoader.Register(this);
        Material.RegisterLoader(this);
        Synth.SoundLoader.Register(this);
    }

    /// <summary>The content folder next to the running program.</summary>
    public static string DefaultRoot() => Path.Combine(AppContext.BaseDirectory, "content");

    public string Root => _root;

    /// <summary>Every problem found so far, one clear line each.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public void AddProblem(string line)
    {
        if (!_problems.Contains(line)) _problems.Add(line);
    }

    void BuildIndex()
    {
        foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(_root, file).Replace('\\', '/');
            if (rel.EndsWith(".targets", StringComparison.Ordinal) || rel.EndsWith(".md", StringComparison.Ordinal)) continue;
            var dir = Path.GetDirectoryName(rel)?.Replace('\\', '/') ?? "";
            var fileName = Path.GetFileName(rel);
            string kind, baseName;
            if (fileName.EndsWith(".json", StringComparison.Ordinal))
            {
                var stem = fileName[..^5];
                int dot = stem.LastIndexOf('.');
                if (dot <= 0) { kind = "json"; baseName = stem; }
                else { kind = stem[(dot + 1)..]; baseName = stem[..dot]; }
            }
            else
            {
                int dot = fileName.LastIndexOf('.');
                baseName = dot <= 0 ? fileName : fileName[..dot];
                kind = dot <= 0 ? "" : fileName[(dot + 1)..];
                if (kind is "txt" or "tsv" or "csv") kind = "text";
            }
            var key = dir.Length == 0 ? baseName : dir + "/" + baseName;
            if (!_index.TryGetValue(key, out var kinds)) _index[key] = kinds = new Dictionary<string, string>(StringComparer.Ordinal);
            kinds[kind] = file;
        }
    }

    /// <summary>Registers how assets of <paramref name="type"/> are made from files of <paramref name="kind"/>.</summary>
    public void RegisterLoader(Type type, string kind, Loader loader) => _loaders[type] = (kind, loader);

    public void RegisterLoader<T>(string kind, Func<ContentStore, string, string, T?> loader) where T : class =>
        RegisterLoader(typeof(T), kind, (s, p, f) => loader(s, p, f));

    /// <summary>True when <paramref name="resourcePath"/> is a well-formed path inside the content root.</summary>
    public static bool IsSafePath(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath) || resourcePath.Length > 512) return false;
        if (resourcePath[0] == '/' || resourcePath.Contains('\\') || resourcePath.Contains(':') || resourcePath.Contains('\0')) return false;
        // Part by part in place: every load asks, cached ones included (a fight loads sounds and effects by path).
        var path = resourcePath.AsSpan();
        foreach (var range in path.Split('/'))
        {
            var part = path[range];
            if (part.Length == 0 || part is "." or "..") return false;
        }
        return true;
    }

    /// <summary>The file of a path and kind, or null. Refuses paths that leave the content root.</summary>
    public string? FileOf(string resourcePath, string kind)
    {
        if (!IsSafePath(resourcePath)) return null;
        if (!_index.TryGetValue(resourcePath, out var kinds) || !kinds.TryGetValue(kind, out var file)) return null;
        var full = Path.GetFullPath(file);
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string resourcePath, string kind) => FileOf(resourcePath, kind) is not null;

    /// <summary>Every resource path under a folder ("Sprites/") that has a file of <paramref name="kind"/>.</summary>
    public IEnumerable<string> PathsOfKind(string kind, string folder = "")
    {
        foreach (var (path, kinds) in _index)
            if (kinds.ContainsKey(kind) && path.StartsWith(folder, StringComparison.Ordinal)) yield return path;
    }

    /// <summary>Loads (once) and returns the asset at <paramref name="resourcePath"/>, or null when there is none.
    /// Templates are <see cref="SceneObject"/> prototypes: the loaded template itself is shared, so a change to it
    /// shows in later copies.</summary>
    public T? Load<T>(string resourcePath) where T : class => Load(typeof(T), resourcePath) as T;

    public object? Load(Type type, string resourcePath)
    {
        if (!IsSafePath(resourcePath))
        {
            if (!string.IsNullOrEmpty(resourcePath)) AddProblem($"resource path refused (it leaves the content folder or is malformed): \"{resourcePath}\"");
            return null;
        }
        var key = (resourcePath, type);
        if (_cache.TryGetValue(key, out var cached)) return cached;

        object? result;
        if (!_loading.Add(resourcePath + "|" + type.Name))
        {
            AddProblem($"{resourcePath}: refers to itself");
            return null;
        }
        try
        {
            result = LoadUncached(type, resourcePath);
        }
        finally
        {
            _loading.Remove(resourcePath + "|" + type.Name);
        }
        if (result is Asset a) a.ResourcePath = resourcePath;
        _cache[key] = result;
        return result;
    }

    object? LoadUncached(Type type, string resourcePath)
    {
        if (type == typeof(SceneObject) || type == typeof(object))
        {
            var file = FileOf(resourcePath, "prefab");
            if (file is null) return type == typeof(object) ? LoadAnyAsset(resourcePath) : null;
            return ReadJson(resourcePath, file, root => TemplateLoader.Load(this, resourcePath, root));
        }
        // Data assets come from Name.asset.json; a kind with a loader of its own (materials: Name.mat.json) may
        // also serve them.
        if (typeof(DataAsset).IsAssignableFrom(type) && FileOf(resourcePath, "asset") is { } assetFile)
        {
            var asset = ReadJson(resourcePath, assetFile, root => ValueBinder.BindDataAsset(this, resourcePath, type, root));
            asset?.OnLoaded(this);
            return asset;
        }
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_loaders.TryGetValue(t, out var entry))
            {
                var file = FileOf(resourcePath, entry.kind);
                if (file is null) return null;
                try { return entry.loader(this, resourcePath, file); }
                catch (Exception e) when (e is IOException or JsonException or FormatException or InvalidDataException or ArgumentException or KeyNotFoundException or InvalidOperationException)
                {
                    AddProblem($"{RelativeFile(file)}: {e.Message}");
                    return null;
                }
            }
        }
        return null;
    }

    object? LoadAnyAsset(string resourcePath)
    {
        if (FileOf(resourcePath, "asset") is { } f)
        {
            return ReadJson<object>(resourcePath, f, root =>
                root.TryGetProperty("type", out var tn) && tn.GetString() is { } n && ContentTypes.Find(n) is { } t ? Load(t, resourcePath) : null);
        }
        return null;
    }

    T? ReadJson<T>(string resourcePath, string file, Func<JsonElement, T?> read) where T : class
    {
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.SkipBom(File.ReadAllBytes(file).AsMemory()), JsonOptions);
            return read(doc.RootElement);
        }
        catch (JsonException e)
        {
            AddProblem($"{RelativeFile(file)}: not valid JSON ({e.Message})");
        }
        catch (IOException e)
        {
            AddProblem($"{RelativeFile(file)}: cannot be read ({e.Message})");
        }
        catch (ContentException e)
        {
            AddProblem($"{RelativeFile(file)}: {e.Message}");
        }
        _ = resourcePath;
        return null;
    }

    public string RelativeFile(string file) => "content/" + Path.GetRelativePath(_root, file).Replace('\\', '/');
}

/// <summary>A content file that is well-formed JSON but cannot be used as it stands.</summary>
public sealed class ContentException(string message) : Exception(message);
