using System.Numerics;

namespace Kelm.Desktop.Tests;

public sealed class WindowPlacementTests
{
    [Theory]
    // window size, drawable pixels, a window point, the game point it lands on (origin bottom-left)
    [InlineData(540, 960, 540, 960, 0f, 0f, 0f, 960f)]          // the top-left corner
    [InlineData(540, 960, 540, 960, 270f, 960f, 270f, 0f)]      // bottom centre
    [InlineData(1920, 1080, 1920, 1080, 960f, 540f, 960f, 540f)] // a wide fullscreen window: the whole window is the game
    [InlineData(800, 600, 1600, 1200, 400f, 150f, 800f, 900f)]  // high-DPI: twice the pixels of the window's points
    public void WindowPoints_MapOntoTheGamesPixels(int ww, int wh, int gw, int gh, float wx, float wy, float gx, float gy)
    {
        var g = new WindowMapping(ww, wh, gw, gh).WindowToGame(new Vector2(wx, wy));
        Assert.Equal(gx, g.X, 2);
        Assert.Equal(gy, g.Y, 2);
    }

    [Theory]
    // work area, the window fitted to it (its frame needs 40 px)
    [InlineData(1920, 1040, 562, 1000)]  // a full-HD screen less its task bar: the height decides
    [InlineData(1280, 984, 531, 944)]
    [InlineData(500, 1400, 500, 888)]    // a narrow screen (turned): the width decides
    [InlineData(3840, 2110, 1164, 2070)]
    public void The_first_window_is_the_largest_portrait_size_that_fits(int workW, int workH, int w, int h)
    {
        var work = new ScreenArea(0, 0, workW, workH);
        var size = WindowPlacement.FitPortrait(work);
        Assert.Equal((w, h), size);
        Assert.True(size.Height + WindowPlacement.FrameAllowance <= workH && size.Width <= workW);
        Assert.Equal(9f / 16f, size.Width / (float)size.Height, 2);
        // The largest preset is that size; the others are smaller and portrait too.
        var presets = WindowPlacement.Presets(work);
        Assert.Equal(size, presets[0]);
        Assert.All(presets, p => Assert.True(p.Height <= size.Height && p.Width * 16 <= p.Height * 9 + 16));
    }

    [Fact]
    public void A_remembered_size_too_big_for_this_screen_shrinks_keeping_its_shape_and_a_lost_position_is_not_used()
    {
        var work = new ScreenArea(0, 0, 1366, 728);
        Assert.Equal((540, 960), WindowPlacement.Shrink((540, 960), new ScreenArea(0, 0, 1920, 1040)));
        var shrunk = WindowPlacement.Shrink((1080, 1920), work);
        Assert.True(shrunk.Height + WindowPlacement.FrameAllowance <= 728, $"{shrunk}");
        Assert.Equal(1080f / 1920f, shrunk.Width / (float)shrunk.Height, 2);
        Assert.True(WindowPlacement.Reachable(100, 100, (540, 960), work));
        Assert.False(WindowPlacement.Reachable(3000, 100, (540, 960), work)); // on a monitor no longer there
        var (x, y) = WindowPlacement.Centre(shrunk, work);
        Assert.True(x >= 0 && y >= WindowPlacement.FrameAllowance && y + shrunk.Height <= 728, $"({x}, {y})");
    }

    [Fact]
    public void The_placement_kept_in_the_settings_reads_back_as_it_was_written_and_nonsense_is_ignored()
    {
        var dir = Directory.CreateTempSubdirectory("kelm-placement-").FullName;
        try
        {
            var log = new Kelm.Engine.Log();
            var settings = new Kelm.Game.GameSettings(dir, log);
            settings.SetString("StoreAddress", "https://example.org");
            Assert.Null(Placement.Read(settings));
            new Placement(600, 1066, -20, 40, Fullscreen: true).Write(settings);
            var again = new Kelm.Game.GameSettings(dir, log);
            Assert.Equal(new Placement(600, 1066, -20, 40, true), Placement.Read(again));
            Assert.Equal("https://example.org", again.GetString("StoreAddress")); // the other keys stay
            again.SetNumbers((Placement.WidthKey, 5), (Placement.HeightKey, 1e9));
            Assert.Null(Placement.Read(new Kelm.Game.GameSettings(dir, log)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
