// The real window at the shapes players have: a short 800 x 600 window and a wide 1200 x 675 one start the game,
// the menu's Play button is pressed with the mouse where the player sees it, and a fight runs; the window's size
// is remembered for the next start; Chinese draws from the game's own fonts with no system font to be found.
using System.Globalization;

namespace Kelm.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowShapeWindowTests(XvfbServer x)
{
    string Display => x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");

    /// <summary>A returning player: the tutorial seen, today's check-in claimed (no pop-up over the menu).</summary>
    static string ReturningPlayer()
    {
        var dir = Directory.CreateTempSubdirectory("kelm-shape-").FullName;
        string today = DateTime.Now.ToString("G", CultureInfo.GetCultureInfo("en-US"));
        File.WriteAllText(Path.Combine(dir, "save.json"),
            $$"""{ "version": 1, "values": { "Guide": { "int": 1 }, "CheckDay": { "int": 2 }, "FastTime": { "text": "{{today}}" } } }""");
        return dir;
    }

    [XTestTheory]
    [InlineData(800, 600)]
    [InlineData(1200, 675)]
    public void A_short_or_wide_window_starts_and_plays_a_match_from_a_click_on_Play(int w, int h)
    {
        var dataDir = ReturningPlayer();
        try
        {
            using var kelm = new RunningKelm(Display, "--data-dir", dataDir, "--window", $"{w}x{h}", "--run-for", "22", "--mute", "--supersample", "1");
            var (wx, wy, _, _) = kelm.Window(TimeSpan.FromSeconds(60));

            // The Play button: 330 canvas units above the bottom of the centred portrait column. The hand is there
            // while the boot screen's bar fills and clicks once the curtain has lifted off the menu.
            float scale = MathF.Min(w / 720f, h / 1280f);
            int px = wx + w / 2, py = wy + h - (int)(330 * scale);
            using (var input = new XTest.Mouse(Display))
            {
                input.MoveTo(px, py);
                kelm.WaitFor("the curtain is lifted", TimeSpan.FromSeconds(60));
                kelm.After(() =>
                {
                    input.Button(true);
                    Thread.Sleep(120); // held over a few frames, as a hand does
                    input.Button(false);
                }, "a fight started", TimeSpan.FromSeconds(30));
                // Walk and strike as a player does.
                input.Key("Left", true);
                Thread.Sleep(800);
                input.Key("Left", false);
                input.Key("space", true);
                Thread.Sleep(100);
                input.Key("space", false);
            }
            Assert.Equal(0, kelm.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.DoesNotContain(kelm.Lines, l => l.StartsWith("[E]", StringComparison.Ordinal) && !l.Contains("未找到该UI界面：", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [XvfbFact]
    public void The_windows_size_is_remembered_for_the_next_start()
    {
        var dataDir = Directory.CreateTempSubdirectory("kelm-shape-").FullName;
        try
        {
            var first = KelmProcess.Run(Display, TimeSpan.FromSeconds(90), "--data-dir", dataDir, "--window", "400x700", "--run-for", "1", "--mute");
            Assert.True(first.ExitCode == 0, first.Describe());
            var again = KelmProcess.Run(Display, TimeSpan.FromSeconds(90), "--data-dir", dataDir, "--run-for", "1", "--mute");
            Assert.True(again.ExitCode == 0, again.Describe());
            Assert.Contains(again.Lines, l => l.Contains("window opened: 400x700", StringComparison.Ordinal) && l.Contains("as last time", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [XvfbFact]
    public void Chinese_draws_from_the_games_own_fonts_with_no_system_font_to_find()
    {
        var empty = Path.Combine(Path.GetTempPath(), $"kelm-no-fonts-{Environment.ProcessId}.conf");
        var shot = Path.Combine(Path.GetTempPath(), $"kelm-test-zh-{Environment.ProcessId}.png");
        File.WriteAllText(empty, "<?xml version=\"1.0\"?><fontconfig></fontconfig>");
        try
        {
            // fontconfig would find nothing: the game must not need it.
            var env = new Dictionary<string, string> { ["FONTCONFIG_FILE"] = empty, ["FONTCONFIG_PATH"] = Path.GetTempPath() };
            var r = KelmProcess.RunWith(env, Display, TimeSpan.FromSeconds(90), "--language", "zh-CN", "--window", "540x960", "--run-for", "5", "--screenshot", shot, "--mute");
            Assert.True(r.ExitCode == 0, r.Describe());
            Assert.Contains(r.Lines, l => l.Contains("UI text: 2 font(s) loaded", StringComparison.Ordinal));
            Assert.DoesNotContain(r.Lines, l => l.Contains("UI text: ", StringComparison.Ordinal) && l.StartsWith("[W]", StringComparison.Ordinal));
            // The check-in's title "每日签到" in white on its orange ribbon.
            var png = Png.Read(shot);
            int white = 0;
            for (int py = 85; py < 125; py++)
                for (int px = 190; px < 350; px++)
                    if (Png.Luminance(png[px, py]) > 0.93f) white++;
            Assert.True(white > 150, $"no title text on the ribbon ({white} white pixels)");
        }
        finally
        {
            File.Delete(empty);
            if (Environment.GetEnvironmentVariable("KELM_KEEP_SHOTS") is null) File.Delete(shot);
        }
    }
}
