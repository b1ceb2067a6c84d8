// Where saves, settings and logs go on each OS, and an earlier version's folder taken over without losing a file.
using Kelm.Engine;

namespace Kelm.Engine.Tests;

/// <summary>
/// Checks how DataFolders chooses the saves, settings and logs folders and how it adopts files from
/// an earlier folder. ForThisUser builds the three paths from a variable lookup, an OS flag and two
/// base folders, so a dictionary stands in for the real environment. TakeOver then works on real
/// files, which the two later tests create in a TempDir of their own. Each of those calls TakeOver
/// twice on the same DataFolders, and the second half relies on the files the first half left
/// behind.
/// </summary>
public sealed class DataFoldersTests
{
    [Theory]
    // XDG_DATA_HOME, XDG_CONFIG_HOME, XDG_STATE_HOME, Windows or macOS; expected saves, settings, logs under /home/p
    [InlineData(null, null, null, false, "/home/p/.local/share/kelm-brawl", "/home/p/.config/kelm-brawl", "/home/p/.local/state/kelm-brawl")]
    [InlineData("/d", "/c", "/s", false, "/d/kelm-brawl", "/c/kelm-brawl", "/s/kelm-brawl")]
    [InlineData("relative", "", "x/y", false, "/home/p/.local/share/kelm-brawl", "/home/p/.config/kelm-brawl", "/home/p/.local/state/kelm-brawl")]
    [InlineData("/d", "/c", "/s", true, "/lad/Kelm Brawl", "/lad/Kelm Brawl", "/lad/Kelm Brawl/Logs")]
    public void Each_OS_keeps_the_files_where_it_keeps_such_files(string? data, string? config, string? state, bool appDataOs, string saves, string settings, string logs)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["XDG_CONFIG_HOME"] = config, ["XDG_STATE_HOME"] = state };
        // An unset variable reaches ForThisUser as null. In the third row "relative" and "x/y" are
        // not absolute and "" is empty, so all three fall back to the folders under /home/p. With
        // the flag true the variables are ignored.
        var f = DataFolders.ForThisUser(k => env.GetValueOrDefault(k), appDataOs, "/home/p", "/lad");
        Assert.Equal((saves, settings, logs), (f.Saves, f.Settings, f.Logs));
    }

    [Fact]
    public void An_earlier_folder_keeps_working_on_linux_its_settings_and_log_move_and_nothing_is_overwritten()
    {
        using var tmp = new TempDir();
        var earlier = tmp.Sub("share/kelm-brawl");
        File.WriteAllText(Path.Combine(earlier, "save.json"), "save");
        File.WriteAllText(Path.Combine(earlier, "settings.json"), "old settings");
        File.WriteAllText(Path.Combine(earlier, "kelm.log"), "old log");
        // The saves folder is the earlier folder itself, so save.json has to stay put while the
        // settings and the log move out. The other two folders do not exist yet; TakeOver must
        // make them.
        var folders = new DataFolders(earlier, Path.Combine(tmp.Path, "config/kelm-brawl"), Path.Combine(tmp.Path, "state/kelm-brawl"));
        var report = new List<string>();

        var used = folders.TakeOver(earlier, report);

        Assert.Equal(folders, used);
        Assert.Equal("save", File.ReadAllText(Path.Combine(used.Saves, "save.json")));
        Assert.Equal("old settings", File.ReadAllText(Path.Combine(used.Settings, "settings.json")));
        Assert.Equal("old log", File.ReadAllText(Path.Combine(used.Logs, "kelm.log")));
        Assert.False(File.Exists(Path.Combine(earlier, "settings.json")));
        // One entry for each file moved, settings.json and kelm.log; the save that stayed adds
        // none.
        Assert.Equal(2, report.Count);

        // A second start finds nothing to move; settings made since in the new place win over a stray old file.
        File.WriteAllText(Path.Combine(earlier, "settings.json"), "stray");
        File.WriteAllText(Path.Combine(used.Settings, "settings.json"), "new settings");
        report.Clear();
        used = folders.TakeOver(earlier, report);
        Assert.Equal(folders.Settings, used.Settings);
        Assert.Equal("new settings", File.ReadAllText(Path.Combine(used.Settings, "settings.json")));
        // The stray file loses but is not deleted, so its contents can still be recovered.
        Assert.Equal("stray", File.ReadAllText(Path.Combine(earlier, "settings.json")));
    }

    [Fact]
    public void On_windows_and_macos_the_earlier_folder_moves_whole_unless_the_new_one_is_in_use()
    {
        using var tmp = new TempDir();
        var earlier = tmp.Sub("home/.local/share/kelm-brawl");
        File.WriteAllText(Path.Combine(earlier, "save.json"), "save");
        File.WriteAllText(Path.Combine(earlier, "settings.json"), "settings");
        File.WriteAllText(Path.Combine(earlier, "analytics.jsonl"), "events");
        var root = Path.Combine(tmp.Path, "lad", "Kelm Brawl");
        // Saves and settings share one root that does not exist yet, which lets the earlier folder
        // move as a whole, including analytics.jsonl.
        var folders = new DataFolders(root, root, Path.Combine(root, "Logs"));

        var used = folders.TakeOver(earlier, new List<string>());

        Assert.Equal(folders, used);
        Assert.False(Directory.Exists(earlier));
        foreach (var (file, text) in new[] { ("save.json", "save"), ("settings.json", "settings"), ("analytics.jsonl", "events") })
            Assert.Equal(text, File.ReadAllText(Path.Combine(root, file)));

        // A new folder already in use is left alone, and so is the earlier one.
        var again = tmp.Sub("home2/kelm-brawl");
        File.WriteAllText(Path.Combine(again, "save.json"), "other");
        // The root holds save.json from the first move, so it counts as in use. The result is
        // still the new folders, not the earlier one.
        Assert.Equal(folders, folders.TakeOver(again, new List<string>()));
        Assert.Equal("other", File.ReadAllText(Path.Combine(again, "save.json")));
        Assert.Equal("save", File.ReadAllText(Path.Combine(root, "save.json")));
    }

    /// <summary>
    /// The using declaration in each test deletes the directory and all it holds, even when an
    /// assertion throws.
    /// </summary>
    sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("kelm-folders-").FullName;

        public string Sub(string relative)
        {
            // The Path property hides the System.IO.Path class in here, so the full name is
            // needed.
            var p = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(p);
            return p;
        }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
