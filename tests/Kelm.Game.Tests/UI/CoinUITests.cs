/*
 * Checks that the coin display changes the balance, or refuses a change that would take it below
 * zero and opens the hint screen. One test calls SetCoin directly with edge values; the other pays
 * through a button on a probe screen. Both need ProbeContent, whose HintUI is a ProbeScreen that
 * counts its openings.
 */
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.UI;

public class CoinUITests
{
    /// <summary>
    /// 100 - 100 leaves 0 and is accepted, while 99 - 100 would leave -1 and is refused. The text
    /// stops at 9999 although the balance itself goes on to 10000 and beyond.
    /// </summary>
    [Theory]
    // balance, change, accepted, balance after, text shown after
    [InlineData(100, -100, true, 0, "0")]
    [InlineData(99, -100, false, 99, "99")]
    [InlineData(9999, 0, true, 9999, "9999")]
    [InlineData(10000, 0, true, 10000, "9999")]
    [InlineData(0, 0, true, 0, "0")]
    [InlineData(50, 200, true, 250, "250")]
    [InlineData(int.MaxValue - 5, 100, true, int.MaxValue, "9999")] // saturates instead of wrapping to a negative sum
    [InlineData(int.MaxValue, int.MinValue, false, int.MaxValue, "9999")]
    [InlineData(0, int.MinValue, false, 0, "0")]
    public void SetCoin_ChangesOrRefuses(int balance, int change, bool accepted, int after, string shown)
    {
        // Using declarations are disposed in reverse order, so the host ends before the content it
        // loads from.
        using var probes = new ProbeContent();
        using var t = probes.Start();
        GameState.Coin = balance;
        var gc = SingleMono<GlobalCanvas>.Instance;
        gc.OpenUI("CoinUI", UILayer.Middle);
        var coin = CoinUI.Instance!;
        Assert.Same(gc.UIGameObjects["CoinUI"], coin);

        Assert.Equal(accepted, coin.SetCoin(change));
        Assert.Equal(after, GameState.Coin);
        Assert.Equal(shown, coin.CoinText!.Value);
        // The hint screen is registered only after a refusal; otherwise hint is null and must not
        // be read.
        Assert.Equal(!accepted, gc.UIGameObjects.TryGetValue("HintUI", out var hint));
        if (!accepted)
        {
            Assert.Same(gc.GetUILayer(UILayer.Top), hint!.Transform.Parent);
            Assert.Equal(1, ((ProbeScreen)hint).Opens);
        }
    }

    [Fact]
    public void PaymentByTap_ChargesOnceThenRefuses()
    {
        using var probes = new ProbeContent();
        using var t = probes.Start();
        GameState.Coin = 150;
        var gc = SingleMono<GlobalCanvas>.Instance;
        gc.OpenUI("CoinUI", UILayer.Middle);
        gc.OpenUI("ProbeA", UILayer.Middle);

        t.Click("GlobalCanvasGroup/GlobalCanvas/Middle/ProbeA/Pay");
        Assert.Equal(50, GameState.Coin);
        Assert.Equal("50", CoinUI.Instance!.CoinText!.Value);
        // 150 - 100 left 50, so a second charge of 100 is refused and the balance stays put.
        t.Click("GlobalCanvasGroup/GlobalCanvas/Middle/ProbeA/Pay");
        Assert.Equal(50, GameState.Coin);
        Assert.True(gc.UIGameObjects.ContainsKey("HintUI"));

        // The display sits at the top of the screen, centred.
        var r = t.FindRect("GlobalCanvasGroup/GlobalCanvas/Middle/CoinUI").ScreenRect;
        // The last argument is the number of decimal places compared.
        Assert.Equal(360f, r.Center.X, 1);
        Assert.True(r.YMax > 1200 && r.YMax < 1280);
    }
}
