// ExportUI: "Export replay" (Top layer), from the victory screen and the defeat banner: where to write the last
// match's replay, in a field filled in with a place that works (the Documents folder and a name from the arena and
// the time), Save and Cancel. A folder that is not there, a path that is not a full one or a file that is there
// already says so on the panel; the last asks for a second Save, which replaces it. Enter in the field saves, back
// (Escape, pad east) cancels; with a pad the field keeps what it was filled in with and Save writes there.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class ExportUI : UIBase
{
    const string Owner = "ExportUI";

    // Texts by their Chinese keys.
    public const string SavedKey = "回放已保存：{0}", NoPathKey = "请填写要保存的文件", NotFullKey = "请填写文件的完整路径",
        NoFolderKey = "没有这个文件夹：{0}", ExistsKey = "已有同名文件。按替换即覆盖它", FailedKey = "无法保存：{0}",
        NoReplayKey = "还没有可导出的回放", ReplaceKey = "替换", SaveKey = "保存";

    public InputField? PathField;
    public Text? Status;
    public Button? SaveBut;
    Text? _saveLabel;
    string? _confirmed;

    static readonly Color Problem = new(0.85f, 0.2f, 0.2f), Fine = new(0.15f, 0.55f, 0.25f);

    public override void Init()
    {
        base.Init();
        PathField = ScreenParts.Get<InputField>(Transform, "Panel/PathField", Owner);
        Status = ScreenParts.Get<Text>(Transform, "Panel/Status", Owner);
        // Chinese glyphs come out small beside Latin ones at one size (as LocalText makes up for on the labels).
        if (Status is not null && Single<KelmMainManager>.Instance.IsChineseLanguage) Status.FontSize *= 1.2f;
        SaveBut = ScreenParts.Get<Button>(Transform, "Panel/SaveBut", Owner);
        _saveLabel = ScreenParts.FirstChildText(SaveBut?.Transform, Owner);
        SaveBut?.OnClick.AddListener(OnSave);
        if (ScreenParts.Get<Button>(Transform, "Panel/CancelBut", Owner) is { } cancel) cancel.OnClick.AddListener(OnCancel);
        if (PathField is not null)
        {
            PathField.OnValueChanged += _ => Forget();
            PathField.OnSubmitted += _ => OnSave();
        }
    }

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
        var replays = SingleMono<SceneManager>.Instance.Replays;
        if (PathField is not null)
        {
            PathField.Value = replays.DefaultExportPath();
            World.UI.SetFocus(PathField);
        }
        Forget();
        if (replays.LastReplay is null) Say(ScreenParts.Language(NoReplayKey), Problem);
    }

    public override void Close()
    {
        _closeIn = -1f;
        base.Close();
        SceneObject.SetActive(false);
    }

    public void OnCancel() => Close();

    public void OnSave()
    {
        if (PathField is null) return;
        var replays = SingleMono<SceneManager>.Instance.Replays;
        string? target = MatchReplays.ExportTarget(PathField.Value);
        var result = replays.Export(PathField.Value, replace: target is not null && target == _confirmed, out var path, out var problem);
        switch (result)
        {
            case MatchReplays.ExportResult.Saved:
                Say(ScreenParts.Language(SavedKey).Replace("{0}", path), Fine);
                _confirmed = null;
                SetSaveLabel(SaveKey);
                _closeIn = 1.6f;
                break;
            case MatchReplays.ExportResult.Exists:
                _confirmed = path;
                Say(ScreenParts.Language(ExistsKey), Problem);
                SetSaveLabel(ReplaceKey);
                break;
            case MatchReplays.ExportResult.NoFolder:
                Say(ScreenParts.Language(NoFolderKey).Replace("{0}", Path.GetDirectoryName(path) ?? path), Problem);
                break;
            case MatchReplays.ExportResult.NotFull: Say(ScreenParts.Language(NotFullKey), Problem); break;
            case MatchReplays.ExportResult.NoPath: Say(ScreenParts.Language(NoPathKey), Problem); break;
            case MatchReplays.ExportResult.NoReplay: Say(ScreenParts.Language(NoReplayKey), Problem); break;
            default: Say(ScreenParts.Language(FailedKey).Replace("{0}", problem), Problem); break;
        }
    }

    /// <summary>Real seconds until the panel closes after a save (the fight's time may stand still meanwhile).</summary>
    float _closeIn = -1f;

    protected override void Update()
    {
        if (_closeIn < 0) return;
        _closeIn -= World.Time.UnscaledDeltaTime;
        if (_closeIn < 0) Close();
    }

    /// <summary>The typed path changed: a replace asked for before no longer stands.</summary>
    void Forget()
    {
        _confirmed = null;
        SetSaveLabel(SaveKey);
        Say("", Fine);
    }

    void SetSaveLabel(string key)
    {
        if (_saveLabel is not null) _saveLabel.Value = ScreenParts.Language(key);
    }

    void Say(string text, Color colour)
    {
        if (Status is null) return;
        Status.Value = text;
        Status.Color = colour;
    }
}
