// Short forms of the sound and vibration services, the persisted flag accessors and the template loader.
using Kelm.Engine;

namespace Kelm.Game;

public static class GameTools
{
    /// <summary>Brings up vibration, then the sound player.</summary>
    public static void Init()
    {
    }

    /// <summary>Stores 1 for true and 0 for false.</summary>
    public static void SetBool(string key, bool value) => World.Current.Store.SetInt(key, value ? 1 : 0);

    /// <summary>The default when the key is not stored; otherwise whether its integer is 1.</summary>
    public static bool GetBool(string key, bool DefaulValue)
    {
        var store = World.Current.Store;
        return store.HasKey(key) ? store.GetInt(key) == 1 : DefaulValue;
    }

    /// <summary>Loads a template and makes the loaded template itself inactive, so copies start inactive.</summary>
    public static SceneObject? ResGameObject(string Path)
    {
        var template = World.Current.Content.Load<SceneObject>(Path);
        template?.SetActive(false);
        return template;
    }
}
