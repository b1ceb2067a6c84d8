// Graphics: the UI elements that draw (Image, RawImage, Text). Each draws in its RectTransform's
// rectangle, tinted by Color and faded by the CanvasGroups above it; with RaycastTarget it catches
// pointer presses over its rectangle (whatever its colour's alpha), so that the elements beneath do not get
// them; a graphic whose CanvasGroups fade it out entirely takes none.
using System.Numerics;

namespace Kelm.Engine;

public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Whether the graphic catches pointer presses.</summary>
    public bool RaycastTarget = true;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left = 0, Right = 1. Vertical: Bottom = 0, Top = 1.
/// Radial: Bottom = 0, Right = 1, Top = 2, Left = 3 (the 90-degree fill uses the corners BottomLeft = 0, TopLeft = 1,
/// TopRight = 2, BottomRight = 3).</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

public sealed class Image : Graphic
{
    /// <summary>The sprite drawn; with none the rectangle is filled with the colour.</summary>
    public Sprite? Sprite;

    public ImageType Type = ImageType.Simple;

    /// <summary>Filled images: how the fill grows, where it starts, and how much is shown (0..1).</summary>
    public FillMethod FillMethod = FillMethod.Horizontal;
    public int FillOrigin;
    public float FillAmount = 1f;
    public bool FillClockwise = true;

    /// <summary>Keep the sprite's aspect ratio inside the rectangle (Simple and Filled).</summary>
    public bool PreserveAspect;

    /// <summary>Scale of a sliced sprite's border in canvas units per sprite pixel.</summary>
    public float PixelsPerUnitMultiplier = 1f;

    /// <summary>Sets the rectangle's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null || RectTransform is not { } rt) return;
        rt.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }
}

public sealed class RawImage : Graphic
{
    public Texture2D? Texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (y up).</summary>
    public Rect UvRect = new(0, 0, 1, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    /// <summary>The text; "\n" breaks lines. Content files write it as "Value".</summary>
    public string Value = "";

    /// <summary>Font size in canvas units (the height of a line).</summary>
    public float FontSize = 32;

    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    /// <summary>Break lines at the rectangle's width (at spaces, or anywhere between CJK characters).</summary>
    public bool Wrap = true;

    /// <summary>Shrink the font (down to MinFontSize) until the text fits the rectangle.</summary>
    public bool BestFit;
    public float MinFontSize = 10;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;

    /// <summary>A rim around the glyphs, for text over busy backgrounds; zero width for none (canvas units).</summary>
    public float OutlineWidth;
    public Color OutlineColor = new(0, 0, 0, 0.8f);

    /// <summary>A drop shadow offset in canvas units (x right, y up); zero for none.</summary>
    public Vector2 ShadowOffset;
    public Color ShadowColor = new(0, 0, 0, 0.5f);

    public override string ToString() => $"{base.ToString()} \"{Value}\"";
}
