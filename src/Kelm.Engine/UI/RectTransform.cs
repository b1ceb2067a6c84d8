// RectTransform: the transform of a UI object, laid out in its parent's rectangle.
//
// Units are the parent's local units (canvas units under a canvas, the 720 x 1280 reference), y up.
// The local origin of a rectangle is its pivot. The layout state is anchors, pivot, anchored position
// and size delta; the local position's x and y always equal the anchor reference point plus the
// anchored position, and are kept so whenever the layout, the parent or the parent's rectangle changes.
// Setting the local (or world) position directly moves the anchored position with it, so tweens of
// positions and re-parenting that keeps the world pose behave as on the phone engine.
using System.Numerics;

namespace Kelm.Engine;

public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    Vector2 _size = new(100, 100);

    public RectTransform(SceneObject owner) : base(owner) { }

    /// <summary>Lower-left anchor corner in the parent's rectangle (0..1 each axis).</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Relayout(); } }

    /// <summary>Upper-right anchor corner in the parent's rectangle (0..1 each axis).</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Relayout(); } }

    /// <summary>Pivot within this rectangle (0..1 each axis): the local origin, and the point scaling and rotation keep.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Relayout(); } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            ApplyPosition();
        }
    }

    /// <summary>Size relative to the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Relayout(); } }

    /// <summary>The rectangle's size in local units.</summary>
    public Vector2 Size => _size;

    /// <summary>The rectangle in local units, relative to the pivot: (x, y) is the lower-left corner.</summary>
    public Rect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>Sets the size along one axis, keeping the anchors (as SetSizeWithCurrentAnchors).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    public override Vector3 LocalPosition
    {
        get => base.LocalPosition;
        set
        {
            var anchor = AnchorReference();
            _anchoredPosition = new Vector2(value.X - anchor.X, value.Y - anchor.Y);
            base.LocalPosition = value;
        }
    }

    public override void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        base.SetLocalPose(position, rotation, scale);
        var anchor = AnchorReference();
        _anchoredPosition = new Vector2(position.X - anchor.X, position.Y - anchor.Y);
    }

    /// <summary>The four corners in world units: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left), ignoring rotation. Under a canvas world units
    /// are screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>The rectangle in canvas units relative to the canvas's lower-left corner (null outside a canvas).</summary>
    public Rect? CanvasRect
    {
        get
        {
            var canvas = SceneObject.GetComponentInParent<Canvas>();
            if (canvas is null || canvas.Transform is not RectTransform crt) return null;
            var s = ScreenRect;
            var origin = crt.ScreenRect;
            float k = canvas.ScaleFactor <= 0 ? 1 : canvas.ScaleFactor;
            return new Rect((s.X - origin.X) / k, (s.Y - origin.Y) / k, s.Width / k, s.Height / k);
        }
    }

    internal void CopyLayoutFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition;
        _sizeDelta = o._sizeDelta;
        Relayout();
    }

    protected override void OnParentChanged(bool keptWorldPose)
    {
        if (keptWorldPose)
        {
            // The world pose was kept: the anchored position follows the new local position.
            var anchor = AnchorReference();
            var lp = base.LocalPosition;
            _anchoredPosition = new Vector2(lp.X - anchor.X, lp.Y - anchor.Y);
            UpdateSize();
        }
        else Relayout();
    }

    Vector2 ParentSize() => Parent is RectTransform p ? p._size : Vector2.Zero;

    /// <summary>The anchor reference point in the parent's local units: where the pivot sits at anchored position 0.</summary>
    Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var ps = p._size;
        float px = -p._pivot.X * ps.X, py = -p._pivot.Y * ps.Y;
        float ax = _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X;
        float ay = _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y;
        return new Vector2(px + ax * ps.X, py + ay * ps.Y);
    }

    void ApplyPosition()
    {
        var anchor = AnchorReference();
        var lp = base.LocalPosition;
        SetLocalPositionRaw(new Vector3(anchor.X + _anchoredPosition.X, anchor.Y + _anchoredPosition.Y, lp.Z));
    }

    void Relayout()
    {
        ApplyPosition();
        UpdateSize();
    }

    /// <summary>Recomputes the size; when it (or the pivot) changed the children are re-anchored.</summary>
    void UpdateSize()
    {
        var ps = ParentSize();
        var size = new Vector2(ps.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, ps.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        _size = size;
        RelayoutChildren();
    }

    void RelayoutChildren()
    {
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform c) c.Relayout();
    }

    /// <summary>Layout was changed from outside the rectangle's own setters (the canvas setting its size).</summary>
    internal void ForceRelayout() => Relayout();
}

/// <summary>An axis-aligned rectangle: (X, Y) is the lower-left corner, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
