/*
 * Checks the rasteriser that paints sprites from JSON shape descriptions, and the content store
 * that loads such files. The first test samples single pixels of a small picture to see coverage,
 * blending and drawing order. The second writes many sprite files to a temporary folder, loads
 * them all and compares each with a direct rasterisation of the same JSON, which serves as the
 * reference. Both expect a faulty shape to be reported without stopping the others.
 */
using System.Text.Json;
using Kelm.Engine;

namespace Kelm.Engine.Tests.UI;

public class SpriteTests
{
    /// <summary>
    /// The JSON document is disposed on return, so the sprite and the problem list must not depend
    /// on it afterwards.
    /// </summary>
    static Sprite Rasterize(string json, out List<string> problems)
    {
        using var doc = JsonDocument.Parse(json);
        return SpriteRasterizer.Rasterize(doc.RootElement, out problems);
    }

    static (int r, int g, int b, int a) Pixel(Sprite s, int x, int y)
    {
        // Pixels are stored row by row with four bytes each: in a sprite 40 wide, (10, 10) starts
        // at (10 * 40 + 10) * 4 = 1640.
        int i = (y * s.Width + x) * 4;
        return (s.Pixels![i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]);
    }

    [Fact]
    public void Shapes_CoverInside_FadeAtEdges_LayerInOrder()
    {
        var s = Rasterize("""
            { "width": 40, "height": 20, "border": [4, 5, 6, 7],
              "shapes": [
                { "shape": "rect", "rect": [0, 0, 40, 20], "fill": { "from": [0, 0], "to": [40, 0], "stops": ["#000000", "#ffffff"] } },
                { "shape": "circle", "center": [10, 10], "radius": 6, "fill": "#ff0000" },
                { "shape": "line", "from": [30, 2], "to": [30, 18], "width": 2, "stroke": "#0000ff80" },
                { "shape": "blob", "fill": "#ffffff" } ] }
            """, out var problems);
        Assert.Equal((40, 20), (s.Width, s.Height));
        Assert.Equal(new System.Numerics.Vector4(4, 5, 6, 7), s.Border);
        Assert.Equal((255, 0, 0, 255), Pixel(s, 10, 10));          // inside the circle, drawn over the gradient
        Assert.InRange(Pixel(s, 0, 0).r, 0, 10);                   // gradient start
        Assert.InRange(Pixel(s, 39, 0).r, 245, 255);               // gradient end
        var edge = Pixel(s, 15, 10);                               // the circle's rim: part red, part gradient
        // The gradient alone gives a red of about 99 here (15.5 / 40 of 255) and the full circle
        // 255, so a value in between shows a partly covered pixel.
        Assert.InRange(edge.r, 100, 254);
        var line = Pixel(s, 30, 10);                               // half-transparent blue over the gradient
        // The line covers x 29 to 31, so this pixel is fully inside it. Blending keeps the blue
        // high and lowers the red, while the opaque gradient below keeps alpha at 255.
        Assert.True(line.b > line.r && line.a == 255);
        // Shapes are counted from 0, so the fourth is shape 3. It is skipped with a message and
        // the three before it are still painted.
        Assert.Equal("shape 3: unknown shape \"blob\"", Assert.Single(problems));
    }

    [Fact]
    public void FromContent_ProblemsAtLoad_PixelsAsRasterised_WhileManyPaintAtOnce()
    {
        var root = Path.Combine(Path.GetTempPath(), "kelm-sprites-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sprites"));
        try
        {
            const int Count = 24;
            var json = new string[Count];
            for (int i = 0; i < Count; i++)
            {
                // With two dollar signs, double braces mark the inserted values and single braces
                // stay as JSON. Sizes vary with the index, so mixing up two sprites would show in
                // the comparison.
                json[i] = $$"""
                    { "width": {{60 + i}}, "height": 90, "border": [3, 3, 3, 3],
                      "shapes": [
                        { "shape": "roundrect", "rect": [2, 2, {{50 + i}}, 80], "radius": 12, "fill": { "from": [0, 0], "to": [0, 90], "stops": ["#2050a0", "#f0c040"] }, "stroke": "#ffffff", "strokeWidth": 3 },
                        { "shape": "star", "center": [30, 40], "outer": {{10 + i}}, "fill": "#ff3040", "soft": 2 },
                        { "shape": "circle", "center": [20, 20], "fill": "#00ff00" } ] }
                    """;
                File.WriteAllText(Path.Combine(root, "Sprites", $"S{i}.sprite.json"), json[i]);
            }
            var store = new ContentStore(root);
            var loaded = new Sprite[Count];
            // Every sprite is loaded before any pixels are read, so painting that goes on after
            // Load would overlap between sprites.
            for (int i = 0; i < Count; i++) loaded[i] = store.Load<Sprite>($"Sprites/S{i}")!;

            // The bad circle (no radius) is reported by the time Load returns, once per file.
            Assert.Equal(Count, store.Problems.Count);
            Assert.All(store.Problems, p => Assert.Contains("shape 2: missing \"radius\"", p, StringComparison.Ordinal));
            for (int i = 0; i < Count; i++)
            {
                // Painted again directly from the same text; the known radius problem is ignored
                // here because it was checked above.
                var expected = Rasterize(json[i], out _);
                Assert.Equal((expected.Width, expected.Height, expected.Border), (loaded[i].Width, loaded[i].Height, loaded[i].Border));
                Assert.Equal($"S{i}", loaded[i].Name);
                Assert.Equal(expected.Pixels, loaded[i].Pixels);
            }

            // Pixels set by hand replace the painted ones.
            var replaced = store.Load<Sprite>("Sprites/S0")!;
            // Four bytes do not match the sprite's size, which makes the replacement easy to tell
            // from the painted result.
            replaced.Pixels = new byte[4];
            Assert.Equal(4, replaced.Pixels!.Length);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
