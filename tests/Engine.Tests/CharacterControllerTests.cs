/*
 * Drives a character controller over box geometry and checks where it ends up, whether it is
 * grounded and which sides it touched. The running tests build a PhysicsTestWorld, add a
 * RoadRunner to the mover and step the world, and the runner records a trace after every move.
 * Other tests call Move directly, without stepping. Positions refer to the feet, and the expected
 * numbers follow from a step of 1/60 second, a radius of 0.5 and a height of 2.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class CharacterControllerTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Road movement the way the runner does it: run velocity when grounded, gravity always.</summary>
    sealed class RoadRunner : Behaviour
    {
        public Vector3 Run = new(0, 0, 12);
        public float Gravity = 50f;
        /// <summary>
        /// Kept between updates, so in the air the forward speed stays and the downward speed
        /// builds up.
        /// </summary>
        public Vector3 MoveDirection;
        public readonly List<(Vector3 pos, bool grounded, CollisionFlags flags)> Trace = new();
        protected override void Update()
        {
            var cc = GetComponent<CharacterController>()!;
            // Landing replaces the whole vector, Y included, which discards the fall speed
            // gathered so far.
            if (cc.isGrounded) MoveDirection = Run;
            // Applied after the reset, so a grounded move still presses down, by 50 / 60 / 60 or
            // about 0.014 units, and keeps touching the ground.
            MoveDirection.Y -= Gravity * Time.deltaTime;
            var flags = cc.Move(MoveDirection * Time.deltaTime);
            Trace.Add((transform.position, cc.isGrounded, flags));
        }
    }

    [Fact]
    public void Runs_along_a_road_of_many_pieces_at_12_per_second_without_sinking()
    {
        using var w = new PhysicsTestWorld();
        // Pieces 10 long, every other one turned a quarter so its box axes differ; all tops at y = 0.
        for (int i = 0; i < 14; i++)
            w.Box("road" + i, V(0, -0.5f, i * 10f), V(10, 1, 10), euler: V(0, i % 2 == 0 ? 0 : 90, 0));
        // The pieces cover z = -5 to 135 and 600 steps of 0.2 cover 120, so the run ends while
        // still on the road. The feet start slightly above the surface.
        var cc = w.Mover("player", V(0, 0.001f, 0));
        var run = cc.gameObject.AddComponent<RoadRunner>();
        w.Step(600);

        var trace = run.Trace;
        Assert.True(trace.Count >= 595);
        // The first steps are skipped because the run speed is only taken up once the mover is
        // grounded.
        for (int i = 3; i < trace.Count; i++)
        {
            var (p, grounded, _) = trace[i];
            Assert.True(grounded, $"grounded at step {i}");
            Assert.InRange(p.Y, 0f, 0.01f);
            Assert.Equal(0f, p.X, 3);
            // 12 units per second over 60 steps is 0.2 a step, also across the joints between
            // pieces.
            Assert.Equal(0.2f, p.Z - trace[i - 1].pos.Z, 3);
        }
        Assert.InRange(cc.transform.position.Z, 118f, 121f);
    }

    [Fact]
    public void Slides_along_a_wall_it_runs_into_at_an_angle()
    {
        using var w = new PhysicsTestWorld();
        w.Box("ground", V(0, -0.5f, 50), V(20, 1, 120));
        w.Box("wall", V(2.5f, 2, 50), V(1, 4, 120));
        var cc = w.Mover("player", V(0, 0.001f, 0));
        var run = cc.gameObject.AddComponent<RoadRunner>();
        run.Run = V(6, 0, 12);
        // Sideways speed is 6 / 60 = 0.1 a step, so the wall is reached after about 15 steps and
        // the rest is spent sliding.
        w.Step(120);

        var p = cc.transform.position;
        Assert.InRange(p.X, 1.49f, 1.5f); // against the wall's face at x = 2 minus the radius
        Assert.True(cc.isGrounded);
        Assert.InRange(p.Y, 0f, 0.01f);
        // Once on the wall the run keeps its full forward speed.
        var last = run.Trace[^1]; var before = run.Trace[^2];
        Assert.Equal(0.2f, last.pos.Z - before.pos.Z, 3);
        // Both flags come from a single move, since each step pushes into the wall and into the
        // ground.
        Assert.True((last.flags & CollisionFlags.Sides) != 0);
        Assert.True((last.flags & CollisionFlags.Below) != 0);
    }

    [Fact]
    public void Runs_off_an_edge_falls_and_lands_on_the_ground_below()
    {
        using var w = new PhysicsTestWorld();
        w.Box("upper", V(0, -0.5f, 2.5f), V(10, 1, 15));   // top y = 0, ends at z = 10
        w.Box("lower", V(0, -4.5f, 30f), V(10, 1, 30));     // top y = -4, from z = 15
        var cc = w.Mover("player", V(0, 0.001f, 0));
        var run = cc.gameObject.AddComponent<RoadRunner>();
        w.Step(150);

        var t = run.Trace;
        // The z condition passes over ungrounded steps at the very start, before the mover has
        // settled.
        int left = t.FindIndex(s => !s.grounded && s.pos.Z > 5f);
        Assert.True(left > 0, "left the upper road");
        Assert.InRange(t[left].pos.Z, 10f, 11f); // rolls off about a radius past the edge
        // Searching from the step it left keeps the grounded steps on the upper road out of the
        // result. The fall should take sqrt(2 * 4 / 50) = 0.4 seconds, or 24 steps.
        int landed = t.FindIndex(left, s => s.grounded);
        Assert.True(landed > left, "landed again");
        Assert.InRange(t[landed].pos.Y, -4f, -3.99f);
        Assert.InRange(t[landed].pos.Z, 14.5f, 25f); // the round bottom may first meet the far edge
        Assert.All(t, s => Assert.True(s.pos.Y >= -4f, "never below the lower road"));
        // Falling keeps the run speed: the air time matches 4 units under gravity 50 (about 0.4 s).
        Assert.InRange(landed - left, 20, 30);
        Assert.True(cc.isGrounded);
        Assert.InRange(cc.transform.position.Y, -4f, -3.99f);
        // 150 steps of 0.2 make 30, less a little for the start.
        Assert.InRange(cc.transform.position.Z, 29f, 30.5f);
    }

    [Theory]
    [InlineData(-12f)]   // a run-speed step per frame, as a fall does
    [InlineData(-100f)]  // one huge step
    public void Large_downward_steps_land_on_a_thin_floor_instead_of_passing_it(float stepY)
    {
        using var w = new PhysicsTestWorld();
        w.Box("floor", V(0, -0.1f, 0), V(4, 0.2f, 4));
        var cc = w.Mover("player", V(0, 60, 0));
        // Move has to sweep the path: a single step of -100 from y = 60 would otherwise end at
        // -40, far below the floor. The limit of 20 ends the loop if the floor is missed, and the
        // next assertion then fails.
        for (int i = 0; i < 20 && !cc.isGrounded; i++) cc.Move(V(0, stepY, 0));
        Assert.True(cc.isGrounded);
        Assert.InRange(cc.transform.position.Y, 0f, 0.01f);
        Assert.True(Physics.Raycast(cc.transform.position, V(0, -1, 0), 1f), "a one-unit landing probe finds the floor");
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.6f, false)]
    public void Steps_onto_low_ledges_and_stops_at_high_ones(float ledge, bool climbs)
    {
        using var w = new PhysicsTestWorld();
        w.Box("ground", V(0, -0.5f, 10), V(10, 1, 40));
        // Centred at half its height, so its top is exactly at y = ledge.
        w.Box("ledge", V(0, ledge / 2f, 15), V(10, ledge, 10)); // from z = 10
        var cc = w.Mover("player", V(0, 0.001f, 0));
        var run = cc.gameObject.AddComponent<RoadRunner>();
        // 90 steps of 0.2 would reach z = 18, well past the ledge's face at z = 10.
        w.Step(90);
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.InRange(p.Z, 14f, 19f);
            Assert.InRange(p.Y, ledge, ledge + 0.01f);
            Assert.True(cc.isGrounded);
        }
        else
        {
            // Stopped with the face at 10 minus the radius of 0.5.
            Assert.InRange(p.Z, 9.49f, 9.5f);
            Assert.InRange(p.Y, 0f, 0.01f);
            Assert.True((run.Trace[^1].flags & CollisionFlags.Sides) != 0);
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void Walks_up_gentle_ramps_but_not_steep_ones(float angle, bool walks)
    {
        using var w = new PhysicsTestWorld();
        w.Box("ground", V(0, -0.5f, 0), V(10, 1, 20));
        // A ramp rising toward +z (negative pitch lifts the far end), its low edge near z = 10.
        float rad = angle * Mathf.Deg2Rad;
        float half = 10f;
        // Starts from the top surface's low edge at y = 0, z = 10, goes half the length up the
        // slope and then half the thickness down along the surface normal. At 20 degrees the
        // centre is near y = 2.95, z = 19.57, so the ramp meets the ground without a lip.
        var ramp = w.Box("ramp", V(0, MathF.Sin(rad) * half - 0.5f * MathF.Cos(rad), 10f + MathF.Cos(rad) * half + 0.5f * MathF.Sin(rad)), V(10, 1, 2 * half), euler: V(-angle, 0, 0));
        var cc = w.Mover("player", V(0, 0.001f, 0));
        var run = cc.gameObject.AddComponent<RoadRunner>();
        run.Run = V(0, 0, 6);
        // At 0.1 a step this is up to 18 units, 8 past the foot of the ramp, where a 20 degree
        // slope is about 2.9 high; the bound of 1.5 leaves room for a slower climb.
        w.Step(180);
        var p = cc.transform.position;
        if (walks)
        {
            Assert.True(p.Y > 1.5f, $"climbed to {p.Y}");
            Assert.True(cc.isGrounded);
            // Shows that the height comes from standing on the ramp itself.
            Assert.True(Physics.Raycast(p + V(0, 0.5f, 0), V(0, -1, 0), out var h, 1f));
            Assert.Same(ramp.GetComponent<BoxCollider>(), h.collider);
        }
        else Assert.True(p.Y < 0.6f, $"climbed to {p.Y}");
    }

    [Fact]
    public void Is_pushed_out_of_a_floor_it_was_placed_in_and_stops_under_a_ceiling()
    {
        using var w = new PhysicsTestWorld();
        w.Box("floor", V(0, -0.5f, 0), V(10, 1, 10));
        w.Box("ceiling", V(0, 3.5f, 0), V(10, 1, 10)); // underside at y = 3
        var cc = w.Mover("player", V(0, -0.3f, 0));
        // Even a zero move resolves the overlap of 0.3 and refreshes the grounded state.
        cc.Move(Vector3.Zero);
        Assert.InRange(cc.transform.position.Y, 0f, 0.01f);
        Assert.True(cc.isGrounded, "standing still on the floor counts as grounded");

        var flags = cc.Move(V(0, 5, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.InRange(cc.transform.position.Y, 0.99f, 1f); // head (2 high) just under the ceiling
        Assert.False(cc.isGrounded);
    }

    [Fact]
    public void A_disabled_mover_does_not_move_and_is_not_hit()
    {
        using var w = new PhysicsTestWorld();
        var cc = w.Mover("player", V(0, 0, 0));
        Assert.True(Physics.Raycast(V(0, 10, 0), V(0, -1, 0), out var h));
        // The controller is itself a collider that rays can hit.
        Assert.Same(cc, h.collider);
        cc.enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(V(0, 0, 5)));
        Assert.Equal(Vector3.Zero, cc.transform.position);
        // Nothing else is in this world, so a hit could only be the disabled mover.
        Assert.False(Physics.Raycast(V(0, 10, 0), V(0, -1, 0)));
    }
}
