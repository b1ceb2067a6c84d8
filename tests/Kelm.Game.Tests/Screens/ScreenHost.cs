// Helpers for driving the screens between matches through the test host: screens by name, taps on their
// elements by path, and the state a player would see.
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.Screens;

internal static class ScreenHost
{
    public const string Middle = "GlobalCanvasGroup/GlobalCanvas/Middle/";
    public const string Top = "GlobalCanvasGroup/GlobalCanvas/Top/";

    /// <summary>A fresh install up to the main menu (boot bar, curtain), with the check-in closed if it opened.</summary>
    public static TestHost ToMenu(Action<TestHost.Settings>? configure = null, bool closeCheckIn = true)
    {
        var t = TestHost.Start(configure);
        t.RunFor(3.8f);
        if (closeCheckIn && IsShown(t, "SignInUI")) t.Click(Middle + "SignInUI/BreakBut");
        t.Frames(2);
        return t;
    }

    public static UIBase? Screen(string name) =>
        SingleMono<GlobalCanvas>.Instance.UIGameObjects.TryGetValue(name, out var s) ? s : null;

    public static T Screen<T>(string name) where T : UIBase => (T)(Screen(name) ?? throw new InvalidOperationException(name + " was never made"));

    public static bool IsShown(TestHost t, string name)
    {
        _ = t;
        return Screen(name) is { } s && s.SceneObject.ActiveInHierarchy;
    }

    /// <summary>Taps an element and asserts that the tap landed on it (or on one of its children).</summary>
    public static void Tap(TestHost t, string path)
    {
        var target = t.FindObject(path) ?? throw new InvalidOperationException("no " + path);
        var hit = t.Click(path);
        Assert.True(hit is not null && IsInside(hit, target), $"the tap on {path} landed on {hit?.Name ?? "nothing"}");
    }

    /// <summary>Taps an object (a carousel entry) at the centre of its rectangle.</summary>
    public static void Tap(TestHost t, SceneObject target)
    {
        var centre = ((RectTransform)target.Transform).ScreenRect.Center;
        var hit = t.World.UI.Raycast(centre);
        Assert.True(hit is not null && IsInside(hit, target), $"the tap on {target.Name} landed on {hit?.Name ?? "nothing"}");
        t.Tap(centre);
    }

    static bool IsInside(SceneObject hit, SceneObject target)
    {
        for (var x = hit.Transform; x is not null; x = x.Parent)
            if (x.SceneObject == target) return true;
        return false;
    }

    public static int Count(TestHost t, string line) => t.LogSink.Lines.Count(l => l.Line.Contains(line, StringComparison.Ordinal));
}
