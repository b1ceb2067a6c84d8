// Pausing, the menus and the settings in the real window, driven by XTest keys only (no mouse), each key pressed
// and released in the same instant as a quick tap sends it.
namespace Kelm.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class PauseWindowTests(XvfbServer x)
{
    string Display => x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>Puts the pointer over the window's middle, so that keys reach it whoever has the focus.</summary>
    static void PointAtWindow(RunningKelm k, XTest.Mouse m)
    {
        var (x, y, w, h) = k.Window(Wait);
        m.MoveTo(x + w / 2, y + h / 2);
    }

    static int Count(RunningKelm k, string text) => k.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    static void WaitForCount(RunningKelm k, string text, int n)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (Count(k, text) < n)
        {
            if (sw.Elapsed > Wait) throw new TimeoutException($"\"{text}\" seen {Count(k, text)} times, not {n}:\n{string.Join('\n', k.Lines)}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Taps a menu key and waits for what the game's menu navigation did with it (one line a key).</summary>
    static string Menu(RunningKelm k, XTest.Mouse keys, string keysym) => k.After(() => keys.Tap(keysym), "] menu: ", Wait);

    /// <summary>Taps menu keys one after another, each once the game has taken the one before.</summary>
    static void Menu(RunningKelm k, XTest.Mouse keys, params string[] keysyms)
    {
        foreach (var key in keysyms) Menu(k, keys, key);
    }

    [XTestFact]
    public void KeysPauseAndResumeAFight_FocusLossPauses_AndThePausePanelQuits()
    {
        using var k = new RunningKelm(Display, "--match", "0", "--mute", "--run-for", "60");
        using var keys = new XTest.Mouse(Display);
        try
        {
            PointAtWindow(k, keys);
            k.WaitFor("a fight started", Wait);
            keys.Tap("p");
            WaitForCount(k, "game paused", 1);
            keys.Tap("p");
            WaitForCount(k, "game resumed", 1);
            keys.Tap("Escape");
            WaitForCount(k, "game paused", 2);
            keys.Tap("Escape");
            WaitForCount(k, "game resumed", 2);

            keys.FocusRoot();
            k.WaitFor("window left: the game is silenced", Wait);
            WaitForCount(k, "game paused", 3);
            k.After(keys.FocusPointerRoot, "window back in focus", Wait);

            // Resume, Settings, Leave match, Quit game; then "Quit?" with No focused, Yes to its left.
            Menu(k, keys, "Down", "Down", "Down");
            Assert.Contains("pressed Quit", Menu(k, keys, "Return"), StringComparison.Ordinal);
            Assert.Contains("focus on Yes", Menu(k, keys, "Left"), StringComparison.Ordinal);
            Assert.Contains("pressed Yes", Menu(k, keys, "Return"), StringComparison.Ordinal);
            Assert.Equal(0, k.WaitForExit(Wait));
            Assert.Contains(k.Lines, l => l.Contains("quit requested", StringComparison.Ordinal));
        }
        finally
        {
            keys.FocusPointerRoot();
        }
    }

    [XTestFact]
    public void SettingsMadeWithKeys_AreStored_AndTakeEffectAtTheNextStart()
    {
        var dataDir = Directory.CreateTempSubdirectory("kelm-settings-").FullName;
        try
        {
            // A returning player whose check-in is claimed: the menu opens with nothing over it.
            string today = DateTime.Now.ToString("G", System.Globalization.CultureInfo.GetCultureInfo("en-US"));
            File.WriteAllText(Path.Combine(dataDir, "save.json"),
                $$"""{ "version": 1, "values": { "CheckDay": { "int": 2 }, "FastTime": { "text": "{{today}}" }, "Guide": { "int": 1 }, "IsOnceOpenGame": { "int": 1 } } }""");
            using (var k = new RunningKelm(Display, "--data-dir", dataDir, "--mute", "--run-for", "60"))
            using (var keys = new XTest.Mouse(Display))
            {
                PointAtWindow(k, keys);
                // The boot screen's bar, then the curtain lifts off the menu.
                k.WaitFor("the curtain is lifted", TimeSpan.FromSeconds(60));
                // The first key shows the focus on Play; Style; the settings button above it; open it. Then down the
                // rows from the master volume to the frame cap, one step right (30), down to the language, two steps
                // right (中文), and back out.
                Assert.Contains("focus shown on", Menu(k, keys, "Left"), StringComparison.Ordinal);
                Menu(k, keys, "Left", "Up");
                Assert.Contains("pressed", Menu(k, keys, "Return"), StringComparison.Ordinal);
                Menu(k, keys, "Down", "Down", "Down", "Down", "Down", "Down");
                Assert.Contains("stepped", Menu(k, keys, "Right"), StringComparison.Ordinal);
                Menu(k, keys, "Down", "Right", "Right");
                k.After(() => keys.Tap("Escape"), "back key on SettingsUI", Wait);
                k.WaitFor("vertical sync on, at most 30 frames a second", Wait);
                k.After(() => keys.Tap("Escape"), "back key on MainUI", Wait); // the menu asks "Quit?"; the focus is on No
                Assert.Contains("focus on Yes", Menu(k, keys, "Left"), StringComparison.Ordinal);
                Assert.Contains("pressed Yes", Menu(k, keys, "space"), StringComparison.Ordinal);
                Assert.Equal(0, k.WaitForExit(Wait));
            }
            var settings = File.ReadAllText(Path.Combine(dataDir, "settings.json"));
            Assert.Contains("\"FrameCap\": \"30\"", settings, StringComparison.Ordinal);
            Assert.Contains("\"Language\": \"ChineseSimplified\"", settings, StringComparison.Ordinal);

            using (var again = new RunningKelm(Display, "--data-dir", dataDir, "--mute", "--run-for", "3"))
            {
                again.WaitFor($"Kelm Brawl {Kelm.Platform.AppVersion.Display} starting: language ChineseSimplified", Wait);
                again.WaitFor("window: vertical sync on, at most 30 frames a second", Wait);
                Assert.Equal(0, again.WaitForExit(Wait));
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [XTestFact]
    public void AClickReleasedInTheSameInstant_IsNotLost()
    {
        using var k = new RunningKelm(Display, "--sandbox", "--mute", "--run-for", "30");
        using var mouse = new XTest.Mouse(Display);
        k.WaitFor("first frame shown", Wait);
        // Over the window, and seen there by the game, before the click.
        k.After(() => PointAtWindow(k, mouse), "sandbox pointer rests at", Wait);
        mouse.Button(true);
        mouse.Button(false);
        k.WaitFor("sandbox pointer down at", Wait);
        k.WaitFor("sandbox pointer up at", Wait);
    }

    [XvfbFact]
    public void APadPluggedInMidGame_IsTakenUp_AndItsStartAndBPauseAndResume()
    {
        // These machines have no device a virtual pad could be made with: the window plays a pad from a script
        // through the same input layer raylib's pads go through.
        var script = Path.Combine(Path.GetTempPath(), $"kelm-pad-{Environment.ProcessId}.txt");
        File.WriteAllText(script, "4 connect\n6 press Start\n6.1 release Start\n7 press East\n7.1 release East\n");
        try
        {
            using var k = new RunningKelm(Display, "--match", "0", "--mute", "--run-for", "30", "--pad-script", script);
            k.WaitFor("gamepad 0 connected: scripted pad", Wait);
            k.WaitFor("game paused", Wait);
            k.WaitFor("game resumed", Wait);
        }
        finally
        {
            File.Delete(script);
        }
    }
}
