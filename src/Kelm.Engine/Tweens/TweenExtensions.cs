// The fluent tween API on transforms, rectangles, groups and graphics, and the DOTween entry points.
// Every tween belongs to the world of its target (the current world for DOTween.To).
using System.Numerics;

namespace Kelm.Engine;

/// <summary>
/// Starts, finds and kills tweens through the runner of a world. A start creates a tween core for a
/// kind, a target and a duration, stores the end value in it and returns a Tweener, on which the
/// caller chains further settings. Shakes and punches have no end value and fill in strength,
/// vibrato, randomness and fade instead. The object given at creation is also the one to pass when
/// killing. The classes keep no tween state of their own.
/// </summary>
public static class DOTween
{
    /// <summary>
    /// Looked up on each use and not cached, so a new tween goes to whichever world is current at
    /// that moment.
    /// </summary>
    static TweenRunner Runner => World.Current.Tweens;

    /// <summary>Tweens any float through a getter and a setter.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        // The setter delegate itself is registered as the target, since the object it writes to is
        // not known here.
        var c = Runner.Create(TweenKind.Float, setter, duration);
        c.Getter = getter;
        c.Setter = setter;
        // A single float travels in X; the other components stay zero.
        c.End = new Vector4(endValue, 0, 0, 0);
        return new Tweener(c);
    }

    /// <summary>Kills every tween of <paramref name="target"/> (or with that id); with <paramref name="complete"/> they jump to their end first.</summary>
    public static int Kill(object target, bool complete = false) => World.CurrentOrNull?.Tweens.Kill(target, complete) ?? 0;

    /// <summary>
    /// Does nothing when there is no current world, as Kill then returns 0 and IsTweening false.
    /// </summary>
    public static void KillAll() => World.CurrentOrNull?.Tweens.KillAll();

    public static bool IsTweening(object target) => World.CurrentOrNull?.Tweens.IsTweening(target) ?? false;

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (game time unless <paramref name="unscaled"/>).</summary>
    public static Tweener DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        // The wait is a tween from 0 to 1 whose duration is the delay, and its completion fires
        // the callback. Both lambdas capture this local, so each call has its own value and
        // concurrent delays do not disturb each other.
        float dummy = 0;
        return To(() => dummy, v => dummy = v, 1, delay).SetEase(Ease.Linear).SetUpdate(unscaled).OnComplete(callback);
    }
}

public static class TweenExtensions
{
    /// <summary>
    /// The world comes in separately because the target is a plain object; the callers below pass
    /// the world of the target's own scene object, which need not be the current one.
    /// </summary>
    static Tweener Make(object target, World world, TweenKind kind, Vector4 end, float duration)
    {
        var c = world.Tweens.Create(kind, target, duration);
        c.End = end;
        return new Tweener(c);
    }

    /// <summary>
    /// These pack end values of different widths into the one Vector4 a core holds, padding with
    /// zeros.
    /// </summary>
    static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0);
    static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);
    static Vector4 V(float v) => new(v, 0, 0, 0);

    // Transforms
    public static Tweener DOMove(this Transform t, Vector3 end, float duration) => Make(t, t.SceneObject.World, TweenKind.Position, V(end), duration);
    public static Tweener DOLocalMove(this Transform t, Vector3 end, float duration) => Make(t, t.SceneObject.World, TweenKind.LocalPosition, V(end), duration);
    /// <summary>
    /// Y and Z are read once, at the call, and become part of the end value. From (1, 2, 3), an x
    /// of 5 gives a move to (5, 2, 3), so the tween aims at all three axes and not at X alone.
    /// </summary>
    public static Tweener DOMoveX(this Transform t, float x, float duration) { var p = t.Position; return t.DOMove(new Vector3(x, p.Y, p.Z), duration); }
    public static Tweener DOMoveY(this Transform t, float y, float duration) { var p = t.Position; return t.DOMove(new Vector3(p.X, y, p.Z), duration); }
    /// <summary>
    /// Reads LocalPosition, not Position, because the end value is in the parent's space; mixing
    /// the two would shift the other axes under a moved parent.
    /// </summary>
    public static Tweener DOLocalMoveX(this Transform t, float x, float duration) { var p = t.LocalPosition; return t.DOLocalMove(new Vector3(x, p.Y, p.Z), duration); }
    public static Tweener DOLocalMoveY(this Transform t, float y, float duration) { var p = t.LocalPosition; return t.DOLocalMove(new Vector3(p.X, y, p.Z), duration); }
    public static Tweener DOScale(this Transform t, Vector3 end, float duration) => Make(t, t.SceneObject.World, TweenKind.Scale, V(end), duration);
    public static Tweener DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    /// <summary>Turns to the world rotation given as Euler degrees.</summary>
    public static Tweener DORotate(this Transform t, Vector3 eulerDegrees, float duration) => Make(t, t.SceneObject.World, TweenKind.Rotation, V(eulerDegrees), duration);
    /// <summary>
    /// The end is stored as Euler degrees; no quaternion is made here.
    /// </summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 eulerDegrees, float duration) => Make(t, t.SceneObject.World, TweenKind.LocalRotation, V(eulerDegrees), duration);

    /// <summary>Shakes the local position around where it is and comes back to it. <paramref name="vibrato"/> is
    /// shakes per second, <paramref name="randomness"/> (0..180 degrees) how far each shake turns from the last.</summary>
    public static Tweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    public static Tweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        // The end value stays at its default, as a shake has no destination; the fields set by
        // Shake describe the motion.
        var tw = Make(t, t.SceneObject.World, TweenKind.ShakeLocalPosition, default, duration);
        Shake(t.SceneObject.World, tw, strength, vibrato, randomness, fadeOut);
        // Linear leaves progress uneased, so a curve does not bunch the shakes toward one end of
        // the duration.
        return tw.SetEase(Ease.Linear).SetSnapping(snapping);
    }

    /// <summary>Scales out along <paramref name="punch"/> and springs back to the current scale.</summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10)
    {
        var tw = Make(t, t.SceneObject.World, TweenKind.PunchScale, default, duration);
        // A punch uses the shake fields with the punch vector as strength, no randomness so that
        // it keeps to its line, and fade-out always on.
        Shake(t.SceneObject.World, tw, punch, vibrato, 0, true);
        return tw.SetEase(Ease.Linear);
    }

    /// <summary>
    /// Must run on a tweener fresh from Make, while its Core is still set.
    /// </summary>
    static void Shake(World w, Tweener tw, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        _ = w;
        var core = tw.Core!;
        core.Strength = strength;
        // Zero or a negative count becomes 1, so the rate is always positive.
        core.Vibrato = Math.Max(1, vibrato);
        // Limits the turn to half a circle: 200 becomes 180 and -10 becomes 0.
        core.Randomness = Math.Clamp(randomness, 0, 180);
        core.FadeOut = fadeOut;
    }

    // Rectangles
    public static Tweener DOAnchorPos(this RectTransform t, Vector2 end, float duration) => Make(t, t.SceneObject.World, TweenKind.AnchorPos, V(end), duration);
    /// <summary>
    /// The other axis is taken from the anchored position at the time of the call, as in DOMoveX.
    /// </summary>
    public static Tweener DOAnchorPosX(this RectTransform t, float x, float duration) => t.DOAnchorPos(new Vector2(x, t.AnchoredPosition.Y), duration);
    public static Tweener DOAnchorPosY(this RectTransform t, float y, float duration) => t.DOAnchorPos(new Vector2(t.AnchoredPosition.X, y), duration);
    public static Tweener DOSizeDelta(this RectTransform t, Vector2 end, float duration) => Make(t, t.SceneObject.World, TweenKind.SizeDelta, V(end), duration);

    public static Tweener DOShakeAnchorPos(this RectTransform t, float duration, float strength = 100f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var tw = Make(t, t.SceneObject.World, TweenKind.ShakeAnchorPos, default, duration);
        // Z gets no strength because an anchored position has only two axes.
        Shake(t.SceneObject.World, tw, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);
        return tw.SetEase(Ease.Linear).SetSnapping(snapping);
    }

    // Groups and graphics
    public static Tweener DOFade(this CanvasGroup g, float end, float duration) => Make(g, g.SceneObject.World, TweenKind.GroupAlpha, V(end), duration);
    public static Tweener DOFade(this Graphic g, float end, float duration) => Make(g, g.SceneObject.World, TweenKind.GraphicAlpha, V(end), duration);
    /// <summary>
    /// Red, green, blue and alpha go to X, Y, Z and W, so the end colour's alpha is a goal too;
    /// DOFade aims at alpha alone.
    /// </summary>
    public static Tweener DOColor(this Graphic g, Color end, float duration) => Make(g, g.SceneObject.World, TweenKind.GraphicColor, new Vector4(end.R, end.G, end.B, end.A), duration);
    /// <summary>
    /// Only the end is limited here: 1.5 becomes 1 and a negative fill becomes 0.
    /// </summary>
    public static Tweener DOFillAmount(this Image i, float end, float duration) => Make(i, i.SceneObject.World, TweenKind.FillAmount, V(Math.Clamp(end, 0, 1)), duration);

    // Kill by target
    public static int DOKill(this Transform t, bool complete = false) => t.SceneObject.World.Tweens.Kill(t, complete);
    /// <summary>
    /// Asks the component's own world, where DOTween.Kill asks the current one. The component is
    /// the target, so tweens started on the object's transform need a DOKill on the transform.
    /// </summary>
    public static int DOKill(this Component c, bool complete = false) => c.SceneObject.World.Tweens.Kill(c, complete);
}
