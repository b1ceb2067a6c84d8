/*
 * Checks AdsController.PassesGate, which turns a category's probability into a yes or no. Both the
 * answer and the use of the generator matter: a second GameRandom with the same seed makes the
 * expected draws, and the next value of the two must agree. SeedDrawing makes the draw itself
 * predictable.
 */
using Kelm.Engine;

namespace Kelm.Game.Tests.Ads;

public class GateTests
{
    /// <summary>A seed whose first draw in 0..99 is <paramref name="draw"/>.</summary>
    static int SeedDrawing(int draw)
    {
        // The search has no bound, so draw must lie in 0..99; for any other value it would not
        // end.
        for (int seed = 0; ; seed++)
            if (new GameRandom(seed).Range(0, 100) == draw) return seed;
    }

    [Theory]
    [InlineData(0.7f, 69, true, true)]
    [InlineData(0.7f, 70, false, true)]
    [InlineData(1.0f, 99, true, false)]   // exactly 1: nothing is drawn
    [InlineData(1.5f, 99, true, true)]
    [InlineData(0f, 0, false, true)]
    [InlineData(-0.5f, 0, false, true)]
    [InlineData(0.999f, 99, false, true)] // threshold 99
    [InlineData(0.999f, 98, true, true)]
    [InlineData(float.NaN, 0, false, true)]
    public void Gate_ShowsBelowTheThreshold(float probability, int draw, bool shows, bool draws)
    {
        int seed = SeedDrawing(draw);
        var random = new GameRandom(seed);
        // The first matching entry decides, by gailv_android: at 0.7 and draw 70, either the later
        // entry or gailv_ios would wrongly show.
        var configs = new List<RemoteConfigData>
        {
            new() { Category = "banner", gailv_android = 0f },
            new() { Category = "interstitial", gailv_android = probability, gailv_ios = 1f },
            new() { Category = "interstitial", gailv_android = 1f },
        };
        Assert.Equal(shows, AdsController.PassesGate(configs, "interstitial", random));

        var reference = new GameRandom(seed);
        if (draws) reference.Range(0, 100);
        Assert.Equal(reference.NextUInt(), random.NextUInt());
    }

    [Fact]
    public void Gate_WithoutAnEntry_ShowsAndDrawsNothing()
    {
        var random = new GameRandom(7);
        var configs = new List<RemoteConfigData> { new() { Category = "Interstitial", gailv_android = 0f } };
        Assert.True(AdsController.PassesGate(configs, "interstitial", random)); // names compare case-sensitively
        Assert.Equal(new GameRandom(7).NextUInt(), random.NextUInt());
    }
}
