// Where the game keeps its files on this machine: saves, settings and logs, each where the OS keeps such files.
//   Linux and the BSDs  saves $XDG_DATA_HOME/kelm-brawl (~/.local/share), settings $XDG_CONFIG_HOME/kelm-brawl
//                       (~/.config), logs $XDG_STATE_HOME/kelm-brawl (~/.local/state)
//   Windows, macOS      everything under LocalApplicationData/Kelm Brawl (%LOCALAPPDATA%, ~/Library/Application
//                       Support), logs in its Logs folder
// One folder given on the command line (--data-dir) holds all three.
//
// Earlier versions kept everything in $XDG_DATA_HOME/kelm-brawl (on every OS: ~/.local/share/kelm-brawl under the
// user's profile). Such a folder keeps working: on Linux its settings and log move to their new folders, on the
// other OSes the whole folder moves to its new place; whatever cannot be moved is used where it lies. Nothing
// is ever deleted or overwritten: a file already at the new place wins and the old one stays where it was.
namespace Kelm.Engine;

public sealed record DataFolders(string Saves, string Settings, string Logs)
{
    public const string LinuxName = "kelm-brawl";
    public const string Name = "Kelm Brawl";

    /// <summary>Everything in one folder (--data-dir, tests).</summary>
    public static DataFolders Under(string folder) => new(folder, folder, folder);

    /// <summary>The folders of this user on this OS, from the environment (no files touched).</summary>
    public static DataFolders ForThisUser() => ForThisUser(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>The folders for an environment, an OS kind (<paramref name="appDataOs"/>: Windows or macOS), a home and
    /// a LocalApplicationData folder.</summary>
    public static DataFolders ForThisUser(Func<string, string?> env, bool appDataOs, string home, string localAppData)
    {
        if (appDataOs && localAppData.Length > 0)
        {
            var root = Path.Combine(localAppData, Name);
            return new DataFolders(root, root, Path.Combine(root, "Logs"));
        }
        return new DataFolders(
            Path.Combine(XdgBase(env, "XDG_DATA_HOME", home, ".local", "share"), LinuxName),
            Path.Combine(XdgBase(env, "XDG_CONFIG_HOME", home, ".config"), LinuxName),
            Path.Combine(XdgBase(env, "XDG_STATE_HOME", home, ".local", "state"), LinuxName));
    }

    /// <summary>An XDG base folder: the variable when it holds an absolute path (freedesktop.org's base-directory
    /// rules say relative ones are to be ignored), else its default under the home folder.</summary>
    static string XdgBase(Func<string, string?> env, string variable, string home, params string[] fallback)
    {
        var v = env(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine([home, .. fallback]);
    }

    /// <summary>Where every earlier version kept everything: $XDG_DATA_HOME/kelm-brawl, or ~/.local/share/kelm-brawl.</summary>
    public static string EarlierFolder(Func<string, string?> env, string home) =>
        Path.Combine(XdgBase(env, "XDG_DATA_HOME", home, ".local", "share"), LinuxName);

    /// <summary>Brings an earlier version's folder <paramref name="earlier"/> into these folders (see the file's head) and
    /// returns the folders to use: these, or the earlier folder for what had to stay there. One line per thing done
    /// goes to <paramref name="report"/> (the log is not open yet).</summary>
    public DataFolders TakeOver(string earlier, List<string> report)
    {
        earlier = Path.GetFullPath(earlier);
        if (!Directory.Exists(earlier)) return this;
        bool sameSaves = PathsEqual(earlier, Saves);
        if (!sameSaves)
        {
            // The whole folder moves, unless the new one is already in use.
            if (Directory.Exists(Saves) && Directory.EnumerateFileSystemEntries(Saves).Any())
            {
                report.Add($"an earlier data folder {earlier} was left alone: {Saves} is in use");
                return this;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(Saves))!);
                if (Directory.Exists(Saves)) Directory.Delete(Saves); // empty, checked above
                Directory.Move(earlier, Saves);
                report.Add($"the data folder moved from {earlier} to {Saves}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                report.Add($"the data folder {earlier} could not be moved to {Saves} ({e.Message}); it is used where it is");
                return Under(earlier);
            }
        }
        // The settings and the log now have folders of their own (Linux); a moved folder brought them along.
        string from = sameSaves ? earlier : Saves;
        var settings = MoveFile(from, Settings, "settings.json", report) ? Settings : from;
        MoveFile(from, Logs, "kelm.log", report);
        MoveFile(from, Logs, "crash.log", report);
        return this with { Settings = settings };
    }

    /// <summary>Moves <paramref name="from"/>/<paramref name="name"/> into <paramref name="to"/>; false when it could not be
    /// moved and is to be used where it is (one already in <paramref name="to"/> wins, and the old one stays).</summary>
    static bool MoveFile(string from, string to, string name, List<string> report)
    {
        if (PathsEqual(from, to)) return true;
        var source = Path.Combine(from, name);
        if (!File.Exists(source)) return true;
        var target = Path.Combine(to, name);
        if (File.Exists(target))
        {
            report.Add($"{source} is left where it is: {target} is used");
            return true;
        }
        try
        {
            Directory.CreateDirectory(to);
            File.Move(source, target);
            report.Add($"{name} moved from {from} to {to}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Add($"{source} could not be moved to {to} ({e.Message}); it is used where it is");
            return false;
        }
    }

    static bool PathsEqual(string a, string b) => string.Equals(
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
