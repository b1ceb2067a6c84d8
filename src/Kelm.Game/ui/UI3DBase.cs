// UI3DBase: the base of 3D screen objects, made once by GlobalUI3D and shown or closed by name.
using Kelm.Engine;

namespace Kelm.Game;

public class UI3DBase : Behaviour
{
    public virtual void Init() { }

    public virtual void Show() { }

    public virtual void Close() { }
}
