// The item carousel shared by the customisation screen and the arena showcase: the slot animator, the entry
// buttons and the rule that places entries when a list is built.
//
// Entries live under three layers at one spot, drawn bottom to top: Down (out of view, shrunk to nothing
// behind the centre), Parent (the two side entries, at -Dic and +Dic, scale 0.6, dimmed) and Up (the centre).
// A slide moves every affected entry by one slot over 0.5 s.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class DGRotation
{
    public const float SlideTime = 0.5f;
    public const float SideAlpha = 0.5f;

    /// <summary>The side entries' scale ("scene" scale, 0.6).</summary>
    public float scen;
    /// <summary>The side entries' distance from the centre ("distance").</summary>
    public float Dic;
    public Transform? Down;
    public Transform? Parent;
    public Transform? Up;

    public DGRotation(float dic)
    {
        scen = 0.6f;
        Dic = dic;
    }

    public void Init(Transform?[] forms)
    {
        Down = forms[0];
        Parent = forms[1];
        Up = forms[2];
    }

    public void MainL(RectTransform Tam) => Move(Tam, Parent, -Dic, scen, SideAlpha);
    public void L(RectTransform Tam) => Move(Tam, Up, -Dic, 1, 1);
    public void LFalse(RectTransform Tam) => Move(Tam, Down, +Dic, 0, null);
    public void LTrue(RectTransform Tam) => Move(Tam, Parent, +Dic, scen, null);
    public void MainR(RectTransform Tam) => Move(Tam, Parent, +Dic, scen, SideAlpha);
    public void R(RectTransform Tam) => Move(Tam, Up, +Dic, 1, 1);
    public void RFalse(RectTransform Tam) => Move(Tam, Down, -Dic, 0, null);
    public void RTrue(RectTransform Tam) => Move(Tam, Parent, -Dic, scen, null);

    static void Move(RectTransform tam, Transform? layer, float dx, float scale, float? alpha)
    {
        if (layer is not null) tam.SetParent(layer, true);
        tam.DOAnchorPosX(tam.AnchoredPosition.X + dx, SlideTime);
        tam.DOScale(new Vector3(scale, scale, tam.LocalScale.Z), SlideTime);
        if (alpha is { } a && tam.SceneObject.GetComponent<Image>() is { } image) image.DOFade(a, SlideTime);
    }

    /// <summary>Places entry <paramref name="i"/> of a list being built around the centre <paramref name="c"/>.</summary>
    public void Place(RectTransform entry, int i, int c)
    {
        float x = 0;
        var image = entry.SceneObject.GetComponent<Image>();
        if (i == c)
        {
            entry.LocalScale = Vector3.One;
            if (Up is not null) entry.SetParent(Up, false);
        }
        else if (i == c - 1 || i == c + 1)
        {
            entry.LocalScale = new Vector3(scen);
            if (Parent is not null) entry.SetParent(Parent, false);
            x = (i - c) * Dic;
            image?.DOFade(SideAlpha, 0.1f);
        }
        else
        {
            entry.LocalScale = Vector3.Zero;
            image?.DOFade(SideAlpha, 0.1f);
        }
        entry.AnchoredPosition = new Vector2(x, 0);
    }

    /// <summary>Brings a whole list round to a new centre in one slide (a grant of an entry far from the centre,
    /// so that the granted entry is seen).</summary>
    public void SlideTo(List<SceneObject> list, int centre)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Transform is not RectTransform rt) continue;
            Transform? layer;
            float x = 0, scale, alpha;
            if (i == centre) { layer = Up; scale = 1; alpha = 1; }
            else if (i == centre - 1 || i == centre + 1) { layer = Parent; scale = scen; alpha = SideAlpha; x = (i - centre) * Dic; }
            else { layer = Down; scale = 0; alpha = SideAlpha; }
            if (layer is not null && rt.Parent != layer) rt.SetParent(layer, true);
            rt.DOAnchorPos(new Vector2(x, 0), SlideTime);
            rt.DOScale(new Vector3(scale, scale, rt.LocalScale.Z == 0 ? 1 : rt.LocalScale.Z), SlideTime);
            rt.SceneObject.GetComponent<Image>()?.DOFade(alpha, SlideTime);
        }
    }

    /// <summary>Runs the one-slot slide of the choose step from centre <paramref name="c"/> toward index <paramref name="j"/>
    /// and returns the new centre.</summary>
    public int Slide(List<SceneObject> list, int c, int j)
    {
        if (c < j)
        {
            if (c - 1 >= 0) LFalse(Rect(list[c - 1]));
            MainL(Rect(list[c]));
            if (c + 1 < list.Count) L(Rect(list[c + 1]));
            if (c + 2 < list.Count) LTrue(Rect(list[c + 2]));
            return c + 1;
        }
        if (j < c)
        {
            if (c - 2 >= 0) RTrue(Rect(list[c - 2]));
            if (c - 1 >= 0) R(Rect(list[c - 1]));
            MainR(Rect(list[c]));
            if (c + 1 < list.Count) RFalse(Rect(list[c + 1]));
            return c - 1;
        }
        return c;
    }

    static RectTransform Rect(SceneObject o) => (RectTransform)o.Transform;
}
