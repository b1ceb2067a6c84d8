/*
 * Follows one burst through its whole life in a single world: the pool limit, movement, fading, an
 * allocation-free tick, and the removal of the finished effect's object. The steps build on each
 * other, since each tick adds to the particles' age.
 */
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
}
