/*
 * Checks how LocalAdNetwork resolves figures from stacked JSON layers, and how Load acts on them.
 * Layers count in the order AddLayer receives them, so the data folder's goes in before the
 * content's. Within a layer, the figure of a unit or a format beats the defaults.
 */
using System.Text.Json;
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game.Tests.Ads;

public class LocalAdNetworkTests
{
    /// <summary>
    /// The fills differ (0.9, 0.8 and 1), so a result tells which entry it came from.
    /// </summary>
    const string Content = """{"defaults": {"fill": 0.9}, "formats": {"banner": {"fill": 0.8}}, "units": {"u": {"fill": 1}}, "reward": {"label": "coins", "amount": 1}}""";

    [Theory]
    [InlineData("{}", "u", AdFormat.Rewarded, 1.0)]
    [InlineData("{}", "other", AdFormat.Rewarded, 0.9)]
    [InlineData("{}", "other", AdFormat.Banner, 0.8)]
    [InlineData("""{"defaults": {"fill": 0}}""", "u", AdFormat.Rewarded, 0.0)] // the data folder's defaults beat the content's units
    [InlineData("""{"defaults": {"fill": 0}}""", "other", AdFormat.Banner, 0.0)]
    [InlineData("""{"units": {"u": {"fill": 0.5}}}""", "other", AdFormat.Interstitial, 0.9)]
    [InlineData("""{"units": {"u": {"fill": 0.5}}}""", "u", AdFormat.Interstitial, 0.5)]
    [InlineData("""{"formats": {"rewarded": {"fill": 2}}}""", "u", AdFormat.Rewarded, 1.0)] // clamped
    public void Figures_ComeFromTheFirstLayerThatNamesThem(string dataFolder, string unit, AdFormat format, double fill)
    {
        var net = new LocalAdNetwork(new GameRandom(1));
        // Each document is disposed once its layer is added, so FillChance must not depend on the
        // live RootElement.
        using (var o = JsonDocument.Parse(dataFolder)) net.AddLayer(o.RootElement);
        using (var c = JsonDocument.Parse(Content)) net.AddLayer(c.RootElement);
        Assert.Equal(fill, net.FillChance(format, unit), 6);
    }

    [Fact]
    public void NeverFilling_NeverFills_AlwaysFilling_AlwaysFills()
    {
        foreach (var fill in new[] { 0.0, 1.0 })
        {
            var net = new LocalAdNetwork(new GameRandom(3));
            using var d = JsonDocument.Parse("{\"defaults\": {\"fill\": " + fill.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + ", \"loadSeconds\": 2}, \"reward\": {\"label\": \"gems\", \"amount\": 5}}");
            net.AddLayer(d.RootElement);
            using (var c = JsonDocument.Parse(Content)) net.AddLayer(c.RootElement);
            // The lower layer gives unit u a fill of 1, so one filled load in the 0.0 round would
            // mean that the upper defaults had lost.
            for (int i = 0; i < 200; i++)
            {
                var o = net.Load(AdFormat.Rewarded, "u");
                Assert.Equal(fill > 0, o.Filled);
                Assert.InRange(o.Seconds, 1.5f, 2.5f);
            }
            // Content names a reward too, 1 coin, so the layer order holds here as well.
            Assert.Equal(new MediationReward("gems", 5), net.Reward);
        }
    }
}
