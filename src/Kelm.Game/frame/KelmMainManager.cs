// The main manager: loads the data catalogue, fixes the display language and brings the services up
// in their start-up order.
using System.Globalization;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class KelmMainManager : Single<KelmMainManager>
{
    public GameInfoData GameInfoData = null!;
    public LevelInfoData LevelInfoData = null!;
    public LanguageData Hintdata = null!;
    public PlayerNameData playerNameData = null!;
    public ResourcesInfoData resourcesInfoData = null!;
    public bool IsChineseLanguage;
    public string LanguageImageID = "_en";
    public Dictionary<string, string> LanguageString;
    public AdsData AdsData = null!;
    public AdvertisementData AdvertisementData = null!;

    /// <summary>The installation's settings (store address, service addresses).</summary>
    public GameSettings Settings { get; }

    KelmMainManager()
    {
        var world = World.Current;
        LanguageString = new Dictionary<string, string>(StringComparer.Ordinal);
        AdsData = Require<AdsData>(world, "AdsData");
        AdvertisementData = Require<AdvertisementData>(world, "AdvertisementData");

        string language = world.Services.SystemLanguage;
        IsChineseLanguage = IsChinese(language);
        LanguageImageID = IsChineseLanguage ? "_cn" : "_en";

        Single<AdsController>.Instance.IsInitAdsPlatfrom = false;

        GameInfoData = Require<GameInfoData>(world, "Datas/GameInfoData");
        LevelInfoData = Require<LevelInfoData>(world, "Datas/LevelInfoData");
        Hintdata = Require<LanguageData>(world, "Datas/LanguageData");
        playerNameData = Require<PlayerNameData>(world, "Datas/PlayerNameData");
        resourcesInfoData = Require<ResourcesInfoData>(world, "Datas/ResourcesInfoData");
        Settings = new GameSettings(world.Services.SettingsDirectory, world.Log);
        InitLanguageInfo();
    }

    /// <summary>"ChineseSimplified", "ChineseTraditional" and "Chinese" are the Chinese variants.</summary>
    public static bool IsChinese(string systemLanguage) =>
        systemLanguage is "ChineseSimplified" or "ChineseTraditional" or "Chinese";

    static T Require<T>(World world, string path) where T : DataAsset =>
        world.Content.Load<T>(path) ?? throw new MissingContentException(path);

    /// <summary>Fills the language table: Chinese source text → text in the display language. A key seen twice
    /// keeps its first entry (the content check reports the duplicate).</summary>
    public void InitLanguageInfo()
    {
        foreach (var info in Hintdata.LanguageDataInfos)
        {
            if (info is null || LanguageString.ContainsKey(info.Chinese)) continue;
            LanguageString.Add(info.Chinese, IsChineseLanguage ? info.Chinese : info.English);
        }
    }

    /// <summary>Brings up the services in the start-up order.</summary>
    public void Init()
    {
        FireBaseAnalyticsProvider.FirebaseInit();                                        // 1
        var crash = World.Current.Content.Load<SceneObject>("Prefabs/Main/CrashlyticsInitializer"); // 2
        if (crash is not null) World.Current.Instantiate(crash);
        Single<AdsController>.Instance.Init();                                           // 3
        GameTools.Init();                                                                // 4
        SingleMono<GlobalCanvas>.Instance.Init();                                        // 5
        ButtonSounds.Hook(World.Current);
        SingleMono<GlobalUI3D>.Instance.Init();                                          // 6
        AdsInit();                                                                       // 7
        SingleMono<SceneManager>.Instance.Init();                                        // 8
        SingleMono<FightFeel>.Instance.Init();
        SingleMono<PauseController>.Instance.Init();
    }

    /// <summary>Height in canvas units of the placeholder banner for a screen <paramref name="screenHeight"/> pixels high.</summary>
    public static float BannerImageHeight(int screenHeight)
    {
        float h = screenHeight * 0.15f;
        if (!(h < 90f)) h = 90f;
        else if (h < 50f) h = 50f;
        return h * 720f / 320f;
    }

    /// <summary>The placeholder banner image on the Top layer, shown until the first banner is requested.</summary>
    public void AdsInit()
    {
        var world = World.Current;
        float height = BannerImageHeight(world.Services.Screen.Height);
        var template = world.Content.Load<SceneObject>("UI/BannerImage");
        var top = SingleMono<GlobalCanvas>.Instance.GetUILayer(UILayer.Top);
        if (template is null || top is null)
        {
            world.Log.Error(template is null ? LogTexts.ScreenNotFound + "BannerImage" : "BannerImage: the canvas has no Top layer");
            return;
        }
        var banner = world.Instantiate(template, top);
        if (banner.Transform is RectTransform rt) rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, height);
        Single<AdsController>.Instance.BannerImage = banner;
    }

    /// <summary>Opens this game's page on the Android app store.</summary>
    public void OpenStore() => OpenStore(GameInfoData.GooglePlayAppID);

    /// <summary>Opens the app-detail page of the app whose store identifier is <paramref name="id"/>.</summary>
    public static void OpenStore(string id)
    {
        var world = World.Current;
        string address = Exists ? Instance.Settings.StoreAddress : GameSettings.DefaultStoreAddress;
        world.Services.UrlOpener?.Open(StoreUrl(address, id));
    }

    /// <summary>The app-detail address: the store address, "/store/apps/details", and the query id=<paramref name="id"/>
    /// with the identifier unchanged.</summary>
    public static string StoreUrl(string storeAddress, string id) =>
        string.Create(CultureInfo.InvariantCulture, $"{storeAddress.TrimEnd('/')}/store/apps/details?id={id}");
}

/// <summary>A catalogue asset the game cannot start without is missing or unreadable.</summary>
public sealed class MissingContentException(string resourcePath)
    : Exception($"required content \"{resourcePath}\" is missing or unreadable")
{
    public string ResourcePath { get; } = resourcePath;
}
