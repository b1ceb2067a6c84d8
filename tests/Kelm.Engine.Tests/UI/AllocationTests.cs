/*
 * Proves that a busy UI frame creates no garbage once its buffers have grown. A scene of 40 boxes,
 * ten buttons and a slider runs tweens and a drag, first to warm up and then under measurement
 * with the thread's allocation counter. Starting tweens and pressing the pointer happen before the
 * counter is read, so the figure covers moves, frames and draw lists.
 */
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void UIFrame_WithRunningTweensAndADrag_AllocatesNothing()
    {
        using var f = new UIFixture();
        var boxes = new List<RectTransform>();
        for (int i = 0; i < 40; i++)
        {
            var rt = f.AddCentred("Box" + i, f.Root, new Vector2(i * 5 - 100, 0), new Vector2(60, 60));
            rt.SceneObject.AddComponent<Image>();
            if (i % 4 == 0) rt.SceneObject.AddComponent<Button>();
            boxes.Add(rt);
        }
        var slider = f.AddCentred("Slider", f.Root, new Vector2(0, -300), new Vector2(400, 40));
        slider.SceneObject.AddComponent<Image>();
        slider.SceneObject.AddComponent<Slider>();

        void StartTweens()
        {
            for (int i = 0; i < boxes.Count; i++)
            {
                // Ten seconds outlasts the 60 measured frames, which take one second, so no tween
                // ends during the measurement.
                boxes[i].DOAnchorPos(new Vector2(0, 200), 10f);
                boxes[i].DOScale(0.5f, 10f).SetEase(Ease.OutBack);
            }
        }
        // Warm up: pools, lists and the draw list reach their sizes.
        StartTweens();
        // The slider is centred at (360, 340), so this press and the moves after it drag its
        // value.
        f.World.Input.FeedPointerDown(new Vector2(360, 340));
        for (int i = 0; i < 30; i++) { f.World.Input.FeedPointerMove(new Vector2(300 + i, 340)); f.Frame(); f.World.UI.BuildDrawList(); }
        f.World.Input.FeedPointerUp(new Vector2(330, 340));
        f.Frame();
        f.World.Tweens.KillAll();
        f.Frame();
        StartTweens();

        f.World.Input.FeedPointerDown(new Vector2(360, 340));
        f.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            f.World.Input.FeedPointerMove(new Vector2(250 + 2 * i, 340));
            f.Frame();
            f.World.UI.BuildDrawList();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
