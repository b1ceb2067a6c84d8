// The waterfalls: one per placement. Each holds one adapter per ad unit of the placement, in ascending
// ad_order, requests them one at a time from the first, moves on at a no-fill, keeps the first that
// fills, shows it when asked, and starts over from the first after a close or a failure to show.
// No timers: after every adapter reported no fill the waterfall waits for the next request.
//
// States: idle (no adapter referenced, FindIndex 0), loading (i) (CurrendLoad… = adapter i), loaded
// (LoadComplete… = the adapter holding an advert). A waterfall without adapters logs each request once
// and does nothing.
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>
/// Drives one rewarded placement. Init builds the adapters and RequestFunc or Play starts a load;
/// after that the adapters steer it by calling FillFunc, RestartRequestFunc and PlayOverFunc
/// through the handler lists they were given. Earning the reward does not change the state: a shown
/// advert stays referenced as loaded until RestartRequestFunc clears it and begins the next load.
/// </summary>
public sealed class RewardAdsCenter
{
    public string Name = "";
    public List<RewardAdsObjcte> AllRewardAds = new();
    public RewardAdsObjcte? CurrendLoadRewardObjcte;
    public RewardAdsObjcte? LoadCompleteRewardObjcte;
    /// <summary>
    /// The three events are not raised in this class. They serve as handler lists that Init passes
    /// to each adapter, and since delegates are immutable, a handler added here after Init does not
    /// reach the adapters already built.
    /// </summary>
    public event Action? PlayOverEvent;
    public event Action<bool>? FillEvent;
    public event Action? RestartRequestEvent;
    /// <summary>
    /// Index into AllRewardAds of the adapter being requested. It must be below the list's count
    /// whenever FindCanAds runs on a non-empty list, so FillFunc checks it after each increment.
    /// </summary>
    public int FindIndex;

    static Log Log => World.Current.Log;

    public void Init(AdsInfo adsInfo)
    {
        // The handlers must be subscribed before the adapters are built: until then the events are
        // null, and the adapters would receive null and report to nobody. Call Init once, as a
        // second call would subscribe the handlers twice and append the adapters again.
        InitEvent();
        InitAdsInfoData(adsInfo);
    }

    void InitEvent()
    {
        PlayOverEvent += PlayOverFunc;
        FillEvent += FillFunc;
        RestartRequestEvent += RestartRequestFunc;
    }

    void InitAdsInfoData(AdsInfo adsInfo)
    {
        Name = adsInfo.Name;
        // List order is request order. ad_order is only handed to the adapter and nothing sorts by
        // it here, so the entries must already be in ascending order.
        foreach (var e in adsInfo.AdsIDJsons)
        {
            // The match is case-sensitive: "max" gives an adapter, "MAX" gives null and the entry
            // is skipped without leaving a gap in the list.
            RewardAdsObjcte? ads = e.ad_source switch
            {
                "admob" => new AdmobRewardObjcte(),
                "csj" => new CSJRewardObjcte(),
                "audiencenetwork" => new FacebookRewardObjcte(),
                "max" => new AppLovinMaxRewardObjcte(),
                _ => null,
            };
            if (ads is null)
            {
                Log.Info("未知激励广告平台：" + e.ad_source);
                continue;
            }
            ads.Init(e.ad_id, e.ad_order, PlayOverEvent, FillEvent, RestartRequestEvent);
            AllRewardAds.Add(ads);
        }
    }

    void FindCanAds()
    {
        if (AllRewardAds.Count == 0)
        {
            Log.Warning($"{Name}: this placement has no ad units; nothing to load");
            return;
        }
        // The reference is set before the request because an adapter may report no fill inside
        // RequestReward. That runs FillFunc, and through it the next FindCanAds, before this call
        // returns; an assignment after the request would overwrite the newer state while the calls
        // unwind.
        CurrendLoadRewardObjcte = AllRewardAds[FindIndex];
        CurrendLoadRewardObjcte.RequestReward();
    }

    /// <summary>Pre-load.</summary>
    public void RequestFunc()
    {
        // The loaded reference is kept while the advert is on screen, so a request made during a
        // show also ends here.
        if (LoadCompleteRewardObjcte is not null)
        {
            Log.Info("有加载好的激励广告");
            return;
        }
        if (CurrendLoadRewardObjcte is not null)
        {
            Log.Info("正在加载激励广告");
            return;
        }
        Log.Info("加载激励" + Name);
        FindCanAds();
    }

    /// <summary>Show: the loaded advert if any; while idle, start a load (nothing is shown when it fills).</summary>
    public void Play()
    {
        if (LoadCompleteRewardObjcte is not null)
        {
            LoadCompleteRewardObjcte.Play();
            return;
        }
        if (CurrendLoadRewardObjcte is not null)
        {
            Log.Info("正在加载激励广告");
            return;
        }
        FindCanAds();
    }

    /// <summary>
    /// Turns the loading adapter into the loaded one. Call it only while an adapter is loading:
    /// with CurrendLoadRewardObjcte null it would replace a loaded advert by null.
    /// </summary>
    public void FindOver()
    {
        LoadCompleteRewardObjcte = CurrendLoadRewardObjcte;
        CurrendLoadRewardObjcte = null;
        FindIndex = 0;
    }

    public void FillFunc(bool IsFill)
    {
        if (IsFill)
        {
            FindOver();
            return;
        }
        // With three adapters, a no-fill from adapter 0 gives index 1 and requests adapter 1; a
        // no-fill from adapter 2 gives 3, which is not below 3, so the search ends and the state
        // returns to idle.
        FindIndex += 1;
        if (FindIndex < AllRewardAds.Count)
        {
            FindCanAds();
            return;
        }
        FindIndex = 0;
        // Clearing the reference is what lets the next RequestFunc or Play past its loading check.
        CurrendLoadRewardObjcte = null;
        LoadCompleteRewardObjcte = null;
        Log.Info("当前激励全部广告均无填充");
    }

    /// <summary>
    /// Reached from an adapter after a close or a failure to show. Both references are dropped
    /// first, so the used advert cannot be played again while its replacement loads.
    /// </summary>
    public void RestartRequestFunc()
    {
        FindIndex = 0;
        CurrendLoadRewardObjcte = null;
        LoadCompleteRewardObjcte = null;
        FindCanAds();
    }

    public void PlayOverFunc()
    {
        Log.Info("领取广告奖励：" + Name);
        // Runs the callback of the latest PlayReward call, whichever placement this waterfall
        // serves; without a stored callback nothing happens.
        Single<RewardClass>.Instance.RewardEvemt?.Invoke();
    }
}

/// <summary>
/// Drives one interstitial placement with the same cycle as the rewarded waterfall, but without a
/// reward handler: the adapters report only fill, no fill and the need to restart.
/// </summary>
public sealed class InterstitialAdsCenter
{
    public string Name = "";
    public List<InterstitialAdsObjcte> AllInterstitialAds = new();
    public InterstitialAdsObjcte? CurrendLoadInterstitialdObjcte;
    public InterstitialAdsObjcte? LoadCompleteInterstitialObjcte;
    public event Action<bool>? FillEvent;
    public event Action? RestartRequestEvent;
    public int FindIndex;

    static Log Log => World.Current.Log;

    public void Init(AdsInfo adsInfo)
    {
        // Subscribing comes first because the adapters take the handler lists as they stand when
        // they are built.
        InitEvent();
        InitAdsInfoData(adsInfo);
    }

    void InitEvent()
    {
        FillEvent += FillFunc;
        RestartRequestEvent += RestartRequestFunc;
    }

    void InitAdsInfoData(AdsInfo adsInfo)
    {
        Name = adsInfo.Name;
        foreach (var e in adsInfo.AdsIDJsons)
        {
            InterstitialAdsObjcte? ads = e.ad_source switch
            {
                "admob" => new AdmobInterstitialObjcte(),
                "csj" => new CSJFullScreenVideoObject(),
                "audiencenetwork" => new FacebookInterstitialObject(),
                "max" => new AppLovinMaxInterstitialObject(),
                _ => null,
            };
            if (ads is null)
            {
                Log.Info("未知插屏广告平台：" + e.ad_source);
                continue;
            }
            // The adapter joins the list only after its Init, so every listed adapter can already
            // report back when FindCanAds requests it.
            ads.Init(e.ad_id, e.ad_order, FillEvent, RestartRequestEvent);
            AllInterstitialAds.Add(ads);
        }
    }

    void FindCanAds()
    {
        if (AllInterstitialAds.Count == 0)
        {
            Log.Warning($"{Name}: this placement has no ad units; nothing to load");
            return;
        }
        // Set before the request, since a placeholder answers within it and FillFunc may already
        // have moved on or gone idle by the time it returns.
        CurrendLoadInterstitialdObjcte = AllInterstitialAds[FindIndex];
        CurrendLoadInterstitialdObjcte.RequestInterstitial();
    }

    public void RequestFunc()
    {
        // A second load is refused while one is loading, loaded or on screen. This also keeps an
        // adapter from subscribing to the SDK twice.
        if (LoadCompleteInterstitialObjcte is not null || CurrendLoadInterstitialdObjcte is not null) return;
        FindCanAds();
    }

    public void Play()
    {
        if (LoadCompleteInterstitialObjcte is not null)
        {
            Log.Info("广告有");
            LoadCompleteInterstitialObjcte.Play();
            return;
        }
        if (CurrendLoadInterstitialdObjcte is not null)
        {
            Log.Info("正在加载插屏广告");
            return;
        }
        Log.Info("广告没有");
        FindCanAds();
    }

    public void FindOver()
    {
        // The copy must precede the clearing below, or the filled adapter would be lost.
        LoadCompleteInterstitialObjcte = CurrendLoadInterstitialdObjcte;
        CurrendLoadInterstitialdObjcte = null;
        FindIndex = 0;
    }

    public void FillFunc(bool IsFill)
    {
        if (IsFill)
        {
            FindOver();
            return;
        }
        FindIndex += 1;
        if (FindIndex < AllInterstitialAds.Count)
        {
            FindCanAds();
            return;
        }
        // Back to the first adapter, so the next request tries the whole list again rather than
        // indexing past its end.
        FindIndex = 0;
        CurrendLoadInterstitialdObjcte = null;
        LoadCompleteInterstitialObjcte = null;
        Log.Info("当前全部广告均无填充");
    }

    public void RestartRequestFunc()
    {
        FindIndex = 0;
        CurrendLoadInterstitialdObjcte = null;
        LoadCompleteInterstitialObjcte = null;
        // Loads the next advert at once, so that one may be ready before the next Play.
        FindCanAds();
    }
}

/// <summary>
/// Drives one banner placement. Its adapters either report no fill or, for "max", put the banner up
/// and report nothing, so a waterfall that reaches a "max" unit keeps it in
/// CurrendLoadBannerObjcte.
/// </summary>
public sealed class BannerAdsCenter
{
    public string Name = "";
    public List<BannerAdsObjcte> AllBannerAds = new();
    public BannerAdsObjcte? CurrendLoadBannerObjcte;
    public BannerAdsObjcte? LoadCompleteBannerObjcte;
    public event Action<bool>? FillEvent;
    public event Action? RestartRequestEvent;

    /// <summary>Set by the first fill and never reset: every later report is ignored.</summary>
    public bool IsLoaded;
    public int FindIndex;

    static Log Log => World.Current.Log;

    public void Init(AdsInfo adsInfo)
    {
        InitEvent();
        InitAdsInfoData(adsInfo);
    }

    void InitEvent()
    {
        FillEvent += FillFunc;
        RestartRequestEvent += RestartRequestFunc;
    }

    void InitAdsInfoData(AdsInfo adsInfo)
    {
        // Name must be set before the loop, because each banner adapter receives it in Init.
        Name = adsInfo.Name;
        foreach (var e in adsInfo.AdsIDJsons)
        {
            BannerAdsObjcte? ads = e.ad_source switch
            {
                "admob" => new AdmobBannerObjcte(),
                "csj" => new CSJBannerObject(),
                "audiencenetwork" => new FacebookBannerObjcte(),
                "max" => new AppLovinMaxBannerObjcte(),
                _ => null,
            };
            // An unknown source is passed over without a log line, unlike in the other two
            // waterfalls.
            if (ads is null) continue;
            ads.Init(Name, e.ad_id, e.ad_order, FillEvent, RestartRequestEvent);
            AllBannerAds.Add(ads);
        }
    }

    void FindCanAds()
    {
        if (AllBannerAds.Count == 0)
        {
            Log.Warning($"{Name}: this placement has no ad units; nothing to load");
            return;
        }
        CurrendLoadBannerObjcte = AllBannerAds[FindIndex];
        CurrendLoadBannerObjcte.RequestBanner();
    }

    /// <summary>For a banner, requesting is what shows it.</summary>
    public void RequestFunc()
    {
        // While a "max" banner is up, the loading reference is still set, so asking for the
        // placement again does not create the banner a second time.
        if (LoadCompleteBannerObjcte is not null || CurrendLoadBannerObjcte is not null) return;
        FindCanAds();
    }

    public void Play()
    {
        if (LoadCompleteBannerObjcte is not null)
        {
            LoadCompleteBannerObjcte.Play();
            return;
        }
        if (CurrendLoadBannerObjcte is not null)
        {
            Log.Info("正在加载Banner广告");
            return;
        }
        FindCanAds();
    }

    public void FindOver()
    {
        LoadCompleteBannerObjcte = CurrendLoadBannerObjcte;
        CurrendLoadBannerObjcte = null;
        FindIndex = 0;
    }

    public void FillFunc(bool IsFill)
    {
        Log.Info("是否找到Banner" + (IsFill ? "True" : "False"));
        // After the first fill, a late no-fill must neither advance the index nor drop the adapter
        // that was kept.
        if (IsLoaded) return;
        if (IsFill)
        {
            IsLoaded = true;
            FindOver();
            return;
        }
        // For the units "csj" then "max", the no-fill from index 0 gives 1, which is below 2, so
        // the "max" unit is requested inside the first unit's request.
        FindIndex += 1;
        if (FindIndex < AllBannerAds.Count)
        {
            FindCanAds();
            return;
        }
        FindIndex = 0;
        CurrendLoadBannerObjcte = null;
        LoadCompleteBannerObjcte = null;
        Log.Info("当前全部广告均无填充");
    }

    public void RestartRequestFunc()
    {
        FindIndex = 0;
        CurrendLoadBannerObjcte = null;
        LoadCompleteBannerObjcte = null;
        FindCanAds();
    }
}
