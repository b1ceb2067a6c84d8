// The screens at every window shape the desktop allows: portrait, a wide monitor, a short laptop window. Whatever
// the shape, every control the player can press is on the screen, clear of the banner strip, and a tap at its
// centre reaches it; the portrait layout stays in a centred column while backgrounds reach the edges.
using System.Numerics;
using Kelm.Engine;
using Kelm.Platform;
using static Kelm.Game.Tests.Screens.ScreenHost;

namespace Kelm.Game.Tests.Screens;

public class WindowShapeTests
{
    public static readonly TheoryData<int, int> Shapes = new()
    {
        { 540, 960 }, { 800, 600 }, { 1200, 675 }, { 1920, 1080 }, { 2560, 1080 }, { 1080, 2400 }, { 320, 1000 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_control_is_on_screen_clear_of_the_banner_and_takes_a_tap(int w, int h)
    {
        using var t = ToMenu(s => { s.ScreenWidth = w; s.ScreenHeight = h; }, closeCheckIn: false);
        Assert.True(IsShown(t, "SignInUI"));
        AllReachable(t, w, h, "SignInUI");
        Tap(t, Middle + "SignInUI/BreakBut");
        t.Frames(2);
        AllReachable(t, w, h, "MainUI");
        Tap(t, Middle + "MainUI/Skin");
        t.RunFor(0.6f);
        AllReachable(t, w, h, "SkinUI");
        Tap(t, Middle + "SkinUI/BG/EndBut");
        t.RunFor(0.6f);
        Tap(t, Middle + "MainUI/CutPanl");
        t.RunFor(0.6f);
        AllReachable(t, w, h, "ModelShowUI");
        Tap(t, Middle + "ModelShowUI/Panel/OffBut");
        t.RunFor(0.6f);
        Tap(t, Middle + "MainUI/Play"); // the first match of an installation opens the tutorial
        t.RunFor(0.6f);
        Assert.True(IsShown(t, "GuideUI"));
        // The tutorial's pages turn at a tap anywhere: anywhere includes beside the column.
        foreach (var at in new[] { new Vector2(w / 2f, h / 2f), new Vector2(2, h / 2f) })
            Assert.True(t.World.UI.Raycast(at) is { } hit && Within(hit, t.FindObject(Middle + "GuideUI")!), $"a tap at {at} misses the tutorial");
    }

    [Theory]
    [InlineData(1200, 675)]
    [InlineData(800, 600)]
    public void On_a_wide_screen_the_layout_is_a_centred_portrait_column_and_backdrops_reach_the_edges(int w, int h)
    {
        using var t = ToMenu(s => { s.ScreenWidth = w; s.ScreenHeight = h; }, closeCheckIn: false);
        float column = h * 9f / 16f, left = (w - column) / 2;
        // The sound switch keeps its corner of the column, not of the window.
        var sound = t.FindRect(Middle + "MainUI/Control").ScreenRect;
        Assert.InRange(sound.X, left, left + column * 0.25f);
        // The check-in's backdrop catches a tap beside the column (a pop-up's dimmer covers the whole window)...
        var hit = t.World.UI.Raycast(new Vector2(w - 4, h / 2f));
        Assert.Equal("Backdrop", hit?.Name);
        // ... and its draw rectangle spans the window.
        var items = t.World.UI.BuildDrawList();
        bool wide = false;
        foreach (var item in items)
        {
            if (item.Graphic.SceneObject.Name != "Backdrop") continue;
            var a = Vector2.Transform(new Vector2(item.LocalRect.X, 0), item.Matrix);
            var b = Vector2.Transform(new Vector2(item.LocalRect.XMax, 0), item.Matrix);
            wide = a.X <= 0.5f && b.X >= w - 0.5f;
        }
        Assert.True(wide, "the backdrop does not reach the window's edges");
    }

    /// <summary>Every button, toggle and slider of the screen on top that a player can use now: inside the screen,
    /// above the banner strip, and the topmost target at its centre.</summary>
    static void AllReachable(TestHost t, int w, int h, string where)
    {
        var banner = new AdLayout(w, h).Banner;
        float bannerTop = banner.H; // from the bottom, y up
        var canvas = t.FindObject(Middle + where) ?? throw new InvalidOperationException("no screen " + where);
        var problems = new List<string>();
        int seen = 0;
        foreach (var s in Selectables(canvas))
        {
            var r = ((RectTransform)s.Transform).ScreenRect;
            var c = r.Center;
            seen++;
            string name = Path(s.SceneObject);
            if (c.X < 0 || c.X > w || c.Y < 0 || c.Y > h) { problems.Add($"{name} is off the screen at {c}"); continue; }
            if (r.Y < bannerTop - 0.5f) problems.Add($"{name} reaches under the banner strip ({r.Y:0} < {bannerTop:0})");
            var hit = t.World.UI.Raycast(c);
            if (hit is null || !Within(hit, s.SceneObject)) problems.Add($"{name}: a tap at its centre lands on {hit?.Name ?? "nothing"}");
        }
        Assert.True(seen > 0, $"no controls on {where}");
        Assert.True(problems.Count == 0, $"{w}x{h}, {where}: " + string.Join("; ", problems));
    }

    static IEnumerable<Selectable> Selectables(SceneObject root)
    {
        var stack = new Stack<(Transform T, float Alpha, bool Blocks)>();
        stack.Push((root.Transform, 1f, true));
        while (stack.Count > 0)
        {
            var (tr, alpha, blocks) = stack.Pop();
            var o = tr.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            if (o.GetComponent<CanvasGroup>() is { } g) { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
            if (alpha <= 0.01f || !blocks) continue;
            // The carousel parks the entries it is not showing behind one another, on every screen shape.
            if ((o.Name is "Down" or "Up" && tr.Parent?.SceneObject.Name == "Item") || o.Name == "PanlImageBaseDown") continue;
            if (o.GetComponent<Selectable>() is { Enabled: true } s && s.IsInteractable()) yield return s;
            for (int i = 0; i < tr.ChildCount; i++) stack.Push((tr.GetChild(i), alpha, blocks));
        }
    }

    static bool Within(SceneObject hit, SceneObject target)
    {
        for (var x = hit.Transform; x is not null; x = x.Parent)
            if (x.SceneObject == target) return true;
        return false;
    }

    static string Path(SceneObject o) => o.Transform.Parent is { } p && p.SceneObject.Name != "GlobalCanvas" ? Path(p.SceneObject) + "/" + o.Name : o.Name;
}
