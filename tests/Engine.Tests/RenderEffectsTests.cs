/*
 * Tests the visual effects on a headless runtime: particle systems, floating numbers, blob shadows
 * and the sky dome. Each test creates its world first, because the objects it makes belong to that
 * runtime, then moves time on with fixed steps and reads the state back. Sixty steps make one
 * second, and the expected counts, heights and ages all rest on that. Nothing is drawn; the tests
 * read the values a renderer would use.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class RenderEffectsTests
{
    /// <summary>
    /// The fixed seed makes random births the same on each run, so the range checks below cannot
    /// pass one day and fail another. A world must exist before this is called.
    /// </summary>
    static ParticleSystem NewSystem(Vector3 at, bool playOnAwake = true)
    {
        var go = new GameObject("FX");
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = playOnAwake;
        ps.SetSeed(5);
        return ps;
    }

    /// <summary>
    /// A looping system starts its bursts anew in each cycle, so 1.2 s with a cycle of 0.5 s gives
    /// three bursts of 4. Without looping, a rate of 30 stops after the 1 s duration and gives 30,
    /// however long the run goes on.
    /// </summary>
    public static IEnumerable<object[]> EmissionCases => new[]
    {
        // rate, bursts (time:count), loop, duration, seconds simulated, expected live count
        new object[] { 10f, "", true, 5f, 1f, 10 },
        new object[] { 0f, "0:5", false, 1f, 0.5f, 5 },
        new object[] { 0f, "0:5", false, 1f, 3f, 5 },           // a one-shot burst fires once
        new object[] { 0f, "0:4", true, 0.5f, 1.2f, 12 },      // a looping burst fires every cycle: t = 0, 0.5, 1.0
        new object[] { 0f, "0.25:3", true, 1f, 0.2f, 0 },      // not reached yet
        new object[] { 30f, "", false, 1f, 3f, 30 },           // emission ends with the duration
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void Particles_are_emitted_by_rate_and_bursts(float rate, string bursts, bool loop, float duration, float seconds, int expected)
    {
        using var w = new RenderTestWorld();
        var ps = NewSystem(Vector3.Zero, playOnAwake: false);
        ps.main.loop = loop; ps.main.duration = duration;
        // A lifetime far beyond the run and a high cap keep deaths and the limit out of the count,
        // so the live count equals the number born.
        ps.main.startLifetime = 100f;
        ps.main.maxParticles = 1000;
        ps.emission.rateOverTime = rate;
        // An empty string must give no bursts; without RemoveEmptyEntries it would give one empty
        // entry that fails to parse.
        foreach (var b in bursts.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = b.Split(':');
            ps.emission.bursts.Add(new ParticleBurst(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1])));
        }
        ps.Play();
        // Rounding matters because 1.2f * 60 need not be exactly 72, and a plain cast could lose a
        // step.
        int steps = (int)MathF.Round(seconds * 60);
        w.Steps(steps);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_particles_die_while_clear_removes_them()
    {
        using var w = new RenderTestWorld();
        var ps = NewSystem(Vector3.Zero);
        ps.main.startLifetime = 0.5f;
        ps.emission.rateOverTime = 60;
        w.Steps(30);
        Assert.True(ps.isPlaying);
        int live = ps.particleCount;
        // Half a second at 60 per second gives about 30, and the lifetime is just as long, so the
        // range leaves room for a birth or death at either edge.
        Assert.InRange(live, 25, 31);

        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.False(ps.isEmitting);
        // One step after Stop the younger particles must still be there: stopping ends births, not
        // lives.
        w.Steps(1);
        Assert.InRange(ps.particleCount, 1, live);
        Assert.True(ps.IsAlive());
        // With the step before, 32 steps or 0.53 s have passed since Stop, more than the 0.5 s
        // lifetime, so even the last particle born is gone.
        w.Steps(31);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);

        ps.Play();
        w.Steps(10);
        Assert.True(ps.particleCount > 0);
        // This mode must empty the system at once, so the count is read without a step in between.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void One_shot_effect_stops_playing_once_its_last_particle_dies()
    {
        using var w = new RenderTestWorld();
        var ps = NewSystem(Vector3.Zero);
        ps.main.loop = false; ps.main.duration = 0.5f; ps.main.startLifetime = 1f;
        ps.emission.rateOverTime = 0; ps.emission.bursts.Add(new ParticleBurst(0, 8));
        // 40 steps are 0.67 s: past the 0.5 s duration, so emission is over, but within the 1 s
        // lifetime, so the system still counts as playing.
        w.Steps(40);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        // At 70 steps, 1.17 s, the burst born at 0 has outlived its 1 s, and that ends the playing
        // state without a call to Stop.
        w.Steps(30);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    /// <summary>
    /// Both simulation spaces must give the same world position. Only the way it is stored may
    /// differ, which is why the test goes through WorldPosition.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World)]
    [InlineData(ParticleSystemSimulationSpace.Local)]
    public void Emitter_shape_pose_places_and_aims_the_particles(ParticleSystemSimulationSpace space)
    {
        using var w = new RenderTestWorld();
        var ps = NewSystem(new Vector3(0, 5, 0), playOnAwake: false);
        ps.main.simulationSpace = space;
        ps.main.startSpeed = 2f;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        // No radius and no angle leave a single birth point and a single direction, so the result
        // can be compared exactly.
        ps.shape.radius = 0f; ps.shape.angle = 0f;
        ps.shape.position = new Vector3(2, 0, 0);
        ps.shape.rotation = new Vector3(0, 90, 0);   // the cone's +z turns to +x
        ps.Emit(1);
        var p = ps.Particles[0];
        // The object's (0, 5, 0) plus the shape's offset (2, 0, 0) gives (2, 5, 0). The speed of 2
        // runs along +x because the shape is turned; the object itself is not.
        AssertNear(new Vector3(2, 5, 0), ps.WorldPosition(p));
        AssertNear(new Vector3(2, 0, 0), p.velocity);

        // A box shape scaled to 4 x 0 x 0 spreads births along x only.
        ps.Clear();
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.rotation = Vector3.Zero; ps.shape.position = Vector3.Zero;
        ps.shape.scale = new Vector3(4, 0, 0);
        ps.Emit(50);
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (ref readonly var q in ps.Particles)
        {
            var wp = ps.WorldPosition(q);
            Assert.Equal(5f, wp.Y, 3); Assert.Equal(0f, wp.Z, 3);
            minX = MathF.Min(minX, wp.X); maxX = MathF.Max(maxX, wp.X);
        }
        // The box is centred, so x lies within -2 to 2. Fifty births must also reach the outer
        // quarter on both sides, which shows that they spread and do not cluster.
        Assert.InRange(minX, -2f, -1f);
        Assert.InRange(maxX, 1f, 2f);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Effects draw from their own random source. The world is seeded with 11, so the runtime's
    /// first number must equal that of a new System.Random(11), even after many births.
    /// </summary>
    [Fact]
    public void Particles_respect_the_cap_leave_the_game_random_alone_and_clones_are_independent()
    {
        using var w = new RenderTestWorld();
        var ps = NewSystem(Vector3.Zero);
        // 600 per second over half a second asks for 300 particles and none dies within 10 s, so
        // only the cap can hold the count at 20.
        ps.main.maxParticles = 20; ps.main.startLifetime = 10; ps.emission.rateOverTime = 600;
        w.Steps(30);
        Assert.Equal(20, ps.particleCount);
        // The game's seeded sequence is untouched by effects.
        Assert.Equal(new System.Random(11).Next(0, 1000), w.Rt.Random.Range(0, 1000));

        // A clone needs its own settings objects; if main were shared, the change on the copy
        // would show up in the source.
        var copy = EngineObject.Instantiate(ps.gameObject).GetComponent<ParticleSystem>()!;
        copy.main.startSizeMin = 9f;
        Assert.NotEqual(9f, ps.main.startSizeMin);
        w.Steps(2);
        Assert.True(copy.isPlaying);
        Assert.Contains(copy, w.Rt.Rendering.ParticleSystems);
        // Deactivating the object must take the system off the rendering list at once, without
        // waiting for a step.
        copy.gameObject.SetActive(false);
        Assert.DoesNotContain(copy, w.Rt.Rendering.ParticleSystems);
    }

    [Fact]
    public void Colour_and_size_follow_the_lifetime_curves()
    {
        using var w = new RenderTestWorld();
        var ps = NewSystem(Vector3.Zero, playOnAwake: false);
        // With both start colours alike, a random choice between them cannot change the result.
        ps.main.startColor = ps.main.startColor2 = new Color(1, 0.5f, 0, 1);
        ps.main.startSize = 2f; ps.main.startLifetime = 1f;
        ps.lifetime.colorStart = Color.white; ps.lifetime.colorEnd = new Color(1, 1, 1, 0); ps.lifetime.fadeIn = 0;
        ps.lifetime.sizeStart = 1; ps.lifetime.sizeEnd = 0.5f;
        ps.Emit(1);
        // Simulate moves this system on by itself, with no world step. At half of the 1 s life the
        // alpha is halfway from 1 to 0, green stays at 0.5 * 1, and the size is 2 * 0.75 = 1.5.
        ps.Simulate(0.5f);
        var p = ps.Particles[0];
        Assert.Equal(0.5f, ps.ColorOf(p).a, 3);
        Assert.Equal(0.5f, ps.ColorOf(p).g, 3);
        Assert.Equal(1.5f, ps.SizeOf(p), 3);
    }

    [Fact]
    public void Floating_number_shows_the_value_rises_fades_and_goes_back_to_its_pool()
    {
        using var w = new RenderTestWorld();
        var template = FloatingNumber.CreateTemplate("Damage", new Color(1, 0.8f, 0.2f));
        // Spawn takes the template, a place and the value; the text puts a plus sign before it.
        // The number comes to rest by itself, and no test code hands it back.
        var f = FloatingNumber.Spawn(template, new Vector3(1, 2, 3), 15)!;
        var text = f.GetComponent<TextMesh>()!;
        Assert.Equal("+15", text.text);
        Assert.True(text.billboard);
        // 45 steps are 0.75 s, so the number has risen by riseSpeed * 0.75 from its start at y =
        // 2, and x must not drift.
        w.Steps(45);
        Assert.Equal(2f + f.riseSpeed * 0.75f, f.transform.position.Y, 2);
        Assert.Equal(1f, f.transform.position.X, 3);
        float alphaMid = text.color.a;
        Assert.InRange(alphaMid, 0.01f, 0.99f);
        // After 70 steps in all, 1.17 s, the number has switched itself off, which is what makes
        // it free for reuse.
        w.Steps(25);
        Assert.False(f.gameObject.activeSelf);
        // The template itself stays as it was.
        Assert.Equal("", template.GetComponent<TextMesh>()!.text);

        // The next number of the same template reuses the finished one, fresh.
        var again = FloatingNumber.Spawn(template, new Vector3(-4, 0, 0), 3)!;
        // Being the same object, it carries what the first run left behind, so text, place, alpha
        // and age must each be set back.
        Assert.Same(f, again);
        Assert.True(again.gameObject.activeSelf);
        Assert.Equal("+3", text.text);
        Assert.Equal(new Vector3(-4, 0, 0), again.transform.position);
        Assert.Equal(template.GetComponent<TextMesh>()!.color.a, text.color.a);
        Assert.Equal(0f, again.age);
        // Two at once: the second is a new copy.
        var other = FloatingNumber.Spawn(template, Vector3.Zero, 4)!;
        Assert.NotSame(again, other);
        w.Steps(70);
        Assert.False(again.gameObject.activeSelf);
        Assert.False(other.gameObject.activeSelf);
        // A number whose scene went away is not reused.
        EngineObject.DestroyImmediate(again.gameObject);
        EngineObject.DestroyImmediate(other.gameObject);
        var fresh = FloatingNumber.Spawn(template, Vector3.Zero, 5)!;
        Assert.True(EngineObject.IsAlive(fresh.gameObject));
        Assert.NotSame(again, fresh);
        Assert.NotSame(other, fresh);
    }

    /// <summary>
    /// The shadow lies 0.02 above the ground so that the two surfaces do not coincide: probe ground
    /// at 1 gives 1.02. At height 10 it is not shown, yet the centre is still filled in.
    /// </summary>
    public static IEnumerable<object[]> ShadowCases => new[]
    {
        // object height, probe ground (NaN = no probe, ground at 0), shown, expected centre y
        new object[] { 0f, float.NaN, true, 0.02f },
        new object[] { 3f, float.NaN, true, 0.02f },
        new object[] { 3f, 1f, true, 1.02f },
        new object[] { 10f, float.NaN, false, 0.02f },
    };

    [Theory]
    [MemberData(nameof(ShadowCases))]
    public void Blob_shadow_stays_on_the_ground_and_fades_with_height(float y, float probe, bool shown, float centreY)
    {
        using var w = new RenderTestWorld();
        var go = new GameObject("Runner");
        go.transform.position = new Vector3(2, y, 5);
        var s = go.AddComponent<BlobShadow>();
        // The probe is static and shared by all shadows, so the finally block clears it; otherwise
        // this ground would leak into later tests.
        BlobShadow.GroundProbe = float.IsNaN(probe) ? null : _ => probe;
        try
        {
            Assert.Equal(shown, s.TryGetPlacement(out var c, out var size, out var alpha));
            Assert.Equal(centreY, c.Y, 3);
            Assert.Equal(2f, c.X, 3);
            // Fading and shrinking are expected only above the ground; at height 0 the shadow may
            // have its full opacity and radius.
            if (shown && y > 0) { Assert.True(alpha < s.opacity); Assert.True(size < s.radius); }
        }
        finally { BlobShadow.GroundProbe = null; }
    }

    [Fact]
    public void Sky_dome_is_found_by_path_and_blends_by_invert()
    {
        // The sky is built inside the scene callback, so it belongs to the loaded scene and can be
        // found by its path under Main.
        using var w = new RenderTestWorld(() => Sky.Create(new GameObject("Main").transform));
        var sky = GameObject.Find("Main/SkyBox")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShaderKind.Sky, Shader.KindOf(sky.sharedMaterial!.shader));
        Assert.Equal(0f, sky.material!.GetFloat("_Invert"));
        // The two top colours must differ, or moving _Invert away from 0 would change nothing
        // there.
        Assert.NotEqual(sky.material.GetColor("_TopColor"), sky.material.GetColor("_TopColor2"));
    }
}
