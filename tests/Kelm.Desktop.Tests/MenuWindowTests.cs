// The main menu in the real window: the coin display drawn by the canvas renderer over the 3D showcase.
using System.Globalization;

namespace Kelm.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests(XvfbServer x)
{
    [XvfbFact]
    public void The_coin_display_is_drawn_over_the_3d_showcase()
    {
        string display = x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");
        var dataDir = Directory.CreateTempSubdirectory("kelm-menu-").FullName;
        var shot = Path.Combine(Path.GetTempPath(), $"kelm-test-menu-{Environment.ProcessId}.png");
        try
        {
            // A returning player: 1234 coins, today's check-in already claimed (so no pop-up covers the menu).
            string today = DateTime.Now.ToString("G", CultureInfo.GetCultureInfo("en-US"));
            File.WriteAllText(Path.Combine(dataDir, "save.json"),
                $$"""{ "version": 1, "values": { "Coin": { "int": 1234 }, "CheckDay": { "int": 2 }, "FastTime": { "text": "{{today}}" } } }""");
            var r = KelmProcess.Run(display, TimeSpan.FromSeconds(90), "--data-dir", dataDir, "--window", "540x960", "--run-for", "5", "--screenshot", shot, "--mute");
            Assert.True(r.ExitCode == 0, r.Describe());
            var png = Png.Read(shot);

            // The coin pill sits at the top centre: a gold coin and white digits on it.
            int gold = 0, white = 0;
            for (int py = 20; py < 95; py++)
                for (int px = 170; px < 370; px++)
                {
                    uint c = png[px, py];
                    int rr = (int)(c >> 24 & 0xFF), gg = (int)(c >> 16 & 0xFF), bb = (int)(c >> 8 & 0xFF);
                    if (rr > 200 && gg > 140 && bb < 110) gold++;
                    if (rr > 235 && gg > 235 && bb > 235) white++;
                }
            Assert.True(gold > 150, $"no coin icon at the top ({gold} gold pixels)");
            Assert.True(white > 60, $"no digits on the coin display ({white} white pixels)");
            // Behind it, the lit 3D showcase.
            Assert.True(png.DistinctColours(100, 300, 440, 700) >= 40, "no shaded 3D scene behind the menu");
            Assert.Empty(r.UnexpectedErrors());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
            if (Environment.GetEnvironmentVariable("KELM_KEEP_SHOTS") is null) File.Delete(shot);
        }
    }
}
