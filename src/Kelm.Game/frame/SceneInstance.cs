// The instance a scene component publishes of itself, for the components the rest of the game reaches through a
// static Instance (CoinUI, SkinUI, ModelShowUI when created, PlayerScript in its Init): the last one published.
// The game never clears it; Singletons.ResetAll forgets it with the singletons, so a host starting a fresh game in
// the same process (the test host) does not see the last game's screens.
namespace Kelm.Game;

public static class SceneInstance<T> where T : class
{
    static T? s_current;

    static SceneInstance() => Singletons.RegisterStatic(static () => s_current = null);

    /// <summary>The last instance published, or null before the first.</summary>
    public static T? Current => s_current;

    public static void Publish(T instance) => s_current = instance;
}
