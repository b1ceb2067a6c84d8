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
    public string Dscribe = "";
    public List<AdsIDJson> AdsIDJsons = new();
}

/// <summary>The ad unit catalogue (resource "AdsData").</summary>
public sealed class AdsData : DataAsset
{
    public List<AdsInfo> IosAppLovinMax = new();
    public List<AdsInfo> AndroidAppLovinMax = new();
    public List<AdsInfo> IosPangle = new();
}

/// <summary>Show probability of one placement.</summary>
[Serializable]
public sealed class RemoteConfigData
{
    public string Category = "";
    public float gailv_android;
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
    public RemoteConfigJson CurrendRemoteComfigJson = new();
}
