// Content checks of the advertising set-up: the placements the game asks for, their formats and units,
// the placement configuration's names and the crash-reporting initialiser.
using Kelm.Engine;

namespace Kelm.Game;

public sealed partial class ContentCheck
{
    /// <summary>
    /// Name must equal both a placement name in the ad unit table and a Category in the placement
    /// configuration, by exact text. Name and format can differ: the placement "reward" has the
    /// format rewarded.
    /// </summary>
    static readonly (string Name, AdsType Type)[] s_placements =
    {
        ("banner", AdsType.banner), ("interstitial", AdsType.interstitial), ("reward", AdsType.rewarded),
    };

    partial void CheckAds()
    {
        // Run calls this only once every required asset has loaded, so neither this load nor the
        // one of AdvertisementData below is tested for null.
        var ads = Content.Load<AdsData>("AdsData")!;
        foreach (var (name, type) in s_placements)
        {
            var info = ads.AndroidAppLovinMax.Find(i => i.Name == name);
            if (info is null)
            {
                Error($"{AdsData.AndroidAppLovinMaxTable}: no placement \"{name}\"; the game asks for it");
                // The checks below read info, so a missing placement ends here with its one error.
                continue;
            }
            if (info.AdsType != type) Error($"{AdsData.AndroidAppLovinMaxTable}: \"{name}\" is a {info.AdsType} placement, not {type}");
            if (!info.AdsIDJsons.Exists(e => e.ad_source == "max"))
                Warning($"{AdsData.AndroidAppLovinMaxTable}: \"{name}\" has no \"max\" unit; it can never show an advert");
            // A new set for each placement: ad_order has to be unique only within one waterfall.
            // Orders 1, 2, 2 give one warning, and the two equal entries keep their file order in
            // AdsTable.InAdOrder.
            var seen = new HashSet<int>();
            foreach (var e in info.AdsIDJsons)
                if (!seen.Add(e.ad_order)) Warning($"{AdsData.AndroidAppLovinMaxTable}: \"{name}\" has ad_order {e.ad_order} twice; file order decides");
        }
        var config = Content.Load<AdvertisementData>("AdvertisementData")!;
        // The reverse direction: each configured Category must name a placement. A Category
        // "rewarded" is warned about, since the placement is called "reward".
        foreach (var d in config.CurrendRemoteComfigJson.remoteConfigDatas)
            if (Array.FindIndex(s_placements, p => p.Name == d.Category) < 0)
                Warning($"AdvertisementData: the Category \"{d.Category}\" names no placement");
        if (Content.FileOf(Kelm.Platform.LocalAdNetwork.ContentPath, "json") is not { } network)
            Warning($"{Kelm.Platform.LocalAdNetwork.ContentPath}.json: missing; the local ad network serves one plain house advert");
        else if (Kelm.Platform.LocalAdNetwork.Check(network) is { } problem)
            Error($"{Kelm.Platform.LocalAdNetwork.ContentPath}.json: {problem}");
        // This template is not in RequiredAssets, so null is possible here; KelmMainManager.Init
        // then skips creating it.
        var crash = Content.Load<SceneObject>("Prefabs/Main/CrashlyticsInitializer");
        if (crash is null) Error("Prefabs/Main/CrashlyticsInitializer: missing (crash reports stay off)");
        else if (crash.GetComponent<CrashlyticsInitializer>() is null) Error("Prefabs/Main/CrashlyticsInitializer: has no CrashlyticsInitializer component");
    }
}
