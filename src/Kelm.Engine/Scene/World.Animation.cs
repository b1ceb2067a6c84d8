// The animation slot of the frame: every enabled animator writes its bones once, after Update and the
// timed calls, then the particle systems advance.
namespace Kelm.Engine;

public sealed partial class World
{
    readonly List<Animator> _animators = new();
    readonly List<ParticleSystem> _particleSystems = new();

    /// <summary>Animators currently playing (enabled and active).</summary>
    public int AnimatorCount => _animators.Count;

    internal void AddAnimator(Animator a) => SwapList<World>.Add(_animators, a);
    internal void RemoveAnimator(Animator a) => SwapList<World>.Remove(_animators, a);
    internal void AddParticleSystem(ParticleSystem p) => SwapList<World>.Add(_particleSystems, p);
    internal void RemoveParticleSystem(ParticleSystem p) => SwapList<World>.Remove(_particleSystems, p);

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
            _probe?.Mark(FrameSection.Animation, a, null);
        }
        for (int i = _particleSystems.Count - 1; i >= 0; i--)
        {
            if (i >= _particleSystems.Count) continue;
            var p = _particleSystems[i];
            try { p.Simulate(dt); }
            catch (Exception e) { ReportException(p, "ParticleSystem", e); }
            _probe?.Mark(FrameSection.Animation, p, null);
        }
    }
}
