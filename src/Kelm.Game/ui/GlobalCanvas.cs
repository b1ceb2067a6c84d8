// GlobalCanvas: the registry of 2D screens. A screen is made on first request from the template "UI/" + its
// name under one of the canvas's three layers (Down, Middle, Top: children 0, 1, 2 of the canvas), kept by
// name for the life of the process, and opened and closed by name. It also owns the fade curtain "UIMask".
using Kelm.Engine;

namespace Kelm.Game;

public sealed class GlobalCanvas : SingleMono<GlobalCanvas>
{
    /// <summary>Seconds the fade curtain takes to cover or uncover the screen.</summary>
    public const float MaskFadeTime = 0.3f;

    public Dictionary<string, UIBase> UIGameObjects = new(StringComparer.Ordinal);
    public Transform? MainCanvas;
    public CanvasGroup? canvasGroup;
    public CanvasGroup? MaskCanvasGroup;

    public void Init()
    {
        var template = World.Load<SceneObject>("UI/GlobalCanvasGroup");
        if (template is null)
        {
            World.Log.Error(LogTexts.ScreenNotFound + "GlobalCanvasGroup");
            return;
        }
        var group = World.Instantiate(template);
        group.Name = "GlobalCanvasGroup";
        group.Persistent = true;
        MainCanvas = group.Transform.Find("GlobalCanvas");
        if (MainCanvas is null)
        {
            World.Log.Error("GlobalCanvasGroup: no child \"GlobalCanvas\"");
            return;
        }
        MaskCanvasGroup = MainCanvas.Find("UIMask")?.SceneObject.GetComponent<CanvasGroup>();
        canvasGroup = MainCanvas.SceneObject.GetComponent<CanvasGroup>() ?? MainCanvas.SceneObject.AddComponent<CanvasGroup>();
    }

    public Transform? GetUILayer(UILayer uILayer) => MainCanvas is { } c && (int)uILayer < c.ChildCount ? c.GetChild((int)uILayer) : null;

    /// <summary>The registered screen, made on first request on <paramref name="uILayer"/>; null (logged) when there is
    /// no usable template.</summary>
    public UIBase? FindUI(string uiName, UILayer uILayer)
    {
        if (UIGameObjects.TryGetValue(uiName, out var found)) return found;
        var template = World.Load<SceneObject>("UI/" + uiName);
        // A template whose root is not a screen counts as missing: nothing is made.
        if (template is null || template.GetComponent<UIBase>() is null)
        {
            World.Log.Error(LogTexts.ScreenNotFound + uiName);
            return null;
        }
        var layer = GetUILayer(uILayer);
        if (layer is null)
        {
            World.Log.Error($"{uiName}: the canvas has no {uILayer} layer");
            return null;
        }
        var copy = World.Instantiate(template, layer);
        copy.SetActive(false);
        copy.Name = uiName;
        var screen = copy.GetComponent<UIBase>()!;
        screen.Init();
        UIGameObjects.Add(uiName, screen);
        return screen;
    }

    /// <summary>Screens opened and closed so far (measurements tell one screen from the next by it).</summary>
    public int ScreenChanges { get; private set; }

    public void OpenUI(string uiName, UILayer uILayer)
    {
        ScreenChanges++;
        SetCanvasInput(false);
        try
        {
            var screen = FindUI(uiName, uILayer);
            if (screen is null) return;
            screen.ChangeUIData();
            screen.Transform.SetAsLastSibling();
            screen.Open();
        }
        finally
        {
            SetCanvasInput(true);
        }
    }

    /// <summary>"Close UI": closes the screen of that name, if made.</summary>
    public void CloceUI(string uiName)
    {
        ScreenChanges++;
        SetCanvasInput(false);
        try
        {
            FindUI(uiName, UILayer.Middle)?.Close();
        }
        finally
        {
            SetCanvasInput(true);
        }
    }

    void SetCanvasInput(bool on)
    {
        if (canvasGroup is not null) canvasGroup.BlocksRaycasts = on;
    }

    /// <summary>Covers the screen with the fade curtain (alpha to 1 over 0.3 s), then runs <paramref name="onCovered"/>.
    /// The curtain catches touches while it is up.</summary>
    public Tweener MaskFadeIn(Action? onCovered = null)
    {
        if (MaskCanvasGroup is not { } mask) { onCovered?.Invoke(); return default; }
        mask.DOKill();
        mask.BlocksRaycasts = true;
        return mask.DOFade(1, MaskFadeTime).OnComplete(onCovered);
    }

    /// <summary>Uncovers the screen (alpha to 0 over 0.3 s), then runs <paramref name="onUncovered"/>.</summary>
    public Tweener MaskFadeOut(Action? onUncovered = null)
    {
        if (MaskCanvasGroup is not { } mask) { onUncovered?.Invoke(); return default; }
        mask.DOKill();
        return mask.DOFade(0, MaskFadeTime).OnComplete(() =>
        {
            mask.BlocksRaycasts = false;
            World.Log.Info("the curtain is lifted: the screen under it takes input");
            onUncovered?.Invoke();
        });
    }

    /// <summary>Covers, runs <paramref name="between"/> (switch screens here), and uncovers.</summary>
    public void MaskTransition(Action? between, Action? onUncovered = null) =>
        MaskFadeIn(() =>
        {
            between?.Invoke();
            MaskFadeOut(onUncovered);
        });
}
