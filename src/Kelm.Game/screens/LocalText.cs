// LocalText: a fixed label of a layout in both display languages; the text on the same object takes the
// one of the display language when the label is created.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class LocalText : Behaviour
{
    public string Chinese = "";
    public string English = "";

    /// <summary>Chinese glyphs come out small next to Latin ones at the same size; they are drawn this much larger.</summary>
    public float ChineseScale = 1.2f;

    protected override void Awake()
    {
        if (GetComponent<Text>() is not { } text) return;
        bool chinese = Single<KelmMainManager>.Exists && Single<KelmMainManager>.Instance.IsChineseLanguage;
        text.Value = chinese ? Chinese : English;
        if (chinese) text.FontSize *= ChineseScale;
    }
}

/// <summary>Lays the page dots of a carousel out in a centred row (the dots are made at run time).</summary>
internal static class DotRow
{
    public const float Spacing = 34f;

    public static void Layout(Transform? container)
    {
        if (container is null) return;
        int n = container.ChildCount;
        float x0 = -(n - 1) * Spacing / 2;
        for (int i = 0; i < n; i++)
            if (container.GetChild(i) is RectTransform rt) rt.AnchoredPosition = new System.Numerics.Vector2(x0 + i * Spacing, 0);
    }
}
