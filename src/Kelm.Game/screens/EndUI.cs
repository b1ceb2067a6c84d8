// EndUI: the victory screen. 100 coins at once, or 200 in their place for a rewarded advert; either way out
// requests the interstitial and returns to the main menu. The first victory of an installation also opens
// the rating prompt.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class EndUI : UIBase
{
    public Button? DoubieBut;
    public Text? DoubieText;
    public Button? CoinBut;
    public Text? CoinText;
    /// <summary>Child "ReplayBut": the match just won, watched again; the screen comes back as it was.</summary>
    public Button? ReplayBut;
    /// <summary>Child "HighlightBut": the seconds around the match's deciding knock-off, at x0.25.</summary>
    public Button? HighlightBut;
    /// <summary>Child "ExportBut": the match's replay saved as a file where the player says (ExportUI).</summary>
    public Button? ExportBut;

    public const int Prize = 100;
    public const int DoublePrize = 200;
    const string Owner = "EndUI";

    public override void Init()
    {
        base.Init();
        DoubieBut = ScreenParts.Get<Button>(Transform, "DoubieBut", Owner);
        CoinBut = ScreenParts.Get<Button>(Transform, "GetCoinBut", Owner);
        DoubieBut?.OnClick.AddListener(OnDoubieCoin);
        CoinBut?.OnClick.AddListener(OnCoin);
        ReplayBut = ScreenParts.Get<Button>(Transform, "ReplayBut", Owner);
        ReplayBut?.OnClick.AddListener(OnReplay);
        HighlightBut = ScreenParts.Get<Button>(Transform, "HighlightBut", Owner);
        HighlightBut?.OnClick.AddListener(OnHighlight);
        ExportBut = ScreenParts.Get<Button>(Transform, "ExportBut", Owner);
        ExportBut?.OnClick.AddListener(OnExport);
        DoubieText = ScreenParts.FirstChildText(DoubieBut?.Transform, Owner);
        CoinText = ScreenParts.FirstChildText(CoinBut?.Transform, Owner);
        if (DoubieText is not null) DoubieText.Value = "200";
        if (CoinText is not null) CoinText.Value = "100";
    }

    public override void Open()
    {
        base.Open();
        ScreenParts.Canvas.MaskCanvasGroup?.DOFade(0, GlobalCanvas.MaskFadeTime).OnComplete(ReleaseCurtain);
        SceneObject.SetActive(true);
        ScreenParts.Canvas.OpenUI("CoinUI", UILayer.Middle);
        SingleMono<SceneManager>.Instance.SetModelShow(true, true);
        if (GameState.FirstWin)
        {
            ScreenParts.Canvas.OpenUI("RateInterface", UILayer.Top);
            GameState.FirstWin = false;
        }
    }

    /// <summary>The uncovered curtain lets touches through again.</summary>
    static void ReleaseCurtain()
    {
        if (SingleMono<GlobalCanvas>.Instance.MaskCanvasGroup is { } mask) mask.BlocksRaycasts = false;
    }

    public void OnCoin()
    {
        CoinUI.Instance?.SetCoin(Prize);
        Close();
    }

    public void OnReplay() => SingleMono<SceneManager>.Instance.Replays.WatchLast();

    public void OnHighlight() => SingleMono<SceneManager>.Instance.Replays.WatchLast(highlight: true);

    public void OnExport() => ScreenParts.Canvas.OpenUI("ExportUI", UILayer.Top);

    public void OnDoubieCoin() => Single<RewardClass>.Instance.PlayReward(RewardCallback);

    public void RewardCallback()
    {
        CoinUI.Instance?.SetCoin(DoublePrize);
        Close();
    }

    public override void Close()
    {
        base.Close();
        Single<AdsController>.Instance.Play(AdsPlacement.Interstitial);
        SceneObject.SetActive(false);
        ScreenParts.Canvas.OpenUI("MainUI", UILayer.Middle);
    }
}
