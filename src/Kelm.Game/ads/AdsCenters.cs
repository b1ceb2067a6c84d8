// The waterfalls: one per placement. Each holds one adapter per ad unit of the placement, in ascending
// ad_order, requests them one at a time from the first, moves on at a no-fill, keeps the first that
// fills, shows it when asked, and starts over from the first after a close or a failure to show.
// No timers: after every adapter reported no fill the waterfall waits for the next request.
//
// States: idle (no adapter referenced, FindIndex 0), loading (i) (CurrendLoad… = adapter i), loaded
// (LoadComplete… = the adapter holding an advert). A waterfall without adapters logs each request once
// and does nothing.
//
// One implementation (AdWaterfall) serves the three forms; each form's class names its adapters and what it
// alone does: the rewarded one pays the reward and tells more while it loads, the interstitial says whether it
// had an advert, the banner takes its first fill for good.
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>What the controller asks of a waterfall, whatever its form.</summary>
public interface IAdWaterfall
{
    string Name { get; }
    void RequestFunc();
    void Play();
}

/// <summary>A placement's waterfall of ad units of one form (<typeparamref name="TUnit"/>: the form's adapter).</summary>
public abstract class AdWaterfall<TUnit> : IAdWaterfall where TUnit : AdUnit
{
    public string Name { get; set; } = "";
    public int FindIndex;
    public event Action<bool>? FillEvent;
    public event Action? RestartRequestEvent;

    /// <summary>The adapters in ascending ad_order; the one being loaded; the one holding an advert.</summary>
    protected readonly List<TUnit> Units = new();
    protected TUnit? Loading;
    protected TUnit? Loaded;

    protected static Log Log => World.Current.Log;

    /// <summary>What the waterfall logs when every adapter reported no fill.</summary>
    protected virtual string NoFillText => AdTexts.NoFill;

    /// <summary>What the waterfall logs when asked to show while an adapter is still loading.</summary>
    protected abstract string LoadingText { get; }

    public void Init(AdsInfo adsInfo)
    {
        FillEvent += FillFunc;
        RestartRequestEvent += RestartRequestFunc;
        InitEvent();
        Name = adsInfo.Name;
        foreach (var e in adsInfo.AdsIDJsons)
        {
            var unit = MakeUnit(e.ad_source);
            if (unit is null)
            {
                UnknownSource(e.ad_source);
                continue;
            }
            InitUnit(unit, e, FillEvent, RestartRequestEvent);
            Units.Add(unit);
        }
    }

    /// <summary>The form's own events, wired before its adapters are made.</summary>
    protected virtual void InitEvent() { }

    /// <summary>The adapter for an ad source ("admob", "csj", "audiencenetwork", "max"), or none.</summary>
    protected abstract TUnit? MakeUnit(string adSource);

    protected abstract void InitUnit(TUnit unit, AdsIDJson e, Action<bool>? fill, Action? restart);

    /// <summary>A unit of an ad source this form has no adapter for.</summary>
    protected abstract void UnknownSource(string adSource);

    protected abstract void Request(TUnit unit);

    protected void FindCanAds()
    {
        if (Units.Count == 0)
        {
            Log.Warning($"{Name}: this placement has no ad units; nothing to load");
            return;
        }
        Loading = Units[FindIndex];
        Request(Loading);
    }

    /// <summary>Pre-load: start with the first adapter unless one is loading or loaded.</summary>
    public virtual void RequestFunc()
    {
        if (Loaded is not null || Loading is not null) return;
        FindCanAds();
    }

    /// <summary>Show: the loaded advert if any; while idle, start a load (nothing is shown when it fills).</summary>
    public virtual void Play()
    {
        if (Loaded is not null)
        {
            Loaded.Play();
            return;
        }
        if (Loading is not null)
        {
            Log.Info(LoadingText);
            return;
        }
        FindCanAds();
    }

    public void FindOver()
    {
        Loaded = Loading;
        Loading = null;
        FindIndex = 0;
    }

    public virtual void FillFunc(bool IsFill)
    {
        if (IsFill)
        {
            FindOver();
            return;
        }
        FindIndex += 1;
        if (FindIndex < Units.Count)
        {
            FindCanAds();
            return;
        }
        FindIndex = 0;
        Loading = null;
        Loaded = null;
        Log.Info(NoFillText);
    }

    public void RestartRequestFunc()
    {
        FindIndex = 0;
        Loading = null;
        Loaded = null;
        FindCanAds();
    }
}

/// <summary>The game's own log texts of the waterfalls and adapters (kept as they are written).</summary>
public static class AdTexts
{
    /// <summary>"Every advert of the current placement had no fill."</summary>
    public const string NoFill = "当前全部广告均无填充";
    /// <summary>"Every rewarded advert had no fill."</summary>
    public const string RewardNoFill = "当前激励全部广告均无填充";
    /// <summary>"Unknown rewarded-advert network: "</summary>
    public const string RewardUnknownSource = "未知激励广告平台：";
    /// <summary>"Unknown interstitial network: "</summary>
    public const string InterstitialUnknownSource = "未知插屏广告平台：";
    /// <summary>"A rewarded advert is loaded."</summary>
    public const string RewardLoaded = "有加载好的激励广告";
    /// <summary>"A rewarded advert is loading."</summary>
    public const string RewardLoading = "正在加载激励广告";
    /// <summary>"Loading rewarded " (the placement's name follows).</summary>
    public const string RewardLoad = "加载激励";
    /// <summary>"Claiming the advert's reward: " (the placement's name follows).</summary>
    public const string RewardClaim = "领取广告奖励：";
    /// <summary>"An interstitial is loading."</summary>
    public const string InterstitialLoading = "正在加载插屏广告";
    /// <summary>"There is an advert."</summary>
    public const string HaveAdvert = "广告有";
    /// <summary>"There is no advert."</summary>
    public const string NoAdvert = "广告没有";
    /// <summary>"A banner is loading."</summary>
    public const string BannerLoading = "正在加载Banner广告";
    /// <summary>"Banner found? " (True or False follows).</summary>
    public const string BannerFound = "是否找到Banner";
    /// <summary>Adapter lines: "loaded", "load failed", "show failed", "advert closed", "watched to the end".</summary>
    public const string Loaded = "加载完成", LoadFailed = "加载失败", ShowFailed = "播放失败", Closed = "关闭广告", Watched = "播放完成";
    /// <summary>"Unknown advert type" (a catalogue entry that is no interstitial, rewarded or banner).</summary>
    public const string UnknownAdvertType = "未知广告类型";
    /// <summary>"The banner needs no loading."</summary>
    public const string BannerNeedsNoLoad = "Banner不需要加载";
    /// <summary>"Adverts initialised" (the mediation SDK has started).</summary>
    public const string SdkInitialized = "广告初始化完成";
}

public sealed class RewardAdsCenter : AdWaterfall<RewardAdsObjcte>
{
    public event Action? PlayOverEvent;

    public List<RewardAdsObjcte> AllRewardAds => Units;
    /// <summary>"Current load reward object": the adapter being loaded.</summary>
    public RewardAdsObjcte? CurrendLoadRewardObjcte { get => Loading; set => Loading = value; }
    /// <summary>The adapter holding a loaded advert.</summary>
    public RewardAdsObjcte? LoadCompleteRewardObjcte { get => Loaded; set => Loaded = value; }

    protected override string NoFillText => AdTexts.RewardNoFill;
    protected override string LoadingText => AdTexts.RewardLoading;

    protected override void InitEvent() => PlayOverEvent += PlayOverFunc;

    protected override RewardAdsObjcte? MakeUnit(string adSource) => adSource switch
    {
        "admob" => new AdmobRewardObjcte(),
        "csj" => new CSJRewardObjcte(),
        "audiencenetwork" => new FacebookRewardObjcte(),
        "max" => new AppLovinMaxRewardObjcte(),
        _ => null,
    };

    protected override void InitUnit(RewardAdsObjcte unit, AdsIDJson e, Action<bool>? fill, Action? restart) =>
        unit.Init(e.ad_id, e.ad_order, PlayOverEvent, fill, restart);

    protected override void UnknownSource(string adSource) => Log.Info(AdTexts.RewardUnknownSource + adSource);

    protected override void Request(RewardAdsObjcte unit) => unit.RequestReward();

    public override void RequestFunc()
    {
        if (Loaded is not null)
        {
            Log.Info(AdTexts.RewardLoaded);
            return;
        }
        if (Loading is not null)
        {
            Log.Info(AdTexts.RewardLoading);
            return;
        }
        Log.Info(AdTexts.RewardLoad + Name);
        FindCanAds();
    }

    public void PlayOverFunc()
    {
        Log.Info(AdTexts.RewardClaim + Name);
        Single<RewardClass>.Instance.RewardEvemt?.Invoke();
    }
}

public sealed class InterstitialAdsCenter : AdWaterfall<InterstitialAdsObjcte>
{
    public List<InterstitialAdsObjcte> AllInterstitialAds => Units;
    /// <summary>"Current load interstitial object": the adapter being loaded.</summary>
    public InterstitialAdsObjcte? CurrendLoadInterstitialdObjcte { get => Loading; set => Loading = value; }
    /// <summary>The adapter holding a loaded advert.</summary>
    public InterstitialAdsObjcte? LoadCompleteInterstitialObjcte { get => Loaded; set => Loaded = value; }

    protected override string LoadingText => AdTexts.InterstitialLoading;

    protected override InterstitialAdsObjcte? MakeUnit(string adSource) => adSource switch
    {
        "admob" => new AdmobInterstitialObjcte(),
        "csj" => new CSJFullScreenVideoObject(),
        "audiencenetwork" => new FacebookInterstitialObject(),
        "max" => new AppLovinMaxInterstitialObject(),
        _ => null,
    };

    protected override void InitUnit(InterstitialAdsObjcte unit, AdsIDJson e, Action<bool>? fill, Action? restart) =>
        unit.Init(e.ad_id, e.ad_order, fill, restart);

    protected override void UnknownSource(string adSource) => Log.Info(AdTexts.InterstitialUnknownSource + adSource);

    protected override void Request(InterstitialAdsObjcte unit) => unit.RequestInterstitial();

    /// <summary>As every waterfall shows, saying first whether it had an advert.</summary>
    public override void Play()
    {
        if (Loaded is not null) Log.Info(AdTexts.HaveAdvert);
        else if (Loading is null) Log.Info(AdTexts.NoAdvert);
        base.Play();
    }
}

public sealed class BannerAdsCenter : AdWaterfall<BannerAdsObjcte>
{
    /// <summary>Set by the first fill and never reset: every later report is ignored.</summary>
    public bool IsLoaded;

    public List<BannerAdsObjcte> AllBannerAds => Units;
    /// <summary>"Current load banner object": the adapter being loaded.</summary>
    public BannerAdsObjcte? CurrendLoadBannerObjcte { get => Loading; set => Loading = value; }
    /// <summary>The adapter holding a loaded advert.</summary>
    public BannerAdsObjcte? LoadCompleteBannerObjcte { get => Loaded; set => Loaded = value; }

    protected override string LoadingText => AdTexts.BannerLoading;

    protected override BannerAdsObjcte? MakeUnit(string adSource) => adSource switch
    {
        "admob" => new AdmobBannerObjcte(),
        "csj" => new CSJBannerObject(),
        "audiencenetwork" => new FacebookBannerObjcte(),
        "max" => new AppLovinMaxBannerObjcte(),
        _ => null,
    };

    protected override void InitUnit(BannerAdsObjcte unit, AdsIDJson e, Action<bool>? fill, Action? restart) =>
        unit.Init(Name, e.ad_id, e.ad_order, fill, restart);

    /// <summary>A banner unit of an unknown source is passed over without a word.</summary>
    protected override void UnknownSource(string adSource) { }

    /// <summary>For a banner, requesting is what shows it.</summary>
    protected override void Request(BannerAdsObjcte unit) => unit.RequestBanner();

    public override void FillFunc(bool IsFill)
    {
        Log.Info(AdTexts.BannerFound + (IsFill ? "True" : "False"));
        if (IsLoaded) return;
        if (IsFill) IsLoaded = true;
        base.FillFunc(IsFill);
    }
}
