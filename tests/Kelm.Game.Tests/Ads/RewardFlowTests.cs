/*
 * Plays whole advert flows through the reward and interstitial controllers against a scripted ad
 * network, checking what is shown, logged and paid. Each test builds an AdsWorld, sets how loads
 * and shows turn out, initialises a controller with a placement, and then moves time on with
 * Frames at 60 frames a second. The controllers' log lines are in Chinese and serve as evidence of
 * what happened and in which order. In interactive mode the overlay is worked through simulated
 * pointer presses.
 */
using Kelm.Platform;

namespace Kelm.Game.Tests.Ads;

public class RewardFlowTests
{
    /// <summary>
    /// The placement has a single unit, so after a show the waterfall can only come back to the
    /// same advert. The tests start the load themselves with Play or RequestFunc.
    /// </summary>
    static RewardAdsCenter ControllerWithReward(AdsWorld w)
    {
        var c = new RewardAdsCenter();
        c.Init(AdsWorld.Placement("reward", AdsType.rewarded, "max"));
        return c;
    }

    [Fact]
    public void OnlyTheLastCallback_RunsOncePerReward_ThenTheWaterfallReloads()
    {
        using var w = new AdsWorld();
        w.Network.DefaultLoad = AdLoadOutcome.Fill();
        w.Network.DefaultShow = AdShowOutcome.Play(1f);
        var center = ControllerWithReward(w);
        // This instance is shared, so it is fetched after AdsWorld has been built, whose
        // constructor resets the singletons.
        var rewards = Single<RewardClass>.Instance;
        int first = 0, second = 0;

        rewards.RewardEvemt = () => first++;
        center.Play(); // idle: a load starts, nothing is shown when it fills
        w.Frames(3);
        Assert.False(w.Sdk.Overlay.Covers);
        Assert.NotNull(center.LoadCompleteRewardObjcte);

        // The new callback replaces the old one before anything was shown, so the first must never
        // be paid.
        rewards.RewardEvemt = () => second++;
        center.Play();
        Assert.True(w.Sdk.Overlay.Covers);
        // 70 frames are about 1.17 s, enough for the one-second advert to finish and close by
        // itself.
        w.Frames(70);

        Assert.Equal((0, 1), (first, second));
        var lines = w.Log.Lines.Select(l => l.Line).ToList();
        // The three lines mean "playback finished", "claim advert reward" and "advert closed". The
        // reward must be granted before the close is reported.
        int reward = lines.IndexOf("播放完成"), claim = lines.IndexOf("领取广告奖励：reward"), close = lines.IndexOf("关闭广告");
        Assert.True(reward >= 0 && reward < claim && claim < close, string.Join(" / ", lines));
        // The reload may still be running or already be done, so either slot may hold the advert.
        // The same check is used in the tests below.
        Assert.Same(center.AllRewardAds[0], center.CurrendLoadRewardObjcte ?? center.LoadCompleteRewardObjcte);
        Assert.Equal(2, w.Network.LoadRequests.Count); // the first load and the reload after the close
    }

    [Theory]
    [InlineData(true)]  // the player closes early and confirms
    [InlineData(false)] // the advert fails to show
    public void NoReward_WhenTheAdvertIsNotWatchedToTheEnd(bool closeEarly)
    {
        using var w = new AdsWorld(interactive: true);
        w.Network.DefaultLoad = AdLoadOutcome.Fill();
        w.Network.DefaultShow = closeEarly ? AdShowOutcome.Play(5f) : AdShowOutcome.Fail;
        var center = ControllerWithReward(w);
        int paid = 0;
        Single<RewardClass>.Instance.RewardEvemt = () => paid++;
        center.RequestFunc();
        w.Frames(3);

        center.Play();
        if (closeEarly)
        {
            w.Frames(60);
            var overlay = w.Sdk.Overlay;
            // One second of the five has gone by, which leaves 4.
            Assert.Equal("Reward in 4", overlay.Current!.CountdownText);
            var layout = new AdLayout(540, 960);
            Press(overlay, layout, layout.Close);          // asks first
            Assert.True(overlay.Current!.ConfirmingClose);
            // Ten seconds pass, far more than the four that remained. Had the count kept running,
            // the reward would have been earned.
            w.Frames(600);                                 // the count holds while asking
            Press(overlay, layout, layout.Leave);
            Assert.False(overlay.Covers);
        }
        w.Frames(3);

        Assert.Equal(0, paid);
        // An early close logs "advert closed" and a failed show logs "playback failed", once each.
        Assert.Equal(1, w.Log.Count(closeEarly ? "关闭广告" : "播放失败"));
        Assert.Equal(0, w.Log.Count("播放完成"));
        Assert.Same(center.AllRewardAds[0], center.CurrendLoadRewardObjcte ?? center.LoadCompleteRewardObjcte);
    }

    [Fact]
    public void Interstitial_InAWindow_ClosesOnlyOnceItsSkipCountIsOver()
    {
        using var w = new AdsWorld(interactive: true);
        w.Network.DefaultLoad = AdLoadOutcome.Fill();
        w.Network.DefaultShow = AdShowOutcome.Play(6f);
        var center = new InterstitialAdsCenter();
        center.Init(AdsWorld.Placement("interstitial", AdsType.interstitial, "max"));
        center.RequestFunc();
        w.Frames(3);
        center.Play();
        var overlay = w.Sdk.Overlay;
        var layout = new AdLayout(540, 960);

        w.Frames(60);
        // After one second 4 are left, so the skip count is shorter than the six-second advert.
        Assert.Equal("Skip in 4", overlay.Current!.CountdownText);
        // This press comes during the count and is ignored. The same press after ten more seconds
        // closes the advert.
        Press(overlay, layout, layout.Close);
        Assert.True(overlay.Covers);
        w.Frames(600); // a player's advert waits for the close control
        Assert.True(overlay.Covers);
        Press(overlay, layout, layout.Close);
        w.Frames(2);

        Assert.False(overlay.Covers);
        Assert.Equal(1, w.Log.Count("关闭广告"));
        Assert.Same(center.AllInterstitialAds[0], center.CurrendLoadInterstitialdObjcte ?? center.LoadCompleteInterstitialObjcte);
    }

    /// <summary>
    /// A press is a down followed by an up at the centre of the rectangle.
    /// </summary>
    static void Press(AdOverlay overlay, in AdLayout layout, AdRect r)
    {
        overlay.HandlePointer(layout, r.X + r.W / 2, r.Y + r.H / 2, down: true);
        overlay.HandlePointer(layout, r.X + r.W / 2, r.Y + r.H / 2, down: false);
    }

    [Fact]
    public void AnEventForAnotherUnit_AfterItsFailure_DoesNotReachItsAdapter()
    {
        using var w = new AdsWorld();
        // The outcomes are used in order: unit0 finds no advert, unit1 never answers and stays
        // loading, and the later outside request for unit0 is filled.
        w.Network.QueueLoad(AdLoadOutcome.NoFill()).QueueLoad(AdLoadOutcome.Never).QueueLoad(AdLoadOutcome.Fill());
        var center = new RewardAdsCenter();
        center.Init(AdsWorld.Placement("reward", AdsType.rewarded, "max", "max"));
        center.RequestFunc();
        w.Frames(3);
        Assert.Same(center.AllRewardAds[1], center.CurrendLoadRewardObjcte);

        // Someone else loads unit A: its report reaches the one subscribed adapter (B's, which takes every
        // rewarded event as its own), not A's, which unsubscribed at its failure.
        w.Sdk.LoadRewardedAd("unit0");
        w.Frames(3);
        // "Load complete" appears once, so only one adapter took the event.
        Assert.Equal(1, w.Log.Count("加载完成"));
        Assert.Same(center.AllRewardAds[1], center.LoadCompleteRewardObjcte);
    }
}
