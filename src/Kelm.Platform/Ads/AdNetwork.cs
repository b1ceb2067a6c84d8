// Who decides the adverts: the local network (house adverts, per-unit fill chance, load time and
// show-failure chance from content/Platform/AdNetwork.json, overridable by adnetwork.json in the data
// folder) or, in tests, a scripted network that answers each load and show as the test queued it.
using System.Globalization;
using System.Text.Json;
using Kelm.Engine;

namespace Kelm.Platform;

public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>The answer to a load: filled or not, after how many seconds of real time (infinity: never answers).</summary>
public readonly record struct AdLoadOutcome(bool Filled, float Seconds, int ErrorCode = MediationSdk.ErrorNoFill)
{
    public static AdLoadOutcome Fill(float seconds = 0f) => new(true, seconds);
    public static AdLoadOutcome NoFill(float seconds = 0f) => new(false, seconds);
    public static AdLoadOutcome Never => new(false, float.PositiveInfinity);
}

/// <summary>The answer to a show: it fails to display, or it plays for <paramref name="Length"/> seconds.</summary>
public readonly record struct AdShowOutcome(bool Fails, float Length, int ErrorCode = MediationSdk.ErrorDisplayFailed)
{
    public static AdShowOutcome Play(float length) => new(false, length);
    public static AdShowOutcome Fail => new(true, 0f);
}

public interface IAdNetwork
{
    AdLoadOutcome Load(AdFormat format, string adUnitId);
    AdShowOutcome Show(AdFormat format, string adUnitId);

    /// <summary>The house advert a filled unit serves.</summary>
    HouseAd Creative(AdFormat format, string adUnitId);

    /// <summary>Seconds between banner refreshes.</summary>
    float BannerRefreshSeconds { get; }

    /// <summary>The reward a completed rewarded advert pays.</summary>
    MediationReward Reward { get; }
}

/// <summary>One made-up game's advert.</summary>
public sealed record HouseAd(string Title, string Tagline, string Button, Color Panel, Color Accent, string Motif)
{
    /// <summary>The first letter of the title (the icon shows it).</summary>
    public string Initial { get; } = Title.Length > 0 ? Title[..1] : "?";

    /// <summary>The advert shown when the network configuration names none (and the one a scripted network shows); its
    /// colours fill in for a configured advert that gives none.</summary>
    public static readonly HouseAd Fallback = new("Tiny Tanks", "Roll out. Blow up. Repeat.", "PLAY FREE", new Color(0.13f, 0.45f, 0.85f), new Color(1f, 0.82f, 0.2f), "stripes");
}

public readonly record struct MediationReward(string Label, int Amount);

/// <summary>A network that answers each request from queues the test fills; empty queues give the defaults.</summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    readonly Queue<AdLoadOutcome> _loads = new();
    readonly Queue<AdShowOutcome> _shows = new();

    public AdLoadOutcome DefaultLoad { get; set; } = AdLoadOutcome.NoFill();
    public AdShowOutcome DefaultShow { get; set; } = AdShowOutcome.Play(1f);
    public List<(AdFormat Format, string AdUnitId)> LoadRequests { get; } = new();
    public List<(AdFormat Format, string AdUnitId)> ShowRequests { get; } = new();

    public ScriptedAdNetwork QueueLoad(AdLoadOutcome outcome) { _loads.Enqueue(outcome); return this; }
    public ScriptedAdNetwork QueueShow(AdShowOutcome outcome) { _shows.Enqueue(outcome); return this; }

    public AdLoadOutcome Load(AdFormat format, string adUnitId)
    {
        LoadRequests.Add((format, adUnitId));
        return _loads.Count > 0 ? _loads.Dequeue() : DefaultLoad;
    }

    public AdShowOutcome Show(AdFormat format, string adUnitId)
    {
        ShowRequests.Add((format, adUnitId));
        return _shows.Count > 0 ? _shows.Dequeue() : DefaultShow;
    }

    public HouseAd Creative(AdFormat format, string adUnitId) => HouseAd.Fallback;
    public float BannerRefreshSeconds { get; set; } = float.PositiveInfinity;
    public MediationReward Reward { get; set; } = new("coins", 1);
}

/// <summary>The local ad network: house adverts with the fill, timing and failures of its configuration.</summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public const string ContentPath = "Platform/AdNetwork";
    public const string OverrideFileName = "adnetwork.json";

    /// <summary>Per-unit figures; a null field falls through to the next layer.</summary>
    sealed class UnitFigures
    {
        public double? Fill, LoadSeconds, ShowFailure, Length;
    }

    sealed class Layer
    {
        public UnitFigures Defaults = new();
        public Dictionary<string, UnitFigures> Units = new(StringComparer.Ordinal);
        public Dictionary<string, UnitFigures> Formats = new(StringComparer.Ordinal);
    }

    readonly List<Layer> _layers = new(); // the data folder's first, then the content's
    readonly List<HouseAd> _creatives = new();
    readonly GameRandom _random;
    int _nextCreative;
    bool _refreshSet, _rewardSet; // the first layer that names them wins

    public LocalAdNetwork(GameRandom random) => _random = random;

    public float BannerRefreshSeconds { get; private set; } = 30f;
    public MediationReward Reward { get; private set; } = new("coins", 1);
    public int CreativeCount => _creatives.Count;

    /// <summary>Reads the content configuration and the data folder's override; problems go to the log, one line each.</summary>
    public static LocalAdNetwork Load(World world, GameRandom random)
    {
        var net = new LocalAdNetwork(random);
        string overridePath = Path.Combine(world.Services.DataDirectory, OverrideFileName);
        if (File.Exists(overridePath)) net.AddLayer(overridePath, world.Log);
        if (world.Content.FileOf(ContentPath, "json") is { } file) net.AddLayer(file, world.Log);
        if (net._creatives.Count == 0) net._creatives.Add(HouseAd.Fallback);
        return net;
    }

    /// <summary>Adds a configuration layer below those already added.</summary>
    public void AddLayer(string file, Log log)
    {
        if (TryAddLayer(file) is { } problem) log.Error($"ad network configuration {file} cannot be used ({problem}); ignoring it");
    }

    /// <summary>Adds the layer of <paramref name="file"/>; the problem that kept it out, or null.</summary>
    public string? TryAddLayer(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(Kelm.Engine.SafeFile.SkipBom(File.ReadAllBytes(file).AsMemory()), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            AddLayer(doc.RootElement);
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>The problem of a configuration file, or null when it can be used (the content check).</summary>
    public static string? Check(string file) => new LocalAdNetwork(new GameRandom(0)).TryAddLayer(file);

    public void AddLayer(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the configuration must be a JSON object");
        var layer = new Layer();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "defaults": layer.Defaults = ReadFigures(p.Value); break;
                case "units":
                    foreach (var u in p.Value.EnumerateObject()) layer.Units[u.Name] = ReadFigures(u.Value);
                    break;
                case "formats":
                    foreach (var u in p.Value.EnumerateObject()) layer.Formats[u.Name] = ReadFigures(u.Value);
                    break;
                case "bannerRefreshSeconds":
                    if (!_refreshSet) BannerRefreshSeconds = MathF.Max(5f, p.Value.GetSingle());
                    _refreshSet = true;
                    break;
                case "reward":
                    if (!_rewardSet) Reward = new MediationReward(p.Value.GetProperty("label").GetString() ?? "coins", p.Value.GetProperty("amount").GetInt32());
                    _rewardSet = true;
                    break;
                case "creatives":
                    if (_creatives.Count == 0)
                        foreach (var c in p.Value.EnumerateArray()) _creatives.Add(ReadCreative(c));
                    break;
            }
        }
        _layers.Add(layer);
    }

    static UnitFigures ReadFigures(JsonElement e)
    {
        var f = new UnitFigures();
        foreach (var p in e.EnumerateObject())
        {
            double v = p.Value.GetDouble();
            if (double.IsNaN(v)) continue;
            switch (p.Name)
            {
                case "fill": f.Fill = Math.Clamp(v, 0, 1); break;
                case "loadSeconds": f.LoadSeconds = Math.Max(0, v); break;
                case "showFailure": f.ShowFailure = Math.Clamp(v, 0, 1); break;
                case "length": f.Length = Math.Max(1, v); break;
            }
        }
        return f;
    }

    static HouseAd ReadCreative(JsonElement c)
    {
        string S(string name, string fallback) => c.TryGetProperty(name, out var v) && v.GetString() is { Length: > 0 } s ? s : fallback;
        Color C(string name, Color fallback) => c.TryGetProperty(name, out var v) && Color.TryParseHex(v.GetString() ?? "", out var col) ? col : fallback;
        return new HouseAd(S("title", "House Advert"), S("tagline", ""), S("button", "PLAY NOW"),
            C("panel", HouseAd.Fallback.Panel), C("accent", HouseAd.Fallback.Accent), S("motif", "stripes"));
    }

    static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded",
    };

    double Figure(AdFormat format, string adUnitId, Func<UnitFigures, double?> pick, double fallback)
    {
        string fname = FormatName(format);
        for (int i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            if (l.Units.TryGetValue(adUnitId, out var u) && pick(u) is { } a) return a;
            if (l.Formats.TryGetValue(fname, out var f) && pick(f) is { } b) return b;
            if (pick(l.Defaults) is { } c) return c;
        }
        return fallback;
    }

    public double FillChance(AdFormat format, string id) => Figure(format, id, static f => f.Fill, 0.9);

    public AdLoadOutcome Load(AdFormat format, string adUnitId)
    {
        double fill = FillChance(format, adUnitId);
        float seconds = (float)Figure(format, adUnitId, static f => f.LoadSeconds, 1.0);
        // A little spread around the configured time, as a real network has.
        seconds *= _random.Range(0.75f, 1.25f);
        bool filled = fill >= 1 || (fill > 0 && _random.Value < fill);
        return new AdLoadOutcome(filled, seconds);
    }

    public AdShowOutcome Show(AdFormat format, string adUnitId)
    {
        double failure = Figure(format, adUnitId, static f => f.ShowFailure, 0);
        float length = (float)Figure(format, adUnitId, static f => f.Length, format == AdFormat.Rewarded ? 15 : 5);
        if (failure > 0 && _random.Value < failure) return AdShowOutcome.Fail;
        return AdShowOutcome.Play(length);
    }

    public HouseAd Creative(AdFormat format, string adUnitId)
    {
        _ = format; _ = adUnitId;
        var c = _creatives[_nextCreative % _creatives.Count];
        _nextCreative++;
        return c;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"local house-advert network: {_creatives.Count} creatives, {_layers.Count} configuration layers");
}
