/*
 * Checks that EffectPool hands out hidden, prewarmed copies of an effect, hides them when their
 * time is up and replays them from the start without allocating. Both tests build the same seeded
 * burst template, prewarm the pool, play, step and count the particle systems in the scene.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class EffectPoolTests
{
    /// <summary>
    /// With no steady rate and one burst of 20 that lives exactly one second, the count is 20
    /// shortly after any start. The fixed seed makes the velocities of two plays comparable.
    /// </summary>
    static GameObject Burst()
    {
        var fx = GameObject.CreateTemplate("Burst");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = 0.5f;
        ps.main.startLifetimeMin = ps.main.startLifetimeMax = 1f;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleBurst(0f, 20));
        ps.SetSeed(7);
        return fx;
    }

    [Fact]
    public void A_reused_copy_bursts_again_as_a_new_copy_would_and_makes_nothing_new()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        h.Step();
        var template = Burst();
        EffectPool.Prewarm(template, 2);
        var copies = h.FindComponents<ParticleSystem>().Where(p => p.name.StartsWith("Burst")).ToList();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.False(c.gameObject.activeSelf));

        var first = EffectPool.Play(template, new Vector3(1, 2, 3), Quaternion.Identity, 1.5f);
        Assert.Contains(first.GetComponent<ParticleSystem>(), copies);
        Assert.Equal(new Vector3(1, 2, 3), first.transform.position);
        h.Step(2);
        var ps = first.GetComponent<ParticleSystem>()!;
        Assert.Equal(20, ps.particleCount);
        // Copied out, because the same particle system is played again below and its particles
        // change.
        var firstLook = ps.Particles.ToArray().Select(p => p.velocity).ToArray();

        // After its time it hides; shown again, it bursts from the start with the same look.
        h.StepSeconds(1.6f);
        Assert.False(first.activeSelf);
        // Nothing but Play may stand between the two readings, or its allocations would be counted
        // too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = EffectPool.Play(template, new Vector3(1, 2, 3), Quaternion.Identity, 1.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(again.activeSelf);
        h.Step(2);
        var ps2 = again.GetComponent<ParticleSystem>()!;
        Assert.Equal(20, ps2.particleCount);
        Assert.Equal(firstLook, ps2.Particles.ToArray().Select(p => p.velocity).ToArray());
        Assert.Equal(2, h.FindComponents<ParticleSystem>().Count(p => p.name.StartsWith("Burst")));
    }

    [Fact]
    public void With_every_copy_showing_another_is_made()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        h.Step();
        var template = Burst();
        // One copy for two overlapping plays forces the pool to make a second instead of taking
        // the one still showing.
        EffectPool.Prewarm(template, 1);
        var a = EffectPool.Play(template, Vector3.Zero, Quaternion.Identity, 1f);
        var b = EffectPool.Play(template, Vector3.One, Quaternion.Identity, 1f);
        Assert.NotSame(a, b);
        Assert.True(a.activeSelf && b.activeSelf);
        h.Step(3);
        Assert.True(b.GetComponent<ParticleSystem>()!.particleCount > 0);
    }
}
