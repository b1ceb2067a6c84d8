// The game's version, as the build stamped it into every assembly (Version in Directory.Build.props), and the
// commit it was built from when the build could ask git (the SDK appends "+<commit>" to the informational
// version). On the phone the platform answers this; here the assemblies do.
using System.Reflection;

namespace Kelm.Platform;

public static class AppVersion
{
    /// <summary>The release version ("0.1.0").</summary>
    public static string Version { get; }

    /// <summary>The first 12 hex digits of the commit built from, or null for a build made outside git.</summary>
    public static string? Commit { get; }

    /// <summary>"0.1.0 (commit 1a2b3c4d5e6f)"; "(commit unknown)" for a build made outside git.</summary>
    public static string Display { get; }

    /// <summary>The User-Agent of the game's HTTP requests ("KelmBrawl/0.1.0").</summary>
    public static string UserAgent { get; }

    static AppVersion()
    {
        var info = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        (Version, Commit) = Parse(info);
        Display = $"{Version} (commit {Commit ?? "unknown"})";
        UserAgent = "KelmBrawl/" + Version;
    }

    /// <summary>Splits an informational version ("0.1.0+1a2b3c...") into the version and a short commit.</summary>
    public static (string Version, string? Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", null);
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational, null);
        var version = informational[..plus];
        var meta = informational[(plus + 1)..];
        bool hex = meta.Length >= 7;
        foreach (char c in meta) hex &= char.IsAsciiHexDigit(c);
        return (version.Length == 0 ? "0.0.0" : version, hex ? meta[..Math.Min(12, meta.Length)] : null);
    }
}
