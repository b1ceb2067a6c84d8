// Analytics: every call appends one JSON line to analytics.jsonl in the data folder, with the local time.
// Events are written only while collection is switched on (it is on until switched off). The file is rotated past
// MaxBytes (analytics.jsonl.1, .2 kept); a file that cannot be written is said once, not at every event.
using System.Text;
using System.Text.Json;
using Kelm.Engine;

namespace Kelm.Platform;

public sealed class CloudAnalytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The service's own name of its predefined sign-up-method user property.</summary>
    public const string UserPropertySignUpMethod = "sign_up_method";

    /// <summary>Size past which the file is rotated.</summary>
    public const long MaxBytes = 4L << 20;

    readonly World _world;
    readonly RepeatedFailure _writes;

    internal CloudAnalytics(World world)
    {
        _world = world;
        FilePath = Path.Combine(world.Services.DataDirectory, FileName);
        _writes = new RepeatedFailure($"analytics: cannot write {FilePath}");
    }

    public string FilePath { get; }
    public bool CollectionEnabled { get; private set; } = true;
    public string? UserId { get; private set; }
    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Append("collection", w => w.WriteBoolean("enabled", enabled));
    }

    public void SetUserProperty(string name, string value) =>
        Append("user_property", w =>
        {
            w.WriteString("name", name);
            w.WriteString("value", value);
        });

    public void SetUserId(string userId)
    {
        UserId = userId;
        Append("user_id", w => w.WriteString("value", userId));
    }

    public void SetSessionTimeoutDuration(TimeSpan timeout)
    {
        SessionTimeout = timeout;
        Append("session_timeout", w => w.WriteNumber("seconds", timeout.TotalSeconds));
    }

    public void LogEvent(string name, string parameterName, long parameterValue)
    {
        if (!CollectionEnabled) return;
        // LogEvent("level_up", "level", 3) adds "name":"level_up","params":{"level":3} after the
        // time and type.
        Append("event", w =>
        {
            w.WriteString("name", name);
            w.WriteStartObject("params");
            w.WriteNumber(parameterName, parameterValue);
            w.WriteEndObject();
        });
    }

    void Append(string type, Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", _world.Services.Clock.Now.ToString("yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("type", type);
            body(w);
            w.WriteEndObject();
        }
        try
        {
            SafeFile.RotateIfLarger(FilePath, MaxBytes, 2);
            File.AppendAllText(FilePath, Encoding.UTF8.GetString(ms.ToArray()) + "\n");
            if (_writes.Succeed() is { } back) _world.Log.Info(back);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writes.Fail(SafeFile.Describe(e)) is { } line) _world.Log.Warning(line);
        }
    }
}
