// Widgets that respond to the pointer: Button, Toggle (with ToggleGroup) and Slider.
// A selectable responds when it is Interactable itself and every CanvasGroup above it is interactable.
// Press feedback: the target graphic is tinted (ColorBlock) and the widget shrinks slightly while held;
// the shrink is a drawing scale only, so it never fights tweens of the widget's own scale and a tap near
// the widget's edge still ends on it.
using System.Numerics;

namespace Kelm.Engine;

[Serializable]
public sealed class ColorBlock
{
    public Color NormalColor = Color.White;

    /// <summary>Under a mouse pointer that is not pressed (desktop).</summary>
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>How fast the tint follows a change, in seconds.</summary>
    public float FadeDuration = 0.08f;
}

public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by the press feedback (the image on the same object when not set).</summary>
    public Graphic? TargetGraphic;

    public ColorBlock Colors = new();

    /// <summary>Drawing scale while pressed (1 for none).</summary>
    public float PressedScale = 0.94f;

    /// <summary>The control the keyboard and pad focus start on when its screen opens.</summary>
    public bool NavDefault;

    internal bool Pressed;
    internal bool Hovered;
    internal bool Focused;
    float _flash;
    internal float VisualScale = 1f;
    internal Color Tint = Color.White;
    bool _tintInit;

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        World.UI.Register(this);
        Tint = TargetTint();
        _tintInit = true;
    }

    protected internal override void OnDisable()
    {
        Pressed = false;
        Hovered = false;
        _flash = 0;
        VisualScale = 1f;
        World.UI.Unregister(this);
    }

    /// <summary>Interactable itself and under interactable groups.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    Color TargetTint()
    {
        if (!IsInteractable()) return Colors.DisabledColor;
        return Pressed || _flash > 0 ? Colors.PressedColor : Hovered || (Focused && World.UI.FocusVisible) ? Colors.HighlightedColor : Colors.NormalColor;
    }

    /// <summary>Shows the press feedback briefly, as for a key or pad press.</summary>
    internal void FlashPress() => _flash = 0.12f;

    /// <summary>Advances the press feedback by <paramref name="dt"/> real seconds.</summary>
    internal void Animate(float dt)
    {
        var target = TargetTint();
        if (!_tintInit) { Tint = target; _tintInit = true; }
        float k = Colors.FadeDuration <= 0 ? 1 : Math.Clamp(dt / Colors.FadeDuration, 0, 1);
        Tint = Color.Lerp(Tint, target, k);
        if (_flash > 0) _flash -= dt;
        float s = (Pressed || _flash > 0) && IsInteractable() ? PressedScale : 1f;
        float ks = Math.Clamp(dt / 0.06f, 0, 1);
        VisualScale += (s - VisualScale) * ks;
        if (MathF.Abs(VisualScale - s) < 1e-3f) VisualScale = s;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => Pressed = false;
}

public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised when the button is clicked (pressed and released over it while interactable).</summary>
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e) => Click();

    public void OnSubmit() => Click();

    /// <summary>Clicks the button from code, as a tap would (when it is interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        World.UI.RaiseClicked(this);
        OnClick.Invoke();
    }
}

public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] bool _isOn;
    [SerializeField] ToggleGroup? _group;
    ToggleGroup? _registeredIn;

    /// <summary>The graphic shown while the toggle is on (a check mark, a filled dot).</summary>
    public Graphic? Graphic;

    /// <summary>Raised with the new value whenever the value changes.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group = value;
            if (IsActiveAndEnabled) Register();
        }
    }

    void Register()
    {
        if (_registeredIn == _group) return;
        _registeredIn?.Remove(this);
        _registeredIn = _group;
        if (_group is null) return;
        _group.Add(this);
        if (_isOn) _group.NotifyOn(this, true);
        else _group.EnsureValid();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Register();
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _registeredIn?.Remove(this);
        _registeredIn = null;
    }

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        // A group that may not be left empty keeps its last toggle on.
        if (!value && _registeredIn is { AllowSwitchOff: false } g && !g.AnyOtherOn(this) && IsActiveAndEnabled) return;
        _isOn = value;
        ShowGraphic();
        if (_isOn && _registeredIn is { } group) group.NotifyOn(this, notify);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    void ShowGraphic()
    {
        if (Graphic is not null && !Graphic.IsGone) Graphic.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e) => OnSubmit();

    public void OnSubmit()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        World.UI.RaiseClicked(this);
        IsOn = !IsOn;
    }

    /// <summary>Switched off by its group because another toggle came on.</summary>
    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(false);
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless AllowSwitchOff).</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff;

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != t && _toggles[i].IsOn) return true;
        return false;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t == on || !t.IsOn) continue;
            if (notify) t.ForceOff(true);
            else t.ForceOff(false);
        }
    }

    internal void EnsureValid()
    {
        if (AllowSwitchOff || _toggles.Count == 0 || AnyOn()) return;
        _toggles[0].SetIsOnWithoutNotify(true);
    }

    public bool AnyOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        for (int i = 0; i < _toggles.Count; i++) _toggles[i].ForceOff(notify);
    }

    public int Count => _toggles.Count;
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between MinValue and MaxValue picked by dragging along the slider's handle area.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler, INavigationStepHandler
{
    [SerializeField] float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>The rectangle stretched from the start to the value (optional).</summary>
    public RectTransform? FillRect;

    /// <summary>The handle placed at the value (optional); its parent is the area the pointer maps onto.</summary>
    public RectTransform? HandleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between MinValue and MaxValue.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(MaxValue - MinValue) < 1e-9f ? 0 : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0, 1);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The directions along a focused slider's axis move it by a tenth of its range (one, for whole
    /// numbers): right or up towards the end its direction names as growing.</summary>
    public bool OnNavigateStep(NavMove move)
    {
        if (!IsInteractable()) return false;
        int direction = (move, Vertical) switch
        {
            (NavMove.Right, false) or (NavMove.Up, true) => 1,
            (NavMove.Left, false) or (NavMove.Down, true) => -1,
            _ => 0,
        };
        if (direction == 0) return false;
        float step = WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;
        if (Reversed) direction = -direction;
        Value = _value + direction * step;
        return true;
    }

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1 - n);
            else SetAxis(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float p = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, p);
            SetAxis(ref max, axis, p);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) UpdateDrag(e.Position);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (IsInteractable()) UpdateDrag(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) UpdateDrag(e.Position);
    }

    /// <summary>Sets the value from a screen point over the handle area (or the slider's own rectangle).</summary>
    public void UpdateDrag(Vector2 screenPoint)
    {
        var area = (HandleRect?.Parent as RectTransform) ?? (FillRect?.Parent as RectTransform) ?? Transform as RectTransform;
        if (area is null) return;
        var r = area.ScreenRect;
        float t = Vertical
            ? (r.Height <= 0 ? 0 : (screenPoint.Y - r.Y) / r.Height)
            : (r.Width <= 0 ? 0 : (screenPoint.X - r.X) / r.Width);
        t = Math.Clamp(t, 0, 1);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }
}
