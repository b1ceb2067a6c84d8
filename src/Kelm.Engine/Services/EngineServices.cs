// Services the game reads through the engine, each replaceable (tests use fakes).
using System.Diagnostics;
using System.Globalization;

namespace Kelm.Engine;

public interface IClock
{
    /// <summary>Local date and time now.</summary>
    DateTime Now { get; }
}

/// <summary>The machine's clock: the one place that reads the wall clock (every other reader goes through an
/// <see cref="IClock"/>, which tests replace).</summary>
public sealed class SystemClock : IClock
{
    /// <summary>For readers made before any services exist (the log's line times, an in-memory store).</summary>
    public static SystemClock Local { get; } = new();

#pragma warning disable RS0030 // the clock service itself
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

public interface IScreenInfo
{
    /// <summary>Width of the game's screen in pixels.</summary>
    int Width { get; }
    int Height { get; }
}

public sealed class FixedScreen(int width, int height) : IScreenInfo
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
}

/// <summary>The game's window, for a settings screen: its size and fullscreen. Requests take effect at the start of
/// the next frame (the screen size follows then) and are remembered for the next start. Null when there is no
/// window (headless runs, tests).</summary>
public interface IWindowControl
{
    bool Fullscreen { get; set; }

    /// <summary>The window's size in screen coordinates (its size when not fullscreen, while fullscreen).</summary>
    (int Width, int Height) WindowedSize { get; }

    /// <summary>Sizes offered to the player: portrait sizes that fit the monitor's work area, largest first.</summary>
    IReadOnlyList<(int Width, int Height)> SizePresets { get; }

    /// <summary>Resizes the window (leaving fullscreen first), kept on the monitor.</summary>
    void Resize(int width, int height);

    /// <summary>The monitor's refresh rate in frames a second (60 when it does not say).</summary>
    int RefreshRate { get; }

    /// <summary>Frame pacing: vertical sync on or off, and the most frames a second (0: the monitor's refresh rate,
    /// below 0: no cap).</summary>
    void SetFramePacing(bool vsync, int frameCap);

    /// <summary>Closes the window at the end of this frame; the game exits as when the window is closed.</summary>
    void Quit();
}

public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Opens a web address in the system browser: xdg-open (or open on macOS) started directly with the
/// address as its single argument, never through a shell.</summary>
public sealed class SystemUrlOpener(Log log) : IUrlOpener
{
    public void Open(string url)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"could not open a browser: {e.Message}");
        }
    }
}

/// <summary>The device language by the phone engine's language names ("English", "ChineseSimplified", ...).</summary>
public static class SystemLanguageNames
{
    /// <summary>The language name for a culture; "Unknown" when the culture names no language we know.</summary>
    public static string FromCulture(CultureInfo culture)
    {
        string two = culture.TwoLetterISOLanguageName;
        if (two == "zh")
        {
            // zh-Hant, zh-TW, zh-HK and zh-MO write traditional characters.
            string n = culture.Name;
            bool traditional = n.Contains("Hant", StringComparison.OrdinalIgnoreCase) || n.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || n.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        return two switch
        {
            "af" => "Afrikaans", "ar" => "Arabic", "eu" => "Basque", "be" => "Belarusian", "bg" => "Bulgarian",
            "ca" => "Catalan", "cs" => "Czech", "da" => "Danish", "nl" => "Dutch", "en" => "English",
            "et" => "Estonian", "fo" => "Faroese", "fi" => "Finnish", "fr" => "French", "de" => "German",
            "el" => "Greek", "he" => "Hebrew", "hu" => "Hungarian", "is" => "Icelandic", "id" => "Indonesian",
            "it" => "Italian", "ja" => "Japanese", "ko" => "Korean", "lv" => "Latvian", "lt" => "Lithuanian",
            "nb" or "nn" or "no" => "Norwegian", "pl" => "Polish", "pt" => "Portuguese", "ro" => "Romanian",
            "ru" => "Russian", "sr" or "hr" => "SerboCroatian", "sk" => "Slovak", "sl" => "Slovenian",
            "es" => "Spanish", "sv" => "Swedish", "th" => "Thai", "tr" => "Turkish", "uk" => "Ukrainian",
            "vi" => "Vietnamese", "hi" => "Hindi",
            _ => "Unknown",
        };
    }

    /// <summary>Every language name <see cref="FromCulture"/> gives, and the phone engine's plain "Chinese".</summary>
    public static readonly IReadOnlyList<string> Known =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "ChineseSimplified",
        "ChineseTraditional", "Czech", "Danish", "Dutch", "English", "Estonian", "Faroese", "Finnish", "French",
        "German", "Greek", "Hebrew", "Hungarian", "Icelandic", "Indonesian", "Italian", "Japanese", "Korean",
        "Latvian", "Lithuanian", "Norwegian", "Polish", "Portuguese", "Romanian", "Russian", "SerboCroatian",
        "Slovak", "Slovenian", "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese", "Hindi",
    ];

    /// <summary>Whether <paramref name="value"/> names a language: a known name or a tag of one.</summary>
    public static bool IsKnown(string value)
    {
        var name = Parse(value);
        foreach (var k in Known) if (k == name) return true;
        return false;
    }

    /// <summary>Accepts either a language name ("ChineseSimplified") or a culture tag ("zh-CN", "ja").</summary>
    public static string Parse(string value)
    {
        if (value.Length > 0 && char.IsUpper(value[0])) return value;
        try { return FromCulture(CultureInfo.GetCultureInfo(value)); }
        catch (CultureNotFoundException) { return "Unknown"; }
    }

    /// <summary>The OS culture's language, read from LANGUAGE/LC_ALL/LC_MESSAGES/LANG first (as desktop apps do).</summary>
    public static string FromEnvironment()
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrWhiteSpace(v) || v == "C" || v == "POSIX" || v.StartsWith("C.", StringComparison.Ordinal)) continue;
            var tag = v.Split(':')[0].Split('.')[0].Split('@')[0].Replace('_', '-');
            if (tag.Length == 0) continue;
            return Parse(tag);
        }
        return FromCulture(CultureInfo.CurrentUICulture.Name.Length == 0 ? new CultureInfo("en") : CultureInfo.CurrentUICulture);
    }
}

/// <summary>The set of engine services of one world.</summary>
public sealed class EngineServices
{
    public IClock Clock { get; set; } = new SystemClock();
    public IScreenInfo Screen { get; set; } = new FixedScreen(720, 1280);

    /// <summary>The device language as the phone engine names it ("English", "ChineseSimplified", ...).</summary>
    public string SystemLanguage { get; set; } = "English";

    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>The window, when there is one.</summary>
    public IWindowControl? Window { get; set; }

    /// <summary>The window's focus as the host reports it (always present without a window).</summary>
    public WindowFocus Focus { get; } = new();

    /// <summary>A pad's rumble; null when nothing can rumble.</summary>
    public IRumble? Rumble { get; set; }

    /// <summary>The user's data folder: saves and the files of the platform services.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>Where settings.json lives (the data folder unless set).</summary>
    public string SettingsDirectory
    {
        get => _settingsDirectory ?? DataDirectory;
        set => _settingsDirectory = value;
    }

    /// <summary>Where the log files live (the data folder unless set).</summary>
    public string LogDirectory
    {
        get => _logDirectory ?? DataDirectory;
        set => _logDirectory = value;
    }

    string? _settingsDirectory, _logDirectory;

    /// <summary>Culture used by the game for culture-dependent text (dates of the check-in).</summary>
    public CultureInfo Culture { get; set; } = CultureInfo.CurrentCulture;

    /// <summary>This user's saves folder on this OS (see <see cref="DataFolders"/>).</summary>
    public static string DefaultDataDirectory() => DataFolders.ForThisUser().Saves;

}
