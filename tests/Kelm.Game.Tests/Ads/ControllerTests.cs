/*
 * Runs AdsController, InitAds and the loading of AdsData tables against a ScriptedAdNetwork, so
 * that each load's outcome is set by the test. StartWith puts that network into the platform
 * options through the host's Configure hook. The tests then reach the controller through its
 * Single instance and the SDK through PlatformServices.Current, so both need a started host. The
 * table test has no host and loads a content folder of its own through a ContentStore.
 */
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game.Tests.Ads;

public class ControllerTests
{
    static TestHost StartWith(ScriptedAdNetwork network, string language = "English", bool startGame = true) => TestHost.Start(s =>
    {
        s.Language = language;
        s.StartGame = startGame;
        s.Configure = w => PlatformServices.Of(w).Options.AdNetwork = network;
    });

    [Fact]
    public void BootForm_ShowsTheBannerAndPreloads_ThenRequestsDispatchByFormat()
    {
        var network = new ScriptedAdNetwork { DefaultLoad = AdLoadOutcome.Fill(0.2f) };
        using var t = StartWith(network);
        var ads = Single<AdsController>.Instance;
        Assert.Equal((1, 1, 1), (ads.BannerAdsCenter_Ins.Count, ads.interstitialAdsCenter_Ins.Count, ads.RewardAdsCenter_Ins.Count));

        ads.StartMediationSdk();
        Assert.True(t.RunUntil(() => ads.IsInitAdsPlatfrom));
        t.RunFor(1f);
        var sdk = PlatformServices.Current.Ads;
        Assert.NotNull(sdk.Overlay.Banner);
        Assert.Equal(new[] { AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded }, network.LoadRequests.Select(r => r.Format));

        // Clearing the log parts the dispatch from the start-up. The request count below stays at
        // 3: a banner needs no load, an unknown name is logged and goes no further, and a second
        // start is ignored.
        t.LogSink.Clear();
        ads.LoadAds("banner");
        ads.Play("banner");
        ads.Play("no such placement");
        ads.StartMediationSdk(); // ready already: no second start
        t.Frames(2);
        Assert.Equal(new[] { "LoadAds:banner", "Banner不需要加载", "PlayAds:banner", "PlayAds:no such placement" }, t.LogSink.Lines.Select(l => l.Line));
        Assert.Equal(3, network.LoadRequests.Count);
    }

    [Theory]
    [InlineData("English", true)]
    [InlineData("ChineseSimplified", false)]
    public void InitAds_StartsTheGame_AndTheSdkUnlessTheDeviceIsChinese(string language, bool starts)
    {
        using var t = StartWith(new ScriptedAdNetwork(), language, startGame: false);
        new SceneObject("AdsTest").AddComponent<InitAds>();
        t.RunFor(1f);

        Assert.Single(Single<AdsController>.Instance.RewardAdsCenter_Ins); // the main manager's Init ran
        Assert.Equal(starts, Single<AdsController>.Instance.IsInitAdsPlatfrom);
        Assert.Equal(starts, t.Logged("广告初始化完成"));
        Assert.Equal(starts, t.Logged("mediation debugger: "));
    }

    [Fact]
    public void ABrokenTable_StopsTheValidationThere_LaterListsKeepTheirStoredContent()
    {
        using var content = new ContentFixture();
        content.Write(AdsData.IosAppLovinMaxTable + ".txt",
            "Name\tAdsType\tDscribe\tWaterfall\nbanner\tbanner\tb\t[]\nreward\tvideo\tr\t[]\n");
        // This entry sits in the asset itself, so finding "stored" afterwards shows that the list
        // was not emptied.
        content.Write("AdsData.asset.json",
            "{\"type\": \"AdsData\", \"IosPangle\": [{\"Name\": \"stored\", \"AdsType\": \"banner\"}]}");
        ContentTypes.RegisterAssembly(typeof(AdsData).Assembly);
        var store = new ContentStore(content.Root);

        var ads = store.Load<AdsData>("AdsData")!;

        Assert.Equal(new[] { "banner" }, ads.IosAppLovinMax.Select(p => p.Name));
        Assert.Empty(ads.AndroidAppLovinMax);
        Assert.Equal(new[] { "stored" }, ads.IosPangle.Select(p => p.Name));
        Assert.Single(store.Problems, p => p.StartsWith(AdsData.IosAppLovinMaxTable + ": line 3", StringComparison.Ordinal));
    }
}
