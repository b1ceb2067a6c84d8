// The advert configuration records: the ad unit catalogue and the placement configuration.
using Kelm.Engine;

namespace Kelm.Game;

public enum AdsType
{
    banner = 0,
    interstitial = 1,
    rewarded = 2,
}

/// <summary>One waterfall entry.</summary>
[Serializable]
public sealed class AdsIDJson
{
    public string ad_source = "";
    public string ad_id = "";
    public int ad_order;
}

/// <summary>Reading wrapper so that a JSON array can be read as an object.</summary>
[Serializable]
public sealed class AdsIDJsons
{
    public List<AdsIDJson> InfoList = new();
}

/// <summary>One placement and its waterfall (ascending ad_order).</summary>
[Serializable]
public sealed class AdsInfo
{
    public string Name = "";
    public AdsType AdsType;
    /// <summary>"Describe": a note on the entry, for people; the game does not read it.</summary>
    public string Dscribe = "";
    public List<AdsIDJson> AdsIDJsons = new();
}

/// <summary>The ad unit catalogue (resource "AdsData"). Its lists are read from the three ad unit tables when
/// the asset is loaded (the tables are the source; the asset file only names the type).</summary>
public sealed class AdsData : DataAsset
{
    public List<AdsInfo> IosAppLovinMax = new();
    public List<AdsInfo> AndroidAppLovinMax = new();
    public List<AdsInfo> IosPangle = new();

    public const string IosAppLovinMaxTable = "AdvertisementData_AppLovinMax_IOS";
    public const string AndroidAppLovinMaxTable = "AdvertisementData_AppLovinMax_Android";
    public const string IosPangleTable = "AdvertisementData_Pangle_IOS";

    ContentStore? _store;

    /// <summary>Validation: rebuilds the lists in the order iOS MAX, Android MAX, iOS Pangle. A table that cannot
    /// be read stops there; the lists after it keep what they held.</summary>
    protected override void OnLoaded(ContentStore store)
    {
        _store = store;
        _ = GetIOSAppLovinMaxInfo() && GetAndroidAppLovinMaxInfo() && GetIOSPangleAdsInfo();
    }

    public bool GetIOSAppLovinMaxInfo() => Build(IosAppLovinMaxTable, IosAppLovinMax);
    public bool GetAndroidAppLovinMaxInfo() => Build(AndroidAppLovinMaxTable, AndroidAppLovinMax);
    public bool GetIOSPangleAdsInfo() => Build(IosPangleTable, IosPangle);

    bool Build(string table, List<AdsInfo> target)
    {
        var store = _store ?? World.Current.Content;
        var text = store.Load<TextAsset>(table);
        if (text is null)
        {
            target.Clear();
            store.AddProblem($"{table}: the ad unit table is missing");
            return false;
        }
        try
        {
            AdsTable.Read(text.Text, target);
            return true;
        }
        catch (AdsConfigException e)
        {
            store.AddProblem($"{table}: {e.Message}; the placements after it are not read");
            return false;
        }
    }
}

/// <summary>Show probability of one placement.</summary>
[Serializable]
public sealed class RemoteConfigData
{
    public string Category = "";
    /// <summary>Show probability on Android, 0..1 ("gailü": probability).</summary>
    public float gailv_android;
    /// <summary>Show probability on iOS, 0..1 ("gailü": probability).</summary>
    public float gailv_ios;
}

[Serializable]
public sealed class RemoteConfigJson
{
    public List<RemoteConfigData> remoteConfigDatas = new();
}

/// <summary>The placement configuration in force (resource "AdvertisementData").</summary>
public sealed class AdvertisementData : DataAsset
{
    /// <summary>"Current remote config JSON": the placement probabilities in force (stored, then replaced by remote configuration).</summary>
    public RemoteConfigJson CurrendRemoteComfigJson = new();
}
