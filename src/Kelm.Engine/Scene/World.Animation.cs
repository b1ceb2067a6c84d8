// The animation slot of the frame: every enabled animator writes its bones once, after Update and the
// timed calls, then the particle systems advance.
namespace Kelm.Engine;

public sealed partial class World
{
    readonly List<Animator> _animators = new();
    readonly List<ParticleSystem> _particleSystems = new(64); // room for a fight's sparks and dust, so playing them does not grow it

    /// <summary>Animators currently playing (enabled and active).</summary>
    public int AnimatorCount => _animators.Count;

    internal void AddAnimator(Animator a) => SwapList<World>.Add(_animators, a);
    internal void RemoveAnimator(Animator a) => SwapList<World>.Remove(_animators, a);
    internal void AddParticleSystem(ParticleSystem p) => SwapList<World>.Add(_particleSystems, p);
    internal void RemoveParticleSystem(ParticleSystem p) => SwapList<World>.Remove(_particleSystems, p);

    uint _particleSeed = 0x9E3779B9u;
    long _particleStepBase;

    /// <summary>Sets the seed the particle systems' own generators start from. A system that starts playing (or is
    /// made to emit) takes a seed made of this one, the physics steps since it was set (frames that stand still take none) and where the system stands, never
    /// of how many systems played before it: a match that reseeds at its start shows the same sparks and dust
    /// whatever ran in the process before it (a replay in a fresh process included).</summary>
    public void ReseedParticles(int seed)
    {
        _particleSeed = unchecked((uint)seed);
        _particleStepBase = PhysicsStepCount;
    }

    internal uint ParticleSeedAt(System.Numerics.Vector3 at)
    {
        uint h = _particleSeed ^ 0x9E3779B9u;
        h = Mix(h, unchecked((uint)(PhysicsStepCount - _particleStepBase)));
        h = Mix(h, BitConverter.SingleToUInt32Bits(at.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(at.Y));
        h = Mix(h, BitConverter.SingleToUInt32Bits(at.Z));
        return h | 1u;

        static uint Mix(uint h, uint v)
        {
            h ^= v * 0x85EBCA6Bu;
            h = (h << 13) | (h >> 19);
            return h * 5u + 0xE6546B64u;
        }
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
