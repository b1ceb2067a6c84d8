// The world's UI: canvases, pointer events and tweens (UI/UISystem.cs, Tweens/).
namespace Kelm.Engine;

public sealed partial class World
{
    UISystem? _ui;

    /// <summary>The canvases and the pointer event system of this world.</summary>
    public UISystem UI => _ui ??= new UISystem(this);

    /// <summary>Step 1b of the frame: pointer events to the UI, right after the input snapshot.</summary>
    void ProcessUI() => _ui?.Process();
}
