// The content check at start-up: validates what the code relies on and reports every problem as one
// clear line. Errors that the game cannot start without are fatal; the rest are logged and the game goes on.
// Each subsystem adds its checks in its own partial file.
using Kelm.Engine;

namespace Kelm.Game;

public sealed partial class ContentCheck
{
    /// <summary>
    /// The three lists below only grow and Run does not clear them, so take a new instance for each
    /// run.
    /// </summary>
    readonly World _world;
    readonly List<string> _errors = new();
    readonly List<string> _warnings = new();
    readonly List<string> _fatal = new();

    public ContentCheck(World world) => _world = world;

    /// <summary>
    /// These three properties expose the live lists, so they are complete only after Run has
    /// returned.
    /// </summary>
    public IReadOnlyList<string> Errors => _errors;
    public IReadOnlyList<string> Warnings => _warnings;
    public IReadOnlyList<string> Fatal => _fatal;
    public ContentStore Content => _world.Content;
    public World World => _world;

    /// <summary>The catalogue assets without which the game cannot start.</summary>
    public static readonly (string Path, Type Type)[] RequiredAssets =
    {
        ("AdsData", typeof(AdsData)),
        ("AdvertisementData", typeof(AdvertisementData)),
        ("Datas/GameInfoData", typeof(GameInfoData)),
        ("Datas/LevelInfoData", typeof(LevelInfoData)),
        ("Datas/LanguageData", typeof(LanguageData)),
        ("Datas/PlayerNameData", typeof(PlayerNameData)),
        ("Datas/ResourcesInfoData", typeof(ResourcesInfoData)),
        ("Scenes/Start", typeof(SceneObject)), // the start-up scene: without it nothing would start, silently
    };

    /// <summary>
    /// These three only record a line; Run writes them to the log at its end. A fatal line added by
    /// a subsystem check does not stop the checks after it, because Run tests the fatal list once,
    /// before them.
    /// </summary>
    public void Error(string line) => _errors.Add(line);
    public void Warning(string line) => _warnings.Add(line);
    public void FatalError(string line) => _fatal.Add(line);

    /// <summary>
    /// Records an error and returns null instead of throwing, so the caller has to handle null and
    /// the other checks still run.
    /// </summary>
    public T? Require<T>(string path) where T : class
    {
        var asset = Content.Load<T>(path);
        if (asset is null) Error($"{path}: missing (no {typeof(T).Name} at this path under content/)");
        return asset;
    }

    /// <summary>Runs every check and writes each problem to the log as one line.</summary>
    public ContentCheck Run()
    {
        // The loop goes through the whole list without stopping, so one start names every required
        // asset that fails.
        foreach (var (path, type) in RequiredAssets)
        {
            if (Content.Load(type, path) is null)
                FatalError($"{path}: required {type.Name} is missing or unreadable");
        }
        // The checks use the required assets without testing for null, so they may run only when
        // all of them loaded.
        if (_fatal.Count == 0)
        {
            CheckFrame();
            CheckUI();
            CheckAudio();
            CheckMatch();
            CheckFighters();
            CheckScreens();
            CheckAds();
        }
        // Runs after the checks, so that problems from their loads are included, and also when the
        // checks were skipped. Inserting at the front puts these lines before the checks' own
        // errors and reverses them: problems A, B with error E end as B, A, E. A line already in
        // the list is not added again.
        foreach (var p in Content.Problems) if (!_errors.Contains(p)) _errors.Insert(0, p);

        var log = _world.Log;
        foreach (var f in _fatal) log.Error("content: " + f);
        foreach (var e in _errors) log.Error("content: " + e);
        foreach (var w in _warnings) log.Warning("content: " + w);
        return this;
    }

    /// <summary>
    /// A partial void method without a body is legal: its call in Run then does nothing.
    /// </summary>
    partial void CheckUI();
    partial void CheckAudio();
    partial void CheckMatch();
    partial void CheckScreens();
    partial void CheckAds();

    void CheckFrame()
    {
        var lang = Content.Load<LanguageData>("Datas/LanguageData")!;
        // Ordinal comparison matches the dictionary in KelmMainManager, so a key reported here is
        // exactly one that InitLanguageInfo skips.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in lang.LanguageDataInfos)
            if (!seen.Add(info.Chinese)) Error($"Datas/LanguageData: the key \"{info.Chinese}\" appears more than once; the first entry is used");
        // After the loop the set holds every key, so it also answers whether the caption exists.
        if (!seen.Contains("加载中...")) Error("Datas/LanguageData: no entry for \"加载中...\" (the boot screen's caption)");

        var names = Content.Load<PlayerNameData>("Datas/PlayerNameData")!;
        if (names.ChineseNames.Count == 0) Error("Datas/PlayerNameData: ChineseNames is empty");
        if (names.EnglishNames.Count == 0) Error("Datas/PlayerNameData: EnglishNames is empty");

        var res = Content.Load<ResourcesInfoData>("Datas/ResourcesInfoData")!;
        // Only too few prices are an error: 5 hats with 4 prices fail, while surplus prices pass.
        // The decorations below follow the same rule.
        if (res.HatCoinS.Count < res.Hat.Count) Error($"Datas/ResourcesInfoData: HatCoinS has {res.HatCoinS.Count} prices for {res.Hat.Count} hats");
        if (res.DecorateCoinS.Count < res.Decorate.Count) Error($"Datas/ResourcesInfoData: DecorateCoinS has {res.DecorateCoinS.Count} prices for {res.Decorate.Count} decorations");
        var levels = Content.Load<LevelInfoData>("Datas/LevelInfoData")!;
        // This rule spans two assets: adding a level to LevelInfoData also calls for another entry
        // in ModelShowCoins.
        if (res.ModelShowCoins.Count < levels.LevelS.Length) Error($"Datas/ResourcesInfoData: ModelShowCoins has {res.ModelShowCoins.Count} prices for {levels.LevelS.Length} levels");
    }
}
