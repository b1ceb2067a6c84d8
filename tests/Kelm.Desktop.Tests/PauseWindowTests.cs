// Pausing, the menus and the settings in the real window, driven by XTest keys only (no mouse), each key pressed
// and released in the same instant as a quick tap sends it.
using System.Text.RegularExpressions;

namespace Kelm.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed partial class PauseWindowTests(XvfbServer x)
{
    string Display => x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    [GeneratedRegex(@"window opened: (\d+)x(\d+) at \((-?\d+), (-?\d+)\)")]
    private static partial Regex WindowOpened();

    /// <summary>Puts the pointer over the window's middle, so that keys reach it whoever has the focus.</summary>
    static void PointAtWindow(RunningKelm k, XTest.Mouse m)
    {
        var g = WindowOpened().Match(k.WaitFor("window opened:", Wait)).Groups;
        m.MoveTo(int.Parse(g[3].Value) + int.Parse(g[1].Value) / 2, int.Parse(g[4].Value) + int.Parse(g[2].Value) / 2);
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

    [XTestFact]
    public void KeysPauseAndResumeAFight_FocusLossPauses_AndThePausePanelQuits()
    {
        using var k = new RunningKelm(Display, "--match", "0", "--mute", "--run-for", "60");
        using var keys = new XTest.Mouse(Display);
        try
        {
            PointAtWindow(k, keys);
            k.WaitFor("match 1: level 0", Wait);
            Thread.Sleep(800);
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
            keys.FocusPointerRoot();
            Thread.Sleep(300);

            // Resume, Settings, Leave match, Quit game; then "Quit?" with No focused, Yes to its left.
            foreach (var key in new[] { "Down", "Down", "Down", "Return" })
            {
                keys.Tap(key);
                Thread.Sleep(150);
            }
            Thread.Sleep(300);
            keys.Tap("Left");
            Thread.Sleep(150);
            keys.Tap("Return");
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
            using (var k = new RunningKelm(Display, "--data-dir", dataDir, "--mute", "--run-for", "40"))
            using (var keys = new XTest.Mouse(Display))
            {
                PointAtWindow(k, keys);
                k.WaitFor("first frame shown", Wait);
                Thread.Sleep(4500); // the boot screen's bar, then the menu
                // The first key shows the focus on Play; Style; the settings button above it; open it. Then down the
                // rows from the master volume to the frame cap, one step right (30), down to the language, two steps
                // right (中文), and back out.
                foreach (var key in new[] { "Left", "Left", "Up", "Return", "Down", "Down", "Down", "Down", "Down", "Down", "Right", "Down", "Right", "Right", "Escape" })
                {
                    keys.Tap(key);
                    Thread.Sleep(200);
                }
                k.WaitFor("vertical sync on, at most 30 frames a second", Wait);
                keys.Tap("Escape"); // the menu asks "Quit?"; the focus is on No
                Thread.Sleep(300);
                keys.Tap("Left");
                Thread.Sleep(150);
                keys.Tap("space");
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
        PointAtWindow(k, mouse);
        k.WaitFor("first frame shown", Wait);
        Thread.Sleep(500);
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
