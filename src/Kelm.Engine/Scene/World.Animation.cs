// The animation slot of the frame: every enabled animator writes its bones once, after Update and the
// timed calls, then the particle systems advance.
namespace Kelm.Engine;

public sealed partial class World
{
    readonly List<Animator> _animators = new();
    readonly List<ParticleSystem> _particleSystems = new();

    /// <summary>Animators currently playing (enabled and active).</summary>
    public int AnimatorCount => _animators.Count;

    internal void AddAnimator(Animator a)
    {
        if (a.AnimatorListIndex >= 0) return;
        a.AnimatorListIndex = _animators.Count;
        _animators.Add(a);
    }

    internal void RemoveAnimator(Animator a)
    {
        int i = a.AnimatorListIndex;
        if (i < 0) return;
        int last = _animators.Count - 1;
        if (i != last)
        {
            _animators[i] = _animators[last];
            _animators[i].AnimatorListIndex = i;
        }
        _animators.RemoveAt(last);
        a.AnimatorListIndex = -1;
    }

    internal void AddParticleSystem(ParticleSystem p)
    {
        if (p.ListIndex >= 0) return;
        p.ListIndex = _particleSystems.Count;
        _particleSystems.Add(p);
    }

    internal void RemoveParticleSystem(ParticleSystem p)
    {
        int i = p.ListIndex;
        if (i < 0) return;
        int last = _particleSystems.Count - 1;
        if (i != last)
        {
            _particleSystems[i] = _particleSystems[last];
            _particleSystems[i].ListIndex = i;
        }
        _particleSystems.RemoveAt(last);
        p.ListIndex = -1;
    }

    partial void RunAnimation()
    {
        float dt = Time.DeltaTime;
        // An animator's event may disable animators (its own included): walk down so a swap-remove is harmless.
        for (int i = _animators.Count - 1; i >= 0; i--)
        {
            if (i >= _animators.Count) continue;
            var a = _animators[i];
            try { a.Evaluate(dt); }
            catch (Exception e) { ReportException(a, "Animator", e); }
        }
        for (int i = _particleSystems.Count - 1; i >= 0; i--)
        {
            if (i >= _particleSystems.Count) continue;
            var p = _particleSystems[i];
            try { p.Simulate(dt); }
            catch (Exception e) { ReportException(p, "ParticleSystem", e); }
        }
    }
}
