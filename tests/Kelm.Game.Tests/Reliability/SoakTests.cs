// Ten minutes of game time: the demo playing the game through its screens, and the bot playing match after match
// on one arena. No exception, every match cleared back to the scene's baseline object count, the managed heap flat,
// matches that keep ending. (An hour runs by tools/soak.sh.)
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests;

public class SoakTests
{
    [Theory]
    [InlineData(0, 420, 5)] // 0: the demo, through the screens
    [InlineData(2, 180, 6)]
    public void MatchAfterMatch_LeavesNothingBehind(int spawnPoints, int seconds, int seed)
    {
        using var t = TestHost.Start(s => s.Seed = seed);
        if (spawnPoints == 0) DemoPlayer.Attach(t.World);
        else
        {
            t.RunFor(3.6f);
            MatchAutoPlay.Attach(t.World, t.LevelWithSpawnPoints(spawnPoints), bot: true).FirstDelay = 0;
        }
        var soak = SoakMonitor.Attach(t.World);
        t.RunFor(seconds);

        Assert.Equal(0, t.World.ExceptionCount);
        // Screens the test content may lack are reported by name; anything else is a fault.
        Assert.DoesNotContain(t.Errors, e => !e.StartsWith("未找到该UI界面：", StringComparison.Ordinal));
        Assert.True(soak.MatchesEnded >= 3, soak.Summary());
        Assert.True(soak.ObjectLeaks == 0, soak.Summary());
        Assert.False(soak.HeapGrew(4L << 20), soak.Summary());
        Assert.True(soak.LongestWait < 300f, soak.Summary());
    }
}
