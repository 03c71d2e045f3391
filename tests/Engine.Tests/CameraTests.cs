/*
 * Checks a camera's conversions between world, viewport, screen and clip space, mostly by going
 * one way and back or by comparing two routes to the same number. Each test opens an
 * AnimationTestWorld before it makes a camera through MakeCamera, and the world is disposed when
 * the test ends. The pose table feeds the two theories, while the facts use hand-computed values
 * for a 540x960 portrait screen.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// Position, Euler angles in degrees, field of view, orthographic flag and a world point that
    /// must lie in front of that camera. In the last row the camera at (2, 1, 0) looks along +x, so
    /// the point (20, 3, -1) is 18 ahead, 2 up and 1 to the right.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, bool, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f, false, new Vector3(1, 2, 10) },
        { new Vector3(3, 5, -7), new Vector3(20, 45, 0), 40f, false, new Vector3(8, 2, 3) },
        { new Vector3(0, 15, -10), new Vector3(35, -120, 10), 75f, false, new Vector3(-9, 4, -2) },
        { new Vector3(2, 1, 0), new Vector3(0, 90, 0), 60f, true, new Vector3(20, 3, -1) },
    };

    static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov, bool ortho)
    {
        var go = new GameObject("Camera");
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.orthographic = ortho;
        cam.orthographicSize = 6f;
        return cam;
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_viewport_and_screen_conversions_round_trip(Vector3 pos, Vector3 euler, float fov, bool ortho, Vector3 point)
    {
        using var w = new AnimationTestWorld();
        var cam = MakeCamera(pos, euler, fov, ortho);

        // Z comes back as the distance along the view axis, not as a 0 to 1 depth, and the way
        // back needs it to place the point.
        var vp = cam.WorldToViewportPoint(point);
        Assert.True(vp.Z > 0, "the test point must be in front of the camera");
        AssertNear(point, cam.ViewportToWorldPoint(vp), 1e-3f);

        var sp = cam.WorldToScreenPoint(point);
        // The last argument is a number of decimals, so pixels are compared to two places.
        Assert.Equal(vp.X * 540f, sp.X, 2);
        Assert.Equal(vp.Y * 960f, sp.Y, 2);
        AssertNear(point, cam.ScreenToWorldPoint(sp), 1e-3f);

        // The ray through the point's pixel starts on the near plane and passes through the point.
        var ray = cam.ScreenPointToRay(sp);
        Assert.Equal(cam.nearClipPlane, cam.WorldToViewportPoint(ray.origin).Z, 3);
        Assert.Equal(1f, ray.direction.Length(), 4);
        // With a unit direction this dot product is the distance along the ray to the spot nearest
        // the point. If the ray missed, GetPoint would return that nearest spot and the distance
        // check below would show the miss.
        float along = Vector3.Dot(point - ray.origin, ray.direction);
        Assert.True(along > 0);
        AssertNear(point, ray.GetPoint(along), 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Projection_matrix_agrees_with_the_viewport_conversion(Vector3 pos, Vector3 euler, float fov, bool ortho, Vector3 point)
    {
        using var w = new AnimationTestWorld();
        var cam = MakeCamera(pos, euler, fov, ortho);
        var vp = cam.WorldToViewportPoint(point);
        // System.Numerics multiplies row vectors, so the view matrix is applied first and the
        // projection second; dividing by W then gives -1 to 1 across the view. Viewport 0.5
        // becomes 0.5 * 2 - 1 = 0, the centre.
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(point, cam.worldToCameraMatrix), 1), cam.projectionMatrix);
        Assert.Equal(vp.X * 2 - 1, clip.X / clip.W, 4);
        Assert.Equal(vp.Y * 2 - 1, clip.Y / clip.W, 4);

        // Depth runs 0 at the near plane to 1 at the far plane.
        foreach (var (z, depth) in new[] { (cam.nearClipPlane, 0f), (cam.farClipPlane, 1f) })
        {
            // The top right viewport corner, which must land on +1, +1 at both plane distances.
            var corner = cam.ViewportToWorldPoint(new Vector3(1, 1, z));
            var c = Vector4.Transform(new Vector4(Vector3.Transform(corner, cam.worldToCameraMatrix), 1), cam.projectionMatrix);
            Assert.Equal(1f, c.X / c.W, 3);
            Assert.Equal(1f, c.Y / c.W, 3);
            Assert.Equal(depth, c.Z / c.W, 3);
        }
        // The two view matrices must be inverses of each other; comparing a transformed point
        // avoids a tolerance for each matrix element.
        AssertNear(Vector3.Transform(point, cam.worldToCameraMatrix), Vector3.Transform(point, Invert(cam.cameraToWorldMatrix)), 1e-3f);
    }

    [Fact]
    public void Viewport_follows_the_axis_conventions()
    {
        using var w = new AnimationTestWorld();
        // Yaw 90 looks along +x; its right is -z and up is +y.
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0), 60f, false);
        var ahead = cam.WorldToViewportPoint(new Vector3(10, 0, 0));
        AssertNear(new Vector3(0.5f, 0.5f, 10f), ahead, 1e-4f);
        var rightUp = cam.WorldToViewportPoint(new Vector3(10, 1, -1));
        Assert.True(rightUp.X > 0.5f && rightUp.Y > 0.5f);

        // The top edge of the view is half the field of view above the axis.
        var top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f));
        // 10 * tan 30° is about 5.77.
        Assert.Equal(10f * MathF.Tan(30f * Mathf.Deg2Rad), top.Y, 4);
        // Portrait 540x960: the right edge is aspect times nearer the axis than the top.
        var right = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f));
        // Right is -z here, hence the minus sign: 5.77 * 0.5625 is about 3.25, so z is about
        // -3.25.
        Assert.Equal(-10f * MathF.Tan(30f * Mathf.Deg2Rad) * 540f / 960f, right.Z, 4);
    }

    [Fact]
    public void Aspect_and_pixel_size_come_from_the_screen_and_the_viewport_rectangle()
    {
        using var w = new AnimationTestWorld();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 60f, false);
        Assert.Equal(540f / 960f, cam.aspect, 5);
        // Half the width leaves 270 of the 540 pixels, so the aspect drops from 0.5625 to 0.28125.
        cam.rect = new Vector4(0, 0, 0.5f, 1f);
        Assert.Equal(270f / 960f, cam.aspect, 5);
        Assert.Equal(270f, cam.pixelWidth);
        // A viewport point maps into the camera's own part of the screen.
        Assert.Equal(135f, cam.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 1)).X, 3);
        cam.aspect = 2f;
        Assert.Equal(2f, cam.aspect);
        // An assigned aspect holds until this call, which goes back to the one derived from the
        // current rectangle, not from the whole screen.
        cam.ResetAspect();
        Assert.Equal(270f / 960f, cam.aspect, 5);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main()
    {
        using var w = new AnimationTestWorld();
        // Made first and left untagged, so creation order alone cannot make the tagged camera win.
        var other = MakeCamera(Vector3.Zero, Vector3.Zero, 60f, false);
        var main = MakeCamera(Vector3.One, Vector3.Zero, 60f, false);
        main.gameObject.tag = "MainCamera";
        Assert.Same(main, Camera.main);
        main.enabled = false;
        // With no enabled tagged camera left, the lookup falls back to an enabled untagged one.
        Assert.Same(other, Camera.main);
        main.depthTextureRequested = true;
        Assert.True(main.depthTextureRequested);
    }

    /// <summary>
    /// The success flag is dropped: a singular matrix yields NaN, and AssertNear fails on NaN
    /// because the comparison is false.
    /// </summary>
    static Matrix4x4 Invert(Matrix4x4 m) { Matrix4x4.Invert(m, out var inv); return inv; }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
