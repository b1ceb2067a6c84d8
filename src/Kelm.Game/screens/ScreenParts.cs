// Small helpers the screens use to take their layout pieces by child path, reporting a missing piece once.
using Kelm.Engine;

namespace Kelm.Game;

internal static class ScreenParts
{
    /// <summary>The component <typeparamref name="T"/> on the object at <paramref name="path"/> under <paramref name="root"/>;
    /// null (logged) when the child or the component is missing.</summary>
    public static T? Get<T>(Transform root, string path, string owner) where T : class
    {
        var t = root.Find(path);
        var c = t?.SceneObject.GetComponent<T>();
        if (c is null) World.Current.Log.Error($"{owner}: no child \"{path}\" with a {typeof(T).Name}");
        return c;
    }

    /// <summary>The child at <paramref name="path"/>; null (logged) when missing.</summary>
    public static Transform? Child(Transform root, string path, string owner)
    {
        var t = root.Find(path);
        if (t is null) World.Current.Log.Error($"{owner}: no child \"{path}\"");
        return t;
    }

    /// <summary>The text of the first child of <paramref name="t"/> (the label of a button).</summary>
    public static Text? FirstChildText(Transform? t, string owner)
    {
        if (t is null) return null;
        var c = t.ChildCount > 0 ? t.GetChild(0).SceneObject.GetComponent<Text>() : null;
        if (c is null) World.Current.Log.Error($"{owner}: \"{t.SceneObject.Name}\" has no first child with a Text");
        return c;
    }

    /// <summary>The display-language text of a language table key (the key itself when it is not in the table).</summary>
    public static string Language(string chineseKey)
    {
        var table = Single<KelmMainManager>.Instance.LanguageString;
        return table.TryGetValue(chineseKey, out var s) ? s : chineseKey;
    }

    public static GlobalCanvas Canvas => SingleMono<GlobalCanvas>.Instance;
}
