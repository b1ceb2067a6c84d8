/*
 * Checks that a component failing on every frame leaves one report in the crash file while the
 * world goes on counting its exceptions. The test runs thirty frames and then reads the file back.
 */
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game.Tests.Services;

public sealed class ThrowsEveryFrame : Behaviour
{
    protected override void Update() => throw new InvalidOperationException("the fighter fell through the floor");
}

public class CrashReportTests
{
    [Fact]
    public void UnhandledExceptions_GoToTheCrashFile_OncePerKind()
    {
        using var t = TestHost.Start();
        new SceneObject("Broken").AddComponent<ThrowsEveryFrame>();
        t.Frames(30);

        string text = File.ReadAllText(Path.Combine(t.DataDir, CrashReporter.FileName));
        Assert.Single(text.Split("=== "), s => s.Contains("the fighter fell through the floor", StringComparison.Ordinal));
        Assert.Contains("InvalidOperationException", text, StringComparison.Ordinal);
        Assert.Contains($"Kelm Brawl {AppVersion.Display}: unhandled exception in a frame callback", text, StringComparison.Ordinal);
        // The count includes the repeats the file leaves out; 29 tolerates one of the thirty
        // frames passing without an Update.
        Assert.True(t.World.ExceptionCount >= 29);
    }
}
