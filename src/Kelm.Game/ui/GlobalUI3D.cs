// The registry of 3D screen objects (filled in by the screen framework).
using Kelm.Engine;

namespace Kelm.Game;

public sealed class GlobalUI3D : SingleMono<GlobalUI3D>
{
    public Transform? UI3DMain;

    public void Init() => UI3DMain = new SceneObject("UI3DGroup").Transform;
}
