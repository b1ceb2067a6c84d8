// Sprite: a 2D image made at load from a vector description (SpriteRasterizer), or from pixels.
namespace Kelm.Engine;

public class Sprite : Asset
{
    /// <summary>Size in pixels of the sprite's image.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    byte[]? _pixels;
    Task<byte[]>? _painting;

    /// <summary>RGBA8 pixels, row 0 at the top, alpha premultiplied = false; null until made. A sprite loaded from
    /// content may still be painting on a worker thread: the first read waits for it.</summary>
    public byte[]? Pixels
    {
        get
        {
            if (_painting is { } t)
            {
                _pixels = t.GetAwaiter().GetResult();
                _painting = null;
            }
            return _pixels;
        }
        set
        {
            _painting = null;
            _pixels = value;
        }
    }

    /// <summary>The pixels will come from <paramref name="painting"/>.</summary>
    internal void SetPixelsLater(Task<byte[]> painting)
    {
        _pixels = null;
        _painting = painting;
    }

    /// <summary>Bumped when the pixels change, so the renderer re-uploads.</summary>
    public int Version { get; set; }

    /// <summary>Nine-slice border in pixels (left, bottom, right, top); zero for a plain image.</summary>
    public System.Numerics.Vector4 Border { get; set; }

    /// <summary>The sprite's name (the last part of its resource path, or the given name).</summary>
    public string Name { get; set; } = "";

    public bool HasBorder => Border.X > 0 || Border.Y > 0 || Border.Z > 0 || Border.W > 0;

    /// <summary>A sprite over a copy of pixels (RGBA8, row 0 at the top).</summary>
    public static Sprite FromPixels(string name, int width, int height, byte[] pixels) =>
        new() { Name = name, Width = width, Height = height, Pixels = pixels, Version = 1 };

    public override string ToString() => Name.Length > 0 ? Name : ResourcePath;
}
