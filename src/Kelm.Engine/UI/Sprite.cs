// Sprite: a 2D image made at load from a vector description (SpriteRasterizer), or from pixels.
namespace Kelm.Engine;

public class Sprite : Asset
{
    /// <summary>Size in pixels of the sprite's image.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>RGBA8 pixels, row 0 at the top, alpha premultiplied = false; null until made.</summary>
    public byte[]? Pixels { get; set; }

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
