/*
 * Checks ray, sphere-cast and overlap queries against distances worked out by hand, and the ray
 * query also against a plain loop over the colliders. A test that needs objects opens a
 * PhysicsTestWorld first, because neither the GameObjects it creates nor the static Physics calls
 * name a world; the using declaration disposes it when the test ends. Many queries follow the
 * set-up with no step between, so they also show that a new collider is found at once. Steps
 * appear where a test needs motion noticed, an Update run or a destruction completed.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class PhysicsRaycastTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Sizes are full lengths, so a face lies half a size from the centre: the first box reaches 5
    /// along x and is met at 20 - 5 = 15. On the ramp the half thickness 0.1, measured straight up,
    /// becomes 0.1 / cos 30 = 0.115. At z = 2 the top is 2 * tan 30 = 1.155 lower, so the ray
    /// travels about 11.04. The last ray meets a vertical edge sqrt 2 from the centre, where either
    /// adjoining face may supply the normal because both have Y = 0.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, float, float> RotatedBoxCases => new()
    {
        // name, box position, size, euler, ray origin, ray direction, expected distance (NaN = miss), expected normal.y
        { "long box turned 90 about y lies along x", V(0, 0, 0), V(1, 1, 10), V(0, 90, 0), V(-20, 0, 0), V(1, 0, 0), 15f, 0f },
        { "turned box no longer reaches z = 3", V(0, 0, 0), V(1, 1, 10), V(0, 90, 0), V(-20, 0, 3), V(1, 0, 0), float.NaN, 0f },
        { "unturned box does reach z = 3", V(0, 0, 0), V(1, 1, 10), V(0, 0, 0), V(-20, 0, 3), V(1, 0, 0), 19.5f, 0f },
        { "ramp pitched 30: top at its middle", V(0, 0, 0), V(4, 0.2f, 10), V(30, 0, 0), V(0, 10, 0), V(0, -1, 0), 10f - 0.1f / MathF.Cos(MathF.PI / 6), MathF.Cos(MathF.PI / 6) },
        { "ramp pitched 30 goes down toward +z", V(0, 0, 0), V(4, 0.2f, 10), V(30, 0, 0), V(0, 10, 2), V(0, -1, 0), 10f - (0.1f / MathF.Cos(MathF.PI / 6) - 2f * MathF.Tan(MathF.PI / 6)), MathF.Cos(MathF.PI / 6) },
        { "ramp pitched 30 rises toward -z", V(0, 0, 0), V(4, 0.2f, 10), V(30, 0, 0), V(0, 10, -2), V(0, -1, 0), 10f - (0.1f / MathF.Cos(MathF.PI / 6) + 2f * MathF.Tan(MathF.PI / 6)), MathF.Cos(MathF.PI / 6) },
        { "box rolled 90 about z: tall and thin", V(0, 0, 0), V(6, 1, 1), V(0, 0, 90), V(0, 10, 0), V(0, -1, 0), 7f, 1f },
        { "diagonal ray onto a turned box face", V(0, 0, 0), V(2, 2, 2), V(0, 45, 0), V(-10, 0, 0), V(1, 0, 0), 10f - MathF.Sqrt(2f), 0f },
    };

    [Theory]
    [MemberData(nameof(RotatedBoxCases))]
    public void Ray_hits_rotated_boxes_where_their_faces_are(string name, Vector3 pos, Vector3 size, Vector3 euler, Vector3 origin, Vector3 dir, float expected, float normalY)
    {
        using var w = new PhysicsTestWorld();
        var box = w.Box("box", pos, size, euler);
        bool hit = Physics.Raycast(origin, dir, out var h);
        // NaN is unequal even to itself, so the miss marker needs IsNaN. Returning here keeps the
        // checks below from reading a hit that was not made.
        if (float.IsNaN(expected)) { Assert.False(hit, name); return; }
        Assert.True(hit, name);
        Assert.Equal(expected, h.distance, 3);
        Assert.Equal(normalY, h.normal.Y, 3);
        Assert.Same(box.GetComponent<BoxCollider>(), h.collider);
        // Distance and point must describe the same spot. The direction is normalized first
        // because distance is in world units, not in multiples of the direction's length.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * h.distance, h.point) < 1e-4f);
        Assert.True(Vector3.Dot(h.normal, dir) < 0f, "normal faces the ray");
    }

    /// <summary>
    /// Parent scale 2 puts the child's local x = 1 at world x = 2 and doubles the box's width. The
    /// size is left at its default, which must be 1 for the box to span x from 1 to 3 and, with its
    /// centre raised by 0.5, y from 0 to 1. That is why y = 0.9 hits and y = -0.1 misses.
    /// </summary>
    [Fact]
    public void Box_follows_scaled_parent_and_its_own_centre()
    {
        using var w = new PhysicsTestWorld();
        var parent = new GameObject("parent");
        parent.transform.localScale = V(2, 1, 1);
        var child = new GameObject("child", parent.transform);
        child.transform.localPosition = V(1, 0, 0);
        var box = child.AddComponent<BoxCollider>();
        box.center = V(0, 0.5f, 0);
        Assert.True(Physics.Raycast(V(-10, 0.9f, 0), V(1, 0, 0), out var h));
        Assert.Equal(11f, h.distance, 3); // world x from 1 to 3
        Assert.False(Physics.Raycast(V(-10, -0.1f, 0), V(1, 0, 0)));

        // Moving the parent moves the box; queries see it once it has been noticed moving.
        parent.transform.position = V(0, 5, 0);
        // This step is what lets the world notice that the parent moved; the second move below is
        // queried without one. The ray heights shift with the parent: 5 + 0.9 and then 7 + 0.9.
        w.Step();
        Assert.False(Physics.Raycast(V(-10, 0.9f, 0), V(1, 0, 0)));
        Assert.True(Physics.Raycast(V(-10, 5.9f, 0), V(1, 0, 0)));
        parent.transform.position = V(0, 7, 0);
        Assert.True(Physics.Raycast(V(-10, 7.9f, 0), V(1, 0, 0)), "a collider seen moving is followed between steps");
    }

    /// <summary>
    /// The sphere's radius is 1 * 3 = 3, so its near side is at 10 - 3 = 7. The capsule's height of
    /// 6 includes both caps, which leaves a straight part from z = -2.5 to 2.5 and cap centres at
    /// those ends. A ray down at z = 2 meets the straight side at height 0.5, and one at z = 3.1
    /// passes beyond the tip at 3.
    /// </summary>
    [Fact]
    public void Sphere_and_capsule_report_their_surfaces()
    {
        using var w = new PhysicsTestWorld();
        var s = new GameObject("s").AddComponent<SphereCollider>();
        s.transform.position = V(0, 0, 10);
        s.radius = 1f;
        s.transform.localScale = V(1, 3, 1); // the largest axis scales the radius
        var c = new GameObject("c").AddComponent<CapsuleCollider>();
        c.transform.position = V(20, 0, 0);
        c.direction = 0; // along its own x, 6 long including the round ends
        c.height = 6f; c.radius = 0.5f;
        c.transform.eulerAngles = V(0, 90, 0); // turned to lie along world z, from -3 to 3

        Assert.True(Physics.Raycast(V(0, 0, 0), V(0, 0, 1), out var h));
        Assert.Equal(7f, h.distance, 3);
        Assert.True(Physics.Raycast(V(20, 10, 2f), V(0, -1, 0), out h));
        Assert.Same(c, h.collider);
        Assert.Equal(9.5f, h.distance, 3);
        Assert.False(Physics.Raycast(V(20, 10, 3.1f), V(0, -1, 0)));
        Assert.True(Physics.Raycast(V(20, 10, 2.75f), V(0, -1, 0), out h));
        // z = 2.75 is 0.25 past the cap's centre, so the surface there is sqrt(0.5² - 0.25²) =
        // 0.433 high and the distance is 9.567. A capsule treated as a flat-ended cylinder would
        // give 9.5.
        Assert.Equal(10f - MathF.Sqrt(0.25f - 0.0625f), h.distance, 3); // on the round cap
    }

    /// <summary>
    /// Bit n of the mask admits layer n, and the nearest admitted box wins whatever the order of
    /// the bits: layers 8 and 9 together give "b" at z = 6, not "c" at z = 8. A null expectation
    /// means a miss.
    /// </summary>
    [Theory]
    [InlineData(1 << 8, "b")]
    [InlineData(1 << 9, "c")]
    [InlineData((1 << 9) | (1 << 8), "b")]
    [InlineData(1 << 0, "a")]
    [InlineData(1 << 4, null)]
    [InlineData(Physics.DefaultRaycastLayers, "a")]
    public void Ray_sees_only_the_layers_in_its_mask(int mask, string? expected)
    {
        using var w = new PhysicsTestWorld();
        // This box is nearest to the origin, so any mask that lets layer 2 through reports it. The
        // "a" expected for DefaultRaycastLayers therefore proves that layer 2 is left out of that
        // mask.
        w.Box("ignored", V(0, 0, 2), V(1, 1, 0.2f), layer: 2); // "Ignore Raycast"
        w.Box("a", V(0, 0, 4), V(1, 1, 0.2f), layer: 0);
        w.Box("b", V(0, 0, 6), V(1, 1, 0.2f), layer: 8);
        w.Box("c", V(0, 0, 8), V(1, 1, 0.2f), layer: 9);
        bool hit = Physics.Raycast(V(0, 0, 0), V(0, 0, 1), out var h, Mathf.Infinity, mask);
        Assert.Equal(expected != null, hit);
        if (hit) Assert.Equal(expected, h.collider!.name);
        // Naming layer 2 explicitly still finds the box, so the layer is skipped by the default
        // mask and not by the query itself.
        Assert.True(Physics.Raycast(V(0, 0, 0), V(0, 0, 1), out h, 100f, 1 << 2));
        Assert.Equal("ignored", h.collider!.name);
    }

    /// <summary>
    /// The near face is at 5000 - 0.5 = 4999.5, so a limit of 4999 stops half a unit short while
    /// 5000 and infinity reach it. The distance is compared to one decimal only, as floats near
    /// 5000 are about 0.0005 apart.
    /// </summary>
    [Fact]
    public void Maximum_length_cuts_the_ray_and_infinity_reaches_far()
    {
        using var w = new PhysicsTestWorld();
        w.Box("far", V(0, 0, 5000), V(10, 10, 1));
        Assert.False(Physics.Raycast(V(0, 0, 0), V(0, 0, 1), 4999f));
        Assert.True(Physics.Raycast(V(0, 0, 0), V(0, 0, 1), out var h, float.PositiveInfinity));
        Assert.Equal(4999.5f, h.distance, 1);
        Assert.True(Physics.Raycast(new Ray(V(0, 0, 0), V(0, 0, 3)), out h, 5000f), "direction need not be unit length");
        Assert.False(Physics.Raycast(V(0, 0, 0), V(0, 0, -1)));
    }

    /// <summary>
    /// The pool fills y from 0 to 0.5 and x and z from -3 to 3, so a probe at y = 0.3 starts inside
    /// it. It is a trigger, and these calls give no trigger option, so they depend on triggers
    /// being hit by default.
    /// </summary>
    [Fact]
    public void Downward_probe_starting_inside_a_pool_box_reports_the_pool_at_once()
    {
        using var w = new PhysicsTestWorld();
        var pool = w.Box("pool", V(0, 0.25f, 0), V(6, 0.5f, 6), trigger: true, layer: 4, tag: "angel");
        w.Box("ground", V(0, -0.5f, 0), V(20, 1, 20));
        int poolMask = LayerMask.GetMask("Water");
        Assert.True(Physics.Raycast(V(0, 0.3f, 0), V(0, -1, 0), out var h, 15f, poolMask));
        Assert.Same(pool.GetComponent<BoxCollider>(), h.collider);
        // No surface has to be crossed to report a start inside: the distance is exactly 0, the
        // point is the origin itself, and the normal points straight against the downward ray.
        Assert.Equal(0f, h.distance);
        Assert.Equal(V(0, 0.3f, 0), h.point);
        Assert.Equal(V(0, 1, 0), h.normal);
        Assert.Equal("angel", h.collider!.tag);
        // Above the pool the probe meets its top; beside it nothing.
        Assert.True(Physics.Raycast(V(0, 2f, 0), V(0, -1, 0), out h, 15f, poolMask));
        Assert.Equal(1.5f, h.distance, 4);
        // x = 4 lies outside the pool's edge at 3. The ground below is on layer 0 and the mask
        // holds only layer 4, so nothing is left to hit.
        Assert.False(Physics.Raycast(V(4, 0.3f, 0), V(0, -1, 0), 15f, poolMask));
        // The ground layer probe from inside the pool goes through it to the ground.
        Assert.True(Physics.Raycast(V(0, 0.3f, 0), V(0, -1, 0), out h, 15f, 1 << 0));
        Assert.Equal("ground", h.collider!.name);
        Assert.Equal(0.3f, h.distance, 4);
    }

    /// <summary>
    /// The capsule covers y from 0.005 to 2.005 and the probe starts at its middle, y = 1.005.
    /// AllLayers rules out the mask as the reason the mover is skipped. Unlike the pool box, a
    /// mover around the origin is not reported at distance 0, so the probe goes on to the ground at
    /// y = 0.
    /// </summary>
    [Fact]
    public void Probes_cast_from_inside_the_character_do_not_report_its_own_mover()
    {
        using var w = new PhysicsTestWorld();
        w.Box("ground", V(0, -0.5f, 0), V(10, 1, 10));
        var cc = w.Mover("player", V(0, 0.005f, 0));
        Assert.True(Physics.Raycast(cc.transform.position + V(0, 1, 0), V(0, -1, 0), out var h, Mathf.Infinity, Physics.AllLayers));
        Assert.Equal("ground", h.collider!.name);
        Assert.Equal(1.005f, h.distance, 3);
        // Cast from above, outside the capsule, the same mover is an ordinary hit. Only a start
        // inside it hides it.
        Assert.True(Physics.Raycast(V(0, 10, 0), V(0, -1, 0), out h));
        Assert.Same(cc, h.collider);
    }

    /// <summary>
    /// The ray lies exactly in the plane of both top faces, y = 0. Sliding along road1 must not
    /// count as a hit, while meeting the upper edge of road2's front face must, at 20 - 8 = 12.
    /// </summary>
    [Fact]
    public void Ray_from_a_road_surface_runs_over_it_to_the_next_road()
    {
        using var w = new PhysicsTestWorld();
        w.Box("road1", V(0, -0.5f, 0), V(10, 1, 20));   // top at y = 0, ends at z = 10
        w.Box("road2", V(0, -0.5f, 25), V(10, 1, 10));  // starts at z = 20
        Assert.True(Physics.Raycast(V(0, 0, 8), V(0, 0, 1), out var h));
        Assert.Equal("road2", h.collider!.name);
        Assert.Equal(12f, h.distance, 3);
        // Pointing into the surface it stands on, the same ray reports that road at once.
        Assert.True(Physics.Raycast(V(0, 0, 8), V(0, -1, 0), out h));
        Assert.Equal("road1", h.collider!.name);
        Assert.Equal(0f, h.distance, 4);
    }

    /// <summary>
    /// The trigger's near face is at 2.5 and the solid's at 5.5, so a query that admits triggers
    /// stops at the first and one that does not reaches the second. Hit uses UseGlobal unless told
    /// otherwise, and only that value follows queriesHitTriggers; Ignore and Collide override the
    /// switch.
    /// </summary>
    [Fact]
    public void Triggers_are_hit_unless_queries_say_otherwise()
    {
        using var w = new PhysicsTestWorld();
        w.Box("trigger", V(0, 0, 3), V(1, 1, 1), trigger: true);
        w.Box("solid", V(0, 0, 6), V(1, 1, 1));
        Assert.Equal("trigger", Hit());
        Assert.Equal("solid", Hit(QueryTriggerInteraction.Ignore));
        Physics.queriesHitTriggers = false;
        Assert.Equal("solid", Hit());
        Assert.Equal("trigger", Hit(QueryTriggerInteraction.Collide));
        var all = Physics.RaycastAll(V(0, 0, 0), V(0, 0, 1), 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "trigger", "solid" }, all.Select(x => x.collider!.name));
        // Rounding to three decimals lets the sequences be compared exactly. The expected order is
        // nearest first, which here is also the order of creation.
        Assert.Equal(new[] { 2.5f, 5.5f }, all.Select(x => MathF.Round(x.distance, 3)));

        static string? Hit(QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
            => Physics.Raycast(V(0, 0, 0), V(0, 0, 1), out var h, 100f, Physics.AllLayers, q) ? h.collider!.name : null;
    }

    /// <summary>
    /// Destroys its target and casts a ray within the same Update, to catch the moment when the
    /// object is marked for destruction but the step has not ended.
    /// </summary>
    sealed class DestroyAndProbe : Behaviour
    {
        public Collider? Target;
        /// <summary>
        /// Starts as true so that false can only come from a ray that was really cast and missed.
        /// </summary>
        public bool HitAfterDestroy = true;
        public bool Done;
        protected override void Update()
        {
            // A step runs Update again, so this guard keeps the result of the first probe from
            // being overwritten by a later one.
            if (Done) return;
            Done = true;
            Destroy(Target);
            HitAfterDestroy = Physics.Raycast(V(0, 10, 0), V(0, -1, 0));
        }
    }

    /// <summary>
    /// No step separates a change from the query after it, so the collider has to leave and rejoin
    /// the queries at the moment of the change. It is enabled again before the object is
    /// deactivated, so the second miss can only come from the deactivation.
    /// </summary>
    [Fact]
    public void Disabled_deactivated_and_destroyed_colliders_stop_blocking_at_once()
    {
        using var w = new PhysicsTestWorld();
        var go = w.Box("floor", V(0, 0, 0), V(4, 1, 4));
        var box = go.GetComponent<BoxCollider>()!;
        Assert.True(Physics.Raycast(V(0, 10, 0), V(0, -1, 0)));
        box.enabled = false;
        Assert.False(Physics.Raycast(V(0, 10, 0), V(0, -1, 0)));
        box.enabled = true;
        go.SetActive(false);
        Assert.False(Physics.Raycast(V(0, 10, 0), V(0, -1, 0)));
        go.SetActive(true);
        Assert.True(Physics.Raycast(V(0, 10, 0), V(0, -1, 0)));

        // Destroy during a step is carried out at the end of it, but the collider is out at once.
        var probe = new GameObject("probe").AddComponent<DestroyAndProbe>();
        probe.Target = box;
        w.Step(2);
        Assert.True(probe.Done);
        Assert.False(probe.HitAfterDestroy);
        Assert.False(Physics.Raycast(V(0, 10, 0), V(0, -1, 0)));
    }

    /// <summary>
    /// The copies stand 5 apart with boxes 1 wide, so each ray can meet only one of them. The
    /// second copy is made from the first, not from the template, which shows that a live copy can
    /// be copied too. Destroying the first must take away its own collider at once and leave the
    /// other's in place.
    /// </summary>
    [Fact]
    public void Instantiated_copies_collide_on_their_own()
    {
        using var w = new PhysicsTestWorld();
        var template = GameObject.CreateTemplate("pickup");
        template.AddComponent<BoxCollider>().size = V(1, 1, 1);
        Assert.False(Physics.Raycast(V(0, 10, 0), V(0, -1, 0)), "templates never collide");
        var a = EngineObject.Instantiate(template, V(0, 0, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(a, V(5, 0, 0), Quaternion.Identity);
        Assert.True(Physics.Raycast(V(0, 10, 0), V(0, -1, 0), out var h));
        Assert.Same(a.GetComponent<BoxCollider>(), h.collider);
        Assert.True(Physics.Raycast(V(5, 10, 0), V(0, -1, 0), out h));
        Assert.Same(b.GetComponent<BoxCollider>(), h.collider);
        EngineObject.Destroy(a);
        Assert.True(Physics.Raycast(V(5, 10, 0), V(0, -1, 0)));
        Assert.False(Physics.Raycast(V(0, 10, 0), V(0, -1, 0)));
    }

    /// <summary>
    /// Compares the world query with a loop that asks each collider in turn. The seed is fixed, so
    /// a failing ray number names the same ray on the next run. Only distances are compared, so two
    /// colliders at the same distance may be picked in either order without failing the test.
    /// </summary>
    [Fact]
    public void Broad_phase_finds_the_same_nearest_hit_as_testing_every_collider()
    {
        using var w = new PhysicsTestWorld();
        var rng = new Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 600; i++)
        {
            var p = V(rng.NextSingle() * 200 - 100, rng.NextSingle() * 40 - 20, rng.NextSingle() * 200 - 100);
            var go = new GameObject("c" + i);
            go.transform.position = p;
            go.transform.eulerAngles = V(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
            go.layer = rng.Next(0, 3);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            if (c is BoxCollider b) b.size = V(1 + rng.NextSingle() * 8, 1 + rng.NextSingle() * 3, 1 + rng.NextSingle() * 8);
            if (c is SphereCollider s) s.radius = 0.5f + rng.NextSingle() * 3;
            // The radius runs from 0.5 to 1.5 and the height from 2 to 8, so a capsule can come
            // out shorter than twice its radius.
            if (c is CapsuleCollider cap) { cap.radius = 0.5f + rng.NextSingle(); cap.height = 2 + rng.NextSingle() * 6; }
            colliders.Add(c);
        }
        w.Step();
        // Move some, destroy some, so the tree has been reshaped.
        for (int i = 0; i < colliders.Count; i += 5) colliders[i].transform.position += V(rng.NextSingle() * 30, 0, rng.NextSingle() * 30);
        for (int i = 1; i < colliders.Count; i += 7) EngineObject.Destroy(colliders[i].gameObject);
        // The step completes the destructions and lets the moves be noticed. Indexes such as 15
        // are in both loops, so some colliders are moved and then destroyed.
        w.Step();
        var live = colliders.Where(c => EngineObject.IsAlive(c)).ToList();

        for (int k = 0; k < 400; k++)
        {
            var o = V(rng.NextSingle() * 240 - 120, rng.NextSingle() * 60 - 30, rng.NextSingle() * 240 - 120);
            var d = Vector3.Normalize(V(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // Every fourth ray is unlimited and every third sees all layers; the others see only
            // layer 1 or 2. As 3 and 4 share no factor, all combinations of length and mask occur.
            float max = k % 4 == 0 ? float.PositiveInfinity : 80f;
            int mask = k % 3 == 0 ? Physics.AllLayers : 1 << (k % 3);
            bool hit = Physics.Raycast(o, d, out var h, max, mask);

            float best = float.PositiveInfinity;
            foreach (var c in live)
            {
                // Collider.Raycast takes no mask, so the loop has to apply the layer filter itself
                // to match the world query. It does get the same maximum length.
                if ((mask & (1 << c.gameObject.layer)) == 0) continue;
                if (c.Raycast(new Ray(o, d), out var ch, max) && ch.distance < best) best = ch.distance;
            }
            // An untouched best of infinity means the loop found nothing. A real hit has a finite
            // distance even on an unlimited ray, so the two answers can be compared as booleans.
            Assert.True(!float.IsPositiveInfinity(best) == hit, $"ray {k}: world {(hit ? h.collider!.name + " at " + h.distance : "none")}, brute {best}");
            if (hit) Assert.Equal(best, h.distance, 3);
        }
    }

    /// <summary>
    /// The near box starts at x = 1.5, inside the radius of 1.6, and the far one at 4.5. The
    /// trigger sits at the sphere's very centre but is listed last, because the list follows
    /// creation and not distance.
    /// </summary>
    [Fact]
    public void Overlap_sphere_lists_touching_colliders_in_creation_order()
    {
        using var w = new PhysicsTestWorld();
        w.Box("near", V(2, 0, 0), V(1, 1, 1));
        w.Box("far", V(5, 0, 0), V(1, 1, 1));
        var s = new GameObject("ball").AddComponent<SphereCollider>();
        s.transform.position = V(-2f, 0, 0);
        var t = w.Box("trigger", V(0, 0, 0), V(1, 1, 1), trigger: true);
        var found = Physics.OverlapSphere(V(0, 0, 0), 1.6f);
        Assert.Equal(new[] { "near", "ball", "trigger" }, found.Select(c => c.name));
        Assert.Equal(new[] { "near", "ball" }, Physics.OverlapSphere(V(0, 0, 0), 1.6f, Physics.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.name));
        // The far box's top is at y = 0.5. The first sphere reaches down to 1.2 - 0.8 = 0.4 and
        // overlaps it; the second reaches only 0.6.
        Assert.True(Physics.CheckSphere(V(5, 1.2f, 0), 0.8f));
        Assert.False(Physics.CheckSphere(V(5, 1.4f, 0), 0.8f));
    }

    [Fact]
    public void Layer_names_map_both_ways()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("No Such Layer"));
        // An unknown name adds no bit, giving 16 + 32 = 48. Shifting by its -1 would set bit 31,
        // since C# uses only the low five bits of the shift count.
        Assert.Equal((1 << 4) | (1 << 5), LayerMask.GetMask("Water", "UI", "No Such Layer"));
        LayerMask.SetLayerName(30, "PhysicsTestGround");
        Assert.Equal(30, LayerMask.NameToLayer("PhysicsTestGround"));
        Assert.Equal("PhysicsTestGround", LayerMask.LayerToName(30));
        LayerMask m = LayerMask.GetMask("PhysicsTestGround");
        Assert.True(m.Contains(30));
        Assert.Equal(1 << 30, (int)m);
    }
}

public class PhysicsSphereCastTests
{
    /// <summary>
    /// The distance is how far the sphere's centre travels, not where the surfaces meet: the face
    /// at z = 9 stops a radius of 0.5 at 8.5. At x = 1.3 the centre passes 0.3 outside the edge at
    /// x = 1, so contact comes sqrt(0.25 - 0.09) = 0.4 before the face, at 8.6. An expected -1
    /// stands for a miss.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 8.5f)]     // straight at the near face
    [InlineData(1.3f, 0f, 0.5f, 8.6f)]   // passes beside the box: its side meets the edge later
    [InlineData(1.6f, 0f, 0.5f, -1f)]    // clear of it
    [InlineData(0f, 0f, 0f, 9f)]         // a sphere of no size is a ray
    [InlineData(0f, 9.5f, 0.5f, 0f)]     // starts touching: reported at once
    public void A_sphere_cast_stops_where_the_sphere_first_touches(float x, float z, float radius, float expected)
    {
        using var w = new PhysicsTestWorld();
        w.Box("wall", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        bool hit = Physics.SphereCast(new Vector3(x, 0, z), radius, Vector3.UnitZ, out var h, 50f);
        Assert.Equal(expected >= 0f, hit);
        if (hit) Assert.Equal(expected, h.distance, 3);
    }

    /// <summary>
    /// The near faces are at 4.5 for the trigger, 7.5 for the box on layer 9 and 11.5 for the wall,
    /// which the sphere reaches after 11. The mover's capsule spans y from -1 to 1, so each cast
    /// starts inside it.
    /// </summary>
    [Fact]
    public void A_sphere_cast_keeps_to_its_mask_and_triggers_and_ignores_a_mover_it_starts_in()
    {
        using var w = new PhysicsTestWorld();
        w.Box("trigger", new Vector3(0, 0, 5), new Vector3(4, 4, 1), trigger: true);
        w.Box("other layer", new Vector3(0, 0, 8), new Vector3(4, 4, 1), layer: 9);
        w.Box("wall", new Vector3(0, 0, 12), new Vector3(4, 4, 1), layer: 8);
        w.Mover("self", new Vector3(0, -1, 0));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var h, 50f, 1 << 8, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", h.collider!.gameObject.name);
        Assert.Equal(11f, h.distance, 3);
        // This mask shuts out no layer, so the mover would be reported at distance 0 if starting
        // inside it counted.
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out h, 50f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("trigger", h.collider!.gameObject.name);
        // The wall needs 11 units of travel, so a limit of 10 ends the cast before it.
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 10f, 1 << 8));
    }
}
