// Sprite: a 2D image made at load from a vector description (see the UI module), or from pixels.
namespace Kelm.Engine;

public class Sprite : Asset
{
    /// <summary>Size in pixels of the sprite's image.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>RGBA8 pixels, row 0 at the top; null until made.</summary>
    public byte[]? Pixels { get; set; }

    /// <summary>Bumped when the pixels change, so the renderer re-uploads.</summary>
    public int Version { get; set; }

    /// <summary>Nine-slice border in pixels (left, bottom, right, top); zero for a plain image.</summary>
    public System.Numerics.Vector4 Border { get; set; }
}
