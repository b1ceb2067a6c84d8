// Remote configuration: defaults, the values in force, fetch (with a cache expiry), the info record and
// activation. Values come from a source: the HTTP address "RemoteConfigUrl" of the settings (GET, a JSON
// object of key -> value, a time-out of "RemoteConfigTimeoutSeconds", default 10), or else the file
// remote-config.json in the data folder (no file: a server without keys). A value that is not a JSON
// string is served as its JSON text.
//
// A fetch that would reach the source less than "RemoteConfigMinimumFetchIntervalSeconds" (default 0)
// after the previous one is throttled: it fails, and the info record says until when. The state (values
// in force, fetched values, fetch times) is kept in remote-config-state.json, so activated values survive
// a restart and the interval holds across starts.
//
// Threads: call on the main thread. Every task completes on the main thread (through the dispatcher); the
// state changes only there.
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelm.Engine;

namespace Kelm.Platform;

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

public readonly record struct ConfigValue(string StringValue, ValueSource Source);

public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime);

/// <summary>Where fetched values come from.</summary>
public interface IRemoteConfigSource
{
    /// <summary>The values on the server. Throws <see cref="RemoteConfigThrottledException"/> when the server
    /// refuses for now, any other exception for a failure.</summary>
    Task<IReadOnlyDictionary<string, string>> FetchAsync(CancellationToken cancellation);
}

public sealed class RemoteConfigThrottledException(DateTime until) : Exception("remote configuration fetch throttled")
{
    public DateTime Until { get; } = until;
}

public sealed class RemoteConfigFetchException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Values from a JSON file; a missing file is a server without keys.</summary>
public sealed class FileRemoteConfigSource(string path) : IRemoteConfigSource
{
    public string Path { get; } = path;

    public Task<IReadOnlyDictionary<string, string>> FetchAsync(CancellationToken cancellation)
    {
        if (!File.Exists(Path)) return Task.FromResult<IReadOnlyDictionary<string, string>>(new Dictionary<string, string>());
        try
        {
            return Task.FromResult(RemoteConfigValues.Parse(File.ReadAllText(Path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Task.FromException<IReadOnlyDictionary<string, string>>(new RemoteConfigFetchException($"cannot read {Path}: {e.Message}", e));
        }
        catch (RemoteConfigFetchException e)
        {
            return Task.FromException<IReadOnlyDictionary<string, string>>(new RemoteConfigFetchException($"{Path}: {e.Message}", e));
        }
    }
}

/// <summary>Values from an HTTP address: 200 with a JSON object; 429 is throttling (Retry-After says how long).</summary>
public sealed class HttpRemoteConfigSource : IRemoteConfigSource, IDisposable
{
    readonly HttpClient _http;
    readonly Func<DateTime> _now;

    public HttpRemoteConfigSource(Uri address, TimeSpan timeout, Func<DateTime> now)
    {
        Address = address;
        _now = now;
        _http = new HttpClient { Timeout = timeout };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd(AppVersion.UserAgent);
    }

    public Uri Address { get; }

    public async Task<IReadOnlyDictionary<string, string>> FetchAsync(CancellationToken cancellation)
    {
        HttpResponseMessage response;
        try
        {
            response = await _http.GetAsync(Address, cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new RemoteConfigFetchException(e is TaskCanceledException ? "the server did not answer in time" : $"request failed: {e.Message}", e);
        }
        using (response)
        {
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                var wait = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromMinutes(1);
                throw new RemoteConfigThrottledException(_now() + wait);
            }
            if (!response.IsSuccessStatusCode) throw new RemoteConfigFetchException($"the server answered {(int)response.StatusCode}");
            string body = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            return RemoteConfigValues.Parse(body);
        }
    }

    public void Dispose() => _http.Dispose();
}

public static class RemoteConfigValues
{
    /// <summary>A JSON object of key -> value; strings stay text, anything else becomes its JSON text.</summary>
    public static IReadOnlyDictionary<string, string> Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RemoteConfigFetchException("the values are not a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            return values;
        }
        // ArgumentException: the text is not valid UTF-16; InvalidOperationException: an escape makes a lone surrogate.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new RemoteConfigFetchException($"the values are not valid JSON ({e.Message})", e);
        }
    }
}

public sealed class RemoteConfig
{
    public const string ServedFileName = "remote-config.json";
    public const string StateFileName = "remote-config-state.json";
    public const string UrlSetting = "RemoteConfigUrl";
    public const string TimeoutSetting = "RemoteConfigTimeoutSeconds";
    public const string MinimumFetchIntervalSetting = "RemoteConfigMinimumFetchIntervalSeconds";

    readonly World _world;
    readonly PlatformOptions _options;
    readonly string _statePath;
    IRemoteConfigSource? _source;

    readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    Dictionary<string, string>? _fetched;
    bool _fetchedActivated = true;
    DateTime _fetchTime = DateTime.UnixEpoch;
    DateTime? _lastAttempt;
    DateTime _throttledEnd = DateTime.UnixEpoch;
    LastFetchStatus _status = LastFetchStatus.Success;
    FetchFailureReason _reason = FetchFailureReason.Invalid;
    int _inFlight;

    internal RemoteConfig(World world, PlatformOptions options)
    {
        _world = world;
        _options = options;
        _statePath = Path.Combine(world.Services.DataDirectory, StateFileName);
        var settings = options.Settings();
        MinimumFetchInterval = TimeSpan.FromSeconds(Math.Max(0, settings.GetNumber(MinimumFetchIntervalSetting) ?? 0));
        LoadState();
    }

    /// <summary>A fetch reaching the source sooner than this after the previous one is throttled.</summary>
    public TimeSpan MinimumFetchInterval { get; set; }

    DateTime Now => _world.Services.Clock.Now;

    IRemoteConfigSource Source => _source ??= MakeSource();

    IRemoteConfigSource MakeSource()
    {
        if (_options.RemoteConfigSource is { } s) return s;
        var settings = _options.Settings();
        if (settings.GetString(UrlSetting) is { Length: > 0 } url)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                double seconds = settings.GetNumber(TimeoutSetting) ?? 10;
                return new HttpRemoteConfigSource(uri, TimeSpan.FromSeconds(Math.Clamp(seconds, 0.1, 120)), () => Now);
            }
            _world.Log.Warning($"remote configuration: the setting {UrlSetting} is not an http(s) address; using {ServedFileName} in the data folder");
        }
        return new FileRemoteConfigSource(Path.Combine(_world.Services.DataDirectory, ServedFileName));
    }

    /// <summary>Registers default values; they are in force at once.</summary>
    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        _defaults.Clear();
        foreach (var (k, v) in defaults) _defaults[k] = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        return Task.CompletedTask;
    }

    /// <summary>The value in force: the activated remote value, else the default, else empty text.</summary>
    public ConfigValue GetValue(string key)
    {
        if (_active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
        if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
        return new ConfigValue("", ValueSource.StaticValue);
    }

    public ConfigInfo Info => new(_inFlight > 0 ? LastFetchStatus.Pending : _status, _reason, _fetchTime, _throttledEnd);

    /// <summary>Fetches the values unless those fetched last are younger than <paramref name="cacheExpiration"/>.
    /// Fetched values take effect only when activated.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = Now;
        if (_fetched is not null && cacheExpiration > TimeSpan.Zero && now < _fetchTime + cacheExpiration)
        {
            _status = LastFetchStatus.Success;
            return Task.CompletedTask;
        }
        if (MinimumFetchInterval > TimeSpan.Zero && _lastAttempt is { } last && now < last + MinimumFetchInterval)
        {
            _status = LastFetchStatus.Failure;
            _reason = FetchFailureReason.Throttled;
            _throttledEnd = last + MinimumFetchInterval;
            SaveState();
            return Task.FromException(new RemoteConfigThrottledException(_throttledEnd));
        }
        _lastAttempt = now;
        _inFlight++;
        SaveState();

        var dispatcher = _world.Dispatcher;
        var done = new TaskCompletionSource();
        Task<IReadOnlyDictionary<string, string>> fetch;
        try { fetch = Source.FetchAsync(CancellationToken.None); }
        catch (Exception e) { fetch = Task.FromException<IReadOnlyDictionary<string, string>>(e); }
        fetch.ContinueWith(t => dispatcher.Post(() => Finish(t, done)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    void Finish(Task<IReadOnlyDictionary<string, string>> t, TaskCompletionSource done)
    {
        _inFlight--;
        if (t.IsCompletedSuccessfully)
        {
            _fetched = new Dictionary<string, string>(t.Result, StringComparer.Ordinal);
            _fetchedActivated = false;
            _fetchTime = Now;
            _status = LastFetchStatus.Success;
            _reason = FetchFailureReason.Invalid;
            SaveState();
            done.SetResult();
            return;
        }
        var e = t.Exception?.InnerException ?? new RemoteConfigFetchException("the fetch was cancelled");
        _status = LastFetchStatus.Failure;
        if (e is RemoteConfigThrottledException th)
        {
            _reason = FetchFailureReason.Throttled;
            _throttledEnd = th.Until;
        }
        else
        {
            _reason = FetchFailureReason.Error;
            // The game's own lines say only that the fetch failed; this one says why (a broken file, a server error).
            if (e is RemoteConfigFetchException) _world.Log.Warning($"remote configuration: the fetch failed ({e.Message}); the values in force stay");
        }
        SaveState();
        done.SetException(e);
    }

    /// <summary>Puts the fetched values in force; true when there were fetched values not yet activated.</summary>
    public Task<bool> ActivateAsync() => Task.FromResult(ActivateNow());

    bool ActivateNow()
    {
        if (_fetched is null || _fetchedActivated) return false;
        _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
        _fetchedActivated = true;
        SaveState();
        return true;
    }

    /// <summary>Fetch with the minimum fetch interval as cache expiry, then activate.</summary>
    public Task<bool> FetchAndActivateAsync()
    {
        var dispatcher = _world.Dispatcher;
        var done = new TaskCompletionSource<bool>();
        FetchAsync(MinimumFetchInterval).ContinueWith(t => dispatcher.Post(() =>
        {
            if (t.IsCompletedSuccessfully) done.SetResult(ActivateNow());
            else done.SetException(t.Exception?.InnerException ?? new RemoteConfigFetchException("the fetch was cancelled"));
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    // ---- persisted state ---------------------------------------------------------------------------

    void LoadState()
    {
        if (!File.Exists(_statePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_statePath)) as JsonObject ?? throw new JsonException("not an object");
            _active = ReadMap(root["active"]) ?? _active;
            _fetched = ReadMap(root["fetched"]);
            _fetchedActivated = root["fetchedActivated"]?.GetValue<bool>() ?? true;
            _fetchTime = ReadTime(root["fetchTime"]) ?? DateTime.UnixEpoch;
            _lastAttempt = ReadTime(root["lastAttempt"]);
            _throttledEnd = ReadTime(root["throttledEnd"]) ?? DateTime.UnixEpoch;
            if (Enum.TryParse<LastFetchStatus>(root["status"]?.GetValue<string>(), out var s) && s != LastFetchStatus.Pending) _status = s;
            if (Enum.TryParse<FetchFailureReason>(root["reason"]?.GetValue<string>(), out var r)) _reason = r;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"remote configuration: {_statePath} cannot be read ({e.Message}); starting without fetched values");
        }
    }

    static Dictionary<string, string>? ReadMap(JsonNode? n)
    {
        if (n is not JsonObject o) return null;
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in o) d[k] = v?.GetValue<string>() ?? "";
        return d;
    }

    static DateTime? ReadTime(JsonNode? n) =>
        n?.GetValue<string>() is { } s && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : null;

    void SaveState()
    {
        var root = new JsonObject
        {
            ["active"] = ToNode(_active),
            ["fetched"] = _fetched is null ? null : ToNode(_fetched),
            ["fetchedActivated"] = _fetchedActivated,
            ["fetchTime"] = _fetchTime.ToString("o", CultureInfo.InvariantCulture),
            ["lastAttempt"] = _lastAttempt?.ToString("o", CultureInfo.InvariantCulture),
            ["throttledEnd"] = _throttledEnd.ToString("o", CultureInfo.InvariantCulture),
            ["status"] = _status.ToString(),
            ["reason"] = _reason.ToString(),
        };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_statePath)!);
            var tmp = _statePath + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, _statePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"remote configuration: cannot write {_statePath} ({e.Message})");
        }
    }

    static JsonObject ToNode(Dictionary<string, string> map)
    {
        var o = new JsonObject();
        foreach (var (k, v) in map) o[k] = v;
        return o;
    }
}
