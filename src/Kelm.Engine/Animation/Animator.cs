// Animator: plays a controller's states on the bones below it (API surface; the animation module implements it).
namespace Kelm.Engine;

public partial class Animator : Behaviour
{
    public AnimatorController? Controller;
}
