// PauseUI: the pause panel over a paused fight (Top layer): Resume, Settings, Leave match, Quit game.
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>
/// Wires the four buttons in Init, some to the pause controller and the others to screens opened on
/// the Top layer; Open and Close pair the base call with switching the scene object on or off.
/// </summary>
public sealed class PauseUI : UIBase
{
    const string Owner = "PauseUI";

    public override void Init()
    {
        base.Init();
        Hook("Panel/Resume", () => SingleMono<PauseController>.Instance.Resume());
        Hook("Panel/Settings", () => ScreenParts.Canvas.OpenUI("SettingsUI", UILayer.Top));
        Hook("Panel/Leave", () => SingleMono<PauseController>.Instance.LeaveMatch());
        Hook("Panel/Quit", () => ScreenParts.Canvas.OpenUI("QuitUI", UILayer.Top));
    }

    /// <summary>
    /// A missing button is logged by ScreenParts.Get and then skipped, so the other buttons still
    /// work.
    /// </summary>
    void Hook(string path, Action onClick)
    {
        if (ScreenParts.Get<Button>(Transform, path, Owner) is { } b) b.OnClick.AddListener(onClick);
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
}
