/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rectangle on screen. A
 * table covers single elements on several screen sizes, and a second test covers a parent that
 * changes size, a move to another parent and a direct change of local position. Rectangles are
 * given by their lower-left corner, width and height in screen pixels, with y growing upwards.
 */
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// In the first case the pivot lands at (360 + 10, 640 + 20) = (370, 660), and half the size
    /// back from it gives (320, 635). The half-size screen scales units by 360 / 720 = 0.5, so the
    /// same element has its pivot at (185, 330) and measures 50 by 25. Where anchors are apart, the
    /// size delta is added to the stretched span: 720 - 20 = 700.
    /// </summary>
    public static TheoryData<string, int, int, float[], float[]> Cases => new()
    {
        // name, screen w, h, {anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta}, expected screen rect {x, y, w, h}
        { "centred", 720, 1280, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 10, 20, 100, 50 }, new float[] { 320, 635, 100, 50 } },
        { "stretched with margins", 720, 1280, new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -40 }, new float[] { 10, 20, 700, 1240 } },
        { "top-right corner", 720, 1280, new float[] { 1, 1, 1, 1, 1, 1, -10, -10, 200, 100 }, new float[] { 510, 1170, 200, 100 } },
        { "bottom strip", 720, 1280, new float[] { 0, 0, 1, 0, .5f, 0, 0, 0, 0, 90 }, new float[] { 0, 0, 720, 90 } },
        { "half-size screen", 360, 640, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 10, 20, 100, 50 }, new float[] { 160, 317.5f, 50, 25 } },
        // A taller screen keeps the 720 width; the canvas grows to 1560 units high.
        { "tall screen, top anchored", 720, 1560, new float[] { .5f, 1, .5f, 1, .5f, 1, 0, -36, 250, 80 }, new float[] { 235, 1444, 250, 80 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Layout_GivesScreenRectangle(string name, int w, int h, float[] l, float[] expected)
    {
        using var f = new UIFixture(w, h);
        var rt = f.Add(name, f.Root, new(l[0], l[1]), new(l[2], l[3]), new(l[4], l[5]), new(l[6], l[7]), new(l[8], l[9]));
        AssertRect(expected, rt.ScreenRect);
    }

    [Fact]
    public void Layout_FollowsParentResizeAndKeepsPlaceOnReparent()
    {
        using var f = new UIFixture();
        var panel = f.AddCentred("Panel", f.Root, new Vector2(0, 0), new Vector2(400, 200));
        // Anchored along the panel's bottom edge with a width delta of 0, so it takes the panel's
        // full width: x from 360 - 200 = 160, y from 640 - 100 = 540.
        var strip = f.Add("Strip", panel, new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new Vector2(0, 30));
        AssertRect(new float[] { 160, 540, 400, 30 }, strip.ScreenRect);

        panel.SizeDelta = new Vector2(600, 200);
        AssertRect(new float[] { 60, 540, 600, 30 }, strip.ScreenRect);

        // Re-parenting with the world pose kept leaves the rectangle where it was on screen.
        var other = f.AddCentred("Other", f.Root, new Vector2(100, -300), new Vector2(50, 50));
        var box = f.AddCentred("Box", panel, new Vector2(50, 40), new Vector2(80, 60));
        var before = box.ScreenRect;
        box.SetParent(other, true);
        AssertRect(new[] { before.X, before.Y, before.Width, before.Height }, box.ScreenRect);
        // The box's centre was at (410, 680) and the new parent's is at (460, 340), so keeping its
        // place needs an offset of (-50, 340).
        Assert.Equal(new Vector2(-50, 340), box.AnchoredPosition);

        // A tween of the local position moves the anchored position with it.
        box.LocalPosition = new Vector3(0, 0, 0);
        Assert.Equal(Vector2.Zero, box.AnchoredPosition);
    }

    /// <summary>
    /// Compares to three decimals, as scaling and anchor arithmetic are done in floats.
    /// </summary>
    static void AssertRect(float[] expected, Rect r)
    {
        Assert.Equal(expected[0], r.X, 3);
        Assert.Equal(expected[1], r.Y, 3);
        Assert.Equal(expected[2], r.Width, 3);
        Assert.Equal(expected[3], r.Height, 3);
    }
}
