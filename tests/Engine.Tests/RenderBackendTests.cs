/*
 * Checks frame stepping, key, pixel and touch translation, sphere and box culling, far-plane rays,
 * shader lookup and per-renderer materials by calling the engine with hand-worked inputs and
 * comparing exact results. The pure calculations are called directly with literal values. The
 * touch and material tests build their own RenderTestWorld and dispose it at the end, and touch
 * state is read after stepping that world. The two culling tables share one camera, so their
 * expected values can be worked out from the same view pyramid. A seeded random test then covers
 * turned boxes and a turned camera.
 */
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>The parts of the window backend that need no window: stepping, input mapping, culling.</summary>
public sealed class RenderBackendTests
{
    /// <summary>
    /// The rows fit a step of about 16.67 ms with leftover time carried over: 8.4 ms gives no step,
    /// and the second 8.4 brings the total to 16.8, which gives one. In the jitter row 16.3 ms must
    /// already give a step, so a plain accumulator that rounds down would fail it.
    /// </summary>
    [Theory]
    // frame times in ms, expected steps per frame
    [InlineData("16.667,16.667,16.667", "1,1,1")]
    [InlineData("33.333", "2")]
    [InlineData("8.4,8.4,8.4,8.4", "0,1,0,1")]
    [InlineData("1000,16.667", "4,1")]          // a stall runs a few steps, then drops the backlog
    [InlineData("16.3,17.0,16.5", "1,1,1")]     // a 60 Hz display with jitter
    public void Real_time_clock_runs_as_many_steps_as_time_asks_up_to_a_cap(string frames, string expected)
    {
        // One clock serves the whole row, because the time left over from one frame decides the
        // count of the next.
        var clock = new FrameClock(oneStepPerFrame: false);
        // Parsing with the invariant culture keeps "16.667" a decimal on machines that write it
        // with a comma; the division turns milliseconds into the seconds StepsFor takes.
        var got = frames.Split(',').Select(f => clock.StepsFor(double.Parse(f, System.Globalization.CultureInfo.InvariantCulture) / 1000)).ToArray();
        Assert.Equal(expected.Split(',').Select(int.Parse).ToArray(), got);
    }

    /// <summary>
    /// Elapsed time must not matter in this mode: zero seconds still gives a step, and half a
    /// second, which would be many steps in real time, gives no more than one.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(0.001)]
    public void Bounded_run_takes_exactly_one_step_per_frame(double seconds)
    {
        var clock = new FrameClock(oneStepPerFrame: true);
        Assert.Equal(1, clock.StepsFor(seconds));
    }

    /// <summary>
    /// A key without an engine counterpart, here Menu, has to come out as KeyCode.None. Enter and
    /// the digit keys change name on the way, so the mapping can't go by matching names.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.F1, KeyCode.F1)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.LeftShift, KeyCode.LeftShift)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(KeyboardKey.Menu, KeyCode.None)]
    public void Raylib_keys_map_to_engine_keys(KeyboardKey rl, KeyCode expected) => Assert.Equal(expected, InputPump.Map(rl));

    /// <summary>
    /// Only y is flipped, as height minus y: 960 - 100 = 860. There is no extra minus one, so the
    /// top row, y = 0, becomes 960 and not 959.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 960, 0, 960)]
    [InlineData(10, 960, 960, 10, 0)]
    [InlineData(270, 100, 960, 270, 860)]
    public void Window_pixels_become_bottom_left_screen_coordinates(float x, float y, int h, float ex, float ey)
        => Assert.Equal(new Vector2(ex, ey), InputPump.ToEngineScreen(new Vector2(x, y), h));

    [Fact]
    public void Touch_tracker_turns_finger_sets_into_down_move_and_up()
    {
        using var w = new RenderTestWorld();
        var input = w.Rt.Input;
        var t = new TouchTracker();
        // Begin, Report and End describe the full set of fingers down in one frame; End hands the
        // result to the input, and it is read after the next step.
        t.Begin(); t.Report(3, new Vector2(10, 10)); t.End(input);
        w.Steps(1);
        Assert.Equal(1, input.touchCount);
        Assert.Equal(3, input.GetTouch(0).fingerId);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);

        t.Begin(); t.Report(3, new Vector2(30, 10)); t.Report(7, new Vector2(100, 100)); t.End(input);
        w.Steps(1);
        Assert.Equal(2, input.touchCount);
        // Touches are looked up by finger id, so the test doesn't depend on their order in the
        // array. The expected delta is 30 - 10 = 20 along x.
        var moved = input.touches.Single(x => x.fingerId == 3);
        Assert.Equal(TouchPhase.Moved, moved.phase);
        Assert.Equal(new Vector2(20, 0), moved.deltaPosition);
        Assert.Equal(TouchPhase.Began, input.touches.Single(x => x.fingerId == 7).phase);

        // Finger 3 is lifted simply by not being reported between Begin and End; finger 7,
        // reported at the same place, becomes Stationary.
        t.Begin(); t.Report(7, new Vector2(100, 100)); t.End(input);
        w.Steps(1);
        Assert.Equal(TouchPhase.Ended, input.touches.Single(x => x.fingerId == 3).phase);
        Assert.Equal(TouchPhase.Stationary, input.touches.Single(x => x.fingerId == 7).phase);
        // An ended touch lasts for one step. This step comes without a new report, and finger 7
        // stays down while finger 3 disappears.
        w.Steps(1);
        Assert.Equal(1, input.touchCount);
    }

    /// <summary>
    /// At z = 10 the view reaches 10 * tan 30° = 5.77 up and 5.77 * 0.5625 = 3.25 sideways. The
    /// sphere at y = 6.2 is thus outside by its centre, but only about 0.37 from the top plane,
    /// less than its radius of 1, so it must be kept.
    /// </summary>
    public static IEnumerable<object[]> CullCases => new[]
    {
        // centre (camera at origin looking +z, 60° fov, aspect 0.5625), radius, visible
        new object[] { new Vector3(0, 0, 10), 0.5f, true },
        new object[] { new Vector3(0, 0, -10), 0.5f, false },       // behind
        new object[] { new Vector3(0, 0, -0.5f), 1f, true },        // around the eye
        new object[] { new Vector3(0, 0, 1200), 5f, false },        // past the far plane
        new object[] { new Vector3(20, 0, 10), 1f, false },         // far off to the right
        new object[] { new Vector3(0, 12, 10), 1f, false },         // far above
        new object[] { new Vector3(0, 6.2f, 10), 1f, true },        // straddles the top edge
        new object[] { new Vector3(20, 0, 10), 30f, true },         // huge, reaches in
    };

    [Theory]
    [MemberData(nameof(CullCases))]
    public void Culling_keeps_what_can_show_and_drops_the_rest(Vector3 centre, float radius, bool visible)
    {
        // The tangent is of half the vertical field of view, 30 of 60 degrees. The identity matrix
        // puts the eye at the origin, looking along +z.
        float tan = MathF.Tan(30 * Mathf.Deg2Rad);
        Assert.Equal(visible, Culling.SphereVisible(Matrix4x4.Identity, tan, 0.5625f, 0.3f, 1000f, centre, radius));
    }

    /// <summary>
    /// The half edges carry both size and orientation. The slab's underside is at y = 19.5:
    /// reaching to z = 40, where the view is 23.1 high, it comes in; ending at z = 20, where the
    /// view is 11.5 high, it stays out. A zero half edge makes a flat rectangle, which must still
    /// be judged properly.
    /// </summary>
    public static IEnumerable<object[]> BoxCullCases => new[]
    {
        // centre, half edges (camera at origin looking +z, 60° fov, aspect 0.5625), visible
        new object[] { new Vector3(0, 0, 10), new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(0, 0, 0.5f), true },
        // a long piece across the road just behind the eye: its sphere reaches far into the view
        new object[] { new Vector3(0, -1, -3), new Vector3(20, 0, 0), new Vector3(0, 0.2f, 0), new Vector3(0, 0, 1), false },
        // a long piece beside the view, running along it
        new object[] { new Vector3(25, -1, 30), new Vector3(1, 0, 0), new Vector3(0, 0.2f, 0), new Vector3(0, 0, 25), false },
        // the same piece turned to cross the view diagonally
        new object[] { new Vector3(6, -1, 20), new Vector3(-7, 0, 7), new Vector3(0, 0.2f, 0), new Vector3(0.7f, 0, 0.7f), true },
        // a wide slab over the view that reaches far enough ahead to come down into its top
        new object[] { new Vector3(0, 20, 10), new Vector3(30, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(0, 0, 30), true },
        // the same slab ending before it comes into view
        new object[] { new Vector3(0, 20, 10), new Vector3(30, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(0, 0, 10), false },
        new object[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1), true },          // around the eye
        new object[] { new Vector3(0, 0, 1100), new Vector3(5, 0, 0), new Vector3(0, 5, 0), new Vector3(0, 0, 5), false },     // past the far plane
        // flat rectangles (a text's face): straddling the left edge, and wholly off to the right
        new object[] { new Vector3(-3.5f, 0, 10), new Vector3(1, 0, 0), new Vector3(0, 0.3f, 0), Vector3.Zero, true },
        new object[] { new Vector3(6, 0, 5), new Vector3(1, 0, 0), new Vector3(0, 0.3f, 0), Vector3.Zero, false },
    };

    [Theory]
    [MemberData(nameof(BoxCullCases))]
    public void Box_culling_drops_what_lies_wholly_outside_the_view(Vector3 centre, Vector3 hx, Vector3 hy, Vector3 hz, bool visible)
    {
        float tan = MathF.Tan(30 * Mathf.Deg2Rad);
        Assert.Equal(visible, Culling.BoxVisible(Matrix4x4.Identity, tan, 0.5625f, 0.3f, 1000f, centre, hx, hy, hz));
    }

    [Fact]
    public void Box_culling_never_drops_a_box_with_a_point_in_view()
    {
        // Random turned boxes seen by a turned camera: whenever a point of a box lies in the view,
        // the box is kept; and most boxes that lie wholly outside are dropped.
        var rng = new Random(7);
        // The fixed seed makes a failing box number repeatable. Box shapes and sample points draw
        // from the same generator, so changing any draw changes the boxes after it.
        float tan = MathF.Tan(35 * Mathf.Deg2Rad), aspect = 0.5625f, near = 0.3f, far = 200f;
        // System.Numerics multiplies row vectors from the left, so the camera is turned first and
        // then moved; its inverse takes world points into camera space.
        var camToWorld = Matrix4x4.CreateFromYawPitchRoll(0.4f, -0.3f, 0.1f) * Matrix4x4.CreateTranslation(3, 5, -2);
        Matrix4x4.Invert(camToWorld, out var worldToCam);
        int seen = 0, outside = 0, dropped = 0;
        for (int n = 0; n < 3000; n++)
        {
            var rot = Matrix4x4.CreateFromYawPitchRoll(rng.NextSingle() * 6.3f, rng.NextSingle() * 6.3f, rng.NextSingle() * 6.3f);
            var size = new Vector3(rng.NextSingle() * 30, rng.NextSingle() * 3, rng.NextSingle() * 8);
            var c = new Vector3(rng.NextSingle() * 120 - 60, rng.NextSingle() * 60 - 30, rng.NextSingle() * 140 - 40);
            var hx = Vector3.TransformNormal(Vector3.UnitX, rot) * size.X;
            var hy = Vector3.TransformNormal(Vector3.UnitY, rot) * size.Y;
            var hz = Vector3.TransformNormal(Vector3.UnitZ, rot) * size.Z;
            bool inView = false;
            // Looks for a witness point inside the box and stops at the first one in view. A miss
            // proves nothing, since 200 samples can overlook a small overlap, so such a box may
            // rightly be kept.
            for (int k = 0; k < 200 && !inView; k++)
            {
                var p = c + hx * (rng.NextSingle() * 2 - 1) + hy * (rng.NextSingle() * 2 - 1) + hz * (rng.NextSingle() * 2 - 1);
                var v = Vector3.Transform(p, worldToCam);
                inView = v.Z >= near && v.Z <= far && MathF.Abs(v.Y) <= v.Z * tan && MathF.Abs(v.X) <= v.Z * tan * aspect;
            }
            bool kept = Culling.BoxVisible(worldToCam, tan, aspect, near, far, c, hx, hy, hz);
            // Dropping a box with a visible point fails at once, while keeping one without a
            // witness is merely counted.
            if (inView) { seen++; Assert.True(kept, $"box {n} at {c} has a point in view but was dropped"); }
            else { outside++; if (!kept) dropped++; }
        }
        // Guards against an empty success: both groups need over 300 boxes, and a culler that kept
        // everything would fail the next check.
        Assert.True(seen > 300 && outside > 300, $"{seen} boxes in view, {outside} outside");
        Assert.True(dropped > outside / 2, $"only {dropped} of {outside} boxes outside the view were dropped");
    }

    [Fact]
    public void World_sphere_follows_position_and_largest_scale()
    {
        // The local centre (0, 0, 1) is scaled to z = 2, turned by 90 degrees onto +x and moved by
        // 5, giving (7, 0, 0). The radius takes the largest scale, 3, although the centre lies on
        // the axis scaled by 2.
        var m = Matrix4x4.CreateScale(1, 3, 2) * Matrix4x4.CreateFromQuaternion(Quat.Euler(0, 90, 0)) * Matrix4x4.CreateTranslation(5, 0, 0);
        Culling.WorldSphere(m, new Vector3(0, 0, 1), 1f, out var c, out var r);
        Assert.Equal(3f, r, 4);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), c) < 1e-4f, c.ToString());
    }

    [Fact]
    public void Far_plane_corner_rays_match_the_fog_layout()
    {
        var m = ViewportRays.FarCorners(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 60f, 2f, 100f);
        // Each row is one corner, in the order top left, top right, bottom left, bottom right,
        // with w zero. Half the height is 100 * tan 30° = 57.735, and aspect 2 doubles that to
        // 115.47.
        Assert.Equal(-115.47f, m.M11, 1); Assert.Equal(57.735f, m.M12, 2); Assert.Equal(100f, m.M13, 3); Assert.Equal(0f, m.M14);
        Assert.Equal(115.47f, m.M21, 1); Assert.Equal(57.735f, m.M22, 2);
        Assert.Equal(-115.47f, m.M31, 1); Assert.Equal(-57.735f, m.M32, 2);
        Assert.Equal(115.47f, m.M41, 1); Assert.Equal(-57.735f, m.M42, 2); Assert.Equal(100f, m.M43, 3); Assert.Equal(0f, m.M44);
    }

    /// <summary>
    /// KindOf always has to give a look here, falling back to Lit for a name it doesn't know,
    /// unlike Shader.Find, which returns null.
    /// </summary>
    [Theory]
    [InlineData("Standard", ShaderKind.Lit)]
    [InlineData("Some/Unknown Shader", ShaderKind.Lit)]
    [InlineData("Particles/Additive", ShaderKind.Additive)]
    [InlineData("Particles/Alpha Blended", ShaderKind.Transparent)]
    [InlineData("Skybox/Blend", ShaderKind.Sky)]
    [InlineData("Velk/volume fog", ShaderKind.PostEffect)]
    [InlineData("Unlit/Color", ShaderKind.Unlit)]
    public void Shader_names_map_to_looks_and_unknown_names_are_lit(string name, ShaderKind kind) => Assert.Equal(kind, Shader.KindOf(name));

    [Fact]
    public void Unknown_shader_is_not_found_so_effects_can_fall_back()
    {
        Assert.Null(Shader.Find("No/Such Shader"));
        Assert.NotNull(Shader.Find("Velk/volume fog"));
    }

    [Fact]
    public void Instance_materials_leave_the_shared_ones_alone_across_slots()
    {
        using var w = new RenderTestWorld();
        var a = new Material("Lit", "A") { color = Color.red };
        var b = new Material("Lit", "B") { color = Color.blue };
        // The matrix is set before the instances are made, so finding it on mine[1] later shows
        // that copying carries matrices too.
        b.SetMatrix("_M", Matrix4x4.CreateTranslation(1, 2, 3));
        var r1 = new GameObject("R1").AddComponent<MeshRenderer>();
        var r2 = new GameObject("R2").AddComponent<MeshRenderer>();
        r1.sharedMaterials = new[] { a, b };
        r2.sharedMaterials = new[] { a, b };
        // Reading materials gives r1 its own copies in both slots. From then on r1.sharedMaterials
        // returns those copies too, which is why its slot 1 reads green below while b stays blue
        // and r2 still holds a.
        var mine = r1.materials;
        mine[1].SetColor("_Color", Color.green);
        mine[0].SetFloat("_Yellow", 1);
        Assert.Equal(Color.blue, b.color);
        Assert.Equal(0f, a.GetFloat("_Yellow"));
        Assert.Same(a, r2.sharedMaterials[0]);
        Assert.Equal(Color.green, r1.sharedMaterials[1].color);
        Assert.Equal(new Vector3(1, 2, 3), mine[1].GetMatrix("_M").Translation);
        // Asking again hands back the same instances.
        Assert.Same(mine[0], r1.materials[0]);
    }
}
