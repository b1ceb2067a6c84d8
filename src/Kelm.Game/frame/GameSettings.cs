// Settings of this installation: settings.json in the data folder, beside the save file.
// Values the player or a deployment may change without a new build (the store address, service
// addresses). Missing or unreadable settings give the defaults; nothing here is ever logged whole.
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class GameSettings : Kelm.Platform.ISettingsStore
{
    readonly string _path;
    JsonObject _root = new();

    public const string FileName = "settings.json";

    /// <summary>Where the Android app store's pages live; the store link adds its path and query.</summary>
    public const string DefaultStoreAddress = "https://play.google.com";

    public GameSettings(string dataDirectory, Log log)
    {
        _path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(_path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) is JsonObject o)
                _root = o;
            else
                log.Error($"{_path} is not a JSON object; using default settings");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"{_path} cannot be read ({e.GetType().Name}); using default settings");
        }
    }

    public string FilePath => _path;

    public string? GetString(string key) =>
        _root.TryGetPropertyValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s) ? s : null;

    public bool GetBool(string key, bool defaultValue) =>
        _root.TryGetPropertyValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out bool b) ? b : defaultValue;

    /// <summary>A number, or a text holding one; null when absent or not a number.</summary>
    public double? GetNumber(string key)
    {
        if (!_root.TryGetPropertyValue(key, out var v) || v is not JsonValue jv) return null;
        if (jv.TryGetValue(out double d)) return d;
        return jv.TryGetValue(out string? s) && double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d) ? d : null;
    }

    /// <summary>Stores a value and rewrites the file (readable by the user only, since it may hold keys).</summary>
    public void SetString(string key, string value)
    {
        _root[key] = value;
        Save();
    }

    /// <summary>Stores numbers and rewrites the file once.</summary>
    public void SetNumbers(params (string Key, double Value)[] values)
    {
        foreach (var (key, value) in values) _root[key] = value;
        Save();
    }

    void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var tmp = _path + ".tmp";
        File.WriteAllText(tmp, _root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, _path, overwrite: true);
    }

    public string StoreAddress => GetString("StoreAddress") is { Length: > 0 } s ? s.TrimEnd('/') : DefaultStoreAddress;
}
