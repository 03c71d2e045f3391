/*
 * Pins down the transform conventions: the axes, the Euler order, the angle range, and how
 * parents, scale and spaces combine. Most tests set a pose on a new GameObject and compare a
 * derived vector with one worked out by hand, using Near to absorb rounding. Objects are made
 * after a CoreTestWorld is opened, while the pure quaternion round trip needs no world. Forward is
 * +z, right is +x and up is +y, and the expected numbers follow from that.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, because rotations go through float trigonometry and rarely give exact
    /// components. The message shows both vectors on failure.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // a yaw of 90 turns forward into right
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // a pitch of 90 points forward down
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]    // roll leaves forward alone
    public void Euler_angles_turn_forward_the_engine_way(float x, float y, float z, float fx, float fy, float fz)
    {
        using var w = new CoreTestWorld();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Fact]
    public void Roll_of_90_turns_right_into_up_and_euler_order_is_z_then_x_then_y()
    {
        using var w = new CoreTestWorld();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.right);
        // z, then x, then y: the combined rotation equals yaw * pitch * roll.
        var e = Quat.Euler(30, 40, 50);
        // In a product the rightmost factor acts first: roll 50 about z, then pitch 30 about x,
        // then yaw 40 about y. Two axes are compared below, since one alone would miss a turn
        // about itself.
        var manual = Quat.AngleAxis(40, Vector3.UnitY) * Quat.AngleAxis(30, Vector3.UnitX) * Quat.AngleAxis(50, Vector3.UnitZ);
        Near(Vector3.Transform(Vector3.UnitZ, manual), Vector3.Transform(Vector3.UnitZ, e));
        Near(Vector3.Transform(Vector3.UnitX, manual), Vector3.Transform(Vector3.UnitX, e));
    }

    [Theory]
    [InlineData(-90f, 270f)]  // a left turn from heading 0 ends at 270
    [InlineData(90f, 90f)]
    [InlineData(450f, 90f)]
    [InlineData(-360f, 0f)]
    [InlineData(359f, 359f)]
    public void Headings_read_back_in_0_to_360(float applied, float expected)
    {
        using var w = new CoreTestWorld();
        var t = new GameObject("t").transform;
        t.Rotate(0, applied, 0);
        // Angles are wrapped by whole turns when read back: 450 - 360 = 90, -90 + 360 = 270, and
        // -360 becomes 0, not 360.
        Assert.Equal(expected, t.eulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 170f, 5f)]
    [InlineData(80f, 300f, 200f)]
    public void Euler_round_trips_through_the_quaternion(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(Quat.ToEuler(q));
        // Compares rotations, not the three numbers, because different Euler triples can describe
        // the same rotation; -45, for instance, may read back as 315.
        Assert.True(Quat.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Parenting_keeps_world_pose_or_local_pose_as_asked()
    {
        using var w = new CoreTestWorld();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        var a = new GameObject("a").transform;
        a.position = new Vector3(1, 2, 3);
        // With true the world position stays put and the local one has to absorb the parent's
        // move, yaw and scale.
        a.SetParent(parent, true);
        Near(new Vector3(1, 2, 3), a.position);

        var b = new GameObject("b").transform;
        b.position = new Vector3(0, 0, 1);
        // With false the local numbers stay and the world position changes: (0, 0, 1) scaled by 2
        // is (0, 0, 2), yawed 90 is (2, 0, 0), and moved by the parent is (12, 0, 0).
        b.SetParent(parent, false);
        Near(new Vector3(0, 0, 1), b.localPosition);
        // Local +z of a parent yawed 90 and scaled 2 lies 2 units along world +x.
        Near(new Vector3(12, 0, 0), b.position);
        // Sibling indexes follow the order of attachment, a then b, until SetAsFirstSibling moves
        // b to the front.
        Assert.Equal(0, a.GetSiblingIndex());
        Assert.Equal(1, parent.Find("b")!.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Same(b, parent.GetChild(0));
    }

    [Fact]
    public void Point_and_direction_conversions_invert_each_other()
    {
        using var w = new CoreTestWorld();
        var t = new GameObject("t").transform;
        t.position = new Vector3(3, -1, 7);
        t.eulerAngles = new Vector3(20, 130, -15);
        t.localScale = new Vector3(1, 2, 3);
        var p = new Vector3(0.5f, 4, -2);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)), 1e-3f);
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)), 1e-3f);
        // Directions take the rotation but not the scale, so the length survives even with a scale
        // of (1, 2, 3).
        Assert.Equal(p.Length(), t.TransformDirection(p).Length(), 3);
    }

    [Fact]
    public void Translate_and_rotate_in_self_and_world_space()
    {
        using var w = new CoreTestWorld();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        t.Translate(0, 0, 2);                 // forward is +x now
        Near(new Vector3(2, 0, 0), t.position);
        // World space ignores the object's yaw, so this adds to z, where the same call in self
        // space added to x.
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), t.position);
        // The yaw is now 90 + 90 = 180, which turns forward to -z.
        t.Rotate(new Vector3(0, 90, 0), Space.World);
        Near(-Vector3.UnitZ, t.forward);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_keeps_up_upright()
    {
        using var w = new CoreTestWorld();
        var t = new GameObject("t").transform;
        t.position = new Vector3(0, 5, -10);
        t.LookAt(new Vector3(0, 0, 0));
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), t.forward);
        // The view direction (0, -5, 10) has length about 11.18, so an upright up vector has y =
        // 10 / 11.18, about 0.89. A level right vector shows that no roll crept in.
        Assert.True(t.up.Y > 0.8f);
        Assert.True(MathF.Abs(t.right.Y) < 1e-4f);
    }

    [Fact]
    public void Children_follow_a_moving_parent()
    {
        using var w = new CoreTestWorld();
        var p = new GameObject("p").transform;
        var c = new GameObject("c", p).transform;
        c.localPosition = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 0), c.position);
        p.position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), c.position);
        p.eulerAngles = new Vector3(0, 0, 90);
        // The roll of 90 swings the local offset (0, 1, 0) to (-1, 0, 0), so the child lands at 5
        // - 1 = 4 on x.
        Near(new Vector3(4, 0, 0), c.position);
    }
}
