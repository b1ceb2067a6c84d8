/*
 * Checks how GlobalCanvas creates, layers, opens and closes screens, how the click helpers switch
 * input off and on, and how the curtain times a change of screen. Each test starts a host on
 * ProbeContent and drives it through GlobalCanvas calls or simulated taps. It then reads the
 * counters of the ProbeScreen instances, their order within a layer, or the curtain's alpha after
 * a set number of frames.
 */
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.UI;

public class ScreenFrameworkTests
{
    const string Middle = "GlobalCanvasGroup/GlobalCanvas/Middle/";

    static GlobalCanvas Canvas => SingleMono<GlobalCanvas>.Instance;

    [Fact]
    public void Registry_MakesOnce_KeepsFirstLayer_OpensOnTop()
    {
        using var probes = new ProbeContent();
        using var t = probes.Start();
        var gc = Canvas;

        // FindUI creates the screen inactive and without opening it. The layer given here sticks,
        // so the later calls with Middle do not move it.
        var a = Assert.IsType<ProbeScreen>(gc.FindUI("ProbeA", UILayer.Top));
        Assert.False(a.SceneObject.ActiveSelf);
        gc.OpenUI("ProbeA", UILayer.Middle);
        gc.OpenUI("ProbeA", UILayer.Middle);
        // One creation serves all three calls, and each OpenUI refreshes the data and opens once.
        Assert.Equal((1, 2, 2), (a.Inits, a.Changes, a.Opens));
        Assert.Same(gc.GetUILayer(UILayer.Top), a.Transform.Parent);

        gc.OpenUI("ProbeB", UILayer.Top);
        var b = (ProbeScreen)gc.UIGameObjects["ProbeB"];
        var top = gc.GetUILayer(UILayer.Top)!;
        Assert.Same(b.Transform, top.GetChild(top.ChildCount - 1));
        gc.OpenUI("ProbeA", UILayer.Top);
        // ProbeB was last in the layer; reopening ProbeA moves it behind ProbeB in child order,
        // which puts it on top.
        Assert.Same(a.Transform, top.GetChild(top.ChildCount - 1));

        // Closing a screen never opened makes it on the Middle layer first.
        gc.CloceUI("HintUI");
        var hint = (ProbeScreen)gc.UIGameObjects["HintUI"];
        Assert.Equal((1, 0, 1), (hint.Inits, hint.Opens, hint.Closes));
        Assert.Same(gc.GetUILayer(UILayer.Middle), hint.Transform.Parent);

        // A missing template, or one whose root is no screen, is logged, yields nothing and leaves input on.
        foreach (var name in new[] { "NoSuchScreen", "NotAScreen" })
        {
            gc.OpenUI(name, UILayer.Middle);
            Assert.True(t.Logged("未找到该UI界面：" + name));
            Assert.True(gc.canvasGroup!.BlocksRaycasts);
            gc.CloceUI(name);
            Assert.True(gc.canvasGroup.BlocksRaycasts);
            Assert.False(gc.UIGameObjects.ContainsKey(name));
        }
        // This template does load, so the object made from it must not be left behind in the
        // layer.
        Assert.Null(t.FindObject(Middle + "NotAScreen"));
    }

    [Fact]
    public void ClickEvent_KeepsInputOn_ClickEventOnce_UntilNextOpen()
    {
        using var probes = new ProbeContent();
        using var t = probes.Start();
        Canvas.OpenUI("ProbeA", UILayer.Middle);
        var a = (ProbeScreen)Canvas.UIGameObjects["ProbeA"];

        // The label on "Again" passes the tap on to its button.
        t.Click(Middle + "ProbeA/Again/Label");
        t.Click(Middle + "ProbeA/Again");
        Assert.Equal(2, a.AgainRuns);
        // Input is off while the handler runs and on again once it returns, as the next assertion
        // shows.
        Assert.False(a.InputDuringHandler);
        Assert.True(a.canvasGroup!.BlocksRaycasts);

        // A handler that throws (the event system reports it) leaves the screen taking taps.
        a.AgainThrows = true;
        t.Click(Middle + "ProbeA/Again");
        a.AgainThrows = false;
        t.Click(Middle + "ProbeA/Again");
        // Two taps, then the one that threw, then one more make four; the last would be lost if
        // the throw had left input off.
        Assert.Equal(4, a.AgainRuns);

        t.Click(Middle + "ProbeA/Once");
        t.Click(Middle + "ProbeA/Once");
        t.Click(Middle + "ProbeA/Again");
        // The first tap on Once leaves the whole screen without input, so the second tap and the
        // one on Again do nothing.
        Assert.Equal((1, 4), (a.OnceRuns, a.AgainRuns));

        // Opening the screen again turns its input back on.
        Canvas.OpenUI("ProbeA", UILayer.Middle);
        t.Click(Middle + "ProbeA/Once");
        Assert.Equal(2, a.OnceRuns);
    }

    [Fact]
    public void Curtain_CoversIn03s_SwitchesScreens_UncoversIn03s()
    {
        using var probes = new ProbeContent();
        using var t = probes.Start();
        Canvas.OpenUI("ProbeA", UILayer.Middle);
        var mask = Canvas.MaskCanvasGroup!;
        Assert.Equal(0f, mask.Alpha);

        t.Click(Middle + "ProbeA/Fade");
        Assert.False(Canvas.UIGameObjects.ContainsKey("ProbeB"));
        // 0.3 s is 18 frames here, so 9 is half-way. The expected 0.75 fits a quadratic ease-out:
        // 1 - 0.5 * 0.5.
        t.Frames(9);
        Assert.Equal(0.75f, mask.Alpha, 3); // half-way through the default smooth ease
        Assert.True(mask.BlocksRaycasts);   // the curtain catches taps while it is up
        // 9 + 8 = 17 frames, one short of full cover, so the new screen must not exist yet.
        t.Frames(8);
        Assert.False(Canvas.UIGameObjects.ContainsKey("ProbeB"));
        t.Frames(1);                        // 0.3 s: covered, and the screens switch
        Assert.Equal(1f, mask.Alpha);
        var b = (ProbeScreen)Canvas.UIGameObjects["ProbeB"];
        Assert.Equal(1, b.Opens);
        // Uncovering mirrors this: some curtain remains after 17 frames, and the 18th clears it
        // and lets taps through.
        t.Frames(17);
        Assert.True(mask.Alpha > 0);
        t.Frames(1);
        Assert.Equal(0f, mask.Alpha);
        Assert.False(mask.BlocksRaycasts);
    }
}
