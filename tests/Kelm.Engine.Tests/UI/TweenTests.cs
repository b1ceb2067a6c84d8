/*
 * Checks tweens by stepping the world with fixed frame times and comparing the animated property
 * with a value worked out by hand. The tests cover easing and delay, completion callbacks, killing
 * by target, starting from a given value, time scale, and shakes and punches that must end where
 * they began. Time moves when a test runs a frame, so nothing depends on the real clock.
 */
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests.UI;

public class TweenTests
{
    /// <summary>
    /// The tween runs from 0 to 100 in one second, so five frames are half-way: InQuad gives 0.5 *
    /// 0.5 = 25 and OutQuad gives 1 - 0.25 = 75. A delay is taken off first: 8 frames with 0.5 s of
    /// delay leave 0.3 s, hence 30.
    /// </summary>
    [Theory]
    // ease, delay, frames of 0.1 s after the one that made the tween, expected x
    [InlineData(Ease.Linear, 0f, 0, 0f)]
    [InlineData(Ease.Linear, 0f, 3, 30f)]
    [InlineData(Ease.Linear, 0f, 10, 100f)]
    [InlineData(Ease.Linear, 0f, 14, 100f)]
    [InlineData(Ease.Unset, 0f, 5, 75f)]        // the default smooth ease: OutQuad
    [InlineData(Ease.InQuad, 0f, 5, 25f)]
    [InlineData(Ease.InOutQuad, 0f, 5, 50f)]
    [InlineData(Ease.Linear, 0.5f, 5, 0f)]
    [InlineData(Ease.Linear, 0.5f, 8, 30f)]
    public void AnchorPos_ValueAtTime(Ease ease, float delay, int frames, float expected)
    {
        using var f = new UIFixture();
        var rt = f.AddCentred("Box", f.Root, Vector2.Zero, new Vector2(10, 10));
        rt.DOAnchorPos(new Vector2(100, 0), 1f).SetEase(ease).SetDelay(delay);
        for (int i = 0; i < frames; i++) f.Frame(0.1f);
        Assert.Equal(expected, rt.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Tweens_CompleteOnce_KillByTarget_From_AndTimeScale()
    {
        using var f = new UIFixture();
        var group = f.Root.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        int done = 0;
        group.DOFade(1, 0.3f).SetEase(Ease.Linear).OnComplete(() => done++);
        for (int i = 0; i < 2; i++) f.Frame(0.1f);
        Assert.Equal(2f / 3f, group.Alpha, 3);
        Assert.Equal(0, done);
        // Runs on to 0.5 s, past the 0.3 s duration, to show that the value stops at the end and
        // the callback does not fire again.
        for (int i = 0; i < 3; i++) f.Frame(0.1f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1, done);

        // Kill by target stops the tween where it is, without its completion.
        var rt = f.AddCentred("Box", f.Root, Vector2.Zero, new Vector2(10, 10));
        rt.DOScale(2f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        f.Frame(0.25f);
        f.Frame(0.25f);
        // The return value is the number of tweens killed. Half of the second had passed, so the
        // scale stays at 1.5, midway from 1 to 2.
        Assert.Equal(1, rt.DOKill());
        f.Frame(0.25f);
        Assert.Equal(1.5f, rt.LocalScale.X, 3);
        Assert.Equal(1, done);

        // From: the target jumps to the given value and comes back.
        rt.SizeDelta = new Vector2(200, 100);
        rt.DOSizeDelta(new Vector2(0, 0), 1f).SetEase(Ease.Linear).From();
        // The jump happens in the call itself, before any frame. The tween then heads back to 200
        // by 100 and is at half of that after 0.5 s.
        Assert.Equal(Vector2.Zero, rt.SizeDelta);
        f.Frame(0.25f);
        f.Frame(0.25f);
        Assert.Equal(new Vector2(100, 50), rt.SizeDelta);

        // At time scale 0 game-time tweens hold; real-time tweens go on.
        f.World.Time.TimeScale = 0;
        var image = rt.SceneObject.AddComponent<Image>();
        image.FillAmount = 0;
        // SetUpdate(true) puts this tween on real time. The size tween above still has half a
        // second left and must hold at (100, 50) while this one advances.
        image.DOFillAmount(1, 1f).SetEase(Ease.Linear).SetUpdate(true);
        f.Frame(0.25f);
        Assert.Equal(new Vector2(100, 50), rt.SizeDelta);
        Assert.Equal(0.25f, image.FillAmount, 3);
    }

    [Theory]
    [InlineData("shake runs out")]
    [InlineData("shake killed half-way")]
    [InlineData("punch killed half-way")]
    public void Shake_StaysWithinStrength_AndReturnsHome(string ending)
    {
        using var f = new UIFixture();
        var o = new SceneObject(f.World, "Camera");
        var home = new Vector3(1, 2, 3);
        bool punch = ending.StartsWith("punch", StringComparison.Ordinal);
        // A punch animates the scale and a shake the position, so this picks the property the rest
        // of the test watches.
        Vector3 Value() => punch ? o.Transform.LocalScale : o.Transform.LocalPosition;
        if (punch) o.Transform.LocalScale = home;
        else o.Transform.LocalPosition = home;
        if (punch) o.Transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0), 0.5f, vibrato: 20);
        else o.Transform.DOShakePosition(0.5f, new Vector3(0.3f, 0.3f, 0), vibrato: 20, randomness: 90);
        // At 60 frames a second, 30 frames cover the full 0.5 s, and 13 stop at about 0.22 s,
        // while the motion is still running.
        int frames = ending == "shake runs out" ? 30 : 13;
        bool moved = false;
        for (int i = 0; i < frames; i++)
        {
            f.Frame(1f / 60f);
            var d = Value() - home;
            Assert.True(MathF.Abs(d.X) <= 0.3001f && MathF.Abs(d.Y) <= 0.3001f && d.Z == 0, $"offset {d}");
            // Without this, a tween that did nothing would pass both the range check and the
            // return check.
            moved |= d.Length() > 0.05f;
        }
        Assert.True(moved);
        // Thirty float steps may add up to slightly less than 0.5 s, so one more frame makes sure
        // the shake has ended.
        if (ending == "shake runs out") f.Frame(1f / 60f);
        else Assert.Equal(1, o.Transform.DOKill());
        // Killing a shake or punch must restore the starting value exactly, unlike the scale tween
        // above, which stays where it was stopped.
        Assert.Equal(home, Value());
    }
}
