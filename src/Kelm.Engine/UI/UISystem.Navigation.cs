// Keyboard and gamepad navigation of the UI: one focused control, moved by the menu input of the frame.
//
// A control can take the focus when it is active, interactable and the topmost thing at its centre (what can be
// clicked can be focused: a pop-up's backdrop hides the screen under it from the focus as from the pointer).
// Directions go to the nearest control that way, Tab and Shift+Tab through the controls in reading order;
// a focused slider takes the directions along its axis itself, a choice left and right. Submit presses the focused control. The focus is shown
// while the keyboard or a pad was used last; once they are, a screen that opens gets its default control focused
// (the one marked NavDefault, else the largest). A pointer move or press hides it again.
//
// Each menu key that reaches the navigation says in the log (Info) what it did: the focus shown, moved, a control
// stepped or pressed, or nothing to do. Keys are rare, so the line is made only then.
using System.Numerics;

namespace Kelm.Engine;

public sealed partial class UISystem
{
    /// <summary>Real seconds between two looks for a control to focus when the focused one went away.</summary>
    const float RefocusInterval = 0.12f;

    readonly List<Selectable> _candidates = new(32);
    Selectable? _focused;
    float _refocusAt;
    int _serialAtScan = -1;
    float _navClock;
    float _focusClock;

    /// <summary>The control that has the focus (it may be hidden: see <see cref="FocusVisible"/>).</summary>
    public Selectable? Focused => _focused is { IsGone: false } f ? f : null;

    /// <summary>True while the focus is shown (the keyboard or a pad was used last).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>While true the menu input moves and presses nothing (a screen is taking raw keys).</summary>
    public bool NavigationSuspended { get; set; }

    /// <summary>Real seconds since the focus last moved (for its pulse).</summary>
    public float FocusAge => _focusClock;

    /// <summary>Moves the focus to <paramref name="s"/> (null clears it).</summary>
    public void SetFocus(Selectable? s)
    {
        if (_focused == s) return;
        if (_focused is { IsGone: false }) _focused.Focused = false;
        _focused = s;
        _focusClock = 0;
        if (s is not null) s.Focused = true;
    }

    /// <summary>Whether <paramref name="s"/> can take the focus now.</summary>
    public bool CanFocus(Selectable s)
    {
        if (s.IsGone || !s.IsActiveAndEnabled || !s.IsInteractable() || s.Transform is not RectTransform rt) return false;
        var r = rt.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var hit = Raycast(r.Center, out _);
        return hit is not null && FindHandler<Selectable>(hit) == s.SceneObject;
    }

    void Navigate(InputState input)
    {
        float dt = _world.Time.UnscaledDeltaTime;
        _focusClock += dt;
        _navClock += dt;
        var menu = input.Menu;
        bool keys = input.LastDevice != InputDevice.Pointer;
        if (!keys)
        {
            FocusVisible = false;
            return;
        }

        var focused = Focused;
        bool asked = menu.Move != NavMove.None || menu.Submit;
        bool valid = focused is not null && CanFocus(focused);
        if (!valid)
        {
            // Looking is a raycast per control: while nothing can be focused (a fight), look again only now and
            // then, or when controls came or went.
            if (!asked && _navClock < _refocusAt && _serialAtScan == _selectableSerial) { FocusVisible = false; return; }
            _refocusAt = _navClock + RefocusInterval;
            _serialAtScan = _selectableSerial;
            bool wasShown = FocusVisible;
            var d = FindDefault();
            SetFocus(d);
            FocusVisible = d is not null;
            // The first key only shows where the focus is; the next one acts.
            if (!wasShown || d is null)
            {
                if (d is not null)
                {
                    _saidNothingToFocus = false;
                    if (asked) Say("focus shown on " + d.SceneObject.Name);
                }
                // A fight has nothing to focus and a pad's strike is also the menu's press: said once, not every blow.
                else if (asked && !_saidNothingToFocus)
                {
                    _saidNothingToFocus = true;
                    Say("nothing to focus");
                }
                return;
            }
            focused = d;
        }
        else FocusVisible = true;
        if (focused is null || NavigationSuspended) return;


        switch (menu.Move)
        {
            case NavMove.None:
                break;
            case NavMove.Left or NavMove.Right or NavMove.Up or NavMove.Down when Step(focused, menu.Move):
                Say($"{menu.Move}: {focused.SceneObject.Name} stepped");
                break;
            case NavMove.Next or NavMove.Previous:
                if (NextInOrder(focused, menu.Move == NavMove.Next ? 1 : -1) is { } n) SetFocus(n);
                Say($"{menu.Move}: focus on {Focused?.SceneObject.Name}");
                break;
            default:
                if (Nearest(focused, menu.Move) is { } m)
                {
                    SetFocus(m);
                    Say($"{menu.Move}: focus on {m.SceneObject.Name}");
                }
                else Say($"{menu.Move}: nothing that way from {focused.SceneObject.Name}");
                break;
        }
        if (menu.Submit && Focused is { } f)
        {
            Say("pressed " + f.SceneObject.Name);
            Submit(f);
        }
    }

    void Say(string what) => _world.Log.Info($"menu: {what}");

    /// <summary>"nothing to focus" was said, and nothing could be focused since.</summary>
    bool _saidNothingToFocus;

    bool Step(Selectable s, NavMove move)
    {
        var comps = s.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not INavigationStepHandler h || !IsLive(comps[i])) continue;
            try
            {
                if (h.OnNavigateStep(move)) return true;
            }
            catch (Exception ex) { _world.ReportException(comps[i], nameof(INavigationStepHandler), ex); return true; }
        }
        return false;
    }

    void Submit(Selectable s)
    {
        s.FlashPress();
        var comps = s.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ISubmitHandler h || !IsLive(comps[i])) continue;
            try { h.OnSubmit(); }
            catch (Exception ex) { _world.ReportException(comps[i], nameof(ISubmitHandler), ex); }
            return;
        }
    }

    void GatherCandidates()
    {
        _candidates.Clear();
        for (int i = 0; i < _selectables.Count; i++)
            if (CanFocus(_selectables[i])) _candidates.Add(_selectables[i]);
    }

    /// <summary>The control a screen starts with: one marked NavDefault, else the largest.</summary>
    Selectable? FindDefault()
    {
        GatherCandidates();
        Selectable? best = null;
        float bestArea = -1;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            var r = ((RectTransform)c.Transform).ScreenRect;
            float area = r.Width * r.Height + (c.NavDefault ? 1e12f : 0);
            if (area > bestArea) { bestArea = area; best = c; }
        }
        return best;
    }

    static Vector2 Centre(Selectable s) => ((RectTransform)s.Transform).ScreenRect.Center;

    Selectable? Nearest(Selectable from, NavMove move)
    {
        GatherCandidates();
        var dir = move switch
        {
            NavMove.Up => new Vector2(0, 1), NavMove.Down => new Vector2(0, -1),
            NavMove.Left => new Vector2(-1, 0), _ => new Vector2(1, 0),
        };
        var r0 = ((RectTransform)from.Transform).ScreenRect;
        var c0 = r0.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == from) continue;
            var v = Centre(c) - c0;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // Only what lies that way: within about 65 degrees of the direction.
            if (across > along * 2.2f) continue;
            // Nearer rows (or columns) first, then the better lined-up.
            float score = along + across * 0.6f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>The next control in reading order (rows from the top, left to right in a row), wrapping round.</summary>
    Selectable? NextInOrder(Selectable from, int step)
    {
        GatherCandidates();
        if (_candidates.Count == 0) return null;
        _candidates.Sort(s_readingOrder);
        int i = _candidates.IndexOf(from);
        if (i < 0) return _candidates[0];
        int n = _candidates.Count;
        return _candidates[((i + step) % n + n) % n];
    }

    static readonly Comparison<Selectable> s_readingOrder = static (a, b) =>
    {
        var ca = Centre(a);
        var cb = Centre(b);
        // Controls whose centres lie within a few pixels of each other's height share a row.
        if (MathF.Abs(ca.Y - cb.Y) > 12f) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    };

    /// <summary>Where the focus frame is drawn: the focused control's matrix (local units to screen pixels) and
    /// rectangle, when the focus is shown. Call after <see cref="BuildDrawList"/>.</summary>
    public bool TryGetFocusFrame(out Matrix3x2 matrix, out Rect localRect)
    {
        matrix = default;
        localRect = default;
        if (!FocusVisible || Focused is not { } f || f.Transform is not RectTransform rt || !f.IsActiveAndEnabled) return false;
        var m = rt.LocalToWorldMatrix;
        matrix = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (f.VisualScale != 1f) matrix = Matrix3x2.CreateScale(f.VisualScale) * matrix;
        localRect = rt.Rect;
        return true;
    }
}
