// The ad-mediation SDK of the desktop edition: the calls and events the game's ad adapters use on the
// phone, served by a local house-advert network (or a scripted one in tests).
//
// Threads: call it on the main thread. Every event is delivered on the main thread through the world's
// dispatcher, never from inside the call that caused it (a load answered at once arrives next frame).
// Events go to every subscriber of the format and carry the ad unit id, as on the phone.
// Time: load times and advert lengths run on real time (the revive offer freezes game time and shows a
// rewarded advert meanwhile).
using System.Security.Cryptography;
using Kelm.Engine;

namespace Kelm.Platform;

/// <summary>What the SDK hands its initialised handlers.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);

public enum BannerPosition { TopCenter, BottomCenter }

public sealed partial class MediationSdk
{
    public const int ErrorNoFill = 204;
    public const int ErrorNotInitialized = -5601;
    public const int ErrorDisplayFailed = -23;
    public const int ErrorNotReady = -24;
    public const int ErrorAlreadyShowing = -23000;
    public const int SdkKeyLength = 86;

    readonly World _world;
    readonly PlatformOptions _options;
    IAdNetwork? _network;
    string? _key;
    bool _initialized, _initializing;
    double _initDue;

    // Room for every advert unit the game asks for, made with the SDK (an advert loading in a fight adds nothing).
    readonly List<PendingLoad> _loads = new(8);
    readonly Dictionary<(AdFormat, string), HouseAd> _ready = new(8);
    readonly Dictionary<string, BannerAd> _banners = new(4, StringComparer.Ordinal);

    struct PendingLoad
    {
        public AdFormat Format;
        public string AdUnitId;
        public double Due;
        public AdLoadOutcome Outcome;
    }

    internal MediationSdk(World world, PlatformOptions options)
    {
        _world = world;
        _options = options;
        Overlay = new AdOverlay(this, options.InteractiveAds);
        _deliverNext = DeliverNext;
        world.AddEndOfFrame(Step);
    }

    /// <summary>What the window shows of the adverts: the full-screen advert and the banner strip.</summary>
    public AdOverlay Overlay { get; }

    public IAdNetwork Network => _network ??= _options.AdNetwork ?? LocalAdNetwork.Load(_world, new GameRandom(_options.Seed ?? Environment.TickCount));

    public bool IsInitialized => _initialized;

    /// <summary>True once someone asked the SDK to initialise with a well-formed key.</summary>
    public bool InitializationRequested => _initialized || _initializing;

    // ---- events ----------------------------------------------------------------------------------

    public event Action<SdkConfiguration>? OnSdkInitializedEvent;

    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;

    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedHidden;
    public event Action<string, MediationReward>? RewardedRewardReceived;

    // ---- start-up --------------------------------------------------------------------------------

    /// <summary>True for a token of 86 letters, digits, '_' and '-'.</summary>
    public static bool IsWellFormedKey(string? key)
    {
        if (key is null || key.Length != SdkKeyLength) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>The local network's key office: a fresh well-formed key for a new installation.</summary>
    public static string IssueSdkKey()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-";
        Span<byte> bytes = stackalloc byte[SdkKeyLength];
        RandomNumberGenerator.Fill(bytes);
        var chars = new char[SdkKeyLength];
        for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[bytes[i] & 63];
        return new string(chars);
    }

    /// <summary>The key the mediation service issued for this game. Kept only to start the SDK; never logged.</summary>
    public void SetSdkKey(string? sdkKey) => _key = sdkKey;

    /// <summary>Starts the SDK; its initialised event follows on the main thread. A missing or malformed key
    /// makes the SDK say once that it cannot start; the game then runs without adverts.</summary>
    public void InitializeSdk(string[]? adUnitIds = null)
    {
        _ = adUnitIds;
        if (!IsWellFormedKey(_key))
        {
            _world.Log.Error(_key is null or { Length: 0 }
                ? "mediation SDK cannot start: no SDK key is set; adverts are off"
                : "mediation SDK cannot start: the SDK key is malformed (it must be 86 letters, digits, '_' or '-'); adverts are off");
            return;
        }
        if (_initialized)
        {
            Post(Delivery.Initialized);
            return;
        }
        if (_initializing) return;
        _initializing = true;
        _initDue = _world.Time.UnscaledTimeAsDouble + 0.25;
    }

    static readonly SdkConfiguration Configuration = new(true, "ZZ");

    /// <summary>Logs what the SDK knows: its network and the units asked for so far.</summary>
    public void ShowMediationDebugger()
    {
        _world.Log.Info($"mediation debugger: initialised {_initialized}; {Network}; {_ready.Count} adverts ready, {_loads.Count} loading, {_banners.Count} banners");
    }

    // ---- interstitials and rewarded adverts ---------------------------------------------------------

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => _ready.ContainsKey((AdFormat.Interstitial, adUnitId));
    public void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => _ready.ContainsKey((AdFormat.Rewarded, adUnitId));
    public void ShowRewardedAd(string adUnitId) => Show(AdFormat.Rewarded, adUnitId);

    void Load(AdFormat format, string adUnitId)
    {
        if (!_initialized)
        {
            Post(Delivery.LoadFailed, format, adUnitId, ErrorNotInitialized);
            return;
        }
        if (_ready.ContainsKey((format, adUnitId)))
        {
            Post(Delivery.Loaded, format, adUnitId);
            return;
        }
        for (int i = 0; i < _loads.Count; i++)
            if (_loads[i].Format == format && _loads[i].AdUnitId == adUnitId) return; // already on its way
        var outcome = Network.Load(format, adUnitId);
        _loads.Add(new PendingLoad { Format = format, AdUnitId = adUnitId, Outcome = outcome, Due = _world.Time.UnscaledTimeAsDouble + outcome.Seconds });
    }

    void Show(AdFormat format, string adUnitId)
    {
        if (!_ready.Remove((format, adUnitId), out var creative))
        {
            Post(Delivery.DisplayFailed, format, adUnitId, ErrorNotReady);
            return;
        }
        if (Overlay.Current is not null)
        {
            Post(Delivery.DisplayFailed, format, adUnitId, ErrorAlreadyShowing);
            return;
        }
        var outcome = Network.Show(format, adUnitId);
        if (outcome.Fails)
        {
            Post(Delivery.DisplayFailed, format, adUnitId, outcome.ErrorCode);
            return;
        }
        Overlay.Begin(format, adUnitId, creative, outcome.Length);
    }

    // ---- what the overlay reports ---------------------------------------------------------------------

    internal void AdvertFinishedWatching(FullScreenAd ad)
    {
        Post(Delivery.Reward, ad.Format, ad.AdUnitId, reward: Network.Reward);
    }

    internal void AdvertClosed(FullScreenAd ad)
    {
        Post(Delivery.Hidden, ad.Format, ad.AdUnitId);
    }

    // ---- the frame -------------------------------------------------------------------------------------

    void Step()
    {
        double now = _world.Time.UnscaledTimeAsDouble;
        if (_initializing && now >= _initDue)
        {
            _initializing = false;
            _initialized = true;
            Post(Delivery.Initialized);
        }
        for (int i = 0; i < _loads.Count; i++)
        {
            var l = _loads[i];
            if (now < l.Due) continue;
            _loads.RemoveAt(i--);
            Complete(l);
        }
        StepBanners(now);
        Overlay.Step(_world.Time.UnscaledDeltaTime);
    }

    void Complete(in PendingLoad l)
    {
        var format = l.Format;
        string id = l.AdUnitId;
        if (l.Outcome.Filled)
        {
            _ready[(format, id)] = Network.Creative(format, id);
            Post(Delivery.Loaded, format, id);
        }
        else
        {
            int code = l.Outcome.ErrorCode;
            Post(Delivery.LoadFailed, format, id, code);
        }
    }

    /// <summary>What the SDK tells the game on the main thread's next frame, in the order it happened: kept in a queue
    /// and delivered by one delegate made with the SDK, so an advert loading in the middle of a fight allocates
    /// nothing.</summary>
    enum Delivery : byte { Initialized, Loaded, LoadFailed, DisplayFailed, Reward, Hidden }

    readonly record struct Pending(Delivery Kind, AdFormat Format, string AdUnitId, int Code, MediationReward Reward);

    readonly Queue<Pending> _deliveries = new(32);
    readonly Action _deliverNext;

    void Post(Delivery kind, AdFormat format = default, string adUnitId = "", int code = 0, MediationReward reward = default)
    {
        _deliveries.Enqueue(new Pending(kind, format, adUnitId, code, reward));
        _world.Dispatcher.Post(_deliverNext);
    }

    /// <summary>One delivery per post, the oldest first.</summary>
    void DeliverNext()
    {
        if (!_deliveries.TryDequeue(out var d)) return;
        switch (d.Kind)
        {
            case Delivery.Initialized: OnSdkInitializedEvent?.Invoke(Configuration); break;
            case Delivery.Loaded: RaiseLoaded(d.Format, d.AdUnitId); break;
            case Delivery.LoadFailed: RaiseLoadFailed(d.Format, d.AdUnitId, d.Code); break;
            case Delivery.DisplayFailed: RaiseDisplayFailed(d.Format, d.AdUnitId, d.Code); break;
            case Delivery.Reward: RewardedRewardReceived?.Invoke(d.AdUnitId, d.Reward); break;
            case Delivery.Hidden when d.Format == AdFormat.Rewarded: RewardedHidden?.Invoke(d.AdUnitId); break;
            case Delivery.Hidden: InterstitialHidden?.Invoke(d.AdUnitId); break;
        }
    }

    void RaiseLoaded(AdFormat f, string id)
    {
        if (f == AdFormat.Rewarded) RewardedLoaded?.Invoke(id);
        else InterstitialLoaded?.Invoke(id);
    }

    void RaiseLoadFailed(AdFormat f, string id, int code)
    {
        if (f == AdFormat.Rewarded) RewardedLoadFailed?.Invoke(id, code);
        else InterstitialLoadFailed?.Invoke(id, code);
    }

    void RaiseDisplayFailed(AdFormat f, string id, int code)
    {
        if (f == AdFormat.Rewarded) RewardedDisplayFailed?.Invoke(id, code);
        else InterstitialDisplayFailed?.Invoke(id, code);
    }
}
