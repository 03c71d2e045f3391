/*
 * Checks how a camera brain drives the main camera from virtual cameras: which one is live, how
 * the pose blends on a switch, and how the camera avoids obstacles; dolly paths and carts are
 * covered too. Each test builds its objects in the callback of an AnimationTestWorld, changes them
 * between calls to Step, and compares the resulting transforms with values worked out by hand. A
 * step is 1/60 s, so 60 steps make the one-second blends used here. The callback has run by the
 * time the constructor returns, which is why locals that start as null can be used straight after
 * it.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.CameraTests;

namespace Engine.Tests;

/// <summary>
/// Covers the choice of the live camera, blending, following and dolly paths. Positions are round
/// numbers, with A at the origin and B at X = 10, so that the camera's X divided by 10 reads
/// directly as the blend weight.
/// </summary>
public class CameraRigTests
{
    const float Dt = AnimationTestWorld.Dt;

    sealed class Rig
    {
        public Camera Camera = null!;
        public CameraBrain Brain = null!;
        public VirtualCamera A = null!, B = null!;
    }

    /// <summary>A main camera with a brain, and two static virtual cameras: A live, B off.</summary>
    static Rig Build(CameraBlendDefinition blend)
    {
        var r = new Rig();
        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        r.Camera = main.AddComponent<Camera>();
        r.Brain = main.AddComponent<CameraBrain>();
        r.Brain.defaultBlend = blend;
        r.A = MakeVcam("A", Vector3.Zero, 0f, 40f);
        r.B = MakeVcam("B", new Vector3(10, 0, 0), 90f, 80f);
        // B starts disabled so that A goes live without competition; enabling B later is what
        // triggers the switch under test.
        r.B.enabled = false;
        return r;
    }

    static VirtualCamera MakeVcam(string name, Vector3 pos, float yaw, float fov)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.eulerAngles = new Vector3(0, yaw, 0);
        var v = go.AddComponent<VirtualCamera>();
        v.fieldOfView = fov;
        return v;
    }

    /// <summary>
    /// The weights are the easing curves at t = 0.25: t for Linear, 3t² - 2t³ = 0.15625 for
    /// EaseInOut, t² = 0.0625 for EaseIn and 1 - (1 - t)² = 0.4375 for EaseOut.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.Linear, 0.25f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.15625f)]
    [InlineData(CameraBlendStyle.EaseIn, 0.0625f)]
    [InlineData(CameraBlendStyle.EaseOut, 0.4375f)]
    public void Switching_cameras_blends_position_rotation_and_fov_over_the_blend_time(CameraBlendStyle style, float weightAtQuarter)
    {
        Rig r = null!;
        using var w = new AnimationTestWorld(s => r = Build(new CameraBlendDefinition(style, 1f)));
        w.Step(2);
        AssertNear(Vector3.Zero, r.Camera.transform.position, 1e-5f);
        Assert.Equal(40f, r.Camera.fieldOfView);
        Assert.Same(r.A, r.Brain.ActiveVirtualCamera);

        r.B.enabled = true; // same priority, enabled last: it wins
        // 15 of 60 steps is a quarter of the blend. The step that first sees B enabled already
        // counts, or the weights would lag by 1/60.
        w.Step(15);
        Assert.Same(r.B, r.Brain.ActiveVirtualCamera);
        Assert.True(r.Brain.IsBlending);
        Assert.Equal(10f * weightAtQuarter, r.Camera.transform.position.X, 3);
        Assert.Equal(40f + 40f * weightAtQuarter, r.Camera.fieldOfView, 3);
        w.Step(15);
        float half = CameraBlendDefinition.Ease(style, 0.5f);
        Assert.Equal(10f * half, r.Camera.transform.position.X, 3);
        Assert.Equal(90f * half, r.Camera.transform.eulerAngles.Y, 1);
        // Brings the count to 59 steps, the last one still inside the blend; the single step after
        // it completes the second and must land on B's exact values.
        w.Step(29);
        Assert.True(r.Brain.IsBlending);
        w.Step();
        Assert.False(r.Brain.IsBlending);
        AssertNear(new Vector3(10, 0, 0), r.Camera.transform.position, 1e-4f);
        Assert.Equal(80f, r.Camera.fieldOfView);
        Assert.Equal(90f, r.Camera.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void A_cut_switches_at_once_and_custom_blends_pick_by_camera_names()
    {
        Rig r = null!;
        using var w = new AnimationTestWorld(s => r = Build(CameraBlendDefinition.Cut));
        w.Step();
        r.B.enabled = true;
        w.Step();
        Assert.False(r.Brain.IsBlending);
        AssertNear(new Vector3(10, 0, 0), r.Camera.transform.position, 1e-5f);

        // The order of the list matters to this check: the wildcard rule comes before the exact
        // one, yet B to A must give 2 s, so a rule naming both cameras beats an earlier partial
        // match. A to B has only the "A" to "*" rule and gets 4 s.
        r.Brain.customBlends.Add(new CameraCustomBlend("*", "A", new CameraBlendDefinition(CameraBlendStyle.Linear, 0.5f)));
        r.Brain.customBlends.Add(new CameraCustomBlend("B", "A", new CameraBlendDefinition(CameraBlendStyle.Linear, 2f)));
        r.Brain.customBlends.Add(new CameraCustomBlend("A", "*", new CameraBlendDefinition(CameraBlendStyle.Linear, 4f)));
        Assert.Equal(2f, r.Brain.BlendFor(r.B, r.A).time);
        Assert.Equal(4f, r.Brain.BlendFor(r.A, r.B).time);
        // Takes out the exact B to A rule, leaving "*" to "A" with 0.5 s as the match.
        r.Brain.customBlends.RemoveAt(1);
        Assert.Equal(0.5f, r.Brain.BlendFor(r.B, r.A).time);

        // The default blend is a cut, so blending here proves that the brain looks up the custom
        // rule on a real switch. Its 0.5 s is 30 steps: the one below and the 29 after it.
        r.B.enabled = false;
        w.Step();
        Assert.True(r.Brain.IsBlending);
        Assert.Equal(0.5f, r.Brain.blendDuration);
        w.Step(29);
        Assert.False(r.Brain.IsBlending);
        AssertNear(Vector3.Zero, r.Camera.transform.position, 1e-4f);
    }

    [Fact]
    public void Priority_decides_and_the_most_recently_enabled_wins_a_tie()
    {
        Rig r = null!;
        using var w = new AnimationTestWorld(s => r = Build(CameraBlendDefinition.Cut));
        w.Step();
        r.B.enabled = true;
        w.Step();
        Assert.Same(r.B, r.Brain.ActiveVirtualCamera);
        // A enabled again after B: now A is the newer of the two.
        r.A.enabled = false;
        r.A.enabled = true;
        w.Step();
        Assert.Same(r.A, r.Brain.ActiveVirtualCamera);
        // A is the more recently enabled, so B can win only by a priority above the one A was
        // created with.
        r.B.priority = 11;
        w.Step();
        Assert.Same(r.B, r.Brain.ActiveVirtualCamera);
        // Deactivating the whole object must drop the camera from the choice just as disabling the
        // component does, even though B still has the higher priority.
        r.B.gameObject.SetActive(false);
        w.Step();
        Assert.Same(r.A, r.Brain.ActiveVirtualCamera);
        r.A.enabled = false;
        w.Step();
        Assert.Null(r.Brain.ActiveVirtualCamera);
        AssertNear(Vector3.Zero, r.Camera.transform.position, 1e-5f); // left where it was
    }

    [Fact]
    public void Switching_back_mid_blend_returns_over_the_way_already_gone()
    {
        Rig r = null!;
        using var w = new AnimationTestWorld(s => r = Build(new CameraBlendDefinition(CameraBlendStyle.Linear, 1f)));
        w.Step();
        r.B.enabled = true;
        w.Step(30);
        Assert.Equal(5f, r.Camera.transform.position.X, 3);

        // Half of the 1 s blend has run, so the way back gets half the time, 0.5 s. After 15
        // steps, half of that, the camera is midway between X = 5 and X = 0, at 2.5.
        r.B.enabled = false;
        w.Step(15);
        Assert.Same(r.A, r.Brain.ActiveVirtualCamera);
        Assert.Equal(0.5f, r.Brain.blendDuration, 4);
        Assert.Equal(2.5f, r.Camera.transform.position.X, 3);
        w.Step(15);
        Assert.False(r.Brain.IsBlending);
        AssertNear(Vector3.Zero, r.Camera.transform.position, 1e-4f);
    }

    [Fact]
    public void A_third_camera_mid_blend_blends_on_from_the_blended_pose()
    {
        Rig r = null!; VirtualCamera c = null!;
        using var w = new AnimationTestWorld(s =>
        {
            r = Build(new CameraBlendDefinition(CameraBlendStyle.Linear, 1f));
            c = MakeVcam("C", new Vector3(0, 10, 0), 0f, 60f);
            c.enabled = false;
        });
        w.Step();
        r.B.enabled = true;
        w.Step(30); // halfway to B: (5, 0, 0)
        c.enabled = true;
        // C's blend runs a full second from (5, 0, 0), so this is its midpoint. Were the A-B blend
        // still running underneath, it would have reached X = 10 by now and the mix would give X =
        // 5 instead of 2.5.
        w.Step(30);
        // Half of the way from the frozen A-B mix to C.
        AssertNear(new Vector3(2.5f, 5f, 0f), r.Camera.transform.position, 1e-3f);
        w.Step(30);
        Assert.False(r.Brain.IsBlending);
        AssertNear(new Vector3(0, 10, 0), r.Camera.transform.position, 1e-4f);
    }

    /// <summary>
    /// Moves its object in LateUpdate, so a camera that reads the target too early in the step
    /// trails by one step of movement. At 6 units per second that is 0.1, a hundred times the
    /// tolerance of the position checks.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public Vector3 velocity;
        protected override void LateUpdate() => transform.position += velocity * Time.deltaTime;
    }

    /// <summary>
    /// The offset (0, 2, -8) is given in the chosen space. With the target turned 90 degrees its
    /// forward is +X, so 8 behind becomes X = -8; World ignores the turn and keeps Z = -8.
    /// </summary>
    [Theory]
    [InlineData(FollowOffsetSpace.Target, -8f, 2f, 0f)]
    [InlineData(FollowOffsetSpace.TargetYaw, -8f, 2f, 0f)]
    [InlineData(FollowOffsetSpace.World, 0f, 2f, -8f)]
    public void A_virtual_camera_keeps_its_offset_from_a_target_moved_in_late_update(FollowOffsetSpace space, float ox, float oy, float oz)
    {
        Transform target = null!; VirtualCamera v = null!; Camera cam = null!;
        using var w = new AnimationTestWorld(s =>
        {
            var t = new GameObject("Target");
            // The 30 degree pitch is there for TargetYaw only: that space must use the heading
            // alone, so the expected offset equals that of an unpitched target.
            t.transform.eulerAngles = new Vector3(space == FollowOffsetSpace.TargetYaw ? 30 : 0, 90, 0);
            t.AddComponent<Mover>().velocity = new Vector3(0, 0, 6);
            target = t.transform;
            var main = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = main.AddComponent<Camera>();
            main.AddComponent<CameraBrain>();
            v = new GameObject("Follow Cam").AddComponent<VirtualCamera>();
            v.follow = target;
            v.lookAt = target;
            v.followOffset = new Vector3(0, 2, -8);
            v.followOffsetSpace = space;
        });
        w.Step(10);
        var want = target.position + new Vector3(ox, oy, oz);
        AssertNear(want, v.transform.position, 1e-3f);
        AssertNear(want, cam.transform.position, 1e-3f);
        var toTarget = Vector3.Normalize(target.position - want);
        // A dot product above 0.9999 allows an aiming error of about 0.8 degrees.
        Assert.True(Vector3.Dot(cam.transform.forward, toTarget) > 0.9999f);
    }

    [Fact]
    public void Damping_closes_most_of_the_gap_in_the_damping_time()
    {
        Transform target = null!; VirtualCamera v = null!;
        using var w = new AnimationTestWorld(s =>
        {
            target = new GameObject("Target").transform;
            v = new GameObject("Cam").AddComponent<VirtualCamera>();
            v.follow = target;
            v.followOffset = Vector3.Zero;
            v.positionDamping = 0.5f;
        });
        w.Step(); // snaps on its first step
        AssertNear(Vector3.Zero, v.transform.position, 1e-5f);
        // Moved only after the snap, since a first step taken with the target already here would
        // jump the whole way and show no damping.
        target.position = new Vector3(10, 0, 0);
        w.Step();
        Assert.InRange(v.transform.position.X, 0.5f, 2f);
        w.Step(29);
        // 30 steps are the 0.5 s damping time, after which about 1% of the 10 units should be
        // left. Exponential closing at that rate multiplies the gap by about 0.858 per step, so
        // the first step covers about 1.4, inside the range checked above.
        Assert.InRange(v.transform.position.X, 9.85f, 9.95f);
    }

    [Fact]
    public void Dolly_path_positions_in_every_unit()
    {
        DollyPath path = null!;
        using var w = new AnimationTestWorld(s =>
        {
            path = new GameObject("Path").AddComponent<DollyPath>();
            // Smoothing has to be off for the hand-worked lengths: two straight segments of 10
            // each.
            path.smooth = false;
            path.waypoints = new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10) };
        });
        Assert.Equal(20f, path.PathLength, 3);
        Assert.Equal(2f, path.MaxPos);
        // Halfway along the second segment: 15 of 20 in distance, 1.5 in path units where each
        // waypoint is a whole number, and 0.75 normalized.
        var expected = new Vector3(10, 0, 5);
        AssertNear(expected, path.EvaluatePosition(15f, DollyPositionUnits.Distance), 1e-3f);
        AssertNear(expected, path.EvaluatePosition(1.5f, DollyPositionUnits.PathUnits), 1e-3f);
        AssertNear(expected, path.EvaluatePosition(0.75f, DollyPositionUnits.Normalized), 1e-3f);
        AssertNear(new Vector3(0, 0, 1), path.EvaluateTangent(1.5f), 1e-4f);
        Assert.Equal(15f, path.FromPathUnits(1.5f, DollyPositionUnits.Distance), 3);
        // Open path: clamped at the ends.
        AssertNear(new Vector3(10, 0, 10), path.EvaluatePosition(99f, DollyPositionUnits.Distance), 1e-3f);
        Assert.Equal(0f, path.StandardizeUnit(-3f, DollyPositionUnits.Distance));

        // Looped: the closing segment adds its length, and positions wrap.
        path.looped = true;
        Assert.Equal(20f + MathF.Sqrt(200f), path.PathLength, 3);
        Assert.Equal(1f, path.StandardizeUnit(4f, DollyPositionUnits.PathUnits), 4);
        AssertNear(new Vector3(5, 0, 0), path.EvaluatePosition(path.PathLength + 5f, DollyPositionUnits.Distance), 1e-3f);

        // Moving the path object moves the path.
        path.transform.position = new Vector3(0, 3, 0);
        AssertNear(new Vector3(10, 3, 5), path.EvaluatePosition(1.5f), 1e-3f);
    }

    [Fact]
    public void A_smooth_path_passes_through_its_waypoints_and_is_longer_than_the_straight_one()
    {
        DollyPath path = null!;
        using var w = new AnimationTestWorld(s =>
        {
            path = new GameObject("Path").AddComponent<DollyPath>();
            // Three sides of a square, 30 long when straight. The smooth setting is left at its
            // default, which must round the corners and so lengthen the path while still meeting
            // each waypoint.
            path.waypoints = new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) };
        });
        for (int i = 0; i < path.waypoints.Length; i++)
            AssertNear(path.waypoints[i], path.EvaluatePosition(i), 1e-4f);
        Assert.True(path.PathLength > 30f);
        // A distance has no simple path unit on a curve, so the conversion is checked by going
        // there and back, at 40% of the length and away from the ends.
        float d = path.PathLength * 0.4f;
        Assert.Equal(d, path.FromPathUnits(path.ToPathUnits(d, DollyPositionUnits.Distance), DollyPositionUnits.Distance), 2);
    }

    [Fact]
    public void A_cart_carries_a_camera_along_the_path_by_its_position()
    {
        DollyCart cart = null!; VirtualCamera v = null!; Camera cam = null!;
        using var w = new AnimationTestWorld(s =>
        {
            var path = new GameObject("Path").AddComponent<DollyPath>();
            path.smooth = false;
            path.waypoints = new[] { Vector3.Zero, new Vector3(10, 0, 0) };
            cart = new GameObject("Cart").AddComponent<DollyCart>();
            cart.path = path;
            cart.positionUnits = DollyPositionUnits.PathUnits;
            cart.position = 0.3f;
            v = new GameObject("Cart Cam").AddComponent<VirtualCamera>();
            v.follow = cart.transform;
            v.followOffset = new Vector3(0, 5, 0);
            v.followOffsetSpace = FollowOffsetSpace.World;
            var main = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = main.AddComponent<Camera>();
            main.AddComponent<CameraBrain>();
        });
        // One step has to carry the change through the whole chain: the cart places itself on the
        // path, the virtual camera follows the cart and the brain moves the main camera. Position
        // 0.3 on a single segment of 10 gives X = 3.
        w.Step();
        AssertNear(new Vector3(3, 0, 0), cart.transform.position, 1e-4f);
        AssertNear(new Vector3(3, 5, 0), cam.transform.position, 1e-4f);
        Assert.True(Vector3.Dot(cart.transform.forward, Vector3.UnitX) > 0.9999f);

        cart.position += 5f; // past the end of an open path: held at the end
        w.Step();
        // 5.3 is clamped to 1, and the clamped value is written back to the cart rather than
        // applied only to its transform.
        Assert.Equal(1f, cart.position);
        AssertNear(new Vector3(10, 5, 0), cam.transform.position, 1e-4f);

        cart.positionUnits = DollyPositionUnits.Distance;
        // Reset along with the units, because the 1 left over from path units would now be read as
        // a distance of 1.
        cart.position = 0f;
        cart.speed = 3f;
        w.Step(60);
        Assert.Equal(3f, cart.position, 3);
        // Cart and camera must agree within the same step; a camera one step behind would be off
        // by 3 / 60 = 0.05.
        AssertNear(new Vector3(3, 5, 0), cam.transform.position, 1e-3f);
    }
}

/// <summary>
/// Covers the brain's handling of blocks between the camera and its target: pulling the camera in,
/// lifting it over, or leaving it alone when no layers are set. The target stays at the origin, so
/// the camera's position doubles as the vector from the target to it.
/// </summary>
public class CameraObstacleTests
{
    const int Wall = 8;

    sealed class Rig
    {
        public Camera Camera = null!;
        public CameraBrain Brain = null!;
        public VirtualCamera Vcam = null!;
        public Transform Target = null!;
        public GameObject Block = null!;
    }

    /// <summary>A target at the origin, a camera 10 behind it looking at it, and a block in between.</summary>
    static Rig Build(float maxLift, Vector3 blockAt, Vector3 blockSize)
    {
        var r = new Rig();
        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        r.Camera = main.AddComponent<Camera>();
        r.Brain = main.AddComponent<CameraBrain>();
        // obstacleLayers is a bit mask while a GameObject's layer is an index, hence the shift.
        r.Brain.obstacleLayers = 1 << Wall;
        r.Brain.obstacleMaxLift = maxLift;
        r.Target = new GameObject("Target").transform;
        var v = new GameObject("Vcam").AddComponent<VirtualCamera>();
        v.follow = r.Target;
        v.lookAt = r.Target;
        v.followOffset = new Vector3(0, 0, -10);
        r.Vcam = v;
        r.Block = new GameObject("Block") { layer = Wall };
        r.Block.transform.position = blockAt;
        r.Block.AddComponent<BoxCollider>().size = blockSize;
        return r;
    }

    /// <summary>
    /// True if no wall cuts the line from the camera to the target and none lies within 0.3 of the
    /// camera. Since the target is the origin, -p is the direction to it and p's length is the
    /// distance.
    /// </summary>
    static bool Sees(Rig r)
    {
        var p = r.Camera.transform.position;
        return !Physics.Raycast(p, -p, p.Length(), 1 << Wall) && Physics.OverlapSphere(p, 0.3f, 1 << Wall).Length == 0;
    }

    [Fact]
    public void A_wall_between_pulls_the_camera_in_at_once_and_it_eases_back_out_when_the_wall_goes()
    {
        Rig r = null!;
        // A maximum lift of 0 rules out swinging over the wall and leaves pulling in as the only
        // way to see the target.
        using var w = new AnimationTestWorld(s => r = Build(0f, new Vector3(0, 0, -5), new Vector3(20, 20, 1)));
        w.Step(2);
        var p = r.Camera.transform.position;
        // In front of the wall's face (z = -4.5) by the camera's room, still looking at the target.
        Assert.Equal(-4.5f + r.Brain.obstacleRadius, p.Z, 3);
        Assert.Equal(0f, V3.Angle(r.Camera.transform.forward, Vector3.UnitZ), 1);
        Assert.True(Sees(r));

        r.Block.SetActive(false);
        w.Step(6); // a tenth of a second: on the way out, not there yet
        Assert.InRange(r.Camera.transform.position.Z, -9f, -4.2f);
        w.Step(60);
        Assert.Equal(-10f, r.Camera.transform.position.Z, 2);

        r.Block.SetActive(true);
        w.Step();
        Assert.True(Sees(r)); // pulling in never waits
    }

    [Fact]
    public void Over_a_low_obstacle_the_camera_swings_up_keeping_its_distance_and_its_aim()
    {
        Rig r = null!;
        // The block's top is at Y = 0.5 and its near face at Z = -4.5, so the line of sight at Y =
        // 0 is cut. To clear that edge it must rise by about 6.3 degrees, which puts a camera 10
        // away at about Y = 1.1, well within the limit of 60.
        using var w = new AnimationTestWorld(s => r = Build(60f, new Vector3(0, -1, -5), new Vector3(20, 3, 1)));
        w.Step(2);
        var p = r.Camera.transform.position;
        Assert.Equal(10f, p.Length(), 2);
        Assert.True(p.Y > 0.9f, $"raised over the block, at {p}");
        Assert.InRange(r.Brain.obstacleLift, 1f, 60f);
        // No pull means the lift alone cleared the view, which fits the unchanged distance of 10.
        Assert.Equal(0f, r.Brain.obstaclePull, 3);
        Assert.Equal(0f, V3.Angle(r.Camera.transform.forward, -Vector3.Normalize(p)), 1);
        Assert.True(Sees(r));
    }

    [Fact]
    public void Without_obstacle_layers_the_brain_leaves_the_camera_where_it_is_put()
    {
        Rig r = null!;
        using var w = new AnimationTestWorld(s => r = Build(60f, new Vector3(0, 0, -5), new Vector3(20, 20, 1)));
        // Cleared before the first step, so the brain never runs with the mask from Build. The
        // wall does block the view and lifting is allowed, so only the empty mask can keep the
        // camera at its offset.
        r.Brain.obstacleLayers = 0;
        w.Step(2);
        CameraTests.AssertNear(new Vector3(0, 0, -10), r.Camera.transform.position, 1e-4f);
    }
}
