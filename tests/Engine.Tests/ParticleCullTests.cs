using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class ParticleCullTests
{
    [Fact]
    public void An_unseen_effect_that_comes_into_view_while_time_is_stopped_catches_up_once_time_runs()
    {
        using var w = new RenderTestWorld();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 100f;
        var go = new GameObject("Sparkles");
        go.transform.position = new Vector3(0, 0, -400f);   // far behind the camera
        var ps = go.AddComponent<ParticleSystem>();
        ps.cullWhenUnseen = true;
        ps.main.loop = true; ps.main.startLifetime = 1f; ps.main.maxParticles = 500;
        ps.emission.rateOverTime = 60f;
        w.Steps(120);
        Assert.Equal(0, ps.particleCount);

        // An ad holds the clock while the effect comes into view: nothing to simulate, and the
        // step must not spin on a zero-length catch-up.
        Time.timeScale = 0f;
        go.transform.position = new Vector3(0, 0, 10f);
        w.Steps(20);
        Assert.Equal(0, ps.particleCount);

        // Visibility is looked at every few steps; then one particle life is caught up at once:
        // about rate x life particles, not a few steps' worth.
        Time.timeScale = 1f;
        w.Steps(8);
        Assert.InRange(ps.particleCount, 40, 80);
    }
}
