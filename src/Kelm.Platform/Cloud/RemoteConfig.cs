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
// What a server can send is bounded: the answer (RemoteConfigLimits.MaxResponseBytes, checked while it is read),
// the number of values and the length of keys and values; the time-out covers the whole transfer. A redirect is
// followed only to the same host, with the same scheme or from http up to https, five at most. Numbers from the
// settings are clamped to sane ranges, and a time stored in the state that lies in the future is taken as now.
//
// Threads: call on the main thread. Fetching and parsing run on pool threads, the state file is written on one;
// every task completes on the main thread (through the dispatcher), and the state changes only there.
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

/// <summary>Values from a JSON file; a missing file is a server without keys. A file of a usual size is read at
/// once, so a headless run sees its values at the same frame every time; a large one is read and parsed on a pool
/// thread, so it cannot hold up a frame.</summary>
public sealed class FileRemoteConfigSource(string path) : IRemoteConfigSource
{
    /// <summary>Files up to this size are read on the calling thread.</summary>
    public const long ReadAtOnceBytes = 64 << 10;

    public string Path { get; } = path;

    public Task<IReadOnlyDictionary<string, string>> FetchAsync(CancellationToken cancellation)
    {
        long size;
        try { size = new FileInfo(Path).Exists ? new FileInfo(Path).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { size = 0; }
        if (size > ReadAtOnceBytes) return Task.Run(Read, cancellation);
        try { return Task.FromResult(Read()); }
        catch (RemoteConfigFetchException e) { return Task.FromException<IReadOnlyDictionary<string, string>>(e); }
    }

    IReadOnlyDictionary<string, string> Read()
    {
        if (!File.Exists(Path)) return new Dictionary<string, string>();
        byte[] data;
        try { data = SafeFile.ReadAll(Path, RemoteConfigLimits.MaxResponseBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RemoteConfigFetchException($"cannot read {Path}: {SafeFile.Describe(e)}", e);
        }
        try { return RemoteConfigValues.Parse(data); }
        catch (RemoteConfigFetchException e)
        {
            throw new RemoteConfigFetchException($"{Path}: {e.Message}", e);
        }
    }
}

/// <summary>What a remote-configuration answer may hold.</summary>
public static class RemoteConfigLimits
{
    /// <summary>Largest answer read; a longer one is refused as soon as it is known to be longer.</summary>
    public const int MaxResponseBytes = 1 << 20;
    public const int MaxValues = 1000;
    public const int MaxKeyChars = 256;
    public const int MaxValueChars = 256 << 10;
    public const int MaxRedirects = 5;
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromDays(1);
}

/// <summary>Values from an HTTP address: 200 with a JSON object; 429 is throttling (Retry-After says how long).
/// The time-out covers the whole exchange, headers and body; the body is read up to the size limit and no further.
/// Redirects are followed by hand: same host only, same scheme or http to https, at most five.</summary>
public sealed class HttpRemoteConfigSource : IRemoteConfigSource, IDisposable
{
    readonly HttpClient _http;
    readonly Func<DateTime> _now;
    readonly TimeSpan _timeout;

    public HttpRemoteConfigSource(Uri address, TimeSpan timeout, Func<DateTime> now)
    {
        Address = address;
        _now = now;
        _timeout = timeout;
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, MaxResponseHeadersLength = 64 }) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd(AppVersion.UserAgent);
    }

    public Uri Address { get; }

    public async Task<IReadOnlyDictionary<string, string>> FetchAsync(CancellationToken cancellation)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(_timeout);
        try
        {
            return await FetchWithin(deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancellation.IsCancellationRequested)
        {
            throw new RemoteConfigFetchException("the server did not answer in time", e);
        }
        catch (HttpRequestException e)
        {
            throw new RemoteConfigFetchException($"request failed: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new RemoteConfigFetchException($"the answer was cut off: {e.Message}", e);
        }
    }

    async Task<IReadOnlyDictionary<string, string>> FetchWithin(CancellationToken token)
    {
        var address = Address;
        for (int hop = 0; ; hop++)
        {
            using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is >= 300 and < 400 && code != 304)
            {
                var to = response.Headers.Location is { } l ? (l.IsAbsoluteUri ? l : new Uri(address, l)) : null;
                if (to is null) throw new RemoteConfigFetchException($"the server answered {code} without saying where to");
                if (hop >= RemoteConfigLimits.MaxRedirects) throw new RemoteConfigFetchException($"refused redirect: more than {RemoteConfigLimits.MaxRedirects} in a row");
                if (!RedirectAllowed(address, to)) throw new RemoteConfigFetchException($"refused redirect from {address.Scheme}://{address.Authority} to {Describe(to)}: only the same host, over http or https, is followed");
                address = to;
                continue;
            }
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                var wait = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromMinutes(1);
                if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
                if (wait > RemoteConfigLimits.MaxRetryAfter) wait = RemoteConfigLimits.MaxRetryAfter;
                throw new RemoteConfigThrottledException(_now() + wait);
            }
            if (!response.IsSuccessStatusCode) throw new RemoteConfigFetchException($"the server answered {code}");
            var body = await ReadBounded(response.Content, token).ConfigureAwait(false);
            return RemoteConfigValues.Parse(body);
        }
    }

    static bool RedirectAllowed(Uri from, Uri to)
    {
        if (!string.Equals(from.IdnHost, to.IdnHost, StringComparison.OrdinalIgnoreCase)) return false;
        if (to.Scheme == from.Scheme) return to.Scheme == Uri.UriSchemeHttp || to.Scheme == Uri.UriSchemeHttps;
        return from.Scheme == Uri.UriSchemeHttp && to.Scheme == Uri.UriSchemeHttps;
    }

    static string Describe(Uri to) => to.Scheme is "http" or "https" ? $"{to.Scheme}://{to.Authority}" : $"a {to.Scheme}: address";

    static async Task<ReadOnlyMemory<byte>> ReadBounded(HttpContent content, CancellationToken token)
    {
        const int Max = RemoteConfigLimits.MaxResponseBytes;
        if (content.Headers.ContentLength is long declared && declared > Max)
            throw new RemoteConfigFetchException($"the answer is {declared} bytes, more than the {Max} allowed");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(Max + 1, (int)Math.Max(4096, content.Headers.ContentLength ?? 0) + 1)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > Max) throw new RemoteConfigFetchException($"the answer is more than the {Max} bytes allowed");
                Array.Resize(ref buffer, Math.Min(Max + 1, buffer.Length * 2));
            }
            int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
            if (length > Max) throw new RemoteConfigFetchException($"the answer is more than the {Max} bytes allowed");
        }
        return buffer.AsMemory(0, length);
    }

    public void Dispose() => _http.Dispose();
}

public static class RemoteConfigValues
{
    /// <summary>A JSON object of key -> value; strings stay text, anything else becomes its JSON text. A key given
    /// twice keeps its last value. More values, or longer keys or values, than <see cref="RemoteConfigLimits"/> allow
    /// refuse the whole answer.</summary>
    public static IReadOnlyDictionary<string, string> Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    public static IReadOnlyDictionary<string, string> Parse(ReadOnlyMemory<byte> utf8)
    {
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.SkipBom(utf8), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RemoteConfigFetchException("the values are not a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name.Length > RemoteConfigLimits.MaxKeyChars) throw new RemoteConfigFetchException($"a key is longer than {RemoteConfigLimits.MaxKeyChars} characters");
                string v = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                if (v.Length > RemoteConfigLimits.MaxValueChars) throw new RemoteConfigFetchException($"the value of a key is longer than {RemoteConfigLimits.MaxValueChars} characters");
                values[p.Name] = v;
                if (values.Count > RemoteConfigLimits.MaxValues) throw new RemoteConfigFetchException($"the answer holds more than {RemoteConfigLimits.MaxValues} values");
            }
            return values;
        }
        // ArgumentException: the text is not valid UTF-16; InvalidOperationException: an escape makes a lone surrogate.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new RemoteConfigFetchException($"the values are not valid JSON ({e.Message.Split('.')[0]})", e);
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
    readonly BackgroundFile<StateSnapshot> _stateFile;
    readonly RepeatedFailure _stateWrites;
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
        _stateFile = new BackgroundFile<StateSnapshot>(_statePath, static s => s.ToJson());
        _stateWrites = new RepeatedFailure($"remote configuration: cannot write {_statePath}");
        world.Disposing += () => _stateFile.Flush(TimeSpan.FromSeconds(30));
        world.AddEndOfFrame(ReportStateWrites);
        var settings = options.Settings();
        MinimumFetchInterval = TimeSpan.FromSeconds(Seconds(settings, MinimumFetchIntervalSetting, 0, 0, MaxMinimumFetchIntervalSeconds));
        LoadState();
    }

    /// <summary>Longest minimum fetch interval taken from the settings: thirty days.</summary>
    public const double MaxMinimumFetchIntervalSeconds = 30 * 86400;

    /// <summary>A number of seconds from the settings, clamped to [min, max]; absent or not a number gives the
    /// fallback. Out-of-range values are said once.</summary>
    double Seconds(ISettingsStore settings, string key, double fallback, double min, double max)
    {
        if (settings.GetNumber(key) is not { } v) return fallback;
        if (double.IsNaN(v))
        {
            _world.Log.Warning($"remote configuration: the setting {key} is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }
        double clamped = Math.Clamp(v, min, max);
        if (clamped != v)
            _world.Log.Warning($"remote configuration: the setting {key} of {v.ToString(CultureInfo.InvariantCulture)} is out of range; using {clamped.ToString(CultureInfo.InvariantCulture)}");
        return clamped;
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
                double seconds = Seconds(settings, TimeoutSetting, 10, 0.1, 120);
                return new HttpRemoteConfigSource(uri, TimeSpan.FromSeconds(seconds), () => Now);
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
#pragma warning disable RS0030 // the fetch completed successfully: nothing waits
            _fetched = new Dictionary<string, string>(t.Result, StringComparer.Ordinal);
#pragma warning restore RS0030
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

    /// <summary>Largest state file read (the values in force and the fetched ones, each within the answer's limit).</summary>
    public const long MaxStateBytes = 8L << 20;

    void LoadState()
    {
        if (!SafeFile.Exists(_statePath)) return;
        try
        {
            var duplicates = new List<string>();
            var root = JsonFiles.Parse(SafeFile.ReadAll(_statePath, MaxStateBytes), duplicates) as JsonObject ?? throw new JsonException("not an object");
            if (duplicates.Count > 0)
                _world.Log.Warning($"remote configuration: {_statePath} gives {string.Join(", ", duplicates.Select(d => $"\"{d}\""))} more than once; the last value is used");
            _active = ReadMap(root["active"]) ?? _active;
            _fetched = ReadMap(root["fetched"]);
            _fetchedActivated = root["fetchedActivated"]?.GetValue<bool>() ?? true;
            // A time ahead of the clock (a clock set back, a hand edit) is taken as now: it must not throttle for ever.
            var now = Now;
            _fetchTime = NotAfter(ReadTime(root["fetchTime"]), now) ?? DateTime.UnixEpoch;
            _lastAttempt = NotAfter(ReadTime(root["lastAttempt"]), now);
            _throttledEnd = NotAfter(ReadTime(root["throttledEnd"]), now) ?? DateTime.UnixEpoch;
            if (Enum.TryParse<LastFetchStatus>(root["status"]?.GetValue<string>(), out var st) && st != LastFetchStatus.Pending) _status = st;
            if (Enum.TryParse<FetchFailureReason>(root["reason"]?.GetValue<string>(), out var r)) _reason = r;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"remote configuration: {_statePath} cannot be read ({(e is IOException or UnauthorizedAccessException ? SafeFile.Describe(e) : e.Message)}); starting without fetched values");
        }
    }

    static DateTime? NotAfter(DateTime? t, DateTime now) => t is { } v && v > now ? now : t;

    static Dictionary<string, string>? ReadMap(JsonNode? n)
    {
        if (n is not JsonObject o) return null;
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in o)
        {
            string text = v?.GetValue<string>() ?? "";
            // The same bounds as a fresh answer: a state file from before them, or edited, is cut back to them.
            if (k.Length > RemoteConfigLimits.MaxKeyChars || text.Length > RemoteConfigLimits.MaxValueChars || d.Count >= RemoteConfigLimits.MaxValues) continue;
            d[k] = text;
        }
        return d;
    }

    static DateTime? ReadTime(JsonNode? n) =>
        n?.GetValue<string>() is { } s && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : null;

    /// <summary>The state as it is at one moment; the maps are never changed once made (new ones replace them), so
    /// the writer can read them on its own thread.</summary>
    sealed record StateSnapshot(Dictionary<string, string> Active, Dictionary<string, string>? Fetched, bool FetchedActivated,
        DateTime FetchTime, DateTime? LastAttempt, DateTime ThrottledEnd, LastFetchStatus Status, FetchFailureReason Reason)
    {
        public byte[] ToJson()
        {
            var root = new JsonObject
            {
                ["active"] = ToNode(Active),
                ["fetched"] = Fetched is null ? null : ToNode(Fetched),
                ["fetchedActivated"] = FetchedActivated,
                ["fetchTime"] = FetchTime.ToString("o", CultureInfo.InvariantCulture),
                ["lastAttempt"] = LastAttempt?.ToString("o", CultureInfo.InvariantCulture),
                ["throttledEnd"] = ThrottledEnd.ToString("o", CultureInfo.InvariantCulture),
                ["status"] = Status.ToString(),
                ["reason"] = Reason.ToString(),
            };
            return JsonBytes.Of(root, textAsIs: true); // a local file: text stays text
        }
    }

    void SaveState() => _stateFile.Write(new StateSnapshot(_active, _fetched, _fetchedActivated, _fetchTime, _lastAttempt, _throttledEnd, _status, _reason));

    void ReportStateWrites()
    {
        var (failure, succeeded) = _stateFile.Drain();
        if (succeeded && _stateWrites.Succeed() is { } back) _world.Log.Info(back);
        if (failure is not null && _stateWrites.Fail(failure) is { } line) _world.Log.Warning(line);
    }

    static JsonObject ToNode(Dictionary<string, string> map)
    {
        var o = new JsonObject();
        foreach (var (k, v) in map) o[k] = v;
        return o;
    }
}
