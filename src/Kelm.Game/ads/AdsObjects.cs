// Ad unit adapters: one per ad unit of a waterfall. The "max" adapters work through the mediation SDK;
// the "admob", "audiencenetwork" and "csj" adapters are placeholders that report no fill at once, so a
// waterfall passes over them. Init appends the waterfall's handler lists to the adapter's own events, so
// raising an adapter's event runs the waterfall's handlers.
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game;

/// <summary>
/// Base of the rewarded adapters and their contract with the waterfall: RequestReward starts a load
/// whose outcome goes out through IsFill, Play shows the advert, and the two Raise methods report
/// an earned reward and the need to load anew.
/// </summary>
public abstract class RewardAdsObjcte
{
    public string ID = "";
    public int Order;
    public event Action? PlayOverEvent;
    public event Action<bool>? FillEvent;
    public event Action? RestartRequestEvent;

    /// <summary>
    /// Adding a null handler list leaves the event unchanged, so null arguments are accepted and
    /// the matching reports then reach nobody. Call it once per adapter: a second call appends the
    /// handlers again, and one no-fill would advance the waterfall by two.
    /// </summary>
    public virtual void Init(string id, int order, Action? playOverEvent, Action<bool>? fillEvent, Action? restartRequesEvent)
    {
        ID = id;
        Order = order;
        PlayOverEvent += playOverEvent;
        FillEvent += fillEvent;
        RestartRequestEvent += restartRequesEvent;
    }

    /// <summary>
    /// An override has to lead to a call of IsFill. This empty body reports nothing, and a
    /// waterfall that requested such an adapter would stay in its loading state.
    /// </summary>
    public virtual void RequestReward() { }
    public virtual void Play() { }
    /// <summary>
    /// Not a query: it reports the outcome. The waterfall's handler runs before it returns, and on
    /// false that includes requesting the next adapter.
    /// </summary>
    public virtual void IsFill(bool isFill) => FillEvent?.Invoke(isFill);
    /// <summary>
    /// C# lets only the declaring class raise an event, so derived adapters go through these
    /// protected methods.
    /// </summary>
    protected void RaisePlayOver() => PlayOverEvent?.Invoke();
    protected void RaiseRestartRequest() => RestartRequestEvent?.Invoke();
}

/// <summary>
/// Base of the interstitial adapters, with the same contract as the rewarded base except that there
/// is no reward to report.
/// </summary>
public abstract class InterstitialAdsObjcte
{
    public string ID = "";
    public int Order;
    public event Action<bool>? FillEvent;
    public event Action? RestartRequestEvent;

    public virtual void Init(string id, int order, Action<bool>? fillEvent, Action? restartRequesEvent)
    {
        ID = id;
        Order = order;
        FillEvent += fillEvent;
        RestartRequestEvent += restartRequesEvent;
    }

    public virtual void RequestInterstitial() { }
    public virtual void Play() { }
    /// <summary>
    /// Callers must finish their own clean-up first, because the waterfall may request another
    /// adapter before this returns.
    /// </summary>
    public virtual void IsFill(bool isFill) => FillEvent?.Invoke(isFill);
    protected void RaiseRestartRequest() => RestartRequestEvent?.Invoke();
}

/// <summary>
/// Base of the banner adapters. It also carries the placement name, and requesting is meant to show
/// the banner, so Play and CloseBanner may stay empty.
/// </summary>
public abstract class BannerAdsObjcte
{
    public string Name = "";
    public string ID = "";
    public int Order;
    public event Action<bool>? FillEvent;
    public event Action? RestartRequestEvent;

    public virtual void Init(string name, string id, int order, Action<bool>? fillEvent, Action? restartRequesEvent)
    {
        Name = name;
        ID = id;
        Order = order;
        FillEvent += fillEvent;
        RestartRequestEvent += restartRequesEvent;
    }

    public virtual void RequestBanner() { }
    public virtual void Play() { }
    public virtual void CloseBanner() { }
    public virtual void IsFill(bool isFill) => FillEvent?.Invoke(isFill);
    protected void RaiseRestartRequest() => RestartRequestEvent?.Invoke();
}

// ---- placeholders: no fill, at once --------------------------------------------------------------------

public sealed class AdmobRewardObjcte : RewardAdsObjcte { public override void RequestReward() => IsFill(false); }
/// <summary>
/// The placeholders do not override Play: they never report a fill, so a waterfall never keeps one
/// as its loaded advert.
/// </summary>
public sealed class FacebookRewardObjcte : RewardAdsObjcte { public override void RequestReward() => IsFill(false); }
public sealed class CSJRewardObjcte : RewardAdsObjcte { public override void RequestReward() => IsFill(false); }
public sealed class AdmobInterstitialObjcte : InterstitialAdsObjcte { public override void RequestInterstitial() => IsFill(false); }
public sealed class FacebookInterstitialObject : InterstitialAdsObjcte { public override void RequestInterstitial() => IsFill(false); }
public sealed class CSJFullScreenVideoObject : InterstitialAdsObjcte { public override void RequestInterstitial() => IsFill(false); }
public sealed class AdmobBannerObjcte : BannerAdsObjcte { public override void RequestBanner() => IsFill(false); }
public sealed class FacebookBannerObjcte : BannerAdsObjcte { public override void RequestBanner() => IsFill(false); }
public sealed class CSJBannerObject : BannerAdsObjcte { public override void RequestBanner() => IsFill(false); }

// ---- the mediation SDK's adapters ----------------------------------------------------------------------

/// <summary>A rewarded unit of the mediation SDK. Subscribed to the SDK's rewarded events from its request until a
/// load failure, a failure to show or a close; while subscribed it takes every rewarded event as its own.</summary>
public sealed class AppLovinMaxRewardObjcte : RewardAdsObjcte
{
    /// <summary>
    /// Looked up at each use. PlatformServices.Current.Ads has to be the same object from
    /// AddListener to RemoveListener, or the handlers would stay attached to the earlier one.
    /// </summary>
    static MediationSdk Sdk => PlatformServices.Current.Ads;
    static Log Log => World.Current.Log;

    public override void RequestReward()
    {
        // Subscribing comes before the load, so an outcome raised during the load call is not
        // missed.
        AddListener();
        Sdk.LoadRewardedAd(ID);
    }

    /// <summary>
    /// Each call needs one RemoveListener before the next, because -= takes off a single
    /// subscription; two left in place would report each event twice. The waterfall keeps this
    /// balance by not requesting while an adapter is loading or loaded.
    /// </summary>
    void AddListener()
    {
        var sdk = Sdk;
        sdk.RewardedLoaded += OnRewardedAdLoadedEvent;
        sdk.RewardedLoadFailed += OnRewardedAdFailedEvent;
        sdk.RewardedDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedHidden += OnRewardedAdDismissedEvent;
        sdk.RewardedRewardReceived += OnRewardedAdReceivedRewardEvent;
    }

    void RemoveListener()
    {
        var sdk = Sdk;
        sdk.RewardedLoaded -= OnRewardedAdLoadedEvent;
        sdk.RewardedLoadFailed -= OnRewardedAdFailedEvent;
        sdk.RewardedDisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedHidden -= OnRewardedAdDismissedEvent;
        sdk.RewardedRewardReceived -= OnRewardedAdReceivedRewardEvent;
    }

    void OnRewardedAdLoadedEvent(string adUnitId)
    {
        Log.Info("加载完成");
        // The subscription stays in place after a fill, since the reward, the close and a failure
        // to show are still to come.
        IsFill(true);
    }

    void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        Log.Info("加载失败");
        // Unsubscribes before reporting, because the report may request the next adapter, whose
        // events this one would otherwise take as its own.
        RemoveListener();
        IsFill(false);
    }

    void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        Log.Info("播放失败");
        // The order matters: the restart may request this same adapter again and subscribe it
        // anew, and a removal placed after it would take off that new subscription.
        RemoveListener();
        RaiseRestartRequest();
    }

    void OnRewardedAdDismissedEvent(string adUnitId)
    {
        Log.Info("关闭广告");
        // As after a failure to show, the old subscription has to go before the restart can add a
        // new one.
        RemoveListener();
        RaiseRestartRequest();
    }

    void OnRewardedAdReceivedRewardEvent(string adUnitId, MediationReward reward)
    {
        Log.Info("播放完成");
        // Neither unsubscribes nor restarts: the close is a separate event, and its handler does
        // both.
        RaisePlayOver();
    }

    public override void Play()
    {
        var sdk = Sdk;
        // Without a ready advert the call does nothing and raises no event.
        if (sdk.IsRewardedAdReady(ID)) sdk.ShowRewardedAd(ID);
    }
}

/// <summary>An interstitial unit of the mediation SDK; as the rewarded adapter, without the reward.</summary>
public sealed class AppLovinMaxInterstitialObject : InterstitialAdsObjcte
{
    static MediationSdk Sdk => PlatformServices.Current.Ads;
    static Log Log => World.Current.Log;

    public override void RequestInterstitial()
    {
        // Comes first so that the handlers are in place for whatever the load call raises.
        AddListener();
        Sdk.LoadInterstitial(ID);
    }

    void AddListener()
    {
        var sdk = Sdk;
        sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
        sdk.InterstitialLoadFailed += OnInterstitialFailedEvent;
        sdk.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
        sdk.InterstitialHidden += OnInterstitialDismissedEvent;
    }

    /// <summary>
    /// Mirrors AddListener line for line. An event added there has to be removed here too, or its
    /// handler would pile up by one with each load.
    /// </summary>
    void RemoveListener()
    {
        var sdk = Sdk;
        sdk.InterstitialLoaded -= OnInterstitialLoadedEvent;
        sdk.InterstitialLoadFailed -= OnInterstitialFailedEvent;
        sdk.InterstitialDisplayFailed -= InterstitialFailedToDisplayEvent;
        sdk.InterstitialHidden -= OnInterstitialDismissedEvent;
    }

    void OnInterstitialLoadedEvent(string adUnitId)
    {
        Log.Info("加载完成");
        // Stays subscribed, because the close or the failure to show arrives through the same
        // subscription.
        IsFill(true);
    }

    void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        Log.Info("加载失败");
        // Must precede the report, which can start the next unit's load while this adapter would
        // still be listening.
        RemoveListener();
        IsFill(false);
    }

    void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        Log.Info("播放失败");
        RemoveListener();
        RaiseRestartRequest();
    }

    void OnInterstitialDismissedEvent(string adUnitId)
    {
        Log.Info("关闭广告");
        // Must precede the restart. In a placement with one "max" unit, the restart requests this
        // very object, and its new handlers have to survive.
        RemoveListener();
        RaiseRestartRequest();
    }

    public override void Play()
    {
        var sdk = Sdk;
        // The readiness check uses this unit's ID, so an advert loaded for another unit does not
        // count.
        if (sdk.IsInterstitialReady(ID)) sdk.ShowInterstitial(ID);
    }
}

/// <summary>A banner unit of the mediation SDK: the request puts the banner at the bottom of the screen and hides
/// the placeholder. No outcome is reported (the banner waterfall stays loading).</summary>
public sealed class AppLovinMaxBannerObjcte : BannerAdsObjcte
{
    public override void RequestBanner()
    {
        var sdk = PlatformServices.Current.Ads;
        sdk.CreateBanner(ID, BannerPosition.BottomCenter);
        sdk.SetBannerExtraParameter(ID, "adaptive_banner", "true");
        sdk.SetBannerBackgroundColor(ID, Color.Black);
        sdk.ShowBanner(ID);
        // The placeholder is hidden straight after the request, without waiting for an event from
        // the SDK. BannerImage may be null, in which case there is nothing to hide.
        Single<AdsController>.Instance.BannerImage?.SetActive(false);
    }
}
