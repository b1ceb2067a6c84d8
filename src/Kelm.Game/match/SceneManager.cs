// The match director (filled in by the match subsystem).
namespace Kelm.Game;

public sealed class SceneManager : SingleMono<SceneManager>
{
    public void Init() { }
}
