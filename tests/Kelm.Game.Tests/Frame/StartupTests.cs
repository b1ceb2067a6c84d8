/*
 * Boots whole games through TestHost and checks what a start leaves behind: language table,
 * singletons, store links, saved values, and the errors raised for bad content. Tests that need
 * special files write them before the host starts, into a data folder or a ContentFixture.
 * Persistence is checked with Restart, which disposes the running game and boots another on the
 * same data folder.
 */
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.Frame;

public class StartupTests
{
    /// <summary>
    /// The table is keyed by the Chinese text in both languages, so "加载中..." looks up "Loading..."
    /// in an English game. A language that is not Chinese, "Unknown" included, falls to English.
    /// </summary>
    [Theory]
    [InlineData("ChineseSimplified", true, "_cn")]
    [InlineData("ChineseTraditional", true, "_cn")]
    [InlineData("Chinese", true, "_cn")]
    [InlineData("English", false, "_en")]
    [InlineData("Japanese", false, "_en")]
    [InlineData("Unknown", false, "_en")]
    [InlineData("zh-TW", true, "_cn")]
    public void Language_FixesSuffixAndTable(string language, bool chinese, string suffix)
    {
        using var t = TestHost.Start(s => s.Language = language);
        var m = Single<KelmMainManager>.Instance;
        Assert.Equal(chinese, m.IsChineseLanguage);
        Assert.Equal(suffix, m.LanguageImageID);
        Assert.False(Single<AdsController>.Instance.IsInitAdsPlatfrom);
        Assert.Equal(chinese ? "加载中..." : "Loading...", m.LanguageString["加载中..."]);
        foreach (var info in m.Hintdata.LanguageDataInfos)
            Assert.Equal(chinese ? info.Chinese : info.English, m.LanguageString[info.Chinese]);
    }

    [Fact]
    public void ASecondGameInTheSameProcess_DoesNotSeeTheFirstOnesScreensOrFighter()
    {
        using (var t = TestHost.Start())
        {
            // The instances appear only as frames run. All four are awaited here so that the null
            // checks at the end prove they were cleared, not that they never existed.
            Assert.True(t.RunUntil(() => CoinUI.Instance is not null && SkinUI.Instance is not null
                                        && ModelShowUI.Instance is not null && PlayerScript.Instance is not null));
            var first = (CoinUI.Instance, PlayerScript.Instance);
            t.Restart();
            Assert.True(t.RunUntil(() => CoinUI.Instance is not null && PlayerScript.Instance is not null));
            Assert.NotSame(first.Item1, CoinUI.Instance);
            Assert.NotSame(first.Item2, PlayerScript.Instance);
        }
        // The host was disposed at the end of the block above, and that alone must empty these
        // statics.
        Assert.Null(CoinUI.Instance);
        Assert.Null(SkinUI.Instance);
        Assert.Null(ModelShowUI.Instance);
        Assert.Null(PlayerScript.Instance);
    }

    /// <summary>
    /// The rows fit 15% of the screen height, held between 50 and 90, then times 2.25: 400 gives 60
    /// and so 135; 300 gives 45, raised to 50, and so 112.5; 2400 gives 360, cut to 90, and so
    /// 202.5.
    /// </summary>
    [Theory]
    [InlineData(400, 135f)]
    [InlineData(300, 112.5f)]
    [InlineData(600, 202.5f)]
    [InlineData(2400, 202.5f)]
    [InlineData(333, 112.5f)]
    public void BannerImageHeight_ClampsBetween50And90(int screenHeight, float canvasHeight) =>
        Assert.Equal(canvasHeight, KelmMainManager.BannerImageHeight(screenHeight), 3);

    [Fact]
    public void OpenStore_OpensTheAppDetailPageFromTheSetting()
    {
        using (var t = TestHost.Start())
        {
            KelmMainManager.OpenStore("com.example.app&x=1");
            Single<KelmMainManager>.Instance.OpenStore();
            Assert.Equal(
                new[] { "https://play.google.com/store/apps/details?id=com.example.app&x=1", "https://play.google.com/store/apps/details?id=com.kelmgames.brawl" },
                t.Urls.Opened);
        }

        // The setting has to be on disk before the host starts. Its address ends in a slash, and
        // the expected link must not double it.
        var dir = Path.Combine(Path.GetTempPath(), "kelm-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, GameSettings.FileName), """{ "StoreAddress": "https://store.example.org/" }""");
        using (var t = TestHost.Start(s => s.DataDir = dir))
        {
            KelmMainManager.OpenStore("abc");
            Assert.Equal("https://store.example.org/store/apps/details?id=abc", Assert.Single(t.Urls.Opened));
        }
        // TestHost removes only a folder it made itself, so this one is deleted here, once the
        // host has let go of it.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Store_SurvivesARestart_AndAnUnreadableFileIsSetAside()
    {
        using var t = TestHost.Start();
        GameState.Coin = 250;
        GameState.SliderValue = 0.25f;
        t.World.Store.SetString("FastTime", "x");
        t.Frames(1);
        t.Restart();
        Assert.Equal(250, GameState.Coin);
        Assert.Equal(0.25f, GameState.SliderValue);
        Assert.Equal("x", t.World.Store.GetString("FastTime"));

        var save = Path.Combine(t.DataDir, GameHost.SaveFileName);
        // In turn: an empty file, JSON cut off midway, text that is not JSON, and valid JSON of
        // the wrong shape.
        foreach (var garbage in new[] { "", "{\"values\": {\"Coin\": {\"int\": 5}", "\u0001\u0002 not json", "[1,2,3]" })
        {
            // The game must be closed before the garbage is written, or its closing flush could
            // overwrite it. Restart then disposes the same host again, so a second Dispose has to
            // leave the file alone.
            t.Host.Dispose();
            File.WriteAllText(save, garbage);
            t.Restart();
            // Zero for the cut-off file too, although it holds a Coin of 5: nothing is salvaged
            // from a broken save.
            Assert.Equal(0, GameState.Coin);
            // Restart gives each round a new log sink, so one error per round is expected.
            Assert.Single(t.Errors, e => e.Contains("is unreadable", StringComparison.Ordinal));
            Assert.Contains(Directory.GetFiles(t.DataDir), f => f.Contains(".broken-", StringComparison.Ordinal));
            // Cleared so that the next round has to produce its own set-aside file.
            foreach (var f in Directory.GetFiles(t.DataDir, "*.broken-*")) File.Delete(f);
        }
    }

    [Fact]
    public void Store_WritesAtTheEndOfAFrameThatChangedSomething()
    {
        using var t = TestHost.Start();
        t.Frames(2);
        var store = t.World.Store;
        store.Flush(); // the writer works off the frame: let the start-up's writes land
        int writes = store.WriteCount;
        long committed = store.CommittedVersion;
        t.Frames(3);
        // Frames that change nothing must not commit a new version.
        Assert.Equal(committed, store.CommittedVersion);
        GameState.Coin = 7;
        Assert.True(store.Dirty);
        t.Frames(1);
        Assert.False(store.Dirty);
        Assert.Equal(committed + 1, store.CommittedVersion); // handed to the writer at the end of that frame
        store.Flush();
        Assert.Equal(writes + 1, store.WriteCount);
        // CommittedVersion moves at the end of the frame, SavedVersion follows the writer; they
        // are sure to agree only after Flush.
        Assert.Equal(store.CommittedVersion, store.SavedVersion);
        // A second store on the same path has to read the file, so the 7 cannot come from the
        // first one's memory.
        var fresh = new KeyValueStore(store.FilePath!, new Log());
        Assert.Equal(7, fresh.GetInt("Coin"));
    }

    [Fact]
    public void ContentCheck_ReportsADuplicateLanguageKey_AndTheFirstEntryWins()
    {
        using var content = new ContentFixture();
        content.Write("Datas/LanguageData.asset.json", """
            { "type": "LanguageData", "LanguageDataInfos": [
              { "Chinese": "加载中...", "English": "Loading..." },
              { "Chinese": "加载中...", "English": "Second" } ] }
            """);
        // A duplicate key is logged as an error but does not stop the start, unlike a missing or
        // malformed file.
        using var t = TestHost.Start(s => s.ContentRoot = content.Root);
        Assert.Equal("Loading...", Single<KelmMainManager>.Instance.LanguageString["加载中..."]);
        Assert.Single(t.Errors, e => e.Contains("\"加载中...\" appears more than once", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Datas/LevelInfoData.asset.json", "Datas/LevelInfoData")]
    [InlineData("AdvertisementData.asset.json", "AdvertisementData")]
    public void MissingCatalogueAsset_StopsTheStartNamingItsPath(string file, string path)
    {
        using var content = new ContentFixture();
        content.Delete(file);
        // The exception leaves Start itself, so there is no host to dispose. The message is
        // searched for the asset path without its file extension.
        var e = Assert.Throws<FatalContentException>(() => TestHost.Start(s => s.ContentRoot = content.Root));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MalformedCatalogueFile_IsNamedClearly()
    {
        using var content = new ContentFixture();
        // The JSON ends where a value should follow, so parsing fails, and the error must still
        // say which asset was being read.
        content.Write("Datas/GameInfoData.asset.json", "{ \"type\": \"GameInfoData\", \"BootScreenLoadTiem\": ");
        var e = Assert.Throws<FatalContentException>(() => TestHost.Start(s => s.ContentRoot = content.Root));
        Assert.Contains("Datas/GameInfoData", e.Message, StringComparison.Ordinal);
    }
}
