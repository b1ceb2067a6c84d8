// Ad unit adapters: one per ad unit of a waterfall. The "max" adapters work through the mediation SDK;
// the "admob", "audiencenetwork" and "csj" adapters are placeholders that report no fill at once, so a
// waterfall passes over them. Init appends the waterfall's handler lists to the adapter's own events, so
// raising an adapter's event runs the waterfall's handlers.
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game;

/// <summary>What every adapter has: its unit's id and order, and the waterfall's fill and restart handlers, which
/// raising its own events runs.</summary>
public abstract class AdUnit
{
    public string ID = "";
    public int Order;
    public event Action<bool>? FillEvent;
    public event Action? RestartRequestEvent;

    protected void InitUnit(string id, int order, Action<bool>? fillEvent, Action? restartRequesEvent)
    {
        ID = id;
        Order = order;
        FillEvent += fillEvent;
        RestartRequestEvent += restartRequesEvent;
    }

    public virtual void Play() { }
    public virtual void IsFill(bool isFill) => FillEvent?.Invoke(isFill);
    protected void RaiseRestartRequest() => RestartRequestEvent?.Invoke();
}

/// <summary>A rewarded ad unit's adapter ("Objcte": object).</summary>
public abstract class RewardAdsObjcte : AdUnit
{
    public event Action? PlayOverEvent;

    public virtual void Init(string id, int order, Action? playOverEvent, Action<bool>? fillEvent, Action? restartRequesEvent)
    {
        InitUnit(id, order, fillEvent, restartRequesEvent);
        PlayOverEvent += playOverEvent;
    }

    public virtual void RequestReward() { }
    protected void RaisePlayOver() => PlayOverEvent?.Invoke();
}

/// <summary>An interstitial ad unit's adapter ("Objcte": object).</summary>
public abstract class InterstitialAdsObjcte : AdUnit
{
    public virtual void Init(string id, int order, Action<bool>? fillEvent, Action? restartRequesEvent) =>
        InitUnit(id, order, fillEvent, restartRequesEvent);

    public virtual void RequestInterstitial() { }
}

/// <summary>A banner ad unit's adapter ("Objcte": object).</summary>
public abstract class BannerAdsObjcte : AdUnit
{
    public string Name = "";

    public virtual void Init(string name, string id, int order, Action<bool>? fillEvent, Action? restartRequesEvent)
    {
        Name = name;
        InitUnit(id, order, fillEvent, restartRequesEvent);
    }

    public virtual void RequestBanner() { }
    public virtual void CloseBanner() { }

    /// <summary>The banner has been asked to show (a replay puts it away and back).</summary>
    public bool Showing { get; protected set; }

    /// <summary>Takes the banner off the screen for a while (<see cref="Reshow"/> puts it back); it stays loaded.</summary>
    public virtual void Hide() { }
    public virtual void Reshow() { }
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

/// <summary>What the mediation SDK's rewarded and interstitial units share: subscribed to the form's events from a
/// request until a load failure, a failure to show or a close, taking every event of the form as their own while
/// subscribed. The form gives its events and calls (<see cref="FullScreenForm"/>).</summary>
sealed class FullScreenUnit(AdUnit unit, FullScreenForm form, Action restart, Action<bool>? listenMore = null)
{
    static Log Log => World.Current.Log;

    public void Request()
    {
        Listen(true);
        form.Load(unit.ID);
    }

    public void Play()
    {
        if (form.IsReady(unit.ID)) form.Show(unit.ID);
    }

    void Listen(bool on)
    {
        form.Loaded(OnLoaded, on);
        form.LoadFailed(OnLoadFailed, on);
        form.DisplayFailed(OnDisplayFailed, on);
        form.Hidden(OnHidden, on);
        listenMore?.Invoke(on);
    }

    void OnLoaded(string adUnitId)
    {
        Log.Info(AdTexts.Loaded);
        unit.IsFill(true);
    }

    void OnLoadFailed(string adUnitId, int errorCode)
    {
        Log.Info(AdTexts.LoadFailed);
        Listen(false);
        unit.IsFill(false);
    }

    void OnDisplayFailed(string adUnitId, int errorCode)
    {
        Log.Info(AdTexts.ShowFailed);
        Listen(false);
        restart();
    }

    void OnHidden(string adUnitId)
    {
        Log.Info(AdTexts.Closed);
        Listen(false);
        restart();
    }
}

/// <summary>A full-screen advert form of the mediation SDK: its calls, and (un)subscribing to its events.</summary>
sealed class FullScreenForm
{
    public required Action<string> Load;
    public required Func<string, bool> IsReady;
    public required Action<string> Show;
    public required Action<Action<string>, bool> Loaded;
    public required Action<Action<string, int>, bool> LoadFailed;
    public required Action<Action<string, int>, bool> DisplayFailed;
    public required Action<Action<string>, bool> Hidden;
}

/// <summary>A rewarded unit of the mediation SDK. Subscribed to the SDK's rewarded events from its request until a
/// load failure, a failure to show or a close; while subscribed it takes every rewarded event as its own.</summary>
public sealed class AppLovinMaxRewardObjcte : RewardAdsObjcte
{
    static MediationSdk Sdk => PlatformServices.Current.Ads;
    static Log Log => World.Current.Log;

    static readonly FullScreenForm Form = new()
    {
        Load = id => Sdk.LoadRewardedAd(id),
        IsReady = id => Sdk.IsRewardedAdReady(id),
        Show = id => Sdk.ShowRewardedAd(id),
        Loaded = (h, on) => { if (on) Sdk.RewardedLoaded += h; else Sdk.RewardedLoaded -= h; },
        LoadFailed = (h, on) => { if (on) Sdk.RewardedLoadFailed += h; else Sdk.RewardedLoadFailed -= h; },
        DisplayFailed = (h, on) => { if (on) Sdk.RewardedDisplayFailed += h; else Sdk.RewardedDisplayFailed -= h; },
        Hidden = (h, on) => { if (on) Sdk.RewardedHidden += h; else Sdk.RewardedHidden -= h; },
    };

    readonly FullScreenUnit _unit;

    // The reward is heard while the unit listens to the rest of the form's events.
    public AppLovinMaxRewardObjcte() => _unit = new FullScreenUnit(this, Form, RaiseRestartRequest, ListenForReward);

    void ListenForReward(bool on)
    {
        if (on) Sdk.RewardedRewardReceived += OnRewardedAdReceivedRewardEvent;
        else Sdk.RewardedRewardReceived -= OnRewardedAdReceivedRewardEvent;
    }

    public override void RequestReward() => _unit.Request();

    void OnRewardedAdReceivedRewardEvent(string adUnitId, MediationReward reward)
    {
        Log.Info(AdTexts.Watched);
        RaisePlayOver();
    }

    public override void Play() => _unit.Play();
}

/// <summary>An interstitial unit of the mediation SDK; as the rewarded adapter, without the reward.</summary>
public sealed class AppLovinMaxInterstitialObject : InterstitialAdsObjcte
{
    static MediationSdk Sdk => PlatformServices.Current.Ads;

    static readonly FullScreenForm Form = new()
    {
        Load = id => Sdk.LoadInterstitial(id),
        IsReady = id => Sdk.IsInterstitialReady(id),
        Show = id => Sdk.ShowInterstitial(id),
        Loaded = (h, on) => { if (on) Sdk.InterstitialLoaded += h; else Sdk.InterstitialLoaded -= h; },
        LoadFailed = (h, on) => { if (on) Sdk.InterstitialLoadFailed += h; else Sdk.InterstitialLoadFailed -= h; },
        DisplayFailed = (h, on) => { if (on) Sdk.InterstitialDisplayFailed += h; else Sdk.InterstitialDisplayFailed -= h; },
        Hidden = (h, on) => { if (on) Sdk.InterstitialHidden += h; else Sdk.InterstitialHidden -= h; },
    };

    readonly FullScreenUnit _unit;

    public AppLovinMaxInterstitialObject() => _unit = new FullScreenUnit(this, Form, RaiseRestartRequest);

    public override void RequestInterstitial() => _unit.Request();

    public override void Play() => _unit.Play();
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
        Showing = true;
        Single<AdsController>.Instance.BannerImage?.SetActive(false);
    }

    public override void Hide() => PlatformServices.Current.Ads.HideBanner(ID);

    public override void Reshow() => PlatformServices.Current.Ads.ShowBanner(ID);
}
