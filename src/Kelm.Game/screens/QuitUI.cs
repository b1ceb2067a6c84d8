// QuitUI: "Quit?" with Yes and No (Top layer), from the menu's back key and the pause panel's Quit game.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class QuitUI : UIBase
{
    const string Owner = "QuitUI";

    public override void Init()
    {
        base.Init();
        if (ScreenParts.Get<Button>(Transform, "Panel/Yes", Owner) is { } yes) yes.OnClick.AddListener(OnYes);
        if (ScreenParts.Get<Button>(Transform, "Panel/No", Owner) is { } no) no.OnClick.AddListener(OnNo);
    }

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
    }

    public override void Close()
    {
        base.Close();
        SceneObject.SetActive(false);
    }

    public void OnYes()
    {
        Close();
        SingleMono<PauseController>.Instance.Quit();
    }

    public void OnNo() => Close();
}

/// <summary>A button that opens a screen by name (the menu's settings button).</summary>
public sealed class OpenScreenButton : Behaviour
{
    public string Screen = "";
    public UILayer Layer = UILayer.Top;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } b) b.OnClick.AddListener(() => SingleMono<GlobalCanvas>.Instance.OpenUI(Screen, Layer));
    }
}
