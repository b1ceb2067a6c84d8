// The registry of 2D screens (filled in by the screen framework).
using Kelm.Engine;

namespace Kelm.Game;

public sealed class GlobalCanvas : SingleMono<GlobalCanvas>
{
    public Transform? MainCanvas;

    public void Init() { }

    public Transform? GetUILayer(UILayer uILayer) => MainCanvas is { } c && (int)uILayer < c.ChildCount ? c.GetChild((int)uILayer) : null;

    public void OpenUI(string uiName, UILayer uILayer) => World.Log.Error("未找到该UI界面：" + uiName);
}
