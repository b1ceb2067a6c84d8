// Readers of the advert configuration texts: the ad unit tables (tab-separated, one placement a line)
// and the placement configuration JSON. Both read JSON as the phone's JSON-to-object reader does: keys
// match field names exactly, a missing key leaves the field at its default, unknown keys are ignored.
using System.Text.Json;

namespace Kelm.Game;

/// <summary>A table or configuration text that cannot be read; the message says where.</summary>
public sealed class AdsConfigException(string message) : Exception(message);

public static class AdsTable
{
    /// <summary>Clears <paramref name="target"/> and reads the table <paramref name="text"/> into it. The first line
    /// is a header and the last element of the split at LF is never read (a table ends with its line terminator).
    /// Throws at the first line that cannot be read; the placements before it stay in the list.</summary>
    public static void Read(string text, List<AdsInfo> target)
    {
        target.Clear();
        var lines = text.Split('\n');
        for (int i = 1; i <= lines.Length - 2; i++)
        {
            var fields = lines[i].Split('\t');
            if (fields.Length < 4) throw new AdsConfigException($"line {i + 1}: {fields.Length} fields where 4 are needed");
            var info = new AdsInfo { Name = fields[0] };
            if (!TryParseAdsType(fields[1], out info.AdsType))
                throw new AdsConfigException($"line {i + 1}: \"{fields[1]}\" is not an advert format (banner, interstitial, rewarded)");
            info.Dscribe = fields[2];
            List<AdsIDJson> entries;
            try
            {
                entries = ReadWaterfall("{\"InfoList\":" + fields[3] + "}");
            }
            // ArgumentException: text that is not valid UTF-16 (a lone surrogate) cannot be parsed as JSON.
            catch (Exception e) when (e is JsonException or AdsConfigException or InvalidOperationException or FormatException or ArgumentException)
            {
                throw new AdsConfigException($"line {i + 1}: the waterfall of \"{info.Name}\" is not valid ({e.Message})");
            }
            foreach (var e in InAdOrder(entries))
                info.AdsIDJsons.Add(new AdsIDJson { ad_source = e.ad_source, ad_id = e.ad_id, ad_order = e.ad_order });
            target.Add(info);
        }
    }

    static bool TryParseAdsType(string name, out AdsType type)
    {
        switch (name)
        {
            case "banner": type = AdsType.banner; return true;
            case "interstitial": type = AdsType.interstitial; return true;
            case "rewarded": type = AdsType.rewarded; return true;
            default: type = default; return false;
        }
    }

    /// <summary>The entries by ascending ad_order; entries of equal order keep their file order.</summary>
    public static List<AdsIDJson> InAdOrder(List<AdsIDJson> entries)
    {
        // Insertion sort: stable, and the lists are a handful of entries long.
        var sorted = new List<AdsIDJson>(entries);
        for (int i = 1; i < sorted.Count; i++)
        {
            var e = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].ad_order > e.ad_order)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = e;
        }
        return sorted;
    }

    static List<AdsIDJson> ReadWaterfall(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<AdsIDJson>();
        if (!doc.RootElement.TryGetProperty("InfoList", out var arr) || arr.ValueKind == JsonValueKind.Null) return list;
        if (arr.ValueKind != JsonValueKind.Array) throw new AdsConfigException("InfoList is not an array");
        foreach (var item in arr.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new AdsConfigException("a waterfall entry is not an object");
            var e = new AdsIDJson();
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "ad_source": e.ad_source = StringOf(p.Value); break;
                    case "ad_id": e.ad_id = StringOf(p.Value); break;
                    case "ad_order": e.ad_order = p.Value.GetInt32(); break;
                }
            }
            list.Add(e);
        }
        return list;
    }

    static string StringOf(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Null => "",
        _ => throw new AdsConfigException($"{v.GetRawText()} is not text"),
    };

    /// <summary>Reads a placement configuration: <paramref name="value"/> is the JSON array of the remote key
    /// "advertisement", read as {"remoteConfigDatas": value}.</summary>
    public static RemoteConfigJson ReadRemoteConfig(string value) => ReadRemoteConfigText("{\"remoteConfigDatas\":" + value + "}");

    public static RemoteConfigJson ReadRemoteConfigText(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var result = new RemoteConfigJson();
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new AdsConfigException("not a JSON object");
            if (!doc.RootElement.TryGetProperty("remoteConfigDatas", out var arr) || arr.ValueKind == JsonValueKind.Null) return result;
            if (arr.ValueKind != JsonValueKind.Array) throw new AdsConfigException("remoteConfigDatas is not an array");
            foreach (var item in arr.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) throw new AdsConfigException("an entry is not an object");
                var d = new RemoteConfigData();
                foreach (var p in item.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "Category": d.Category = StringOf(p.Value); break;
                        case "gailv_android": d.gailv_android = p.Value.GetSingle(); break;
                        case "gailv_ios": d.gailv_ios = p.Value.GetSingle(); break;
                    }
                }
                result.remoteConfigDatas.Add(d);
            }
            return result;
        }
        // ArgumentException: a value decoded from a JSON escape can hold a lone surrogate, which is no JSON text.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new AdsConfigException(e.Message);
        }
    }

    /// <summary>The built-in default of the remote key "advertisement".</summary>
    public const string DefaultAdvertisementJson =
        "[{\"Category\":\"banner\",\"gailv_android\":1,\"gailv_ios\":1}," +
        "{\"Category\":\"interstitial\",\"gailv_android\":0.7,\"gailv_ios\":0.7}," +
        "{\"Category\":\"reward\",\"gailv_android\":1,\"gailv_ios\":1}]";
}
