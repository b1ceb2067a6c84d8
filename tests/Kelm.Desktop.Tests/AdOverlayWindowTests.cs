// The advert overlay in the real window: a rewarded house advert covers the game, the banner sits at the bottom.
namespace Kelm.Desktop.Tests;

/// <summary>
/// Runs the real executable once per advert placement and judges each run by its exit code, its log
/// lines and the colour of one screenshot pixel where the badge should be.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdOverlayWindowTests(XvfbServer x)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    string Display => x.Display ?? throw new InvalidOperationException($"no X server: {x.Problem}");

    /// <summary>
    /// Red is the top byte and alpha, the lowest, is ignored: 0xFFC800FF gives red 255, green 200,
    /// blue 0 and passes.
    /// </summary>
    static bool IsBadgeYellow(uint rgba) => (rgba >> 24) > 200 && (rgba >> 16 & 0xFF) > 170 && (rgba >> 8 & 0xFF) < 80;

    [XvfbFact]
    public void A_rewarded_advert_covers_the_game_and_the_banner_sits_at_the_bottom()
    {
        // The badge positions are pixels in the 540x960 window requested below, so they must
        // change with its size.
        foreach (var (placement, badgeX, badgeY) in new[] { ("reward", 30, 44), ("banner", 20, 824) })
        {
            var shot = Path.Combine(Path.GetTempPath(), $"kelm-test-ad-{placement}-{Environment.ProcessId}.png");
            // Clears any leftover picture, so a run that writes none cannot pass on a stale one.
            File.Delete(shot);
            var r = KelmProcess.Run(Display, Timeout, "--ad-test", placement, "--seed", "5", "--window", "540x960", "--run-for", "8", "--screenshot", shot, "--mute");

            Assert.True(r.ExitCode == 0, r.Describe());
            Assert.Empty(r.UnexpectedErrors());
            Assert.Contains(r.Lines, l => l.Contains("PlayAds:" + placement, StringComparison.Ordinal));
            var png = Png.Read(shot);
            File.Delete(shot);
            // The yellow "Ad" badge of the house advert.
            Assert.True(IsBadgeYellow(png[badgeX, badgeY]), $"{placement}: {png[badgeX, badgeY]:x8} at the badge\n{r.Describe()}");
            if (placement == "reward") Assert.DoesNotContain(r.Lines, l => l.Contains("ad test: the reward arrived", StringComparison.Ordinal));
        }
    }
}
