// BootScreenUI: the first screen of a run. A loading bar fills at constant speed over BootScreenLoadTiem
// seconds while the mediation SDK starts; then the open-app advert is requested (not on the very first
// launch), the curtain covers the screen, the music starts and the main menu opens beneath the curtain.
// While the bar fills, the screens the menu makes shut (the shop, the arena picker, the revive offer) are made one
// a frame, so the menu's first frame makes only the menu: the shop alone took 8 ms; then the first match's weapon
// rack and hit effects, which its set-up frame made before. The bar's speed is game time and does not change.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class BootScreenUI : UIBase
{
    public Image? TitleName;
    public RectTransform? LoadingProgress;
    public Transform? LoadingGroup;
    public float LoadingLenght;
    public RectTransform? LoadingArrow;
    public Text? LoadingText;

    const string Owner = "BootScreenUI";

    /// <summary>The menu's shut screens, made while the bar fills; the menu finds them made.</summary>
    static readonly string[] MadeAhead = ["SkinUI", "ModelShowUI", "ContinueUI"];
    int _madeAhead = MadeAhead.Length + 1; // nothing until the bar runs; the last step is the match's pools
    float _makeFrom;

    public override void Init()
    {
        base.Init();
        TitleName = ScreenParts.Get<Image>(Transform, "TitleName", Owner);
        if (TitleName is not null && SetLanguage("Sprites/UI/Title") is { } title) TitleName.Sprite = title;
        LoadingGroup = ScreenParts.Child(Transform, "LoadingGroup", Owner);
        if (LoadingGroup is not null)
        {
            LoadingProgress = ScreenParts.Child(LoadingGroup, "LoadingProgressMask", Owner) as RectTransform;
            var bar = LoadingProgress?.Find("LoadingProgress") as RectTransform;
            if (bar is null) World.Log.Error("BootScreenUI: no bar \"LoadingProgress\" inside \"LoadingProgressMask\"");
            LoadingLenght = bar?.Size.X ?? 0;
            LoadingArrow = ScreenParts.Child(LoadingGroup, "LoadingArrow", Owner) as RectTransform;
            LoadingText = ScreenParts.Get<Text>(LoadingGroup, "LoadingText", Owner);
        }
        if (LoadingText is not null) LoadingText.Value = ScreenParts.Language("加载中...");
        Single<AdsController>.Instance.StartMediationSdk();
    }

    /// <summary>The boot screen never takes touch input, so the base's input switch is left off.</summary>
    public override void Open()
    {
        float time = Single<KelmMainManager>.Instance.GameInfoData.BootScreenLoadTiem;
        _madeAhead = 0;
        _makeFrom = World.Time.GameTime + time / 3f;
        if (LoadingProgress is not null) LoadingProgress.SizeDelta = new Vector2(0, 100);
        InitAds();
        LoadingArrow?.DOAnchorPosX(LoadingLenght, time).SetEase(Ease.Linear);
        if (LoadingProgress is not null)
            LoadingProgress.DOSizeDelta(new Vector2(LoadingLenght, 100), time).SetEase(Ease.Linear).OnComplete(OnLoaded);
        else OnLoaded();
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_madeAhead > MadeAhead.Length || World.Time.GameTime < _makeFrom) return;
        if (_madeAhead < MadeAhead.Length) ScreenParts.Canvas.FindUI(MadeAhead[_madeAhead], UILayer.Middle);
        else if (SingleMono<SceneManager>.Exists) SingleMono<SceneManager>.Instance.MakePoolsAhead();
        _madeAhead++;
    }

    void OnLoaded()
    {
        PlayOpenAds();
        ScreenParts.Canvas.CloceUI("BootScreenUI");
    }

    public static void InitAds()
    {
        var ads = Single<AdsController>.Instance;
        if (ads.IsInitAdsPlatfrom) ads.Play(AdsPlacement.Banner);
        if (ads.IsInitAdsPlatfrom) ads.LoadAds(AdsPlacement.Interstitial);
        if (ads.IsInitAdsPlatfrom) ads.LoadAds(AdsPlacement.Reward);
    }

    /// <summary>The open-app advert: nothing on the very first launch of an installation.</summary>
    public static void PlayOpenAds()
    {
        if (GameTools.GetBool("IsOnceOpenGame", true))
        {
            GameTools.SetBool("IsOnceOpenGame", false);
            return;
        }
        Single<AdsController>.Instance.Play(AdsPlacement.Interstitial);
    }

    public override void Close()
    {
        base.Close();
        var canvas = ScreenParts.Canvas;
        canvas.MaskFadeIn(() =>
        {
            SceneObject.SetActive(false);
            ScreenSound.Play("BG");
            canvas.OpenUI("MainUI", UILayer.Middle);
            canvas.MaskFadeOut();
        });
    }
}
