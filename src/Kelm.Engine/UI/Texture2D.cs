// Texture2D: an image made from pixels at run time (a colour bar, a generated pattern), shown by a RawImage.
// Pixels are RGBA8, rows from the bottom up (y = 0 is the bottom row, as the phone engine's textures);
// SetPixel/SetPixels change the memory copy and Apply() publishes it (the renderer re-uploads on a new Version).
namespace Kelm.Engine;

public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height, bool mipMaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        Width = width;
        Height = height;
        MipMaps = mipMaps;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public bool MipMaps { get; }

    /// <summary>Smooth (bilinear) sampling; false for hard pixels.</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>RGBA8, bottom row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by Apply.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>The pixel at (x, y), clamped to the edges, with 8-bit precision.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Sets every pixel, row by row from the bottom row up, each row left to right.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} colours, got {colors.Length}", nameof(colors));
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            Pixels[i * 4] = ToByte(c.R);
            Pixels[i * 4 + 1] = ToByte(c.G);
            Pixels[i * 4 + 2] = ToByte(c.B);
            Pixels[i * 4 + 3] = ToByte(c.A);
        }
    }

    public void Apply() => Version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
