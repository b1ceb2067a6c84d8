// kelm's command line as a desktop program's: values joined with '=', exit codes listed in --help, a level that
// does not exist refused, an unknown language warned about; and the fonts cover every character the game draws.
namespace Kelm.Desktop.Tests;

/// <summary>
/// Checks option parsing in-process through CommandLine.Parse, then runs the real program through
/// KelmProcess.Run to compare its exit codes and messages with its help text. The font test stands
/// apart: it gathers the code points of the content, and of the sources if FindSources finds them,
/// and looks for any that no font face covers. The tests share no state.
/// </summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// A null seed, folder or width means that the option must stay unset, and a row with an error
    /// checks only the message. "--data-dir=/tmp/a=b" must give "/tmp/a=b": only the first '='
    /// separates name from value.
    /// </summary>
    [Theory]
    // arguments, the seed, the data folder, the window size parsed (or the error's words)
    [InlineData(new[] { "--seed=5", "--data-dir=/tmp/a=b", "--window=800x600" }, 5, "/tmp/a=b", 800, null)]
    [InlineData(new[] { "--seed", "7", "--window", "1200x675" }, 7, null, 1200, null)]
    [InlineData(new[] { "--mute=yes" }, null, null, null, "takes no value")]
    [InlineData(new[] { "--seed=" }, null, null, null, "--seed wants a whole number")]
    [InlineData(new[] { "--bogus=1" }, null, null, null, "unknown option \"--bogus\"")]
    public void Options_take_their_values_after_a_space_or_an_equals_sign(string[] args, int? seed, string? dataDir, int? width, string? error)
    {
        if (error is not null)
        {
            var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
            Assert.Contains(error, e.Message, StringComparison.Ordinal);
            return;
        }
        var c = CommandLine.Parse(args);
        Assert.Equal((seed, dataDir, width), (c.Seed, c.DataDir, c.WindowWidth));
    }

    [Fact]
    public void Help_lists_the_exit_codes_and_the_program_keeps_to_them()
    {
        var help = KelmProcess.Run(null, TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, help.ExitCode);
        foreach (var line in new[] { "exit codes:", "0  the run ended normally", "2  the command line is wrong", "3  the game's content is broken", "4  no window can be opened" })
            Assert.Contains(line, help.Stdout, StringComparison.Ordinal);

        // An unknown level counts as a wrong command line, hence the 2 from the help text, whereas
        // the unknown language below only warns and the run still ends with 0.
        var badLevel = KelmProcess.Run(null, TimeSpan.FromSeconds(60), "--headless", "--match=99", "--run-for", "1");
        Assert.Equal(2, badLevel.ExitCode);
        Assert.Contains("--match 99: there is no such level", badLevel.Stderr, StringComparison.Ordinal);

        var language = KelmProcess.Run(null, TimeSpan.FromSeconds(60), "--headless", "--language=Klingon", "--run-for", "0.1");
        Assert.Equal(0, language.ExitCode);
        Assert.Contains("warning: --language \"Klingon\" names no language", language.Stderr, StringComparison.Ordinal);
        var known = KelmProcess.Run(null, TimeSpan.FromSeconds(60), "--headless", "--language", "zh-CN", "--run-for", "0.1");
        Assert.DoesNotContain("warning", known.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_games_fonts_cover_every_character_of_its_content_and_sources()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var faces = FontFile.LoadGameFonts(content);
        Assert.Equal(2, faces.Count);
        var used = FontFile.ContentCodepoints(content);
        // The sources' own strings (a settings screen's labels in Chinese, say), when the checkout is at hand.
        var src = FindSources();
        // Whole files are read, comments included, so a character in a comment needs a glyph too.
        // Files under obj are skipped, as are control characters such as tabs and line ends (below
        // 32). Runes join surrogate pairs into one code point.
        if (src is not null)
            foreach (var f in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
                if (!f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                    foreach (var r in File.ReadAllText(f).EnumerateRunes()) if (r.Value >= 32) used.Add(r.Value);
        // One covering face is enough, so the two fonts may complement each other. A missing 'A'
        // would be listed as "U+0041 A".
        var missing = used.Where(c => !faces.Any(f => f.Covers(c))).OrderBy(c => c).Select(c => $"U+{c:X4} {char.ConvertFromUtf32(c)}").ToList();
        Assert.True(missing.Count == 0, "characters no font of the game has (run tools/fonts/cut-cjk-font.py): " + string.Join(", ", missing));
    }

    static string? FindSources()
    {
        // Climbs from the output folder to the file system's root; null means that no parent holds
        // the solution file, and the font test then checks the content alone.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "KelmBrawl.slnx"))) return Path.Combine(d.FullName, "src");
        return null;
    }
}
