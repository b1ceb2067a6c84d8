// ContinueUI: the revive offer. It freezes the fight and counts three seconds down on real time; a rewarded
// advert puts the player's fighter back on a spawn point, declining or the end of the countdown ends the
// match. Once revive has been tapped the decline button is shown, so an offer whose advert never comes
// always has a way on.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class ContinueUI : UIBase
{
    public Image? TimeImage;
    public Text? TimeText;
    public Button? ContinueBut;
    public Button? OffBut;
    public bool Play;
    public float WaitTime;
    public float Realtime;

    const string Owner = "ContinueUI";

    public override void Init()
    {
        base.Init();
        TimeImage = ScreenParts.Get<Image>(Transform, "TimeImage", Owner);
        TimeText = ScreenParts.FirstChildText(TimeImage?.Transform, Owner);
        ContinueBut = ScreenParts.Get<Button>(Transform, "ReviveButton", Owner);
        OffBut = ScreenParts.Get<Button>(Transform, "OffBut", Owner);
        OffBut?.SceneObject.SetActive(false);
        ContinueBut?.OnClick.AddListener(OnContinueBut);
        OffBut?.OnClick.AddListener(OnOffBut);
        WaitTime = 3;
    }

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
        Play = true;
        World.Time.TimeScale = 0;
        Realtime = World.Time.RealtimeSinceStartup;
        Tick();
    }

    protected override void Update()
    {
        if (Play) Tick();
    }

    void Tick()
    {
        float e = World.Time.RealtimeSinceStartup - Realtime;
        if (TimeImage is not null) TimeImage.FillAmount = Math.Clamp(1 - e / WaitTime, 0, 1);
        int n = (int)(WaitTime - e);
        // At the very moment of opening the formula would read one more than the whole countdown.
        if (TimeText is not null) TimeText.Value = CountText(Math.Min(n + 1, (int)MathF.Ceiling(WaitTime)));
        if (e >= 1) OffBut?.SceneObject.SetActive(true);
        if (e >= WaitTime) OnOffBut();
    }

    static readonly string[] s_digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    static string CountText(int v) => v >= 0 && v < s_digits.Length ? s_digits[v] : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void OnContinueBut()
    {
        Play = false;
        // Without an advert the offer would stand still for good: the player may always decline now.
        OffBut?.SceneObject.SetActive(true);
        Single<RewardClass>.Instance.PlayReward(RewardCallback);
    }

    public void RewardCallback()
    {
        // The reward may come after the offer was declined: only an open offer revives.
        if (!SceneObject.ActiveSelf) return;
        SingleMono<SceneManager>.Instance.Revive();
        Close();
        SingleMono<SceneManager>.Instance.PlayerRevived();
    }

    public void OnOffBut()
    {
        EndMatch();
        Close();
    }

    /// <summary>The match ends without a winner: the main menu opens and the match is cleared (the offer declined,
    /// or the match left from the pause panel).</summary>
    public static void EndMatch()
    {
        ScreenParts.Canvas.OpenUI("MainUI", UILayer.Middle);
        SingleMono<SceneManager>.Instance.RecyclePanet();
    }

    public override void Close()
    {
        base.Close();
        SceneObject.SetActive(false);
        Play = false;
        World.Time.TimeScale = 1;
    }
}
