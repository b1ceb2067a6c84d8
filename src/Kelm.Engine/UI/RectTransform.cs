// RectTransform: the transform of a UI object, laid out in its parent's rectangle.
// Canvas units (the 720 x 1280 reference), y up, origin of the parent rectangle at its pivot.
using System.Numerics;

namespace Kelm.Engine;

public class RectTransform : Transform
{
    public RectTransform(SceneObject owner) : base(owner) { }

    /// <summary>Anchor corners in the parent's rectangle (0..1 each axis).</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>Pivot within this rectangle (0..1 each axis).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size relative to the distance between the anchors.</summary>
    public Vector2 SizeDelta = new(100, 100);

    internal void CopyLayoutFrom(RectTransform o)
    {
        AnchorMin = o.AnchorMin;
        AnchorMax = o.AnchorMax;
        Pivot = o.Pivot;
        AnchoredPosition = o.AnchoredPosition;
        SizeDelta = o.SizeDelta;
    }
}
