// UISystem: the canvases of one world, the pointer event system and the draw list.
//
// Once a frame, right after the input snapshot (World.ProcessUI), the canvases are fitted to the screen,
// the press feedback of buttons advances, and the primary pointer's press, moves and release become
// events: down/up/click go to the topmost raycast target under the pointer (later siblings are on top,
// later canvases over earlier ones; inactive objects, disabled graphics, groups that do not block
// raycasts and subtrees faded to alpha 0 by their groups are passed through) and bubble up to the first ancestor handling them; a drag starts on the
// pressed element's drag handler once the pointer moved DragThreshold pixels, after which the press no
// longer counts as a click unless the same component handles both.
//
// The walk that hit-tests is the walk that draws (BuildDrawList), so what is seen is what is pressed
// (the slight shrink of a held button is drawn only: the press keeps the area it started on).
using System.Numerics;

namespace Kelm.Engine;

/// <summary>One thing to draw: a graphic with its matrix from local units to screen pixels (y up) and the
/// alpha of the groups above it.</summary>
public struct UIDrawItem
{
    public Graphic Graphic;
    public Matrix3x2 Matrix;
    public Rect LocalRect;
    public float GroupAlpha;

    /// <summary>Colour after the groups' alpha and the press tint of a selectable on the same object.</summary>
    public Color Color;
    public Canvas Canvas;
}

public sealed partial class UISystem
{
    readonly World _world;
    readonly List<Canvas> _canvases = new();
    readonly List<Selectable> _selectables = new();
    readonly PointerEventData _pointer = new();
    Selectable? _hovered;
    UIDrawItem[] _items = new UIDrawItem[256];
    int _itemCount;
    int _serial;
    bool _sortDirty;
    readonly Comparison<Canvas> _byOrder = static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.EnableSerial.CompareTo(b.EnableSerial);

    // Raycast state of one walk.
    Vector2 _rayPoint;
    SceneObject? _rayHit;
    Canvas? _rayCanvas;

    internal UISystem(World world) => _world = world;

    /// <summary>Raised for every click of a button or toggle that takes it (by a tap or from code), before the
    /// widget's own handlers run: one place for the click sound of every control.</summary>
    public event Action<Selectable>? Clicked;

    /// <summary>Reports a click of a control made outside the engine (a game's own control), for the click sound.</summary>
    public void RaiseClicked(Selectable s) => Clicked?.Invoke(s);

    /// <summary>Pixels the pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>True when the pointer went down this frame over an element that takes input.</summary>
    public bool PointerDownOverUI { get; private set; }

    /// <summary>True while the current press started over an element that takes input.</summary>
    public bool PressIsOverUI { get; private set; }

    /// <summary>The object that took the current press (null when none, or after the release).</summary>
    public SceneObject? PressedObject => _pointer.PointerPress ?? _pointer.PointerDrag;

    public int CanvasCount => _canvases.Count;
    public Canvas GetCanvas(int i) => _canvases[i];

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.EnableSerial = ++_serial;
        _canvases.Add(c);
        _sortDirty = true;
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
        _selectableSerial++;
    }

    internal void Unregister(Selectable s)
    {
        _selectables.Remove(s);
        _selectableSerial++;
    }

    /// <summary>Grows whenever a control is enabled or disabled.</summary>
    int _selectableSerial;

    void SortCanvases()
    {
        if (!_sortDirty) return;
        _sortDirty = false;
        _canvases.Sort(_byOrder);
    }

    /// <summary>Fits every canvas to the screen (the renderer calls this before drawing too).</summary>
    public void UpdateLayout()
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].UpdateLayout();
    }

    // ---- the frame ----------------------------------------------------------------------------------

    internal void Process()
    {
        UpdateLayout();
        var input = _world.Input;
        PointerDownOverUI = false;
        var pos = input.PointerPosition;
        var e = _pointer;
        var delta = pos - e.Position;
        e.Delta = delta;
        e.Position = pos;

        if (input.PointerDown) Press(pos);
        else if (input.PointerHeld && PressIsOverUI && delta != Vector2.Zero) Move(pos);
        if (input.PointerUp) Release(pos);
        if (!input.PointerHeld && (delta != Vector2.Zero || input.PointerUp)) Hover(pos);
        Navigate(input);

        float dt = _world.Time.UnscaledDeltaTime;
        for (int i = _selectables.Count - 1; i >= 0; i--)
        {
            var s = _selectables[i];
            if (s.IsGone) { _selectables.RemoveAt(i); continue; }
            s.Animate(dt);
        }
    }

    /// <summary>The selectable under a free (mouse) pointer shows its highlight.</summary>
    void Hover(Vector2 pos)
    {
        var hit = Raycast(pos, out _);
        var target = hit is null ? null : FindHandler<Selectable>(hit);
        var s = target?.GetComponent<Selectable>();
        if (s == _hovered) return;
        if (_hovered is not null) _hovered.Hovered = false;
        _hovered = s;
        if (s is not null) s.Hovered = true;
    }

    void Press(Vector2 pos)
    {
        var e = _pointer;
        e.PressPosition = pos;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        var hit = Raycast(pos, out var canvas);
        e.Canvas = canvas;
        e.PointerPressRaycast = hit;
        PressIsOverUI = hit is not null;
        PointerDownOverUI = hit is not null;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.EligibleForClick = false;
        if (hit is null) return;

        var downTarget = Execute<IPointerDownHandler>(hit, e, static (h, d) => h.OnPointerDown(d));
        e.PointerPress = downTarget ?? FindHandler<IPointerClickHandler>(hit);
        e.EligibleForClick = true;
        e.PointerDrag = FindHandler<IDragHandler>(hit);
    }

    void Move(Vector2 pos)
    {
        var e = _pointer;
        if (e.PointerDrag is not { } drag || !SceneObject.IsAlive(drag)) return;
        if (!e.Dragging)
        {
            if (Vector2.Distance(pos, e.PressPosition) < DragThreshold) return;
            e.Dragging = true;
            Execute<IBeginDragHandler>(drag, e, static (h, d) => h.OnBeginDrag(d), bubble: false);
            // A drag taken by another element (a carousel behind a button) ends the press without a click.
            if (e.PointerPress is { } press && press != drag)
            {
                Execute<IPointerUpHandler>(press, e, static (h, d) => h.OnPointerUp(d), bubble: false);
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
        }
        Execute<IDragHandler>(drag, e, static (h, d) => h.OnDrag(d), bubble: false);
    }

    void Release(Vector2 pos)
    {
        var e = _pointer;
        var press = e.PointerPress;
        if (press is not null && SceneObject.IsAlive(press))
        {
            Execute<IPointerUpHandler>(press, e, static (h, d) => h.OnPointerUp(d), bubble: false);
            var hit = Raycast(pos, out _);
            var clickTarget = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
            if (e.EligibleForClick && clickTarget == press)
                Execute<IPointerClickHandler>(press, e, static (h, d) => h.OnPointerClick(d), bubble: false);
        }
        if (e.Dragging && e.PointerDrag is { } drag && SceneObject.IsAlive(drag))
            Execute<IEndDragHandler>(drag, e, static (h, d) => h.OnEndDrag(d), bubble: false);
        e.PointerPress = null;
        e.PointerDrag = null;
        e.Dragging = false;
        e.EligibleForClick = false;
        PressIsOverUI = false;
    }

    /// <summary>The first object from <paramref name="o"/> up that has an enabled component implementing <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject o) where T : class
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return t.SceneObject;
        }
        return null;
    }

    static bool IsLive(Component c) => !c.IsGone && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Sends an event to every live handler on the first object (from <paramref name="o"/> up, or on
    /// <paramref name="o"/> only) that has one; returns that object.</summary>
    SceneObject? Execute<T>(SceneObject o, PointerEventData e, Action<T, PointerEventData> send, bool bubble = true) where T : class
    {
        var target = bubble ? FindHandler<T>(o) : o;
        if (target is null) return null;
        var comps = target.ComponentList;
        int count = comps.Count;
        bool any = false;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not T h || !IsLive(comps[i])) continue;
            any = true;
            try { send(h, e); }
            catch (Exception ex) { _world.ReportException(comps[i], typeof(T).Name, ex); }
        }
        return any ? target : null;
    }

    // ---- raycast and drawing --------------------------------------------------------------------------

    /// <summary>Whether an element that takes input lies at a screen point.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint, out _) is not null;

    /// <summary>The topmost raycast target at a screen point (pixels, origin bottom-left), or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint) => Raycast(screenPoint, out _);

    public SceneObject? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        SortCanvases();
        _rayPoint = screenPoint;
        _rayHit = null;
        _rayCanvas = null;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c)) continue;
            Walk(c, c.Transform, RootMatrix(c.Transform), 1f, true, raycast: true);
        }
        canvas = _rayCanvas;
        return _rayHit;
    }

    /// <summary>Everything to draw this frame, back to front. The list is reused by the next call.</summary>
    public ReadOnlySpan<UIDrawItem> BuildDrawList()
    {
        UpdateLayout();
        _itemCount = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c)) continue;
            Walk(c, c.Transform, RootMatrix(c.Transform), 1f, true, raycast: false);
        }
        return new ReadOnlySpan<UIDrawItem>(_items, 0, _itemCount);
    }

    static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } p && p.IsActiveAndEnabled) return true;
        return false;
    }

    static Matrix3x2 RootMatrix(Transform t)
    {
        var m = t.LocalToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    /// <summary>Local units to parent units: scale, then rotation about z, then translation.</summary>
    static Matrix3x2 LocalMatrix(Transform t)
    {
        var p = t.LocalPosition;
        var s = t.LocalScale;
        var q = t.LocalRotation;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (q != Quaternion.Identity)
        {
            float angle = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
            m *= Matrix3x2.CreateRotation(angle);
        }
        m.M31 = p.X * 1 + m.M31;
        m.M32 = p.Y * 1 + m.M32;
        return m;
    }

    /// <summary>An image spanning the whole width of a canvas column, widened to the screen's edges (a backdrop, the
    /// curtain, the banner strip); anything else as it is. Filled images keep their rectangle (the fill maps onto
    /// it), and so does anything turned.</summary>
    static Rect ReachOut(Canvas canvas, Graphic graphic, Rect rect, in Matrix3x2 m)
    {
        if (graphic is Text || m.M12 != 0 || m.M21 != 0 || m.M11 <= 0) return rect;
        if (graphic is Image { Type: ImageType.Filled }) return rect;
        float left = m.M11 * rect.X + m.M31, right = m.M11 * rect.XMax + m.M31;
        float columnLeft = canvas.SideMargin, columnRight = canvas.ScreenWidth - canvas.SideMargin;
        if (left > columnLeft + 0.5f || right < columnRight - 0.5f) return rect;
        float x0 = MathF.Min(rect.X, -m.M31 / m.M11), x1 = MathF.Max(rect.XMax, (canvas.ScreenWidth - m.M31) / m.M11);
        return new Rect(x0, rect.Y, x1 - x0, rect.Height);
    }

    /// <summary>Group alpha at or below which a subtree counts as invisible.</summary>
    const float InvisibleAlpha = 0.001f;

    void Walk(Canvas canvas, Transform t, Matrix3x2 matrix, float alpha, bool blocks, bool raycast)
    {
        var o = t.SceneObject;
        Graphic? graphic = null;
        Selectable? selectable = null;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            switch (c)
            {
                case CanvasGroup g:
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    break;
                case Graphic gr when graphic is null && gr.Enabled:
                    graphic = gr;
                    break;
                case Selectable s when selectable is null && s.Enabled:
                    selectable = s;
                    break;
            }
        }
        // A subtree faded out entirely is neither drawn nor pressed (a curtain or a screen left at alpha 0
        // must not swallow taps); a subtree under a group that does not block raycasts is never hit.
        if (alpha <= InvisibleAlpha || (raycast && !blocks)) return;
        // The press shrink is drawn only: hit-testing the shrunk widget would lose the click of a tap near
        // its edge once the press feedback set in.
        if (!raycast && selectable is not null && selectable.VisualScale != 1f)
            matrix = Matrix3x2.CreateScale(selectable.VisualScale) * matrix;

        if (graphic is not null && t is RectTransform rt)
        {
            var rect = rt.Rect;
            if (canvas.SideMargin > 0.5f) rect = ReachOut(canvas, graphic, rect, matrix);
            if (raycast)
            {
                if (graphic.RaycastTarget && Matrix3x2.Invert(matrix, out var inv))
                {
                    var local = Vector2.Transform(_rayPoint, inv);
                    if (rect.Contains(local))
                    {
                        _rayHit = o;
                        _rayCanvas = canvas;
                    }
                }
            }
            else
            {
                if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
                var color = graphic.Color;
                if (selectable is not null && (selectable.TargetGraphic == graphic || selectable.TargetGraphic is null)) color *= selectable.Tint;
                color.A *= alpha;
                _items[_itemCount++] = new UIDrawItem
                {
                    Graphic = graphic, Matrix = matrix, LocalRect = rect, GroupAlpha = alpha, Color = color, Canvas = canvas,
                };
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            Walk(canvas, child, LocalMatrix(child) * matrix, alpha, blocks, raycast);
        }
    }
}
