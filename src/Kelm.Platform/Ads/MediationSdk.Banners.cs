// Banners: created for a unit at a screen position, shown as a strip the window draws. A banner loads
// when created and refreshes its advert every so often; until its first fill nothing is on screen.
using Kelm.Engine;

namespace Kelm.Platform;

public sealed class BannerAd
{
    internal BannerAd(string adUnitId, BannerPosition position)
    {
        AdUnitId = adUnitId;
        Position = position;
    }

    public string AdUnitId { get; }
    public BannerPosition Position { get; }
    public Color Background { get; internal set; } = Color.Clear;
    public Dictionary<string, string> ExtraParameters { get; } = new(StringComparer.Ordinal);
    public bool Shown { get; internal set; }

    /// <summary>The advert on show; null until the first fill.</summary>
    public HouseAd? Creative { get; internal set; }

    /// <summary>Real seconds since the creative last changed (the window slides a new one in).</summary>
    public float CreativeAge { get; internal set; }

    internal bool Loading;
    internal double Due;
    internal AdLoadOutcome Outcome;

    /// <summary>On screen: shown and filled.</summary>
    public bool Visible => Shown && Creative is not null;
}

public sealed partial class MediationSdk
{
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (!_initialized)
        {
            _world.Log.Warning("mediation SDK: a banner was created before the SDK finished starting; it stays empty");
            return;
        }
        if (_banners.ContainsKey(adUnitId)) return;
        var b = new BannerAd(adUnitId, position);
        _banners[adUnitId] = b;
        StartBannerLoad(b, _world.Time.UnscaledTimeAsDouble);
    }

    public void SetBannerExtraParameter(string adUnitId, string key, string value)
    {
        if (_banners.TryGetValue(adUnitId, out var b)) b.ExtraParameters[key] = value;
    }

    public void SetBannerBackgroundColor(string adUnitId, Color colour)
    {
        if (_banners.TryGetValue(adUnitId, out var b)) b.Background = colour;
    }

    public void ShowBanner(string adUnitId)
    {
        if (_banners.TryGetValue(adUnitId, out var b)) b.Shown = true;
    }

    public void HideBanner(string adUnitId)
    {
        if (_banners.TryGetValue(adUnitId, out var b)) b.Shown = false;
    }

    public void DestroyBanner(string adUnitId) => _banners.Remove(adUnitId);

    /// <summary>While true no banner is on screen, whatever has been shown (a party on one screen has no adverts).</summary>
    public bool BannersHeld { get; set; }

    /// <summary>The banner the window draws: the first one shown and filled.</summary>
    public BannerAd? VisibleBanner
    {
        get
        {
            if (BannersHeld) return null;
            foreach (var b in _banners.Values)
                if (b.Visible) return b;
            return null;
        }
    }

    void StartBannerLoad(BannerAd b, double now)
    {
        b.Loading = true;
        b.Outcome = Network.Load(AdFormat.Banner, b.AdUnitId);
        b.Due = now + b.Outcome.Seconds;
    }

    void StepBanners(double now)
    {
        if (_banners.Count == 0) return;
        float dt = _world.Time.UnscaledDeltaTime;
        foreach (var b in _banners.Values)
        {
            b.CreativeAge += dt;
            if (b.Loading)
            {
                if (now < b.Due) continue;
                b.Loading = false;
                if (b.Outcome.Filled)
                {
                    b.Creative = Network.Creative(AdFormat.Banner, b.AdUnitId);
                    b.CreativeAge = 0;
                }
                // The next refresh comes after the refresh time whatever this load gave.
                b.Due = now + Network.BannerRefreshSeconds;
            }
            else if (now >= b.Due)
            {
                StartBannerLoad(b, now);
            }
        }
    }
}
