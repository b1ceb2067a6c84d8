// A party in the real window: three people join the lobby on the keyboard's two halves (XTest keys) and a pad (the
// scripted pad), play rounds to a party win, and take the rematch with a key, as players would. The fight itself is
// left to bots on two of the three slots (a key script cannot aim), the keyboard's right half walks and strikes.
namespace Kelm.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class PartyWindowTests(XvfbServer x)
{
    string Display => x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    static string Menu(RunningKelm k, XTest.Mouse keys, string keysym) => k.After(() => keys.Tap(keysym), "] menu: ", Wait);

    [XTestFact]
    public void ThreePeopleJoinOnKeysAndAPad_PlayToAPartyWin_AndTakeTheRematch()
    {
        var dataDir = Directory.CreateTempSubdirectory("kelm-party-").FullName;
        var script = Path.Combine(Path.GetTempPath(), $"kelm-party-pad-{Environment.ProcessId}.txt");
        // The pad comes in at once and joins with A once the lobby is up (the keys join first).
        File.WriteAllText(script, "0.5 connect\n12 press South\n12.1 release South\n16 press South\n16.1 release South\n20 press South\n20.1 release South\n24 press South\n24.1 release South\n");
        try
        {
            string today = DateTime.Now.ToString("G", System.Globalization.CultureInfo.GetCultureInfo("en-US"));
            File.WriteAllText(Path.Combine(dataDir, "save.json"),
                $$"""{ "version": 1, "values": { "CheckDay": { "int": 2 }, "FastTime": { "text": "{{today}}" }, "Guide": { "int": 1 }, "IsOnceOpenGame": { "int": 1 } } }""");
            using var k = new RunningKelm(Display, "--data-dir", dataDir, "--mute", "--run-for", KelmProcess.UntilStopped,
                "--pad-script", script, "--party-bots", "1,3");
            using var keys = new XTest.Mouse(Display);
            var (wx, wy, ww, wh) = k.Window(Wait);
            keys.MoveTo(wx + ww / 2, wy + wh / 2);
            k.WaitFor("the curtain is lifted", TimeSpan.FromSeconds(60));

            // The menu by keys: the focus on Play, right to the arenas, up to Party, press.
            Assert.Contains("focus shown on", Menu(k, keys, "Down"), StringComparison.Ordinal);
            Menu(k, keys, "Right");
            Assert.Contains("focus on Party", Menu(k, keys, "Up"), StringComparison.Ordinal);
            Assert.Contains("pressed Party", Menu(k, keys, "Return"), StringComparison.Ordinal);

            // Space joins the left half, Enter the right half, A the pad; the right half picks another colour.
            k.After(() => keys.Tap("space"), "party lobby: P1 joined on KeyboardLeft", Wait);
            k.After(() => keys.Tap("Return"), "party lobby: P2 joined on KeyboardRight", Wait);
            k.WaitFor("party lobby: P3 joined on Pad0", Wait);
            keys.Tap("Right");
            // The first person's strike starts the party.
            k.After(() => keys.Tap("space"), "party: 3 people, 0 computer fighters", Wait);
            k.WaitFor("a fight started", Wait);
            // The right half walks and strikes for a while; the bots fight on.
            for (int i = 0; i < 6; i++)
            {
                keys.Key("Left", true);
                Thread.Sleep(300);
                keys.Key("Left", false);
                keys.Tap("Return");
                Thread.Sleep(200);
            }
            k.WaitFor("party round 1:", TimeSpan.FromSeconds(180));
            var won = k.WaitFor("party won by", TimeSpan.FromSeconds(600));
            Assert.Matches(@"party won by P[123] after \d+ rounds", won);

            // The end screen: Enter on the rematch (the first key shows the focus there if it is not shown yet).
            Thread.Sleep(1500);
            int before = k.Lines.Count(l => l.Contains("party: 3 people", StringComparison.Ordinal));
            var line = Menu(k, keys, "Return");
            if (!line.Contains("pressed Rematch", StringComparison.Ordinal))
            {
                Assert.Contains("focus shown on Rematch", line, StringComparison.Ordinal);
                Assert.Contains("pressed Rematch", Menu(k, keys, "Return"), StringComparison.Ordinal);
            }
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (k.Lines.Count(l => l.Contains("party: 3 people", StringComparison.Ordinal)) <= before)
            {
                Assert.True(sw.Elapsed < Wait, "the rematch did not start:\n" + string.Join('\n', k.Lines.TakeLast(30)));
                Thread.Sleep(50);
            }
            Assert.True(File.Exists(Path.Combine(dataDir, "party.json")) || won.Contains("CPU", StringComparison.Ordinal));
            Assert.DoesNotContain(k.Lines, l => l.Contains("[E]", StringComparison.Ordinal) || l.Contains("exception", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            File.Delete(script);
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
