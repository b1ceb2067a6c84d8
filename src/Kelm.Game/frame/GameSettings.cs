// Settings of this installation: settings.json in the settings folder (given by the host; the data folder today).
// Values the player or a deployment may change without a new build (the store address, service
// addresses). Missing settings give the defaults; nothing here is ever logged whole.
//
// The file may hold keys, so it is written readable by the user only (from the temporary file's creation on), and
// one found readable by others is made private with one warning. A file that cannot be read or is not a JSON object
// is kept aside ("settings.json.broken-<time>") before anything new is written, so a hand edit gone wrong loses
// nothing; when it cannot be moved, the settings of this run stay in memory and the file is left as it is. A key
// given twice keeps its last value, with one warning.
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class GameSettings : Kelm.Platform.ISettingsStore
{
    readonly string _path;
    readonly Log _log;
    readonly RepeatedFailure _writes;
    JsonObject _root = new();
    string? _keptAsIs; // why this run does not write the file

    public const string FileName = "settings.json";

    /// <summary>Largest settings file read.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Where the Android app store's pages live; the store link adds its path and query.</summary>
    public const string DefaultStoreAddress = "https://play.google.com";

    /// <param name="settingsFolder">The folder that holds settings.json.</param>
    public GameSettings(string settingsFolder, Log log)
    {
        _path = Path.Combine(settingsFolder, FileName);
        _log = log;
        _writes = new RepeatedFailure($"could not write {_path}");
        if (Directory.Exists(_path))
        {
            _keptAsIs = "it is a folder";
            log.Error($"{_path} is a folder, not a file; using default settings, and changes are not saved in this run");
            return;
        }
        if (!SafeFile.Exists(_path)) return;
        byte[] data;
        try { data = SafeFile.ReadAll(_path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside($"cannot be read ({SafeFile.Describe(e)})");
            return;
        }
        var duplicates = new List<string>();
        try
        {
            if (JsonFiles.Parse(data, duplicates) is JsonObject o) _root = o;
            else
            {
                KeepAside("is not a JSON object");
                return;
            }
        }
        catch (JsonException e)
        {
            KeepAside($"is not valid JSON ({e.Message.Split('.')[0]})");
            return;
        }
        if (duplicates.Count > 0)
            log.Warning($"{_path}: {string.Join(", ", duplicates.Select(d => $"\"{d}\""))} given more than once; the last value is used");
        MakePrivate();
    }

    void KeepAside(string problem)
    {
        if (SafeFile.MoveAside(_path, SystemClock.Local.Now, out var why) is { } aside)
            _log.Error($"{_path} {problem}; kept it as {aside} and using default settings");
        else
        {
            _keptAsIs = why;
            _log.Error($"{_path} {problem} and could not be moved aside ({why}); using default settings, and changes are not saved in this run");
        }
    }

    // A file that may hold keys, readable by the group or others (copied in, or written by an older build).
    void MakePrivate()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(_path);
            if ((mode & ~SafeFile.Private) == 0) return;
            File.SetUnixFileMode(_path, mode & SafeFile.Private);
            _log.Warning($"{_path} could be read by other users; it is now readable by you only, as it can hold keys");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"{_path} can be read by other users and its mode cannot be changed ({SafeFile.Describe(e)}); it can hold keys");
        }
    }

    public string FilePath => _path;

    public string? GetString(string key) => SettingsValues.GetString(_root, key);

    public bool GetBool(string key, bool defaultValue) => SettingsValues.GetBool(_root, key, defaultValue);

    /// <summary>A number, or a text holding one; null when absent or not a number.</summary>
    public double? GetNumber(string key) => SettingsValues.GetNumber(_root, key);

    /// <summary>Stores a value and rewrites the file (readable by the user only, since it may hold keys). A file that
    /// cannot be written keeps the value for this run and says so once.</summary>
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
        if (_keptAsIs is not null)
        {
            if (_writes.Fail($"the file there is left as it is ({_keptAsIs}); the settings of this run are kept in memory") is { } kept) _log.Error(kept);
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            SafeFile.WriteAtomic(_path, JsonBytes.Of(_root), SafeFile.Private);
            if (_writes.Succeed() is { } back) _log.Info(back);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writes.Fail(SafeFile.Describe(e) + "; the settings of this run are kept in memory") is { } line) _log.Error(line);
        }
    }

    public string StoreAddress => GetString("StoreAddress") is { Length: > 0 } s ? s.TrimEnd('/') : DefaultStoreAddress;
}

/// <summary>Reading settings.json's values: a text, a switch, a number (or a text holding one).</summary>
internal static class SettingsValues
{
    public static string? GetString(JsonObject root, string key) =>
        root.TryGetPropertyValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s) ? s : null;

    public static bool GetBool(JsonObject root, string key, bool defaultValue) =>
        root.TryGetPropertyValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out bool b) ? b : defaultValue;

    public static double? GetNumber(JsonObject root, string key)
    {
        if (!root.TryGetPropertyValue(key, out var v) || v is not JsonValue jv) return null;
        if (jv.TryGetValue(out double d)) return d;
        return jv.TryGetValue(out string? s) && double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d) ? d : null;
    }
}
