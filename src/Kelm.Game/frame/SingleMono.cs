// Process-wide singletons of components: SingleMono<T>.Instance makes a new persistent object named
// "Singleton" + the type name with a T on it, on first access and again whenever the stored
// component has been destroyed. A T that some scene already holds does not become the singleton.
using Kelm.Engine;

namespace Kelm.Game;

public abstract class SingleMono<T> : Behaviour where T : Behaviour, new()
{
    static T? instance;

    public static T Instance
    {
        get
        {
            if (instance is null || instance.IsGone)
            {
                var host = new SceneObject("Singleton" + typeof(T).Name) { Persistent = true };
                instance = host.AddComponent<T>();
                Singletons.OnCreated(static () => instance = null);
            }
            return instance;
        }
    }

    public static bool Exists => instance is not null && !instance.IsGone;
}
