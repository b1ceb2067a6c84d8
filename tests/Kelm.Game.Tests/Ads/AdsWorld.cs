// A bare world with the platform attached to a scripted ad network: enough for the controller, the
// waterfalls and the adapters without the game's content.
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game.Tests.Ads;

public sealed class AdsWorld : IDisposable
{
    readonly string _dir;

    public World World { get; }
    public MemoryLogSink Log { get; } = new();
    public ScriptedAdNetwork Network { get; } = new();
    public MediationSdk Sdk { get; }

    public AdsWorld(bool initialise = true, bool interactive = false)
    {
        Singletons.ResetAll();
        _dir = Path.Combine(Path.GetTempPath(), "kelm-ads-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        log.AddSink(Log);
        World = new World(new EngineServices { DataDirectory = _dir }, log, seed: 1);
        Sdk = PlatformServices.Attach(World, new PlatformOptions { AdNetwork = Network, InteractiveAds = interactive }).Ads;
        if (initialise)
        {
            Sdk.SetSdkKey(MediationSdk.IssueSdkKey());
            Sdk.InitializeSdk();
            Frames(30);
            Assert.True(Sdk.IsInitialized);
        }
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Tick(1f / 60f);
    }

    /// <summary>A placement whose units are "unit0", "unit1"... from the given sources, in that order.</summary>
    public static AdsInfo Placement(string name, AdsType type, params string[] sources)
    {
        var info = new AdsInfo { Name = name, AdsType = type };
        for (int i = 0; i < sources.Length; i++) info.AdsIDJsons.Add(new AdsIDJson { ad_source = sources[i], ad_id = "unit" + i, ad_order = i });
        return info;
    }

    public void Dispose()
    {
        World.Dispose();
        Singletons.ResetAll();
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
