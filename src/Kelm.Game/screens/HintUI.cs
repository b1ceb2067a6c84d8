// HintUI: the toast shown when a payment is refused. It slides in, holds still for 0.4 s and closes itself;
// opening it again restarts it.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class HintUI : UIBase
{
    public RectTransform? rectTransform;

    public override void Init()
    {
        base.Init();
        rectTransform = Transform as RectTransform;
        if (FindText() is { } text) text.Value = ScreenParts.Language("金币不足");
    }

    Text? FindText() => Transform.FindDeep("HintText")?.SceneObject.GetComponent<Text>();

    public override void Open()
    {
        base.Open();
        if (rectTransform is null) return;
        rectTransform.DOKill();
        SceneObject.SetActive(true);
        rectTransform.AnchoredPosition = new Vector2(0, 250);
        rectTransform.DOAnchorPosY(-60, 0.2f).From().OnComplete(Hold);
    }

    void Hold() => rectTransform?.DOShakePosition(0.4f, 0, 10, 90, false, true).OnComplete(Close);

    public override void Close()
    {
        base.Close();
        SceneObject.SetActive(false);
    }
}
