// UIBase: the base of every 2D screen. The registry (GlobalCanvas) creates a screen once, calls Init once,
// and then ChangeUIData + Open on every opening. The base Open and Close only switch the screen's touch
// input; showing and hiding the screen object is the subclass's job.
using Kelm.Engine;

namespace Kelm.Game;

public class UIBase : Behaviour
{
    /// <summary>The screen's own canvas group (its input switch), taken in Init.</summary>
    public CanvasGroup? canvasGroup;

    public virtual void Init()
    {
        canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        SetTriggerVisible(false);
    }

    /// <summary>Refreshes the screen's data just before it opens.</summary>
    public virtual void ChangeUIData() { }

    public virtual void Open() => SetTriggerVisible(true);

    public virtual void Close() => SetTriggerVisible(false);

    /// <summary>Whether the screen takes touch input (its group blocks raycasts). Visibility is unchanged.</summary>
    public void SetTriggerVisible(bool SetVisible)
    {
        canvasGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        canvasGroup.BlocksRaycasts = SetVisible;
    }

    /// <summary>Adds to <paramref name="but"/>'s click a callback that runs <paramref name="ButEvent"/> through
    /// ClickEventOnce (when <paramref name="IsOnce"/>) or ClickEvent.</summary>
    public void AddClickEvent(Button but, Action? ButEvent, bool IsOnce)
    {
        if (IsOnce) but.OnClick.AddListener(() => ClickEventOnce(ButEvent));
        else but.OnClick.AddListener(() => ClickEvent(ButEvent));
    }

    /// <summary>Input off, run the handler, input on: a double tap cannot run a screen switch twice. Input comes
    /// back on even when the handler throws (the event system reports it), so the screen never goes dead.</summary>
    public void ClickEvent(Action? ButEvent)
    {
        SetTriggerVisible(false);
        try
        {
            ButEvent?.Invoke();
        }
        finally
        {
            SetTriggerVisible(true);
        }
    }

    /// <summary>Input off and run the handler; input stays off until the screen is opened again.</summary>
    public void ClickEventOnce(Action? ButEvent)
    {
        SetTriggerVisible(false);
        ButEvent?.Invoke();
    }

    /// <summary>The sprite at <paramref name="path"/> in the display language ("_cn" or "_en").</summary>
    public Sprite? SetLanguage(string path)
    {
        var full = path + Single<KelmMainManager>.Instance.LanguageImageID;
        var sprite = World.Load<Sprite>(full);
        if (sprite is null) World.Log.Error($"sprite \"{full}\" not found");
        return sprite;
    }
}
