// Tweens: values of scene objects moved over time, with easing, delays, loops and completion callbacks.
//
//   rt.DOAnchorPos(new Vector2(0, -50), 0.5f).SetEase(Ease.Linear).OnComplete(Done);
//   group.DOFade(1, 0.3f);  transform.DOShakePosition(0.4f, 0.3f);  DOTween.Kill(target) / target.DOKill();
//
// A tween starts from the value its target has when it starts (after its delay); From() swaps that: the
// target jumps to the given value and tweens back to where it was. Tweens run on game time (step 7 of the
// frame, nothing moves at time scale 0) unless SetUpdate(true) puts them on real time. A tween made during
// a frame first advances in the next frame's tween step, so it reaches its end value exactly `duration`
// seconds of frames after it was made. A tween whose target is destroyed stops silently.
// Killing a tween leaves its target where the tween had taken it, except shakes and punches, which put the
// target back at the value they shake around.
// Tween objects are pooled per world; the Tweener handle goes stale (and ignores calls) once its tween ended.
using System.Numerics;

namespace Kelm.Engine;

public enum LoopType { Restart, Yoyo, Incremental }

internal enum TweenKind : byte
{
    Float, Position, LocalPosition, AnchorPos, SizeDelta, Scale, Rotation, LocalRotation,
    GroupAlpha, GraphicColor, GraphicAlpha, FillAmount, ShakeLocalPosition, ShakeAnchorPos, PunchScale,
}

internal sealed class TweenCore
{
    public int Generation;
    public bool Active;
    public bool Started;
    public bool Killed;
    public int CreatedFrame;
    public TweenKind Kind;
    public object? Target;
    public object? KillTarget;
    public Func<float>? Getter;
    public Action<float>? Setter;
    public Vector4 Start, End, Change;
    public Quaternion StartRot, EndRot;
    public bool From, Relative, Unscaled, Snapping;
    public float Duration, Delay, Elapsed, DelayElapsed;
    public Ease Ease;
    public int Loops = 1, LoopsDone;
    public LoopType LoopType;
    public Action? OnComplete, OnUpdate, OnKill;

    // Shakes and punches.
    public Vector3 Strength;
    public int Vibrato;
    public float Randomness;
    public bool FadeOut;
    public Vector3[] Points = new Vector3[16];
    public int PointCount;

    public void Reset()
    {
        Active = Started = Killed = From = Relative = Unscaled = Snapping = FadeOut = false;
        Target = KillTarget = null;
        Getter = null;
        Setter = null;
        OnComplete = OnUpdate = OnKill = null;
        Start = End = Change = default;
        StartRot = EndRot = Quaternion.Identity;
        Duration = Delay = Elapsed = DelayElapsed = 0;
        Ease = Ease.Unset;
        Loops = 1;
        LoopsDone = 0;
        LoopType = LoopType.Restart;
        Strength = default;
        Vibrato = 0;
        Randomness = 0;
        PointCount = 0;
    }
}

/// <summary>A handle to a running tween, for chaining its settings. Calls on a handle whose tween has ended do nothing.</summary>
public readonly struct Tweener
{
    readonly TweenCore? _core;
    readonly int _generation;

    internal Tweener(TweenCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    internal TweenCore? Core => _core;

    TweenCore? Live => _core is { Active: true } c && c.Generation == _generation ? c : null;

    /// <summary>True while the tween runs (waiting in its delay counts).</summary>
    public bool IsActive => Live is not null;

    public Tweener SetEase(Ease ease) { if (Live is { } c) c.Ease = ease; return this; }
    public Tweener SetDelay(float seconds) { if (Live is { } c) c.Delay = MathF.Max(0, seconds); return this; }

    /// <summary>True: real (unscaled) time, running while the game is frozen.</summary>
    public Tweener SetUpdate(bool unscaledTime) { if (Live is { } c) c.Unscaled = unscaledTime; return this; }

    /// <summary>Repeats <paramref name="loops"/> times in all (-1 forever).</summary>
    public Tweener SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c) { c.Loops = loops == 0 ? 1 : loops; c.LoopType = type; }
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tweener SetRelative(bool relative = true) { if (Live is { } c && !c.Started) c.Relative = relative; return this; }

    /// <summary>Rounds positions to whole units.</summary>
    public Tweener SetSnapping(bool snapping = true) { if (Live is { } c) c.Snapping = snapping; return this; }

    /// <summary>Identifies the tween for DOTween.Kill by something other than its target.</summary>
    public Tweener SetId(object id) { if (Live is { } c) c.KillTarget = id; return this; }

    public Tweener OnComplete(Action? action) { if (Live is { } c) c.OnComplete = action; return this; }
    public Tweener OnUpdate(Action? action) { if (Live is { } c) c.OnUpdate = action; return this; }
    public Tweener OnKill(Action? action) { if (Live is { } c) c.OnKill = action; return this; }

    /// <summary>Starts from the given value instead: the target takes it now and tweens back to its current value.</summary>
    public Tweener From() => From(false);

    public Tweener From(bool relative)
    {
        if (Live is not { } c || c.Started) return this;
        TweenRunner.MakeFrom(c, relative);
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) TweenRunner.KillCore(c, complete);
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);
}

/// <summary>The tweens of one world: run once a frame (step 7), pooled.</summary>
public sealed class TweenRunner
{
    readonly World _world;
    readonly List<TweenCore> _active = new();
    readonly Stack<TweenCore> _pool = new();

    internal TweenRunner(World world) => _world = world;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (_active[i].Active) n++;
            return n;
        }
    }

    internal TweenCore Create(TweenKind kind, object target, float duration)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        c.Reset();
        c.Generation++;
        c.Active = true;
        c.Kind = kind;
        c.Target = target;
        c.KillTarget = target;
        c.Duration = MathF.Max(0, duration);
        c.CreatedFrame = _world.Time.FrameCount;
        _active.Add(c);
        return c;
    }

    /// <summary>Kills every tween of <paramref name="target"/> (or with that id); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.Active || (c.KillTarget != target && c.Target != target)) continue;
            KillCore(c, complete);
            n++;
        }
        return n;
    }

    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].Active) KillCore(_active[i], false);
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.Active && (c.KillTarget == target || c.Target == target)) return true;
        }
        return false;
    }

    internal static void KillCore(TweenCore c, bool complete)
    {
        if (!c.Active) return;
        if (complete && TargetAlive(c))
        {
            if (!c.Started) Begin(c);
            Apply(c, c.Loops < 0 ? 1 : EndFraction(c));
            c.Active = false;
            Safe(c, c.OnComplete);
        }
        else if (c.Started && IsShake(c.Kind) && TargetAlive(c))
        {
            // A shake or punch is a disturbance around a rest value: stopped half-way it puts the target back,
            // so that the next one (or a kill-then-shake on every tap) does not start from an offset and drift.
            ApplyShake(c, 1);
        }
        c.Active = false;
        Safe(c, c.OnKill);
    }

    static bool IsShake(TweenKind k) => k is TweenKind.ShakeLocalPosition or TweenKind.ShakeAnchorPos or TweenKind.PunchScale;

    static float EndFraction(TweenCore c) => c.LoopType == LoopType.Yoyo && c.Loops % 2 == 0 ? 0 : 1;

    static void Safe(TweenCore c, Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { (World.CurrentOrNull)?.ReportException(c.Target ?? "tween", "tween callback", e); }
    }

    internal void Run()
    {
        var time = _world.Time;
        float dt = time.FrameDelta, udt = time.UnscaledDeltaTime;
        int frame = time.FrameCount;
        int count = _active.Count; // tweens made by callbacks start next frame
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            if (!c.Active || c.CreatedFrame == frame) continue;
            if (!TargetAlive(c)) { c.Active = false; continue; }
            float d = c.Unscaled ? udt : dt;
            if (d <= 0) continue;
            Step(c, d);
        }
        // Return ended tweens to the pool, keeping the order of the rest.
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.Active) _active[w++] = c;
            else _pool.Push(c);
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    static bool TargetAlive(TweenCore c) => c.Target switch
    {
        Component comp => !comp.IsGone,
        Transform t => !t.SceneObject.IsGone,
        SceneObject o => !o.IsGone,
        _ => true,
    };

    static void Step(TweenCore c, float d)
    {
        if (c.DelayElapsed < c.Delay)
        {
            c.DelayElapsed += d;
            if (c.DelayElapsed < c.Delay) return;
            d = c.DelayElapsed - c.Delay;
        }
        if (!c.Started) Begin(c);
        c.Elapsed += d;
        if (c.Duration <= 0 || c.Elapsed >= c.Duration - 1e-5f) // frame sums of 1/60 s land a hair short
        {
            c.LoopsDone++;
            if (c.Loops < 0 || c.LoopsDone < c.Loops)
            {
                float over = c.Duration <= 0 ? 0 : c.Elapsed - c.Duration;
                c.Elapsed = c.Duration <= 0 ? 0 : over % c.Duration;
                if (c.LoopType == LoopType.Incremental) { c.Start += c.Change; c.End += c.Change; }
                Apply(c, LoopFraction(c));
                Safe(c, c.OnUpdate);
                return;
            }
            Apply(c, EndFraction(c));
            Safe(c, c.OnUpdate);
            c.Active = false;
            Safe(c, c.OnComplete);
            Safe(c, c.OnKill);
            return;
        }
        Apply(c, LoopFraction(c));
        Safe(c, c.OnUpdate);
    }

    static float LoopFraction(TweenCore c)
    {
        float t = c.Duration <= 0 ? 1 : c.Elapsed / c.Duration;
        bool backwards = c.LoopType == LoopType.Yoyo && c.LoopsDone % 2 == 1;
        return backwards ? 1 - t : t;
    }

    internal static void MakeFrom(TweenCore c, bool relative)
    {
        var current = Read(c);
        var given = c.End;
        if (c.Kind is TweenKind.Rotation or TweenKind.LocalRotation)
        {
            var currentRot = ReadRot(c);
            c.StartRot = relative ? currentRot * MathUtil.FromEulerDegrees(new Vector3(given.X, given.Y, given.Z)) : MathUtil.FromEulerDegrees(new Vector3(given.X, given.Y, given.Z));
            c.EndRot = currentRot;
        }
        c.Start = relative ? current + given : given;
        c.End = current;
        c.Change = c.End - c.Start;
        c.From = true;
        c.Started = true;
        Apply(c, 0);
    }

    static void Begin(TweenCore c)
    {
        c.Started = true;
        if (c.Kind is TweenKind.ShakeLocalPosition or TweenKind.ShakeAnchorPos or TweenKind.PunchScale)
        {
            c.Start = Read(c);
            MakeShakePoints(c);
            return;
        }
        c.Start = Read(c);
        if (c.Kind is TweenKind.Rotation or TweenKind.LocalRotation)
        {
            c.StartRot = ReadRot(c);
            var e = MathUtil.FromEulerDegrees(new Vector3(c.End.X, c.End.Y, c.End.Z));
            c.EndRot = c.Relative ? c.StartRot * e : e;
            return;
        }
        if (c.Relative) c.End = c.Start + c.End;
        c.Change = c.End - c.Start;
    }

    static void MakeShakePoints(TweenCore c)
    {
        int n = Math.Clamp((int)MathF.Round(c.Vibrato * MathF.Max(c.Duration, 0.05f)), 2, 64);
        if (c.Points.Length < n + 1) c.Points = new Vector3[n + 1];
        var rng = World.CurrentOrNull?.Random;
        float angle = rng is null ? 0 : rng.Range(0f, 360f);
        bool punch = c.Kind == TweenKind.PunchScale;
        for (int k = 0; k < n; k++)
        {
            float fade = c.FadeOut ? 1f - (float)k / n : 1f;
            if (punch)
            {
                // Punches swing back and forth along the given direction, shrinking.
                float sign = k % 2 == 0 ? 1 : -1;
                c.Points[k] = c.Strength * (sign * fade * (k == 0 ? 1f : 0.6f));
                continue;
            }
            // Each shake point turns away from the last by up to `randomness` degrees.
            float turn = rng is null ? 180 : rng.Range(-c.Randomness, c.Randomness);
            angle = angle + 180 + turn;
            float rad = angle * MathF.PI / 180f;
            float zr = rng is null ? 0 : rng.Range(-1f, 1f);
            c.Points[k] = new Vector3(MathF.Cos(rad) * c.Strength.X, MathF.Sin(rad) * c.Strength.Y, zr * c.Strength.Z) * fade;
        }
        c.Points[n] = Vector3.Zero;
        c.PointCount = n + 1;
    }

    static Vector4 Read(TweenCore c)
    {
        switch (c.Kind)
        {
            case TweenKind.Float: return new Vector4(c.Getter!(), 0, 0, 0);
            case TweenKind.Position: return V(((Transform)c.Target!).Position);
            case TweenKind.LocalPosition:
            case TweenKind.ShakeLocalPosition: return V(((Transform)c.Target!).LocalPosition);
            case TweenKind.AnchorPos:
            case TweenKind.ShakeAnchorPos: { var a = ((RectTransform)c.Target!).AnchoredPosition; return new Vector4(a.X, a.Y, 0, 0); }
            case TweenKind.SizeDelta: { var a = ((RectTransform)c.Target!).SizeDelta; return new Vector4(a.X, a.Y, 0, 0); }
            case TweenKind.Scale:
            case TweenKind.PunchScale: return V(((Transform)c.Target!).LocalScale);
            case TweenKind.GroupAlpha: return new Vector4(((CanvasGroup)c.Target!).Alpha, 0, 0, 0);
            case TweenKind.GraphicColor: { var k = ((Graphic)c.Target!).Color; return new Vector4(k.R, k.G, k.B, k.A); }
            case TweenKind.GraphicAlpha: return new Vector4(((Graphic)c.Target!).Color.A, 0, 0, 0);
            case TweenKind.FillAmount: return new Vector4(((Image)c.Target!).FillAmount, 0, 0, 0);
            default: return default;
        }
    }

    static Quaternion ReadRot(TweenCore c) => c.Kind == TweenKind.Rotation ? ((Transform)c.Target!).Rotation : ((Transform)c.Target!).LocalRotation;

    static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0);

    static void Apply(TweenCore c, float linear)
    {
        float e = c.Ease == Ease.Linear ? linear : Easing.Evaluate(c.Ease, linear);
        switch (c.Kind)
        {
            case TweenKind.ShakeLocalPosition:
            case TweenKind.ShakeAnchorPos:
            case TweenKind.PunchScale:
                ApplyShake(c, linear);
                return;
            case TweenKind.Rotation:
                ((Transform)c.Target!).Rotation = Quaternion.Slerp(c.StartRot, c.EndRot, e);
                return;
            case TweenKind.LocalRotation:
                ((Transform)c.Target!).LocalRotation = Quaternion.Slerp(c.StartRot, c.EndRot, e);
                return;
        }
        var v = c.Start + c.Change * e;
        if (linear >= 1 && c.Ease != Ease.OutElastic) v = c.End;
        if (c.Snapping) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), v.W);
        switch (c.Kind)
        {
            case TweenKind.Float: c.Setter!(v.X); break;
            case TweenKind.Position: ((Transform)c.Target!).Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalPosition: ((Transform)c.Target!).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.AnchorPos: ((RectTransform)c.Target!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.SizeDelta: ((RectTransform)c.Target!).SizeDelta = new Vector2(v.X, v.Y); break;
            case TweenKind.Scale: ((Transform)c.Target!).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.GroupAlpha: ((CanvasGroup)c.Target!).Alpha = v.X; break;
            case TweenKind.GraphicColor: ((Graphic)c.Target!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.GraphicAlpha: { var g = (Graphic)c.Target!; g.Color = g.Color.WithAlpha(v.X); break; }
            case TweenKind.FillAmount: ((Image)c.Target!).FillAmount = Math.Clamp(v.X, 0, 1); break;
        }
    }

    static void ApplyShake(TweenCore c, float t)
    {
        Vector3 offset;
        if (t >= 1 || c.PointCount < 2) offset = Vector3.Zero;
        else
        {
            // Linear segments between the shake points, starting from rest.
            float f = t * (c.PointCount);
            int k = (int)f;
            float u = f - k;
            var a = k == 0 ? Vector3.Zero : c.Points[k - 1];
            var b = c.Points[Math.Min(k, c.PointCount - 1)];
            offset = Vector3.Lerp(a, b, u);
        }
        if (c.Snapping) offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
        var s = new Vector3(c.Start.X, c.Start.Y, c.Start.Z);
        switch (c.Kind)
        {
            case TweenKind.ShakeLocalPosition: ((Transform)c.Target!).LocalPosition = s + offset; break;
            case TweenKind.ShakeAnchorPos: ((RectTransform)c.Target!).AnchoredPosition = new Vector2(s.X + offset.X, s.Y + offset.Y); break;
            case TweenKind.PunchScale: ((Transform)c.Target!).LocalScale = s + offset; break;
        }
    }
}
