// The headless test host: the real start-up on the real content, fixed frame time, a fake clock,
// language and screen size, and a temporary data folder removed afterwards.
using System.Globalization;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests;

public sealed class FakeClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Records the addresses the game asks to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

public sealed partial class TestHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    readonly bool _ownsDataDir;

    public GameHost Host { get; private set; }
    public World World => Host.World;
    public FakeClock Clock { get; }
    public MemoryLogSink LogSink { get; private set; }
    public RecordingUrlOpener Urls { get; } = new();
    public string DataDir { get; }
    public Settings Setup { get; }

    public sealed class Settings
    {
        public string Language { get; set; } = "English";
        public DateTime Now { get; set; } = new(2026, 3, 14, 12, 0, 0);
        public int Seed { get; set; } = 1;
        public int ScreenWidth { get; set; } = 720;
        public int ScreenHeight { get; set; } = 1280;
        public CultureInfo Culture { get; set; } = CultureInfo.InvariantCulture;
        public string ContentRoot { get; set; } = ContentStore.DefaultRoot();
        public string? DataDir { get; set; }
        /// <summary>Start the game (Entry); false makes the world only.</summary>
        public bool StartGame { get; set; } = true;
        /// <summary>Called with the new world before the game starts (plug in scripted services here).</summary>
        public Action<World>? Configure { get; set; }
    }

    public TestHost(Settings? setup = null)
    {
        Setup = setup ?? new Settings();
        Clock = new FakeClock(Setup.Now);
        _ownsDataDir = Setup.DataDir is null;
        DataDir = Setup.DataDir ?? Path.Combine(Path.GetTempPath(), "kelm-test-" + Guid.NewGuid().ToString("N"));
        LogSink = new MemoryLogSink();
        Host = Boot();
    }

    // The tests make their own settings: a developer's mediation SDK key in the environment would win over them.
    static TestHost() => Environment.SetEnvironmentVariable(AdsSettings.MediationSdkKeyVariable, null);

    public static TestHost Start(Action<Settings>? configure = null)
    {
        var s = new Settings();
        configure?.Invoke(s);
        return new TestHost(s);
    }

    GameHost Boot()
    {
        var options = new GameOptions
        {
            DataDirectory = DataDir,
            ContentRoot = Setup.ContentRoot,
            Language = Setup.Language,
            Seed = Setup.Seed,
            Clock = Clock,
            Screen = new FixedScreen(Setup.ScreenWidth, Setup.ScreenHeight),
            UrlOpener = Urls,
            Culture = Setup.Culture,
            Configure = Setup.Configure,
        };
        options.LogSinks.Add(LogSink);
        return Setup.StartGame ? GameHost.Start(options) : GameHost.Create(options);
    }

    /// <summary>Runs <paramref name="count"/> frames of 1/60 s.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) Host.Frame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        int frames = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Frame(FrameTime);
        }
        return condition();
    }

    /// <summary>Quits the game (flushing the store) and starts it again on the same data folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        LogSink = new MemoryLogSink();
        Host = Boot();
    }

    public bool Logged(string text) => LogSink.Contains(text);

    public IEnumerable<string> Errors => LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
