// The ad placement controller: screens ask for a placement by name ("banner", "interstitial", "reward");
// the controller applies the placement's show probability and hands the request to the placement's
// waterfall. It also starts the mediation SDK (the boot screen's form) and owns the placeholder banner.
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game;

public sealed class AdsController : Single<AdsController>
{
    AdsController() { }

    public List<RewardAdsCenter> RewardAdsCenter_Ins = new();
    public List<InterstitialAdsCenter> interstitialAdsCenter_Ins = new();
    public List<BannerAdsCenter> BannerAdsCenter_Ins = new();
    List<AdsInfo> CurrendAdsInfo = new();

    /// <summary>"Is init ads platform": true once the mediation SDK has reported that it is initialised; it never returns to false.</summary>
    public bool IsInitAdsPlatfrom;

    /// <summary>The placement configuration list consulted by the latest show request.</summary>
    public List<RemoteConfigData> advertisementData = new();

    /// <summary>The placeholder banner image on the Top layer.</summary>
    public SceneObject? BannerImage;

    static Log Log => World.Current.Log;

    /// <summary>Builds one waterfall per placement of the Android MAX catalogue. Called once at start-up.</summary>
    public void Init()
    {
        CurrendAdsInfo = Single<KelmMainManager>.Instance.AdsData.AndroidAppLovinMax;
        foreach (var info in CurrendAdsInfo)
        {
            switch (info.AdsType)
            {
                case AdsType.banner:
                    {
                        var center = new BannerAdsCenter();
                        center.Init(info);
                        BannerAdsCenter_Ins.Add(center);
                        break;
                    }
                case AdsType.interstitial:
                    {
                        var center = new InterstitialAdsCenter();
                        center.Init(info);
                        interstitialAdsCenter_Ins.Add(center);
                        break;
                    }
                case AdsType.rewarded:
                    {
                        var center = new RewardAdsCenter();
                        center.Init(info);
                        RewardAdsCenter_Ins.Add(center);
                        break;
                    }
                default:
                    Log.Info(AdTexts.UnknownAdvertType);
                    break;
            }
        }
    }

    /// <summary>Asks for placement <paramref name="Name"/> to be shown. The caller is never told whether it was.</summary>
    public void Play(string Name)
    {
        if (Held)
        {
            Log.Info($"PlayAds:{Name} turned down: a replay is playing");
            return;
        }
        Log.Info("PlayAds:" + Name);
        advertisementData = Single<KelmMainManager>.Instance.AdvertisementData.CurrendRemoteComfigJson.remoteConfigDatas;
        if (!PassesGate(advertisementData, Name, World.Current.Random)) return;
        var info = FindInfo(Name);
        if (info is null) return;
        FindPlayAds(info.AdsType, Name);
    }

    /// <summary>True while a replay plays: no advert of any kind shows (the banner strip and its placeholder are put
    /// away, requests are turned down).</summary>
    public bool Held { get; private set; }

    bool _placeholderHeld;

    /// <summary>Puts every advert away until <see cref="ReleaseAdverts"/>.</summary>
    public void HoldAdverts()
    {
        if (Held) return;
        Held = true;
        for (int i = 0; i < BannerAdsCenter_Ins.Count; i++)
        {
            var units = BannerAdsCenter_Ins[i].AllBannerAds;
            for (int j = 0; j < units.Count; j++)
                if (units[j].Showing) units[j].Hide();
        }
        _placeholderHeld = BannerImage is { IsGone: false } image && image.ActiveSelf;
        if (_placeholderHeld) BannerImage!.SetActive(false);
    }

    /// <summary>The adverts that were up before <see cref="HoldAdverts"/> come back.</summary>
    public void ReleaseAdverts()
    {
        if (!Held) return;
        Held = false;
        for (int i = 0; i < BannerAdsCenter_Ins.Count; i++)
        {
            var units = BannerAdsCenter_Ins[i].AllBannerAds;
            for (int j = 0; j < units.Count; j++)
                if (units[j].Showing) units[j].Reshow();
        }
        if (_placeholderHeld && BannerImage is { IsGone: false } image) image.SetActive(true);
        _placeholderHeld = false;
    }

    /// <summary>The show probability of the first entry whose Category is <paramref name="name"/>: exactly 1 draws
    /// nothing and goes ahead; otherwise a draw r in 0..99 goes ahead when r &lt; (int)(probability × 100).
    /// A placement without an entry always goes ahead.</summary>
    public static bool PassesGate(List<RemoteConfigData> configs, string name, GameRandom random)
    {
        RemoteConfigData? entry = null;
        for (int i = 0; i < configs.Count; i++)
        {
            if (string.Equals(configs[i].Category, name, StringComparison.Ordinal))
            {
                entry = configs[i];
                break;
            }
        }
        if (entry is null || entry.gailv_android == 1.0f) return true;
        int r = random.Range(0, 100);
        float scaled = entry.gailv_android * 100f;
        int threshold = (int)scaled;
        return r < threshold;
    }

    AdsInfo? FindInfo(string name)
    {
        for (int i = 0; i < CurrendAdsInfo.Count; i++)
            if (string.Equals(CurrendAdsInfo[i].Name, name, StringComparison.Ordinal)) return CurrendAdsInfo[i];
        return null;
    }

    /// <summary>Shows through the placement's waterfall; for a banner, requesting is what shows it.</summary>
    void FindPlayAds(AdsType adsType, string Name)
    {
        var waterfall = FindWaterfall(adsType, Name, logNames: adsType == AdsType.interstitial);
        if (adsType == AdsType.banner) waterfall?.RequestFunc();
        else waterfall?.Play();
    }

    /// <summary>The waterfall of placement <paramref name="name"/> among those of its form, or none. The
    /// interstitial search says each name it passes.</summary>
    IAdWaterfall? FindWaterfall(AdsType adsType, string name, bool logNames = false) => adsType switch
    {
        AdsType.banner => ByName(BannerAdsCenter_Ins, name, logNames),
        AdsType.interstitial => ByName(interstitialAdsCenter_Ins, name, logNames),
        AdsType.rewarded => ByName(RewardAdsCenter_Ins, name, logNames),
        _ => null,
    };

    static IAdWaterfall? ByName<T>(List<T> waterfalls, string name, bool logNames) where T : IAdWaterfall
    {
        foreach (var w in waterfalls)
        {
            if (logNames) Log.Info(w.Name);
            if (w.Name == name) return w;
        }
        return null;
    }

    /// <summary>Asks for placement <paramref name="name"/> to be loaded ahead of its show. No probability applies.</summary>
    public void LoadAds(string name)
    {
        Log.Info("LoadAds:" + name);
        var info = FindInfo(name);
        if (info is null) return;
        FindLoadAds(info.AdsType, name);
    }

    public void FindLoadAds(AdsType adsType, string name)
    {
        if (adsType == AdsType.banner)
        {
            Log.Info(AdTexts.BannerNeedsNoLoad);
            return;
        }
        FindWaterfall(adsType, name)?.RequestFunc();
    }

    // ---- mediation SDK start-up, boot screen form ------------------------------------------------------

    /// <summary>The boot screen's SDK start-up: unless the SDK is ready already, subscribes the handler, hands
    /// the SDK its key and asks it to initialise. The handler shows the banner and pre-loads the
    /// interstitial and rewarded adverts.</summary>
    public void StartMediationSdk()
    {
        if (IsInitAdsPlatfrom) return;
        var sdk = PlatformServices.Current.Ads;
        sdk.OnSdkInitializedEvent += OnBootSdkInitialized;
        sdk.SetSdkKey(AdsSettings.MediationSdkKey());
        sdk.InitializeSdk();
    }

    void OnBootSdkInitialized(SdkConfiguration configuration) => OnSdkInitialized(bannerShown: true, debugger: BuildInfo.IsDevelopmentBuild);

    /// <summary>What both start-up forms do once the SDK is ready: mark it, put the banner up (the boot screen's
    /// form shows it through its placement, with the show probability; the stand-alone form only loads it) and
    /// load the interstitial and rewarded adverts ahead.</summary>
    internal void OnSdkInitialized(bool bannerShown, bool debugger)
    {
        if (debugger) PlatformServices.Current.Ads.ShowMediationDebugger();
        IsInitAdsPlatfrom = true;
        if (bannerShown) Play(AdsPlacement.Banner);
        else LoadAds(AdsPlacement.Banner);
        LoadAds(AdsPlacement.Interstitial);
        LoadAds(AdsPlacement.Reward);
    }
}

/// <summary>The placements' names, as screens ask for them.</summary>
public static class AdsPlacement
{
    public const string Banner = "banner", Interstitial = "interstitial", Reward = "reward";
}

/// <summary>Shows rewarded adverts for a screen and runs its callback when the reward is earned.</summary>
public sealed class RewardClass : Single<RewardClass>
{
    RewardClass() { }

    /// <summary>The callback of the latest rewarded request; replaced by the next, never cleared.</summary>
    public Action? RewardEvemt;

    /// <summary>Stores <paramref name="callback"/> (replacing the earlier one) and asks for the "reward" placement.
    /// The callback runs on the main thread when, and only when, the network reports the reward.</summary>
    public void PlayReward(Action callback)
    {
        RewardEvemt = callback;
        Single<AdsController>.Instance.Play(AdsPlacement.Reward);
    }

    public void RewardCallBack() => RewardEvemt?.Invoke();
}

public static class BuildInfo
{
    // Read-only rather than const, so a release build does not see the debug-only branches as unreachable code.
#if DEBUG
    public static readonly bool IsDevelopmentBuild = true;
#else
    public static readonly bool IsDevelopmentBuild = false;
#endif
}
