// InitAds: a stand-alone ad start-up component with test controls (no scene holds one; a developer scene
// may). When it starts it brings the game up and starts the mediation SDK, unless the device is Chinese.
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game;

public sealed class InitAds : Behaviour
{
    static AdsController Ads => Single<AdsController>.Instance;

    protected override void Start()
    {
        Single<KelmMainManager>.Instance.Init();
        if (Single<KelmMainManager>.Instance.IsChineseLanguage) return;
        var sdk = PlatformServices.Current.Ads;
        sdk.OnSdkInitializedEvent += OnSdkInitialized;
        sdk.SetSdkKey(AdsSettings.MediationSdkKey());
        sdk.InitializeSdk();
    }

    void OnSdkInitialized(SdkConfiguration configuration)
    {
        _ = configuration;
        Ads.OnSdkInitialized(bannerShown: false, debugger: true);
        World.Current.Log.Info(AdTexts.SdkInitialized);
    }

    public void LoadBanner() { if (Ads.IsInitAdsPlatfrom) Ads.LoadAds(AdsPlacement.Banner); }
    public void LoadInterstitial() { if (Ads.IsInitAdsPlatfrom) Ads.LoadAds(AdsPlacement.Interstitial); }
    public void LoadReward() { if (Ads.IsInitAdsPlatfrom) Ads.LoadAds(AdsPlacement.Reward); }
    public void ShowBanner() => Ads.Play(AdsPlacement.Banner);
    public void ShowInterstitial() => Ads.Play(AdsPlacement.Interstitial);
    public void ShowReward() => Ads.Play(AdsPlacement.Reward);
}
