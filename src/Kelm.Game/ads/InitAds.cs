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
        PlatformServices.Current.Ads.ShowMediationDebugger();
        Ads.IsInitAdsPlatfrom = true;
        Ads.LoadAds("banner");
        Ads.LoadAds("interstitial");
        Ads.LoadAds("reward");
        World.Current.Log.Info("广告初始化完成");
    }

    public void LoadBanner() { if (Ads.IsInitAdsPlatfrom) Ads.LoadAds("banner"); }
    public void LoadInterstitial() { if (Ads.IsInitAdsPlatfrom) Ads.LoadAds("interstitial"); }
    public void LoadReward() { if (Ads.IsInitAdsPlatfrom) Ads.LoadAds("reward"); }
    public void ShowBanner() => Ads.Play("banner");
    public void ShowInterstitial() => Ads.Play("interstitial");
    public void ShowReward() => Ads.Play("reward");
}
