/*
 * Checks the height fog at three levels: the values it hands to its shader, its life cycle with
 * the camera, and its colours in the play scene. Boot builds a lone camera with known numbers, and
 * RenderOnce runs the effect once and returns the recorded blit, so matrices and properties can be
 * read without drawing anything. The last test uses the real play scene, where the sky's material
 * steers the fog.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;

namespace Game.Tests;

public sealed class HeightFogTests
{
    /// <summary>A scene with a camera at the origin looking along +z, carrying the fog.</summary>
    static (GameHarness h, Camera cam, ScreenSpaceHeightFog fog) Boot()
    {
        var h = GameHarness.Boot();
        Camera cam = null!;
        ScreenSpaceHeightFog fog = null!;
        h.Runtime.Scenes.Register("Fog Test", _ =>
        {
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = go.AddComponent<Camera>();
            cam.fieldOfView = 60f;
            cam.farClipPlane = 100f;
            cam.aspect = 2f;
            fog = go.AddComponent<ScreenSpaceHeightFog>();
        });
        h.Runtime.Scenes.LoadScene("Fog Test");
        h.Step();
        return (h, cam, fog);
    }

    /// <summary>
    /// One shared image for the class, so a blit's source can be compared by reference.
    /// </summary>
    static readonly RenderTexture Source = new(540, 960, "Camera Image");

    static BlitCommand RenderOnce(ScreenSpaceHeightFog fog)
    {
        // Rendering to a null destination must give exactly one pass; the tests read everything
        // from that one.
        var blits = PostEffect.Render(fog, Source, null);
        Assert.Single(blits);
        return blits[0];
    }

    /// <summary>
    /// Half the far plane's height is 100 * tan(30°) = 57.735, and aspect 2 doubles it to 115.47
    /// for half the width. The rays end on the far plane and are not normalised, so z is the full
    /// 100.
    /// </summary>
    public static TheoryData<int, float, float, float> CornerRows => new()
    {
        { 0, -115.47f, 57.735f, 100f },   // top-left
        { 1, 115.47f, 57.735f, 100f },    // top-right
        { 2, -115.47f, -57.735f, 100f },  // bottom-left
        { 3, 115.47f, -57.735f, 100f },   // bottom-right
    };

    [Theory]
    [MemberData(nameof(CornerRows))]
    public void The_corner_rays_of_a_60_degree_camera_of_aspect_2_reach_its_far_plane_in_row_order(int row, float x, float y, float z)
    {
        var (h, _, fog) = Boot();
        using var _h = h;
        var m = RenderOnce(fog).material!.GetMatrix("_ViewPortRay");
        var r = row switch
        {
            0 => new Vector4(m.M11, m.M12, m.M13, m.M14),
            1 => new Vector4(m.M21, m.M22, m.M23, m.M24),
            2 => new Vector4(m.M31, m.M32, m.M33, m.M34),
            _ => new Vector4(m.M41, m.M42, m.M43, m.M44),
        };
        Assert.Equal(x, r.X, 0.01f);
        Assert.Equal(y, r.Y, 0.01f);
        Assert.Equal(z, r.Z, 0.01f);
        Assert.Equal(0f, r.W);
    }

    [Fact]
    public void The_rays_turn_with_the_camera()
    {
        var (h, cam, fog) = Boot();
        using var _h = h;
        cam.transform.rotation = Quat.Euler(0, 90, 0);          // now looking along +x
        var m = RenderOnce(fog).material!.GetMatrix("_ViewPortRay");
        // Top-left: forward 100 along x, its left is +z, up stays up.
        Assert.Equal(new Vector3(100f, 57.735f, 115.47f), new Vector3(m.M11, m.M12, m.M13), new Vec3Near(0.02f));
    }

    [Fact]
    public void The_defaults_put_the_fog_top_at_a_tenth_of_a_unit_and_the_pass_gets_all_four_properties()
    {
        var (h, cam, fog) = Boot();
        using var _h = h;
        Assert.Equal((0.1f, Color.white, 0f), (fog.fogHeight, fog.fogColor, fog.horizontalPlane));
        Assert.True(cam.depthTextureRequested);
        var blit = RenderOnce(fog);
        var mat = blit.material!;
        Assert.Equal(ScreenSpaceHeightFog.ShaderName, mat.shader);
        Assert.Equal(0.1f, mat.GetFloat("_WorldFogHeight"), 6);
        Assert.Equal(0.1f, mat.GetFloat("_FogHeight"), 6);
        Assert.Equal(Color.white, mat.GetColor("_FogColor"));
        Assert.Same(Source, blit.source);
        Assert.Null(blit.destination);

        // Changed fields reach the very next frame; the material stays the one made at enable.
        fog.horizontalPlane = -3f; fog.fogHeight = 2.5f; fog.fogColor = new Color(1f, 0.4f, 0.1f, 0.8f);
        var next = RenderOnce(fog);
        Assert.Same(mat, next.material);
        // The world height is the plane plus the fog height: 0 + 0.1 = 0.1 with the defaults, and
        // -3 + 2.5 = -0.5 here.
        Assert.Equal((-0.5f, 2.5f), (mat.GetFloat("_WorldFogHeight"), mat.GetFloat("_FogHeight")));
        Assert.Equal(new Color(1f, 0.4f, 0.1f, 0.8f), mat.GetColor("_FogColor"));
    }

    [Fact]
    public void Disabling_the_fog_leaves_the_depth_texture_on_and_enabling_again_keeps_the_material()
    {
        var (h, cam, fog) = Boot();
        using var _h = h;
        var mat = RenderOnce(fog).material;
        // Cleared by hand first, so finding it true again shows that disabling sets it, not that
        // it was merely left alone.
        cam.depthTextureRequested = false;
        fog.enabled = false;
        Assert.True(cam.depthTextureRequested);
        Assert.Null(PostEffect.Of(cam));
        fog.enabled = true;
        Assert.Same(mat, RenderOnce(fog).material);
    }

    [Fact]
    public void Without_its_shader_the_fog_copies_the_image_unchanged()
    {
        // Has to come before Boot, since the material is made when the fog is enabled. The shader
        // registry outlives the harness, so the finally block puts the shader back for later
        // tests.
        Assert.True(Shader.Unregister(ScreenSpaceHeightFog.ShaderName));
        try
        {
            var (h, _, fog) = Boot();
            using var _h = h;
            var blit = RenderOnce(fog);
            Assert.Null(blit.material);                        // the backend copies a pass without material
            Assert.Same(Source, blit.source);
            Assert.Null(blit.destination);
            Assert.True(h.LogContains("'Velk/volume fog' was not found", LogLevel.Warning));
        }
        finally { Shader.Register(ScreenSpaceHeightFog.ShaderName, ShaderKind.PostEffect); }
    }

    [Fact]
    public void A_warm_fog_frame_allocates_nothing()
    {
        var (h, _, fog) = Boot();
        using var _h = h;
        h.Runtime.MakeCurrent();
        var tuner = fog.gameObject.AddComponent<HeightFogSky>();
        tuner.skyBox = Sky.Create();
        tuner.skyBox.sharedMaterial!.SetFloat("_Invert", 0.5f);
        // These rounds let one-time costs, such as first-call setup, happen before the counting
        // starts.
        for (int i = 0; i < 50; i++) { tuner.Apply(); PostEffect.Render(fog, Source, null); }
        // The counter covers this thread only, so other threads can't disturb the result. One
        // small allocation per frame would show up a thousandfold.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { tuner.Apply(); PostEffect.Render(fog, Source, null); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_play_camera_fog_follows_the_sky_from_a_white_cloud_floor_to_a_red_haze()
    {
        using var h = GameHarness.Boot(PlayRig.PlaySceneName);
        h.Step();
        var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        var fog = cam.GetComponent<ScreenSpaceHeightFog>()!;
        Assert.Same(fog, PostEffect.Of(cam));
        // The shared material is the one the fog's tuning reads, so setting _Invert on it moves
        // the scene between heaven at 0 and hell at 1.
        var sky = GameObject.Find("SkyBox")!.GetComponent<MeshRenderer>()!.sharedMaterial!;

        sky.SetFloat("_Invert", 0f);
        // The fog takes up the new sky value during a step; read sooner, it would still hold the
        // old colour.
        h.Step();
        var heaven = fog.fogColor;
        Assert.True(heaven.r > 0.9f && heaven.g > 0.9f && heaven.b > 0.9f, $"heaven fog {heaven}");
        // The top of the layer lies under the road, so only what drops away from it sinks in.
        Assert.InRange(fog.horizontalPlane + fog.fogHeight, -4f, -0.5f);

        sky.SetFloat("_Invert", 1f);
        h.Step();
        var hell = fog.fogColor;
        Assert.True(hell.r > 0.9f && hell.g < 0.6f && hell.b < 0.3f, $"hell fog {hell}");
        Assert.InRange(fog.horizontalPlane + fog.fogHeight, -4f, -0.5f);
    }

    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
