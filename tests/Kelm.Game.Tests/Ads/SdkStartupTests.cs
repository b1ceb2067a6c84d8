/*
 * Checks where the advert SDK's key comes from and how the game behaves with a bad key, with no
 * adverts on offer and with adverts always on offer. The key tests call
 * AdsSettings.MediationSdkKeyFrom directly, passing a function in place of the environment lookup.
 * The others boot a whole game, writing their settings from Configure because that runs before the
 * game starts, then call StartMediationSdk and step frames by hand.
 */
using Kelm.Engine;
using Kelm.Platform;
using Kelm.Game.Tests.Services;

namespace Kelm.Game.Tests.Ads;

public class SdkStartupTests
{
    /// <summary>
    /// Both are 86 characters long (KeyB is 43 + 43) but differ, so a result shows which source it
    /// came from.
    /// </summary>
    static readonly string KeyA = new('A', 86), KeyB = new string('b', 43) + new string('-', 43);

    /// <summary>
    /// An empty variable counts as unset, just like null. The row words are labels: "env" becomes
    /// KeyB and "file" becomes KeyA, so the first row offers both keys and expects KeyB.
    /// </summary>
    [Theory]
    [InlineData("env", "file", "env")]
    [InlineData("", "file", "file")]
    [InlineData(null, "file", "file")]
    public void Key_FromTheEnvironment_ElseTheSettings(string? env, string file, string expected)
    {
        var settings = new MemorySettings();
        settings.SetString(AdsSettings.MediationSdkKeySetting, file == "file" ? KeyA : file);
        string? fromEnv = env == "env" ? KeyB : env;
        var log = new Log();
        string key = AdsSettings.MediationSdkKeyFrom(settings, log, name => name == AdsSettings.MediationSdkKeyVariable ? fromEnv : null);
        Assert.Equal(expected == "env" ? KeyB : KeyA, key);
    }

    [Fact]
    public void Key_IssuedOnTheFirstStart_KeptReadableByTheUserOnly()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kelm-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            // The folder is new and the lookup finds nothing, so neither source has a key and one
            // has to be made and saved.
            string key = AdsSettings.MediationSdkKeyFrom(new GameSettings(dir, log), log, _ => null);
            Assert.True(MediationSdk.IsWellFormedKey(key));

            var file = Path.Combine(dir, GameSettings.FileName);
            // Equality, not a flag test: one extra group or other bit fails. Windows has no Unix
            // file modes to read.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(key, AdsSettings.MediationSdkKeyFrom(new GameSettings(dir, log), log, _ => null)); // the next start reads it
            // Both starts share this log, so reading the key back must add no second line.
            Assert.Single(sink.Lines);
            Assert.DoesNotContain(key, sink.Lines[0].Line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("short_key")]
    [InlineData("this key has spaces and is eighty-six characters long........................xx")]
    public void MalformedKey_OneLineWithoutTheKey_AndTheGamePlaysOnWithoutAdverts(string key)
    {
        using var t = TestHost.Start(s => s.Configure = w =>
            File.WriteAllText(Path.Combine(w.Services.DataDirectory, GameSettings.FileName), $"{{\"{AdsSettings.MediationSdkKeySetting}\": \"{key}\"}}"));
        // Drops the start-up's lines so that the count below covers only this explicit start.
        t.LogSink.Clear();
        var ads = Single<AdsController>.Instance;
        ads.StartMediationSdk();
        t.RunFor(2f);
        Single<RewardClass>.Instance.PlayReward(() => Assert.Fail("no reward without adverts"));
        ads.Play("interstitial");
        t.RunFor(2f);

        Assert.Single(t.Lines(), l => l.StartsWith("mediation SDK cannot start", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Lines(), l => l.Contains(key, StringComparison.Ordinal));
        Assert.False(ads.IsInitAdsPlatfrom);
        Assert.False(PlatformServices.Current.Ads.Overlay.Covers);
        Assert.Equal(0, t.World.ExceptionCount);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    public void LocalNetwork_NeverFilling_ShowsNothing_AlwaysFilling_PlaysTheAdvertsThrough(double fill)
    {
        // The invariant culture keeps a decimal comma out of the JSON. Loading takes 0.5 s, well
        // inside the 2 s run before the banner is checked.
        using var t = TestHost.Start(s => s.Configure = w =>
            File.WriteAllText(Path.Combine(w.Services.DataDirectory, LocalAdNetwork.OverrideFileName),
                $"{{\"defaults\": {{\"fill\": {fill.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"showFailure\": 0, \"loadSeconds\": 0.5}}}}"));
        var ads = Single<AdsController>.Instance;
        var sdk = PlatformServices.Current.Ads;
        ads.StartMediationSdk();
        Assert.True(t.RunUntil(() => ads.IsInitAdsPlatfrom));
        t.RunFor(2f);
        Assert.Equal(fill > 0, sdk.Overlay.Banner is not null);

        int rewards = 0;
        Single<RewardClass>.Instance.PlayReward(() => rewards++);
        // Read before any frame runs: a filled advert must cover the screen within the PlayReward
        // call itself.
        bool covered = sdk.Overlay.Covers;
        t.RunFor(20f); // longer than a rewarded advert
        Assert.Equal(fill > 0, covered);
        Assert.False(sdk.Overlay.Covers);
        Assert.Equal(fill > 0 ? 1 : 0, rewards);

        foreach (var c in ads.interstitialAdsCenter_Ins) c.Play();
        covered = sdk.Overlay.Covers;
        t.RunFor(10f);
        Assert.Equal(fill > 0, covered);
        Assert.False(sdk.Overlay.Covers);
        Assert.Equal(0, t.World.ExceptionCount);
    }
}
