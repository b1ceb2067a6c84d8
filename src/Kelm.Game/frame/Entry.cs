// Entry: the start-up scene's one component. On creation it brings the game up and opens the boot screen.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class Entry : Behaviour
{
    protected override void Awake()
    {
        Init();
        Show();
    }

    public void Init() => Single<KelmMainManager>.Instance.Init();

    public void Show() => SingleMono<GlobalCanvas>.Instance.OpenUI("BootScreenUI", UILayer.Middle);
}
