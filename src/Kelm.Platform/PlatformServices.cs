// The platform services of one world: the ad-mediation SDK and the cloud client. The host attaches them
// when it makes the world; game code reaches them through PlatformServices.Current (the current world's set).
// Each world gets its own set, so tests that start a fresh game get fresh services.
using System.Runtime.CompilerServices;
using Kelm.Engine;

namespace Kelm.Platform;

/// <summary>Settings of the installation the platform reads (settings.json in the data folder).</summary>
public interface ISettingsStore
{
    string? GetString(string key);
    bool GetBool(string key, bool defaultValue);
    double? GetNumber(string key);

    /// <summary>Stores a value; the file is readable by the user only.</summary>
    void SetString(string key, string value);
}

/// <summary>Settings kept in memory (tests, tools).</summary>
public sealed class MemorySettings : ISettingsStore
{
    public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

    public string? GetString(string key) => Values.TryGetValue(key, out var v) ? v as string : null;
    public bool GetBool(string key, bool defaultValue) => Values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
    public double? GetNumber(string key) => Values.TryGetValue(key, out var v) && v is double d ? d : null;
    public void SetString(string key, string value) => Values[key] = value;
}

public sealed class PlatformOptions
{
    /// <summary>The installation's settings; read when a service first needs them.</summary>
    public Func<ISettingsStore> Settings { get; set; } = static () => new MemorySettings();

    /// <summary>Cloud services report themselves unavailable (--offline).</summary>
    public bool Offline { get; set; }

    /// <summary>Decides every advert load and show; null serves house adverts from the local network configuration.</summary>
    public IAdNetwork? AdNetwork { get; set; }

    /// <summary>A player watches the adverts in a window: full-screen adverts wait for the close control.
    /// Otherwise (headless runs, tests) an advert finishes by itself after its length.</summary>
    public bool InteractiveAds { get; set; }

    /// <summary>Where remote configuration comes from; null picks the HTTP address of the settings, else the file.</summary>
    public IRemoteConfigSource? RemoteConfigSource { get; set; }

    /// <summary>Seeds the local ad network's own draws (never the game's shared generator).</summary>
    public int? Seed { get; set; }
}

public sealed class PlatformServices
{
    static readonly ConditionalWeakTable<World, PlatformServices> s_platforms = new();

    PlatformServices(World world, PlatformOptions options)
    {
        World = world;
        Options = options;
        Ads = new MediationSdk(world, options);
        Cloud = new CloudClient(world, options);
    }

    public World World { get; }
    public PlatformOptions Options { get; }
    public MediationSdk Ads { get; }
    public CloudClient Cloud { get; }

    /// <summary>The crash reporter, once the crash-reporting initialiser has run.</summary>
    public CrashReporter? CrashReporter { get; internal set; }

    /// <summary>Gives <paramref name="world"/> its platform services (once; a second call returns the first set).</summary>
    public static PlatformServices Attach(World world, PlatformOptions options)
    {
        lock (s_platforms)
        {
            if (s_platforms.TryGetValue(world, out var existing)) return existing;
            var p = new PlatformServices(world, options);
            s_platforms.Add(world, p);
            return p;
        }
    }

    /// <summary>The services of <paramref name="world"/>; a world nobody attached gets defaults (headless, no settings file).</summary>
    public static PlatformServices Of(World world)
    {
        lock (s_platforms)
        {
            if (s_platforms.TryGetValue(world, out var p)) return p;
        }
        return Attach(world, new PlatformOptions());
    }

    public static PlatformServices Current => Of(World.Current);
}
