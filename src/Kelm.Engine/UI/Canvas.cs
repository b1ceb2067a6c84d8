// Canvas and CanvasGroup.
//
// A Canvas is the root of a UI tree. It is scaled from its reference resolution (720 x 1280) to the game's
// screen (EngineServices.Screen, in pixels) so that the whole reference fits, and placed so that world
// units under it are screen pixels with the origin at the bottom-left and y up (the pointer's units).
// The canvas rectangle is the screen divided by the scale factor: at least 720 x 1280 canvas units.
// A canvas with a MaxAspect (the game's: 9:16) keeps its layout to a centred column no wider than that aspect on
// a wider screen: a portrait layout stays portrait. Images that span the column's whole width (backgrounds, a
// curtain, a strip along the bottom) are drawn, and take presses, out to the screen's left and right edges.
// Drawing order inside a canvas is depth-first sibling order: later siblings draw over earlier ones.
// Canvases draw in SortingOrder, then in the order they were enabled.
//
// A CanvasGroup fades and switches input for its subtree: Alpha multiplies down the tree, BlocksRaycasts
// and Interactable must hold for every group above an element.
using System.Numerics;

namespace Kelm.Engine;

public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution = new(720, 1280);

    /// <summary>Widest width over height the layout takes (0: none); a wider screen centres a column of this
    /// aspect and the images spanning it reach out to the screen's edges.</summary>
    public float MaxAspect;

    /// <summary>Canvases with a higher order draw over (and take input before) lower ones.</summary>
    public int SortingOrder;

    internal int EnableSerial;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    public Vector2 CanvasSize { get; private set; } = new(720, 1280);

    /// <summary>Screen pixels beside the column on each side (0 unless a <see cref="MaxAspect"/> narrowed it).</summary>
    public float SideMargin { get; private set; }

    /// <summary>The screen's width in pixels at the last layout.</summary>
    public float ScreenWidth { get; private set; }

    protected internal override void OnEnable()
    {
        World.UI.Register(this);
        UpdateLayout();
    }

    protected internal override void OnDisable() => World.UI.Unregister(this);

    /// <summary>Fits the canvas to the screen; cheap when nothing changed.</summary>
    public void UpdateLayout()
    {
        var screen = World.Services.Screen;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        float scale = MathF.Min(w / MathF.Max(1, ReferenceResolution.X), h / MathF.Max(1, ReferenceResolution.Y));
        var size = new Vector2(w / scale, h / scale);
        if (MaxAspect > 0 && size.X > size.Y * MaxAspect) size.X = size.Y * MaxAspect;
        ScaleFactor = scale;
        CanvasSize = size;
        ScreenWidth = w;
        SideMargin = (w - size.X * scale) / 2;
        if (Transform is not RectTransform rt) return;
        if (rt.AnchorMin != new Vector2(0.5f) || rt.AnchorMax != new Vector2(0.5f)) { rt.AnchorMin = new Vector2(0.5f); rt.AnchorMax = new Vector2(0.5f); }
        if (rt.Pivot != new Vector2(0.5f)) rt.Pivot = new Vector2(0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var ls = new Vector3(scale / (parentScale.X == 0 ? 1 : parentScale.X), scale / (parentScale.Y == 0 ? 1 : parentScale.Y), 1);
        if (rt.LocalScale != ls) rt.LocalScale = ls;
        var pos = new Vector3(w / 2, h / 2, 0);
        if (Vector3.DistanceSquared(rt.Position, pos) > 1e-6f) rt.Position = pos;
        if (rt.LocalRotation != Quaternion.Identity && rt.Parent is null) rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Screen pixels (origin bottom-left) to canvas units from the canvas's lower-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
}

public sealed class CanvasGroup : Component
{
    /// <summary>Opacity of the subtree (0..1), multiplied into every graphic below.</summary>
    public float Alpha = 1f;

    /// <summary>Whether the subtree's graphics catch pointer presses; when false presses pass through to what lies below.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>Whether the subtree's buttons, toggles and sliders respond.</summary>
    public bool Interactable = true;

    /// <summary>Whether every group from the object up is interactable. (Groups that do not block raycasts let
    /// presses through but leave the widgets' look alone, so switching a screen's input off does not grey it.)</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && !g.Destroyed && !g.Interactable) return false;
        }
        return true;
    }
}
