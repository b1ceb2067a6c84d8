using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests;

public sealed class ParticleSystemTests
{
    [Fact]
    public void A_burst_lives_its_lifetime_fades_and_the_finished_effect_removes_itself()
    {
        using var world = new World(seed: 1);
        var fx = new SceneObject(world, "Hit");
        fx.Transform.Position = new Vector3(1, 2, 3);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.DestroyOnFinish = true;
        ps.MaxParticles = 8;
        ps.Duration = 0.1f;
        ps.Bursts = new List<ParticleBurst> { new() { Time = 0, Count = 12 } };
        // Equal pairs leave no spread, so the expected distance and alpha can be computed.
        ps.StartLifetime = new Vector2(0.5f, 0.5f);
        ps.StartSpeed = new Vector2(2, 2);
        ps.StartColor = Color.White;
        ps.EndColor = new Color(1, 0, 0, 0);

        ps.Stop(); // it started on being added, before it was set up
        ps.Play();
        Assert.Equal(8, ps.ParticleCount); // the pool caps the burst
        ps.GetParticle(0, out var p0, out _, out var c0);
        Assert.Equal(new Vector3(1, 2, 3), p0);
        Assert.Equal(1f, c0.A, 3);

        world.Tick(0.25f);
        ps.GetParticle(0, out var p1, out _, out var c1);
        Assert.Equal(2f * 0.25f, Vector3.Distance(p0, p1), 2);
        // Halfway through the 0.5 s life, alpha has gone from 1 to about 0.5.
        Assert.InRange(c1.A, 0.4f, 0.6f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Tick(0.1f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        // The age is now 0.25 + 0.1 + 0.2 = 0.55 s, past the lifetime.
        world.Tick(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(fx.IsGone);
    }

    /// <summary>A replay in a fresh process must show the live match's sparks: what a burst looks like depends on
    /// the world's particle seed, the steps since it was set and where the burst is, not on how many systems were
    /// made or played before.</summary>
    [Fact]
    public void A_burst_looks_the_same_whatever_played_before_the_reseed()
    {
        Vector3[] Burst(int playedBefore)
        {
            using var world = new World(seed: 1);
            for (int i = 0; i < playedBefore; i++) Make(world, new Vector3(i, 0, 0)).Play();
            world.ReseedParticles(42);
            world.Tick(1f / 60f);
            var ps = Make(world, new Vector3(1, 2, 3));
            ps.Play();
            world.Tick(0.1f);
            var at = new Vector3[ps.ParticleCount];
            for (int i = 0; i < at.Length; i++) ps.GetParticle(i, out at[i], out _, out _);
            return at;
        }

        static ParticleSystem Make(World world, Vector3 at)
        {
            var fx = new SceneObject(world, "Dust");
            fx.Transform.Position = at;
            var ps = fx.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Stop();
            ps.MaxParticles = 6;
            ps.Duration = 0.1f;
            ps.Bursts = new List<ParticleBurst> { new() { Time = 0, Count = 6 } };
            ps.StartLifetime = new Vector2(1f, 1f);
            ps.StartSpeed = new Vector2(1f, 3f);
            ps.ConeAngle = 60f;
            return ps;
        }

        var fresh = Burst(0);
        Assert.Equal(6, fresh.Length);
        Assert.Equal(fresh, Burst(5));
        Assert.NotEqual(fresh[0], fresh[1]); // the burst spreads
    }
}
