// GameHost: makes a world with its services, checks the content and starts the game in it.
// The desktop window, the headless command line, the tests and the benchmarks all start the game here.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class GameOptions
{
    /// <summary>The user's data folder (saves, the platform services' files; logs and settings too unless set).</summary>
    public string DataDirectory { get; set; } = EngineServices.DefaultDataDirectory();

    /// <summary>Where settings.json lives; null: the data folder.</summary>
    public string? SettingsDirectory { get; set; }

    /// <summary>Where the log files live; null: the data folder.</summary>
    public string? LogDirectory { get; set; }

    /// <summary>Puts saves, settings and logs in these folders.</summary>
    public void UseFolders(DataFolders folders)
    {
        DataDirectory = folders.Saves;
        SettingsDirectory = folders.Settings;
        LogDirectory = folders.Logs;
    }

    /// <summary>Lines to log once the log is open (what was done to the data folders before it was).</summary>
    public List<string> StartupNotes { get; } = new();
    public string ContentRoot { get; set; } = ContentStore.DefaultRoot();

    /// <summary>The device language by name ("English", "ChineseSimplified"); null reads the OS culture.</summary>
    public string? Language { get; set; }
    public int? Seed { get; set; }
    public IClock? Clock { get; set; }
    public IScreenInfo? Screen { get; set; }
    public IUrlOpener? UrlOpener { get; set; }
    public System.Globalization.CultureInfo? Culture { get; set; }

    /// <summary>Also write the log to standard output.</summary>
    public bool LogToConsole { get; set; }

    /// <summary>With <see cref="LogToConsole"/>: the least level printed (the log file keeps every line).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Extra log sinks (tests capture the log).</summary>
    public List<ILogSink> LogSinks { get; } = new();

    /// <summary>Cloud services report themselves unavailable (--offline).</summary>
    public bool Offline { get; set; }

    /// <summary>A player closes full-screen adverts (the window); otherwise they finish by themselves.</summary>
    public bool InteractiveAds { get; set; }

    /// <summary>Decides advert loads and shows (tests); null: the local house-advert network.</summary>
    public Kelm.Platform.IAdNetwork? AdNetwork { get; set; }

    /// <summary>Where remote configuration comes from (tests); null: the settings' address or the data folder's file.</summary>
    public Kelm.Platform.IRemoteConfigSource? RemoteConfigSource { get; set; }

    /// <summary>Developer: shows this placement ("interstitial", "reward", "banner") shortly after start.</summary>
    public string? AdTest { get; set; }

    /// <summary>Compile the physics, engine and game code on a background thread from the start (the executable; see
    /// <see cref="CompileAhead"/>), so that the first match meets none of it. Off in tests, which start many hosts.</summary>
    public bool CompileAhead { get; set; }

    /// <summary>Called with the new world before the game starts in it (hosts plug in their backends here).</summary>
    public Action<World>? Configure { get; set; }
}

/// <summary>The content cannot be used: the game does not start. The message names every fatal problem.</summary>
public sealed class FatalContentException(IReadOnlyList<string> problems)
    : Exception("content is broken: " + string.Join("; ", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

public sealed class GameHost : IDisposable
{
    public const string SaveFileName = "save.json";
    public const string LogFileName = "kelm.log";
    public const string StartScene = "Scenes/Start";

    readonly FileLogSink? _fileLog;
    readonly FolderLock? _lock;
    bool _disposed;

    public World World { get; }
    public Log Log => World.Log;
    public GameOptions Options { get; }
    public ContentCheck Check { get; }

    GameHost(GameOptions options)
    {
        Options = options;
        Singletons.ResetAll();
        ContentTypes.RegisterAssembly(typeof(GameHost).Assembly);
        // Every folder the game writes is checked before anything goes in it, and the one that holds the save is
        // locked: a second copy of the game on it would write the same files.
        string saveFolder = options.DataDirectory;
        string settingsFolder = options.SettingsDirectory ?? options.DataDirectory, logFolder = options.LogDirectory ?? options.DataDirectory;
        foreach (var folder in new[] { saveFolder, settingsFolder, logFolder }.Distinct(StringComparer.Ordinal))
            if (DataFolder.Problem(folder) is { } problem) throw new DataFolderException(folder, problem);
        _lock = FolderLock.Acquire(saveFolder);

        try
        {
            var log = new Log();
            if (options.LogToConsole) log.AddSink(new ConsoleLogSink(options.ConsoleLevel));
            _fileLog = new FileLogSink(Path.Combine(logFolder, LogFileName));
            log.AddSink(_fileLog);
            foreach (var s in options.LogSinks) log.AddSink(s);

            var services = new EngineServices
            {
                DataDirectory = options.DataDirectory,
                SettingsDirectory = settingsFolder,
                LogDirectory = logFolder,
                SystemLanguage = options.Language is { } l ? SystemLanguageNames.Parse(l) : StartLanguage(settingsFolder),
                Clock = options.Clock ?? new SystemClock(),
                Screen = options.Screen ?? new FixedScreen(720, 1280),
                Culture = options.Culture ?? System.Globalization.CultureInfo.CurrentCulture,
            };
            services.UrlOpener = options.UrlOpener ?? new SystemUrlOpener(log);

            World = new World(services, log, options.Seed);
            World.Dispatcher.Install();
            FighterLayers.Configure(World.Physics);
            World.Content = new ContentStore(options.ContentRoot);
            World.Store = new KeyValueStore(Path.Combine(saveFolder, SaveFileName), log, () => services.Clock.Now);
            AttachPlatform(options);
            log.Info(settingsFolder == options.DataDirectory && logFolder == options.DataDirectory
                ? $"Kelm Brawl {Kelm.Platform.AppVersion.Display} starting: language {services.SystemLanguage}, data folder {options.DataDirectory}"
                : $"Kelm Brawl {Kelm.Platform.AppVersion.Display} starting: language {services.SystemLanguage}, data folder {options.DataDirectory}, settings in {settingsFolder}, logs in {logFolder}");
            foreach (var note in options.StartupNotes) log.Info(note);

            Check = new ContentCheck(World).Run();
            if (Check.Fatal.Count > 0)
            {
                var problems = Check.Fatal;
                Dispose();
                throw new FatalContentException(problems);
            }
        }
        catch (Exception e) when (e is not FatalContentException)
        {
            _fileLog?.Dispose();
            _lock.Dispose();
            throw;
        }
        options.Configure?.Invoke(World);
    }

    /// <summary>The language the player chose in the settings (it stands in for the device's), else the OS's.</summary>
    static string StartLanguage(string settingsFolder) =>
        new SettingsPeek(settingsFolder).GetString(PlayerSettings.LanguageKey) is { Length: > 0 } chosen
            ? SystemLanguageNames.Parse(chosen)
            : SystemLanguageNames.FromEnvironment();

    void AttachPlatform(GameOptions options)
    {
        string settingsDir = World.Services.SettingsDirectory;
        var log = World.Log;
        Kelm.Platform.PlatformServices.Attach(World, new Kelm.Platform.PlatformOptions
        {
            Settings = () => Single<KelmMainManager>.Exists ? KelmMainManager.Instance.Settings : new GameSettings(settingsDir, log),
            Offline = options.Offline,
            AdNetwork = options.AdNetwork,
            InteractiveAds = options.InteractiveAds,
            RemoteConfigSource = options.RemoteConfigSource,
            Seed = options.Seed,
        });
    }

    /// <summary>Makes the world and starts the game: the start-up scene's Entry brings everything up.</summary>
    public static GameHost Start(GameOptions options)
    {
        if (options.CompileAhead) Kelm.Engine.CompileAhead.Start(typeof(GameHost).Assembly, typeof(Kelm.Platform.AppVersion).Assembly);
        var host = new GameHost(options);
        host.World.Tick(0);
        // The start-up scene: the showcase camera "BaseCamera" and the light, then Entry.
        if (host.World.Content.Load<SceneObject>(StartScene) is { } scene) host.World.Instantiate(scene);
        new SceneObject("Entry").AddComponent<Entry>();
        if (options.AdTest is { } placement) AdTest.Schedule(host.World, placement);
        return host;
    }

    /// <summary>Makes the world without starting the game (engine-level fixtures inside the game's content).</summary>
    public static GameHost Create(GameOptions options) => new(options);

    /// <summary>One frame of the game; while a replay plays, its recorded frames (<see cref="ReplayPlayback.Frame"/>).</summary>
    public void Frame(float realDelta)
    {
        if (SingleMono<SceneManager>.Exists && SingleMono<SceneManager>.Instance.Replays?.Playback is { } playback) playback.Frame(realDelta);
        else World.Tick(realDelta);
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        for (int i = 0; i < frames; i++) World.Tick(frameTime);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Replays of matches that ended just before are still being written.
        if (SingleMono<SceneManager>.Exists) SingleMono<SceneManager>.Instance.Replays?.FlushWrites();
        World.Store.Flush();
        World.Dispose();
        _fileLog?.Dispose();
        _lock?.Dispose();
        Singletons.ResetAll();
    }
}
