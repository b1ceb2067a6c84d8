// SettingsUI: the settings screen (Top layer), from the menu and the pause panel. Two pages behind tabs:
// General (volumes, fullscreen and window size (asked of the window, which keeps them), vertical sync, frame cap,
// language, pausing when the window is left) and Keys (one button per action: press it, then the new key; Escape cancels; reset to the defaults).
// Every change applies at once, except the language, which stands in for the device's and so applies at the
// next start (the screen says so); the file is written when the screen closes.
using System.Globalization;
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>
/// Init finds the controls by path and attaches handlers that write to the shared PlayerSettings,
/// the window or the key bindings. Open then fills the controls from those sources without raising
/// the handlers. Key binding is a small state machine around _capturing: StartCapture enters it,
/// Update waits for a key, and EndCapture leaves it from every exit, including a page change and
/// Close. Controls that were not found stay null and are skipped. ChoiceControl reports only an
/// index, so its option names must keep the order of the arrays the handlers index.
/// </summary>
public sealed class SettingsUI : UIBase
{
    const string Owner = "SettingsUI";

    static readonly (BindAction Action, string Row)[] s_keyRows =
    [
        (BindAction.Up, "Up"), (BindAction.Down, "Down"), (BindAction.Left, "Left"),
        (BindAction.Right, "Right"), (BindAction.Strike, "Strike"), (BindAction.Pause, "Pause"),
    ];

    Slider? _master, _music, _effects;
    Toggle? _fullscreen, _vsync, _focusPause;
    ChoiceControl? _size, _cap, _language;
    Toggle? _generalTab, _keysTab;
    SceneObject? _generalPage, _keysPage;
    Text? _languageNote;
    /// <summary>
    /// Runs parallel to s_keyRows; an entry is null when that row's button or its label was not
    /// found.
    /// </summary>
    readonly Text?[] _keyTexts = new Text?[s_keyRows.Length];
    /// <summary>
    /// Index into s_keyRows of the action waiting for a key, or -1 when none is.
    /// </summary>
    int _capturing = -1;
    /// <summary>
    /// The sizes behind the names in the size choice, index for index; SizeNames refills it on each
    /// Open.
    /// </summary>
    readonly List<(int Width, int Height)> _sizes = new();
    int _captureFrame;

    static PlayerSettings Settings => SingleMono<PauseController>.Instance.Settings;

    public override void Init()
    {
        base.Init();
        var t = Transform;
        _generalPage = ScreenParts.Child(t, "Panel/General", Owner)?.SceneObject;
        _keysPage = ScreenParts.Child(t, "Panel/Keys", Owner)?.SceneObject;
        _generalTab = ScreenParts.Get<Toggle>(t, "Panel/Tabs/GeneralTab", Owner);
        _keysTab = ScreenParts.Get<Toggle>(t, "Panel/Tabs/KeysTab", Owner);
        // Only the tab that turns on acts, so a change of tabs does not also run the page switch
        // for the tab that turns off.
        _generalTab?.OnValueChanged.AddListener(on => { if (on) ShowPage(false); });
        _keysTab?.OnValueChanged.AddListener(on => { if (on) ShowPage(true); });

        _master = Slider("Master", v => { Settings.Master = v; Settings.ApplyToWorld(World); });
        _music = Slider("Music", v => { Settings.Music = v; Settings.ApplyToWorld(World); });
        _effects = Slider("Effects", v => { Settings.Effects = v; Settings.ApplyToWorld(World); });
        _fullscreen = Switch("Fullscreen", on => { if (World.Services.Window is { } w) w.Fullscreen = on; });
        _vsync = Switch("VSync", on => { Settings.VSync = on; ApplyPacing(); });
        _focusPause = Switch("FocusPause", on => Settings.PauseOnFocusLoss = on);
        _size = Choice("WindowSize", i =>
        {
            // The index refers to _sizes, which is empty until SizeNames has run, hence the bound
            // check.
            if (World.Services.Window is { } w && i < _sizes.Count) w.Resize(_sizes[i].Width, _sizes[i].Height);
        });
        _cap = Choice("FrameCap", i => { Settings.FrameCap = PlayerSettings.FrameCaps[i]; ApplyPacing(); });
        _language = Choice("Language", i =>
        {
            Settings.Language = PlayerSettings.Languages[i];
            ShowLanguageNote();
        });
        _languageNote = ScreenParts.Get<Text>(t, "Panel/General/LanguageNote", Owner);

        for (int i = 0; i < s_keyRows.Length; i++)
        {
            // Each click handler needs its own copy: a lambda over i itself would see the loop's
            // final value, 6, whichever button was pressed.
            int row = i;
            var b = ScreenParts.Get<Button>(t, "Panel/Keys/" + s_keyRows[i].Row + "/Key", Owner);
            _keyTexts[i] = b is null ? null : ScreenParts.FirstChildText(b.Transform, Owner);
            b?.OnClick.AddListener(() => StartCapture(row));
        }
        if (ScreenParts.Get<Button>(t, "Panel/Keys/Reset", Owner) is { } reset) reset.OnClick.AddListener(ResetKeys);
        if (ScreenParts.Get<Button>(t, "Panel/Back", Owner) is { } back) back.OnClick.AddListener(OnBack);
    }

    Slider? Slider(string row, Action<float> changed)
    {
        var s = ScreenParts.Get<Slider>(Transform, "Panel/General/" + row + "/Slider", Owner);
        s?.OnValueChanged.AddListener(v => changed(v));
        return s;
    }

    Toggle? Switch(string row, Action<bool> changed)
    {
        var s = ScreenParts.Get<Toggle>(Transform, "Panel/General/" + row + "/Switch", Owner);
        s?.OnValueChanged.AddListener(v => changed(v));
        return s;
    }

    ChoiceControl? Choice(string row, Action<int> changed)
    {
        var c = ScreenParts.Get<ChoiceControl>(Transform, "Panel/General/" + row + "/Choice", Owner);
        if (c is not null) c.Changed += changed;
        return c;
    }

    /// <summary>
    /// Vertical sync and frame cap go to the window together, so a change to either one resends
    /// both; without a window nothing happens.
    /// </summary>
    void ApplyPacing() => World.Services.Window?.SetFramePacing(Settings.VSync, Settings.FrameCap);

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
        var s = Settings;
        // Values are set without notifying, otherwise merely showing the screen would run the
        // change handlers and apply the settings again.
        _master?.SetValueWithoutNotify(s.Master);
        _music?.SetValueWithoutNotify(s.Music);
        _effects?.SetValueWithoutNotify(s.Effects);
        var window = World.Services.Window;
        _fullscreen?.SetIsOnWithoutNotify(window?.Fullscreen ?? false);
        _vsync?.SetIsOnWithoutNotify(s.VSync);
        _focusPause?.SetIsOnWithoutNotify(s.PauseOnFocusLoss);
        // Arguments are evaluated left to right, so SizeNames has set current before it is passed
        // as the index.
        _size?.SetOptions(SizeNames(window, out int current), current);
        // IndexOf gives -1 for a cap that is not in the list, and Max turns that into the first
        // option.
        _cap?.SetOptions(CapNames(), Math.Max(0, Array.IndexOf(PlayerSettings.FrameCaps, s.FrameCap)));
        // The three names must stay in the order of PlayerSettings.Languages, because the handler
        // stores the entry at the chosen index.
        _language?.SetOptions([ScreenParts.Language("跟随系统"), "English", "中文"], Math.Max(0, Array.IndexOf(PlayerSettings.Languages, s.Language)));
        ShowLanguageNote();
        ShowKeys();
        _generalTab?.SetIsOnWithoutNotify(true);
        _keysTab?.SetIsOnWithoutNotify(false);
        ShowPage(false);
    }

    public override void Close()
    {
        // Ends a pending capture first, since KeysTaken and NavigationSuspended live outside this
        // screen and would stay set after it is hidden.
        EndCapture();
        base.Close();
        SceneObject.SetActive(false);
        SingleMono<PauseController>.Instance.SaveSettings();
    }

    /// <summary>The back key and the Back button: a key being bound is cancelled first.</summary>
    public void OnBack()
    {
        if (_capturing >= 0)
        {
            EndCapture();
            ShowKeys();
            return;
        }
        Close();
    }

    void ShowPage(bool keys)
    {
        // A row waiting for a key must not go on listening once its page may be hidden.
        EndCapture();
        _generalPage?.SetActive(!keys);
        _keysPage?.SetActive(keys);
        ShowKeys();
    }

    /// <summary>The window's size presets (those that fit its monitor) and which is nearest its size now; without a
    /// window, a fixed list around the screen's size.</summary>
    string[] SizeNames(IWindowControl? window, out int current)
    {
        _sizes.Clear();
        if (window is not null) _sizes.AddRange(window.SizePresets);
        if (_sizes.Count == 0) _sizes.AddRange(PlayerSettings.WindowSizes);
        var now = window?.WindowedSize ?? (World.Services.Screen.Width, World.Services.Screen.Height);
        current = 0;
        var names = new string[_sizes.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = string.Create(CultureInfo.InvariantCulture, $"{_sizes[i].Width} × {_sizes[i].Height}");
            // Nearness is judged by height alone. With heights 720, 900 and 1080 and a current
            // height of 1000 the distances are 280, 100 and 80, so index 2 wins; on a tie the
            // earlier entry stays.
            if (Math.Abs(_sizes[i].Height - now.Height) < Math.Abs(_sizes[current].Height - now.Height)) current = i;
        }
        return names;
    }

    string[] CapNames()
    {
        int hz = World.Services.Window?.RefreshRate ?? 60;
        var names = new string[PlayerSettings.FrameCaps.Length];
        for (int i = 0; i < names.Length; i++)
        {
            int cap = PlayerSettings.FrameCaps[i];
            // A cap of 0 is shown as the monitor's refresh rate and a negative one as unlimited;
            // other values are shown as the number.
            names[i] = cap switch
            {
                0 => ScreenParts.Language("显示器刷新率") + " (" + hz.ToString(CultureInfo.InvariantCulture) + " Hz)",
                < 0 => ScreenParts.Language("不限"),
                _ => cap.ToString(CultureInfo.InvariantCulture),
            };
        }
        return names;
    }

    void ShowLanguageNote()
    {
        if (_languageNote is null) return;
        // Compared with the language the game started in, so choosing that one again brings back
        // the general note.
        bool changed = Settings.Language != SingleMono<PauseController>.Instance.StartLanguage;
        _languageNote.Value = ScreenParts.Language(changed ? "下次启动时生效" : "语言在下次启动时生效");
    }

    // ---- keys ------------------------------------------------------------------------------------

    void ShowKeys()
    {
        var keys = World.Input.Bindings;
        for (int i = 0; i < s_keyRows.Length; i++)
        {
            if (_keyTexts[i] is not { } text) continue;
            // The waiting row shows the prompt in place of its keys, so ShowKeys has to run after
            // each change of _capturing for the labels to be right.
            if (i == _capturing) { text.Value = ScreenParts.Language("请按一个键"); continue; }
            var a = keys.Get(s_keyRows[i].Action, 0);
            var b = keys.Get(s_keyRows[i].Action, 1);
            text.Value = b == Key.None ? KeyBindings.DisplayName(a) : KeyBindings.DisplayName(a) + "  /  " + KeyBindings.DisplayName(b);
        }
    }

    /// <summary>
    /// Pressing another row during a capture just moves _capturing to it; the two flags are already
    /// set and the frame is taken anew.
    /// </summary>
    void StartCapture(int row)
    {
        _capturing = row;
        _captureFrame = World.Time.FrameCount;
        SingleMono<PauseController>.Instance.KeysTaken = true;
        World.UI.NavigationSuspended = true;
        ShowKeys();
    }

    void EndCapture()
    {
        // Harmless to call when nothing is being captured: it returns before touching the shared
        // flags, so callers need not check.
        if (_capturing < 0) return;
        _capturing = -1;
        SingleMono<PauseController>.Instance.KeysTaken = false;
        World.UI.NavigationSuspended = false;
    }

    protected override void Update()
    {
        if (_capturing < 0) return;
        var input = World.Input;
        var key = input.FirstKeyDown;
        // The press that started the capture (Space, say) is not taken as the new key.
        if (World.Time.FrameCount == _captureFrame) return;
        if (key == Key.Escape || input.Menu.Back)
        {
            EndCapture();
            ShowKeys();
            return;
        }
        // No key, or a reserved one, leaves the capture running, and the next frame looks again.
        if (key == Key.None || KeyBindings.IsReserved(key)) return;
        // Bind has to come before EndCapture, which sets _capturing to -1 and would make this
        // index invalid.
        input.Bindings.Bind(s_keyRows[_capturing].Action, key);
        World.Log.Info($"key {KeyBindings.DisplayName(key)} bound to {s_keyRows[_capturing].Action}");
        EndCapture();
        ShowKeys();
    }

    void ResetKeys()
    {
        EndCapture();
        World.Input.Bindings.Reset();
        ShowKeys();
    }
}

/// <summary>A choice among a few named options, shown as "‹ value ›": a click on its left part or left steps back,
/// on the rest, right or a press steps on (wrapping round).</summary>
public sealed class ChoiceControl : Selectable, IPointerClickHandler, ISubmitHandler, INavigationStepHandler
{
    public Text? ValueText;
    string[] _options = [];

    public int Index { get; private set; }

    /// <summary>Raised with the new index when the player changes the choice.</summary>
    public event Action<int>? Changed;

    /// <summary>
    /// Clamps the index into the options (5 of 3 options becomes 2) and uses 0 for an empty list.
    /// Changed is not raised, so the owner can fill the control without triggering its own handler.
    /// </summary>
    public void SetOptions(string[] options, int index)
    {
        _options = options;
        Index = options.Length == 0 ? 0 : Math.Clamp(index, 0, options.Length - 1);
        Show();
    }

    void Show()
    {
        if (ValueText is not null) ValueText.Value = _options.Length == 0 ? "" : _options[Index];
    }

    public void StepBy(int direction)
    {
        if (_options.Length == 0 || !IsInteractable()) return;
        // The remainder of a negative number is negative in C#, so the length is added before the
        // second remainder. With 3 options, index 0 stepped by -1 gives -1, then 2; index 2
        // stepped by 1 gives 0.
        Index = ((Index + direction) % _options.Length + _options.Length) % _options.Length;
        Show();
        World.UI.RaiseClicked(this);
        Changed?.Invoke(Index);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Transform is not RectTransform rt) return;
        var r = rt.ScreenRect;
        // The left third steps back: for a control at x 100 with width 300, clicks below x 200 do
        // so.
        StepBy(e.Position.X < r.X + r.Width / 3 ? -1 : 1);
    }

    public void OnSubmit() => StepBy(1);

    /// <summary>
    /// Returns false for moves other than left and right, leaving them unhandled here; left and
    /// right count as handled even if StepBy declines to change anything.
    /// </summary>
    public bool OnNavigateStep(NavMove move)
    {
        if (move is not (NavMove.Left or NavMove.Right)) return false;
        StepBy(move == NavMove.Left ? -1 : 1);
        return true;
    }
}
