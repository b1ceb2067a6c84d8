// Developer: --ad-test PLACEMENT shows a placement shortly after start (once the SDK is ready), so that an
// advert can be looked at and screenshotted without playing to the screen that asks for it.
using Kelm.Engine;

namespace Kelm.Game;

public static class AdTest
{
    public static readonly string[] Placements = { AdsPlacement.Interstitial, AdsPlacement.Reward, AdsPlacement.Banner };

    public static void Schedule(World world, string placement)
    {
        _ = world;
        var host = new SceneObject("AdTest") { Persistent = true };
        host.AddComponent<AdTestRunner>().Placement = placement;
    }
}

public sealed class AdTestRunner : Behaviour
{
    public string Placement = AdsPlacement.Interstitial;
    float _readyAt = -1;
    bool _started, _done;
    int _tries;
    float _nextTry;

    protected override void Update()
    {
        if (_done) return;
        var ads = Single<AdsController>.Instance;
        float now = World.Time.UnscaledTime;
        if (!_started)
        {
            _started = true;
            // The boot screen normally starts the SDK; when nothing has started it, start it here.
            if (!ads.IsInitAdsPlatfrom && !Kelm.Platform.PlatformServices.Current.Ads.InitializationRequested) ads.StartMediationSdk();
        }
        if (!ads.IsInitAdsPlatfrom) return;
        if (_readyAt < 0) _readyAt = now;
        if (now - _readyAt < 2.5f || now < _nextTry) return; // let the pre-loads arrive
        var overlay = Kelm.Platform.PlatformServices.Current.Ads.Overlay;
        if (overlay.Covers || (Placement == AdsPlacement.Banner && overlay.Banner is not null) || _tries >= 10)
        {
            _done = true;
            return;
        }
        _tries++;
        _nextTry = now + 1.5f;
        World.Log.Info($"ad test: showing \"{Placement}\"");
        switch (Placement)
        {
            case AdsPlacement.Reward:
                Single<RewardClass>.Instance.PlayReward(static () => World.Current.Log.Info("ad test: the reward arrived"));
                break;
            case AdsPlacement.Interstitial:
                // Past the placement's show probability: the test wants to see the advert.
                foreach (var c in ads.interstitialAdsCenter_Ins)
                    if (c.Name == Placement) c.Play();
                break;
            default:
                ads.Play(Placement);
                break;
        }
    }
}
