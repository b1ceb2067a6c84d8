// The real executable in a real window (under Xvfb): it opens, draws, saves a screenshot and exits cleanly.
namespace Kelm.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTests(XvfbServer x)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    string Display => x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");

    static string Shot(string name) => Path.Combine(Path.GetTempPath(), $"kelm-test-{name}-{Environment.ProcessId}.png");

    [XvfbFact]
    public void The_game_opens_a_window_shows_a_frame_and_exits_cleanly()
    {
        var shot = Shot("game");
        File.Delete(shot);
        var r = KelmProcess.Run(Display, Timeout, "--run-for", "2", "--screenshot", shot, "--mute");

        Assert.True(r.ExitCode == 0, r.Describe());
        Assert.Contains(r.Lines, l => l.Contains("screenshot saved", StringComparison.Ordinal));
        var png = Png.Read(shot);
        File.Delete(shot);
        // A first start: the largest portrait (9:16) window that fits the 1280 x 1024 screen, never taller.
        Assert.InRange(png.Height, 800, 1024 - WindowPlacement.FrameAllowance);
        Assert.Equal(png.Height * 9 / 16, png.Width);
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) >= 8, "the screenshot is blank");
        // The log file in the data folder holds the same run, its first line naming the version.
        Assert.Contains($"Kelm Brawl {Kelm.Platform.AppVersion.Display} starting", r.LogFile.Split('\n')[0], StringComparison.Ordinal);
        Assert.Empty(r.UnexpectedErrors());
    }

    [XvfbFact]
    public void The_sandbox_draws_lit_shaded_3d()
    {
        var shot = Shot("sandbox");
        File.Delete(shot);
        var r = KelmProcess.Run(Display, Timeout, "--sandbox", "--window", "360x640", "--run-for", "2", "--screenshot", shot, "--mute");

        Assert.True(r.ExitCode == 0, r.Describe());
        var png = Png.Read(shot);
        File.Delete(shot);
        Assert.Equal((360, 640), (png.Width, png.Height));
        // The middle of the picture: the arena with lit, shaded primitives has many shades and a real
        // spread of brightness (flat colours or an empty clear would not).
        int x0 = png.Width / 4, x1 = png.Width * 3 / 4, y0 = png.Height / 4, y1 = png.Height * 3 / 4;
        Assert.True(png.DistinctColours(x0, y0, x1, y1) >= 60, $"only {png.DistinctColours(x0, y0, x1, y1)} colours in the middle");
        float lo = 1, hi = 0;
        for (int y = y0; y < y1; y += 2)
            for (int xx = x0; xx < x1; xx += 2)
            {
                float l = Png.Luminance(png[xx, y]);
                lo = MathF.Min(lo, l);
                hi = MathF.Max(hi, l);
            }
        Assert.True(hi - lo > 0.35f, $"brightness only spans {lo:0.00}..{hi:0.00}");
        // The sky above the arena is the camera's background colour.
        uint sky = png[png.Width / 2, 4];
        Assert.True(Png.Luminance(sky) > 0.5f && (sky >> 8 & 0xFF) > (sky >> 24 & 0xFF), $"sky is {sky:x8}");

        // The figure's snapshot (an icon as the UI takes them): the figure in the middle, clear around it.
        var iconPath = Path.ChangeExtension(shot, ".figure.png");
        var icon = Png.Read(iconPath);
        File.Delete(iconPath);
        Assert.Equal((128, 128), (icon.Width, icon.Height));
        Assert.Equal(0u, icon[0, 0] & 0xFF);
        Assert.Equal(0u, icon[127, 127] & 0xFF);
        Assert.Equal(255u, icon[64, 64] & 0xFF);
        Assert.True(icon.DistinctColours(32, 32, 96, 96) >= 20, "the icon is flat");
        Assert.Empty(r.UnexpectedErrors());
    }

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>Moves the pointer to a screen point and waits until the game has seen it come to rest there, at the
    /// game point (in its pixels, origin bottom-left) given.</summary>
    static void MoveTo(RunningKelm kelm, XTest.Mouse mouse, int x, int y, int gameX, int gameY) =>
        kelm.After(() => mouse.MoveTo(x, y), $"sandbox pointer rests at ({gameX}, {gameY})", Wait);

    /// <summary>A press at one point, a drag, a release at another: the game sees each where the player made it.</summary>
    static void Drag(RunningKelm kelm, XTest.Mouse mouse, (int X, int Y) from, (int X, int Y) to, (int X, int Y) gameFrom, (int X, int Y) gameTo)
    {
        // Somewhere else first, so that the pointer moves even when a test before left it where this one begins.
        MoveTo(kelm, mouse, from.X - 7, from.Y - 7, gameFrom.X - 7, gameFrom.Y + 7);
        MoveTo(kelm, mouse, from.X, from.Y, gameFrom.X, gameFrom.Y);
        Assert.Contains($"sandbox pointer down at ({gameFrom.X}, {gameFrom.Y})", kelm.After(() => mouse.Button(true), "sandbox pointer down", Wait), StringComparison.Ordinal);
        MoveTo(kelm, mouse, to.X, to.Y, gameTo.X, gameTo.Y); // held while it moves, as a hand drags
        Assert.Contains($"sandbox pointer up at ({gameTo.X}, {gameTo.Y})", kelm.After(() => mouse.Button(false), "sandbox pointer up", Wait), StringComparison.Ordinal);
    }

    [XTestFact]
    public void Mouse_presses_reach_the_game_in_its_own_pixels_with_y_up()
    {
        using var kelm = new RunningKelm(Display, "--sandbox", "--window", "360x640", "--run-for", "12", "--mute", "--supersample", "1");
        var (wx, wy, _, _) = kelm.Window(TimeSpan.FromSeconds(60));
        kelm.WaitFor("first frame shown", Wait);
        using (var mouse = new XTest.Mouse(Display))
            // Window (100, 200) from the top-left is game (100, 640 - 200) from the bottom-left.
            Drag(kelm, mouse, (wx + 100, wy + 200), (wx + 150, wy + 260), (100, 440), (150, 380));
        Assert.Equal(0, kelm.WaitForExit(TimeSpan.FromSeconds(60)));
    }

    [XTestFact]
    public void In_fullscreen_the_game_fills_the_whole_screen_and_the_mouse_maps_onto_its_pixels()
    {
        using var kelm = new RunningKelm(Display, "--sandbox", "--window", "360x640", "--fullscreen", "--run-for", "12", "--mute", "--supersample", "1");
        var opened = kelm.WaitFor("window resized:", TimeSpan.FromSeconds(60));
        var m = System.Text.RegularExpressions.Regex.Match(opened, @"resized: (\d+)x(\d+) at \((-?\d+), (-?\d+)\), game picture (\d+)x(\d+)");
        Assert.True(m.Success, opened);
        int Num(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        int ww = Num(1), wh = Num(2), wx = Num(3), wy = Num(4);
        Assert.True(ww > 360 && wh > 640, $"the window did not fill the screen: {opened}");
        // No bars: the game's picture is the whole (wide) window.
        Assert.Equal((ww, wh), (Num(5), Num(6)));
        kelm.WaitFor("first frame shown", Wait);

        int cx = wx + ww / 2, cy = wy + wh / 2;
        using (var mouse = new XTest.Mouse(Display))
            Drag(kelm, mouse, (cx, cy), (cx, cy - 160), (ww / 2, wh - wh / 2), (ww / 2, wh - wh / 2 + 160));
        Assert.Equal(0, kelm.WaitForExit(TimeSpan.FromSeconds(60)));
    }

    [XTestFact]
    public void Keys_reach_the_game_and_F11_toggles_fullscreen()
    {
        using var kelm = new RunningKelm(Display, "--sandbox", "--window", "360x640", "--run-for", "12", "--mute", "--supersample", "1");
        var (wx, wy, w, h) = kelm.Window(TimeSpan.FromSeconds(60));
        // Keys typed before the window shows its first frame could reach it before it is mapped.
        kelm.WaitFor("first frame shown", Wait);
        using (var keys = new XTest.Mouse(Display))
        {
            // The keys go to the window under the pointer.
            keys.MoveTo(wx + w / 2, wy + h / 2);
            foreach (var (keysym, name) in new[] { ("space", "Space"), ("Left", "Left"), ("a", "A"), ("Escape", "Escape"), ("Return", "Enter"), ("F11", "F11") })
            {
                // Held until the game has seen it go down, as a finger stays on a key for a frame or more.
                kelm.After(() => keys.Key(keysym, true), $"sandbox key down {name}", Wait);
                keys.Key(keysym, false);
            }
        }
        Assert.DoesNotContain("x640", kelm.WaitFor("window resized:", Wait), StringComparison.Ordinal);
        // Escape is the game's back key: it did not close the window early.
        Assert.Equal(0, kelm.WaitForExit(TimeSpan.FromSeconds(60)));
        kelm.WaitFor("window closing: the --run-for time is up", TimeSpan.FromSeconds(5));
    }

    [XvfbFact]
    public void Run_for_alone_closes_the_window()
    {
        var r = KelmProcess.Run(Display, Timeout, "--run-for", "0.5", "--window", "270x480", "--mute", "--no-vsync");
        Assert.True(r.ExitCode == 0, r.Describe());
        Assert.Contains(r.Lines, l => l.Contains("window closed after", StringComparison.Ordinal));
    }
}

/// <summary>
/// Takes no fixture and uses a plain Fact, since it needs no X server.
/// </summary>
public sealed class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_non_zero()
    {
        // A null display makes Run remove DISPLAY, and it removes WAYLAND_DISPLAY in any case, so
        // a developer's own desktop is not picked up.
        var r = KelmProcess.Run(null, TimeSpan.FromSeconds(60), "--run-for", "1");
        // Differs from the 3 that BrokenContentTests expects, so the two failed starts can be told
        // apart by code alone.
        Assert.Equal(4, r.ExitCode);
        Assert.Contains("DISPLAY is not set", r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", r.Stderr, StringComparison.Ordinal);
    }
}
