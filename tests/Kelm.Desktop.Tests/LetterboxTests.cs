using System.Numerics;

namespace Kelm.Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    // window size, a window point, the game point it lands on (game 540 x 960, origin bottom-left)
    [InlineData(540, 960, 0f, 0f, 0f, 960f)]          // the window is the game: top-left corner
    [InlineData(540, 960, 270f, 960f, 270f, 0f)]      // bottom centre
    [InlineData(1080, 960, 270f + 270f, 480f, 270f, 480f)] // bars left and right: the centre stays the centre
    [InlineData(1080, 960, 270f, 0f, 0f, 960f)]       // the picture's top-left corner, after the left bar
    [InlineData(270, 960, 0f, 240f, 0f, 960f)]        // half width: scaled by 1/2, bars above and below
    [InlineData(1080, 1920, 1080f, 1920f, 540f, 0f)]  // twice the size: the far corner
    public void WindowPoints_MapIntoTheGamePicture(int ww, int wh, float wx, float wy, float gx, float gy)
    {
        var box = new Letterbox(540, 960, ww, wh);
        var g = box.WindowToGame(new Vector2(wx, wy));
        Assert.Equal(gx, g.X, 2);
        Assert.Equal(gy, g.Y, 2);
        var d = box.Destination;
        Assert.Equal(ww, d.X * 2 + d.Width, 2);
        Assert.Equal(wh, d.Y * 2 + d.Height, 2);
        Assert.Equal(540f / 960f, d.Width / d.Height, 3);
    }
}
