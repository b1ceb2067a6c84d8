// AnimatorController: parameters, states and transitions of an animator, authored as content
// (the animation module fills this in).
namespace Kelm.Engine;

public class AnimatorController : Asset
{
}
