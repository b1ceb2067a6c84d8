/*
 * Drives the reward, interstitial and banner centers directly, without AdsController, over a
 * scripted network. RequestFunc walks a placement's units in order, passing those that cannot
 * load, until one starts loading; a no-fill moves the walk on, and running out of units leaves the
 * center idle at index 0. The CurrendLoad and LoadComplete properties tell the state: one holds
 * the loading unit, the other the loaded one, and both are null when idle. Reports come through
 * the SDK, so frames must pass before a result is visible.
 */
using Kelm.Platform;

namespace Kelm.Game.Tests.Ads;

public class WaterfallTests
{
    [Fact]
    public void Request_WalksPastPlaceholders_ToTheMediationUnit()
    {
        using var w = new AdsWorld();
        // A load that never reports keeps the center in its loading state, so it can be checked
        // without running a frame.
        w.Network.DefaultLoad = AdLoadOutcome.Never;
        var center = new RewardAdsCenter();
        center.Init(AdsWorld.Placement("reward", AdsType.rewarded, "admob", "csj", "max"));

        center.RequestFunc();

        // The units at 0 and 1 are passed within the call itself; neither reaches the network, as
        // the single request for "unit2" shows.
        Assert.Equal(2, center.FindIndex);
        Assert.Same(center.AllRewardAds[2], center.CurrendLoadRewardObjcte);
        Assert.Null(center.LoadCompleteRewardObjcte);
        Assert.Equal(new[] { (AdFormat.Rewarded, "unit2") }, w.Network.LoadRequests);
        center.RequestFunc();
        Assert.Equal(1, w.Log.Count("正在加载激励广告"));
    }

    [Theory]
    [InlineData(AdsType.rewarded, "当前激励全部广告均无填充")]
    [InlineData(AdsType.interstitial, "当前全部广告均无填充")]
    public void AllNoFill_FallsIdleWithOneLine_AndTheNextRequestWalksAgain(AdsType type, string line)
    {
        using var w = new AdsWorld();
        w.Network.DefaultLoad = AdLoadOutcome.NoFill();
        var info = AdsWorld.Placement("p", type, "admob", "audiencenetwork", "max", "csj");
        // The two centers name their properties differently, so delegates give them one shape.
        // state is a lambda so that each call reads the current values rather than those at
        // set-up.
        Action request, play;
        Func<(object?, object?, int)> state;
        if (type == AdsType.rewarded)
        {
            var c = new RewardAdsCenter();
            c.Init(info);
            (request, play, state) = (c.RequestFunc, c.Play, () => (c.CurrendLoadRewardObjcte, c.LoadCompleteRewardObjcte, c.FindIndex));
        }
        else
        {
            var c = new InterstitialAdsCenter();
            c.Init(info);
            (request, play, state) = (c.RequestFunc, c.Play, () => (c.CurrendLoadInterstitialdObjcte, c.LoadCompleteInterstitialObjcte, c.FindIndex));
        }

        request();
        w.Frames(2); // the mediation unit's no-fill arrives through the SDK
        Assert.Equal((null, null, 0), state());
        Assert.Equal(1, w.Log.Count(line));

        // Play on an idle center starts a new walk, so the line appears a second time. Only the
        // "max" unit asks the network, once per walk, which makes 2 requests in all.
        play();
        w.Frames(2);
        Assert.Equal(2, w.Log.Count(line));
        Assert.Equal(2, w.Network.LoadRequests.Count);
    }

    [Fact]
    public void AfterAClose_TheWaterfallReloadsFromItsFirstUnit()
    {
        using var w = new AdsWorld();
        // unit0 has no fill and unit1 fills and plays. The reload after the close then falls to
        // the default, Never, so unit0 is still loading when the final state is checked.
        w.Network.QueueLoad(AdLoadOutcome.NoFill()).QueueLoad(AdLoadOutcome.Fill()).QueueShow(AdShowOutcome.Play(0.5f));
        w.Network.DefaultLoad = AdLoadOutcome.Never;
        var center = new InterstitialAdsCenter();
        center.Init(AdsWorld.Placement("interstitial", AdsType.interstitial, "max", "max"));

        center.RequestFunc();
        w.Frames(3);
        Assert.Same(center.AllInterstitialAds[1], center.LoadCompleteInterstitialObjcte);
        center.RequestFunc(); // loaded: no new load
        Assert.Equal(2, w.Network.LoadRequests.Count);

        center.Play();
        Assert.True(w.Sdk.Overlay.Covers);
        w.Frames(40); // plays half a second and closes by itself (no player)
        Assert.False(w.Sdk.Overlay.Covers);
        Assert.Equal(1, w.Log.Count("关闭广告"));
        // The last request is for unit0, not for unit1 which has just played: a close starts the
        // walk over.
        Assert.Equal((AdFormat.Interstitial, "unit0"), w.Network.LoadRequests[^1]);
        Assert.Same(center.AllInterstitialAds[0], center.CurrendLoadInterstitialdObjcte);
        Assert.Equal(0, center.FindIndex);
    }

    [Fact]
    public void EmptyWaterfall_LogsEachRequestAndDoesNothing()
    {
        using var w = new AdsWorld();
        var reward = new RewardAdsCenter();
        // An unknown source is logged and yields no adapter, so this placement ends up as empty as
        // the banner's, which lists no units. The count of 2 below is one line for RequestFunc and
        // one for Play.
        reward.Init(AdsWorld.Placement("reward", AdsType.rewarded, "unknown"));
        var banner = new BannerAdsCenter();
        banner.Init(AdsWorld.Placement("banner", AdsType.banner));

        reward.RequestFunc();
        reward.Play();
        banner.RequestFunc();

        Assert.Equal(1, w.Log.Count("未知激励广告平台：unknown"));
        Assert.Equal(2, w.Log.Count("reward: this placement has no ad units"));
        Assert.Equal(1, w.Log.Count("banner: this placement has no ad units"));
        Assert.Null(reward.CurrendLoadRewardObjcte);
        Assert.Empty(w.Network.LoadRequests);
    }

    [Fact]
    public void Banner_ShowsOnRequest_AndIgnoresEveryReportAfterItsFirstFill()
    {
        using var w = new AdsWorld();
        w.Network.DefaultLoad = AdLoadOutcome.Fill();
        // The placeholder hangs on the shared controller, not on the center, and must be set
        // before the request, which switches it off once the banner shows.
        var placeholder = new Kelm.Engine.SceneObject("BannerImage");
        Single<AdsController>.Instance.BannerImage = placeholder;
        var banner = new BannerAdsCenter();
        banner.Init(AdsWorld.Placement("banner", AdsType.banner, "csj", "max"));

        banner.RequestFunc();
        w.Frames(2);
        Assert.Equal(1, w.Log.Count("是否找到BannerFalse"));
        Assert.False(placeholder.ActiveSelf);
        Assert.NotNull(w.Sdk.VisibleBanner);
        Assert.Equal("true", w.Sdk.VisibleBanner!.ExtraParameters["adaptive_banner"]);
        Assert.False(banner.IsLoaded);
        Assert.Same(banner.AllBannerAds[1], banner.CurrendLoadBannerObjcte); // no outcome ever comes: loading
        banner.RequestFunc();
        Assert.Single(w.Network.LoadRequests); // a second request makes no second banner

        // The reports are made by hand, since none comes from the SDK here. The first true moves
        // the unit from loading to loaded; the false and the true after it must neither unload it
        // nor move the walk on.
        banner.FillFunc(true);
        Assert.True(banner.IsLoaded);
        Assert.Same(banner.AllBannerAds[1], banner.LoadCompleteBannerObjcte);
        banner.FillFunc(false);
        banner.FillFunc(true);
        Assert.Same(banner.AllBannerAds[1], banner.LoadCompleteBannerObjcte);
        Assert.Equal(0, banner.FindIndex);
    }
}
