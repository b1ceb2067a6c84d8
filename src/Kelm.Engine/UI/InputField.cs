// InputField: one line of text the player types, shown in a Text (the field's "Text" child, or its first Text
// below it) with a caret. It has the keys while it has the focus (a press on it gives it the focus, as
// does the keyboard or pad navigation): characters are put in at the caret, Backspace, Delete, the left and right
// arrows, Home and End edit; Enter submits (OnSubmit) without leaving it. A long value shows the stretch around the
// caret. Nothing is allocated unless the value or the caret changes.
namespace Kelm.Engine;

public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The text shown (found at the first frame when not set).</summary>
    public Text? TextComponent;

    /// <summary>Characters the value may hold.</summary>
    public int CharacterLimit = 1024;

    /// <summary>Characters shown at most; a longer value shows "…" and the stretch around the caret.</summary>
    public int ShownCharacters = 48;

    /// <summary>Raised when the value changes by typing (not when set by code).</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised by Enter (or the pad's press) while the field has the focus.</summary>
    public event Action<string>? OnSubmitted;

    string _value = "";
    int _caret;
    bool _shownCaret;
    string? _shownFor;
    int _shownAt = -1;
    bool _hadKeys;

    public string Value
    {
        get => _value;
        set
        {
            _value = value ?? "";
            if (_value.Length > CharacterLimit) _value = _value[..CharacterLimit];
            _caret = _value.Length;
            _shownFor = null;
        }
    }

    /// <summary>Where typing goes in, 0 to the value's length.</summary>
    public int Caret
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _value.Length);
    }

    /// <summary>The field has the keys: it has the focus and is live.</summary>
    public bool HasKeys => Focused && IsActiveAndEnabled && IsInteractable();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) World.UI.SetFocus(this);
    }

    public void OnSubmit()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnSubmitted?.Invoke(_value);
    }

    protected internal override void OnDisable()
    {
        if (_hadKeys) World.Input.TextEditing = false;
        _hadKeys = false;
        base.OnDisable();
    }

    protected internal override void Update()
    {
        var input = World.Input;
        bool keys = HasKeys;
        if (keys || _hadKeys) input.TextEditing = keys;
        _hadKeys = keys;
        if (keys) Type(input.Typed);
        Show(keys);
    }

    void Type(ReadOnlySpan<TypedInput> typed)
    {
        bool changed = false;
        for (int i = 0; i < typed.Length; i++)
        {
            var t = typed[i];
            switch (t.Edit)
            {
                case TextEdit.None when _value.Length < CharacterLimit:
                    _value = _value.Insert(_caret, t.Character.ToString());
                    _caret++;
                    changed = true;
                    break;
                case TextEdit.Backspace when _caret > 0:
                    _value = _value.Remove(--_caret, 1);
                    changed = true;
                    break;
                case TextEdit.Delete when _caret < _value.Length:
                    _value = _value.Remove(_caret, 1);
                    changed = true;
                    break;
                case TextEdit.Left: _caret = Math.Max(0, _caret - 1); break;
                case TextEdit.Right: _caret = Math.Min(_value.Length, _caret + 1); break;
                case TextEdit.Home: _caret = 0; break;
                case TextEdit.End: _caret = _value.Length; break;
            }
        }
        if (changed) OnValueChanged?.Invoke(_value);
    }

    void Show(bool keys)
    {
        TextComponent ??= SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<Text>() ?? GetComponentInChildren<Text>(true);
        if (TextComponent is null) return;
        // A steady caret (a blinking one would make the text beside it shift).
        bool caret = keys;
        if (ReferenceEquals(_shownFor, _value) && _shownAt == _caret && _shownCaret == caret) return;
        _shownFor = _value;
        _shownAt = _caret;
        _shownCaret = caret;
        TextComponent.Value = Shown(_value, _caret, caret ? '|' : '\0', ShownCharacters);
    }

    /// <summary>The value as shown: the caret mark put in (none for '\0'), and at most <paramref name="most"/>
    /// characters around it, with "…" where the value goes on.</summary>
    public static string Shown(string value, int caret, char mark, int most)
    {
        string s = mark == '\0' ? value : value.Insert(caret, mark.ToString());
        int at = mark == '\0' ? s.Length : caret;
        if (s.Length <= most || most < 4) return s;
        int start = Math.Clamp(at - most + 4, 0, s.Length - most + 1);
        if (mark == '\0') start = s.Length - most + 1;
        int end = Math.Min(s.Length, start + most - 1);
        string mid = s[start..end];
        return (start > 0 ? "…" : "") + mid + (end < s.Length ? "…" : "");
    }
}
