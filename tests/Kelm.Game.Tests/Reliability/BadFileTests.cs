// Broken files in the data folder (written by hand, cut short by a crash, or garbage): the game starts and plays on,
// each file reported in one line that names it, and nothing is thrown.
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests;

public class BadFileTests
{
    public static TheoryData<string, string> Files()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "settings.json", "adnetwork.json", "remote-config.json", "remote-config-state.json" })
            foreach (var text in new[] { "", "{\"defaults\": {\"fill\": ", "\u0001\u0002\u00ff garbage", "[1, 2, 3]", "{\"advertisement\": 7, \"RemoteConfigTimeoutSeconds\": \"x\", \"defaults\": []}" })
                data.Add(file, text);
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void ABrokenDataFile_IsReportedOnce_AndTheGamePlaysOn(string file, string text)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kelm-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, file), text);
        try
        {
            using var t = TestHost.Start(s => s.DataDir = dir);
            // The adverts start as the boot screen starts them (the ad network configuration is read then).
            if (!Single<AdsController>.Instance.IsInitAdsPlatfrom && !Kelm.Platform.PlatformServices.Current.Ads.InitializationRequested)
                Single<AdsController>.Instance.StartMediationSdk();
            var director = t.StartMatch(t.LevelWithSpawnPoints(5));
            t.RunFor(3f);
            Assert.Equal(0, t.World.ExceptionCount);
            Assert.True(director.Play || director.Bo_Win || t.Logged("defeat"), "the match did not go on");
            var about = t.LogSink.Lines.Where(l => l.Level >= LogLevel.Warning && l.Line.Contains(file, StringComparison.Ordinal)).ToList();
            // Valid JSON of the wrong shape may be read as far as it goes; anything unreadable is reported once.
            bool unreadable = !text.StartsWith("{\"advertisement\"", StringComparison.Ordinal) && !(text == "[1, 2, 3]" && file == "settings.json");
            Assert.True(unreadable ? about.Count == 1 : about.Count <= 1, file + ": " + string.Join("\n", about.Select(l => l.Line)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
