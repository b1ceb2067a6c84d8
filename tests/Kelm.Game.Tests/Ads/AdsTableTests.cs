/*
 * Checks the reading of advertising placements from tab-separated text and of a remote
 * configuration from JSON. Table cases are built from shared header and row constants, and the
 * resulting placements are flattened to one string for comparison. Malformed input must raise the
 * configuration exception. One test loads the real content through the store instead, so it
 * depends on the data shipped with the game.
 */
namespace Kelm.Game.Tests.Ads;

public class AdsTableTests
{
    const string H = "Name\tAdsType\tDscribe\tWaterfall\n";
    const string B = "banner\tbanner\tb\t[{\"ad_source\":\"max\",\"ad_id\":\"b0\",\"ad_order\":0}]";
    /// <summary>
    /// Entries are listed out of order (2, 0, 1), so the expected i0, i1, i2 shows that they get
    /// sorted by ad_order.
    /// </summary>
    const string I = "interstitial\tinterstitial\ti\t[{\"ad_source\":\"max\",\"ad_id\":\"i2\",\"ad_order\":2},{\"ad_source\":\"admob\",\"ad_id\":\"i0\",\"ad_order\":0},{\"ad_source\":\"csj\",\"ad_id\":\"i1\",\"ad_order\":1}]";
    const string R = "reward\trewarded\tr\t[{\"ad_source\":\"max\",\"ad_id\":\"r3\",\"ad_order\":3},{\"ad_source\":\"max\",\"ad_id\":\"r0\",\"ad_order\":0},{\"ad_source\":\"max\",\"ad_id\":\"r7\",\"ad_order\":7}]";

    public static TheoryData<string, string, string?> Tables => new()
    {
        // text, expected "name:ids|name:ids", expected error (null: none)
        { H + B + "\n" + I + "\n" + R + "\n", "banner:b0|interstitial:i0,i1,i2|reward:r0,r3,r7", null },
        { H + B + "\n" + I + "\n" + R, "banner:b0|interstitial:i0,i1,i2", null },                          // no final LF: last line unread
        { (H + B + "\n" + I + "\n" + R + "\n").Replace("\n", "\r\n"), "banner:b0|interstitial:i0,i1,i2|reward:r0,r3,r7", null },
        { H, "", null },
        { H + "empty\tinterstitial\tnone\t[]\n", "empty:", null },
        { H + "o\trewarded\tx\t[{\"ad_id\":\"a\"},{\"ad_id\":\"b\",\"ad_order\":-1},{\"ad_id\":\"c\",\"ad_order\":0},{\"ad_id\":\"d\",\"ad_order\":-1},{\"x\":1,\"ad_id\":\"e\",\"ad_order\":5}]\n",
          "o:b,d,a,c,e", null },                                                                          // repeated and negative orders: stable
        { H + B + "\n" + "bad\tinterstitial\tx\t[{\"ad_source\":\"max\",}\n" + R + "\n", "banner:b0", "line 3" },
        { H + B + "\n" + "bad\tvideo\tx\t[]\n" + R + "\n", "banner:b0", "line 3" },
        { H + B + "\n" + "\n" + R + "\n", "banner:b0", "line 3" },                                        // a blank line has one field
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Read_BuildsPlacementsInAdOrder(string text, string expected, string? error)
    {
        // The stale entry must be gone afterwards, which shows that Read empties the list before
        // filling it.
        var list = new List<AdsInfo> { new() { Name = "stale" } };
        if (error is null) AdsTable.Read(text, list);
        else Assert.Contains(error, Assert.Throws<AdsConfigException>(() => AdsTable.Read(text, list)).Message);
        // Checked after a failure too: rows before the bad line stay in the list, and the valid
        // reward row after it is not read.
        Assert.Equal(expected, string.Join("|", list.Select(p => p.Name + ":" + string.Join(",", p.AdsIDJsons.Select(e => e.ad_id)))));
    }

    [Fact]
    public void Read_CopiesFieldsAndTheFormat()
    {
        var list = new List<AdsInfo>();
        // A fifth field is added to the row, and the four known ones must still be read as usual.
        AdsTable.Read(H + R + "\textra\n", list);
        var p = Assert.Single(list);
        Assert.Equal(AdsType.rewarded, p.AdsType);
        Assert.Equal("r", p.Dscribe);
        Assert.Equal(new[] { 0, 3, 7 }, p.AdsIDJsons.Select(e => e.ad_order));
        Assert.All(p.AdsIDJsons, e => Assert.Equal("max", e.ad_source));
    }

    [Fact]
    public void TheShippedAndroidTable_HasTheThreePlacements()
    {
        // The game's assembly is registered before the store loads AdsData, a type that lives in
        // it.
        Kelm.Engine.ContentTypes.RegisterAssembly(typeof(AdsData).Assembly);
        var store = new Kelm.Engine.ContentStore(Kelm.Engine.ContentStore.DefaultRoot());
        var ads = store.Load<AdsData>("AdsData")!;
        Assert.Equal(new[] { "banner", "interstitial", "reward" }, ads.AndroidAppLovinMax.Select(p => p.Name));
        Assert.Equal(new[] { AdsType.banner, AdsType.interstitial, AdsType.rewarded }, ads.AndroidAppLovinMax.Select(p => p.AdsType));
        Assert.Equal(3, ads.IosAppLovinMax.Count);
        Assert.Equal(3, ads.IosPangle.Count);
        Assert.Empty(store.Problems);
    }

    /// <summary>
    /// An unknown property is ignored, and a missing gailv_android reads as 0, as the banner entry
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("[{\"Category\":\"reward\",\"gailv_android\":0.5,\"gailv_ios\":1,\"extra\":true},{\"Category\":\"banner\"}]", "reward:0.5|banner:0")]
    [InlineData("[]", "")]
    public void ReadRemoteConfig_ReadsTheArray(string value, string expected)
    {
        var c = AdsTable.ReadRemoteConfig(value);
        // The invariant culture keeps 0.5 from turning into "0,5" on machines with other regional
        // settings.
        Assert.Equal(expected, string.Join("|", c.remoteConfigDatas.Select(d => d.Category + ":" + d.gailv_android.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// An object in place of the array, or text where a number belongs, must surface as
    /// AdsConfigException and not as a raw JSON error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Category\":1}")]
    [InlineData("[{\"gailv_android\":\"high\"}]")]
    public void ReadRemoteConfig_RefusesWhatIsNotAConfiguration(string value) =>
        Assert.Throws<AdsConfigException>(() => AdsTable.ReadRemoteConfig(value));
}
