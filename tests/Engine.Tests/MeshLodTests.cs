/*
 * Pins down the distance rules that decide whether a mesh is drawn, skipped or replaced by a
 * simpler copy. The tests call the static MeshLod functions directly with hand-made boxes, meshes
 * and fog settings, so no window or running world is involved. WorldBox and Nearest turn a placed
 * mesh into a distance, Pick turns a distance into a mesh, and BeyondFog and Vanished decide what
 * is left out.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>What a camera leaves out or swaps for a coarser copy, by distance and fog.</summary>
public sealed class MeshLodTests
{
    /// <summary>
    /// The end distance of 140 is the limit that the cases at 139, 141 and 150 below are placed
    /// around.
    /// </summary>
    static RenderSettings Fog(bool on = true) => new() { fog = on, fogStartDistance = 40f, fogEndDistance = 140f };

    /// <summary>
    /// A box goes only when the fog is on, its nearest point is past 140 and its top is well below
    /// the eye. In the second case that point is (0, -30, 150), about 153 away; in the sixth it is
    /// (0, -30, 120), about 124 away, so the box stays. A top 5 below the eye at 150 is not low
    /// enough, while 30 below is.
    /// </summary>
    public static TheoryData<string, bool, Vector3, Vector3, bool> FogCases => new()
    {
        // name, fog on, box min, box max (eye at the origin), left out
        { "well inside the fog", true, new(-2, -30, 60), new(2, -28, 64), false },
        { "past the fog's end, well below the eye", true, new(-2, -40, 150), new(2, -30, 154), true },
        { "past the fog's end, level with the eye", true, new(-2, -1, 150), new(2, 1, 154), false },
        { "past the fog's end, just below the eye (the sky shows behind it)", true, new(-2, -6, 150), new(2, -5, 154), false },
        { "past the fog's end, above the eye", true, new(-2, 20, 150), new(2, 30, 154), false },
        { "reaching back into the fog", true, new(-2, -40, 120), new(2, -30, 154), false },
        { "far, with the fog off", false, new(-2, -40, 150), new(2, -30, 154), false },
    };

    [Theory, MemberData(nameof(FogCases))]
    public void Only_what_the_fog_paints_over_in_front_of_the_floor_is_left_out(string name, bool fog, Vector3 min, Vector3 max, bool gone)
    {
        // The name only labels the case in the test output.
        _ = name;
        Assert.Equal(gone, MeshLod.BeyondFog(Fog(fog), Vector3.Zero, min, max));
    }

    [Fact]
    public void The_world_box_holds_every_corner_of_a_turned_scaled_moved_mesh()
    {
        var mesh = Primitives.Box(new Vector3(2, 1, 4));
        // System.Numerics applies these left to right: scale, turn, then move. The uneven scale
        // and the turn about three axes make every world extent depend on more than one side of
        // the box.
        var world = Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f) * Matrix4x4.CreateTranslation(10, -3, 50);
        MeshLod.WorldBox(mesh, world, out var min, out var max);
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var v in mesh.vertices)
        {
            var w = Vector3.Transform(v, world);
            lo = Vector3.Min(lo, w); hi = Vector3.Max(hi, w);
        }
        // The box of the eight corners is exactly the box of the turned box.
        Assert.True(Vector3.Distance(lo, min) < 1e-4f && Vector3.Distance(hi, max) < 1e-4f, $"{min}..{max} against {lo}..{hi}");
        Assert.Equal(0f, MeshLod.Nearest((min + max) / 2, min, max));
        // The point is 3 past the box in X, 4 past it in Y and level with its middle in Z, so the
        // distance is sqrt(9 + 16) = 5, compared to three decimals.
        Assert.Equal(5f, MeshLod.Nearest(new Vector3(max.X + 3, max.Y + 4, (min.Z + max.Z) / 2), min, max), 3);
    }

    [Theory]
    [InlineData(10f, "fine")]
    [InlineData(59.9f, "fine")]
    [InlineData(60f, "middle")]
    [InlineData(119f, "middle")]
    [InlineData(500f, "coarse")]
    public void The_coarsest_copy_whose_distance_is_reached_is_drawn(float nearest, string expected)
    {
        // Each coarseBeyond is the distance at which the next copy takes over, limit included:
        // 59.9 stays fine, 60 gives middle, and 500 passes both 60 and 120 to reach coarse.
        var fine = new Mesh("fine") { coarseBeyond = 60f };
        var middle = new Mesh("middle") { coarseBeyond = 120f };
        var coarse = new Mesh("coarse");
        fine.coarse = middle; middle.coarse = coarse;
        Assert.Equal(expected, MeshLod.Pick(fine, nearest).name);
    }

    [Fact]
    public void A_copy_with_other_material_slots_is_never_drawn_in_its_place()
    {
        var fine = new Mesh("fine") { coarseBeyond = 10f };
        // At 100 the distance alone would choose the coarse copy; the differing submesh count must
        // stop it.
        fine.subMeshCount = 2;
        fine.coarse = new Mesh("coarse");
        Assert.Same(fine, MeshLod.Pick(fine, 100f));
    }

    [Theory]
    [InlineData(100f, true, "coarse")]
    [InlineData(139f, true, "coarse")]
    [InlineData(141f, true, "outline")]
    [InlineData(141f, false, "coarse")]
    [InlineData(10f, true, "fine")]
    public void The_outline_copy_is_drawn_only_where_all_of_it_is_fogged(float nearest, bool fog, string expected)
    {
        var fine = new Mesh("fine") { coarseBeyond = 60f, coarse = new Mesh("coarse"), outline = new Mesh("outline") };
        Assert.Equal(expected, MeshLod.Pick(fine, nearest, Fog(fog)).name);
    }

    /// <summary>
    /// The cut-off lies somewhere between 0.000001 and 0.01; these cases do not fix it more
    /// closely.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1e-6f, true)]
    [InlineData(0.01f, false)]
    public void A_part_shrunk_to_nothing_is_not_sent(float radius, bool gone) => Assert.Equal(gone, MeshLod.Vanished(radius));
}
