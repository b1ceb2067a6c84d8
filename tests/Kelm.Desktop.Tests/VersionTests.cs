// The game's version: what `kelm --version` prints, and how the build's stamp is read.
using Kelm.Platform;

namespace Kelm.Desktop.Tests;

public class VersionTests
{
    [Fact]
    public void Version_PrintsTheVersionAndTheCommit_AndStartsNothing()
    {
        // With no display, a normal start exits with code 4, so exit code 0 here shows that the
        // version is printed without a window being needed.
        var r = KelmProcess.Run(null, TimeSpan.FromSeconds(60), "--version");

        Assert.True(r.ExitCode == 0, r.Describe());
        Assert.Equal($"Kelm Brawl {AppVersion.Display}", r.Stdout.Trim());
        // Anchored only at the start, so a pre-release tail as in 1.2.0-beta.1 still passes.
        Assert.Matches(@"^\d+\.\d+\.\d+", AppVersion.Version);
        Assert.Equal("", r.LogFile);
    }

    /// <summary>
    /// Text after the plus counts as a commit only when it looks like one: the long hash is cut to
    /// 12 characters, while local.build gives null.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+494342ba5001c0ffee0123456789abcdef012345", "0.1.0", "494342ba5001")]
    [InlineData("0.1.0", "0.1.0", null)]
    [InlineData("1.2.0-beta.1+local.build", "1.2.0-beta.1", null)]
    [InlineData("", "0.0.0", null)]
    [InlineData(null, "0.0.0", null)]
    public void TheBuildStamp_SplitsIntoVersionAndShortCommit(string? stamp, string version, string? commit) =>
        Assert.Equal((version, commit), AppVersion.Parse(stamp));
}
