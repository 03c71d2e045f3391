using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests;

/// <summary>The soft particles' cheaper ways of drawing, each against the plain way: the dot
/// read from its texture, straight into the frame.</summary>
[Collection("Window")]
public sealed class ParticleWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "afterlife-particles-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper _out;

    public ParticleWindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        SceneRenderer.TexturedDots = false;
        SceneRenderer.FullSizeParticles = false;
        SceneRenderer.AlwaysLayer = false;
        SceneRenderer.BatchedDots = false;
        SceneRenderer.FoldHeightFog = true;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static readonly Color Clear = new(0.2f, 0.2f, 0.2f);

    /// <summary>A cloud bank over a blue slab, crossed by a dark post in front of part of it, with
    /// sparks added among the puffs; in the fog further off. <paramref name="puffs"/> 0 leaves
    /// only the sparks.</summary>
    Runtime Boot(int puffs, float puffSize = 3.5f, bool throughPost = false, float shift = 0f)
    {
        var rt = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, Seed = 3, RethrowExceptions = true });
        rt.Scenes.Register("Sample", _ =>
        {
            var rs = Runtime.Require().Rendering.Settings;
            rs.fog = true; rs.fogColor = new Color(0.8f, 0.9f, 1f); rs.fogStartDistance = 6; rs.fogEndDistance = 30;
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Clear;
            camGo.transform.position = new Vector3(0, 2, -6);
            camGo.transform.LookAt(new Vector3(0, 1, 4));
            if (throughPost) camGo.AddComponent<ClearFog>();
            Solid(Primitives.Box(new Vector3(6, 0.5f, 40)), new Vector3(0, -0.25f, 15), new Color(0.3f, 0.5f, 0.9f));
            Solid(Primitives.Box(new Vector3(0.8f, 4f, 0.8f)), new Vector3(-0.6f, 1.5f, -1.5f), new Color(0.15f, 0.1f, 0.05f));
            foreach (var (shader, color, size, count) in new[]
            {
                ("Particles/Alpha Blended", new Color(1f, 1f, 1f, 0.85f), puffSize, puffs),
                ("Particles/Additive", new Color(1f, 0.6f, 0.2f), 0.8f, 40),
            })
            {
                if (count == 0) continue;
                var fx = new GameObject("FX");
                fx.transform.position = new Vector3(shift, 1, 3);
                var ps = fx.AddComponent<ParticleSystem>();
                ps.renderer.material = new Material(shader) { color = color };
                ps.emission.rateOverTime = 0;
                ps.main.maxParticles = 400;
                ps.main.startSizeMin = size * 0.5f; ps.main.startSizeMax = size;
                ps.main.startRotationMin = 0f; ps.main.startRotationMax = 360f;
                ps.shape.shapeType = ParticleSystemShapeType.Box;
                ps.shape.scale = new Vector3(6f, 1f, 16f);
                ps.SetSeed(5);
                ps.Emit(count);
            }
        });
        rt.Scenes.LoadSceneNow("Sample");
        return rt;
    }

    static void Solid(Mesh mesh, Vector3 at, Color c)
    {
        var go = new GameObject("Solid");
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material("Unlit") { color = c };
    }

    const int W = 270, H = 480;

    string Shot(string name, bool textured, bool fullSize, bool layer, int puffs = 120, int frames = 1, int width = W, bool throughPost = false, float shift = 0f)
    {
        using var rt = Boot(puffs, throughPost: throughPost, shift: shift);
        SceneRenderer.FoldHeightFog = !throughPost;
        SceneRenderer.TexturedDots = textured;
        SceneRenderer.FullSizeParticles = fullSize;
        SceneRenderer.AlwaysLayer = layer;
        try
        {
            var shot = Path.Combine(_dir, name + ".png");
            WindowHost.Run(rt, new WindowOptions { MaxFrames = frames, Width = width, Height = H, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
            return shot;
        }
        finally { SceneRenderer.TexturedDots = false; SceneRenderer.FullSizeParticles = false; SceneRenderer.AlwaysLayer = false; SceneRenderer.FoldHeightFog = true; }
    }

    /// <summary>A height fog of no strength, so the camera draws into an image of its own (the
    /// full-screen pass) and that image's depth is the one the layer copies.</summary>
    sealed class ClearFog : PostEffect
    {
        Material? _mat;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            _mat ??= new Material(Shader.Find("Velk/volume fog")!);
            _mat.SetFloat("_WorldFogHeight", -50f);
            _mat.SetFloat("_FogHeight", 1f);
            _mat.SetColor("_FogColor", new Color(1, 0, 0, 0));
            Graphics.Blit(source, destination, _mat);
        }
    }

    /// <summary>Per pixel, the largest channel difference of two screenshots.</summary>
    static int[,] Differences(string a, string b, out int[,] redA)
    {
        var ia = RL.LoadImage(a); var ib = RL.LoadImage(b);
        try
        {
            Assert.Equal((ia.Width, ia.Height), (ib.Width, ib.Height));
            var d = new int[ia.Width, ia.Height];
            redA = new int[ia.Width, ia.Height];
            for (int y = 0; y < ia.Height; y++)
                for (int x = 0; x < ia.Width; x++)
                {
                    var p = RL.GetImageColor(ia, x, y); var q = RL.GetImageColor(ib, x, y);
                    d[x, y] = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    redA[x, y] = p.R;
                }
            return d;
        }
        finally { RL.UnloadImage(ia); RL.UnloadImage(ib); }
    }

    [WindowFact]
    public void The_soft_dot_worked_out_in_its_program_draws_what_its_texture_draws()
    {
        var texture = Shot("texture", textured: true, fullSize: true, layer: false);
        var worked = Shot("worked", textured: false, fullSize: true, layer: false);
        var d = Differences(worked, texture, out var red);
        int worst = 0, tinted = 0;
        foreach (var v in d) worst = Math.Max(worst, v);
        foreach (var r in red) if (r > 140) tinted++;
        _out.WriteLine($"largest difference {worst}, {tinted} tinted pixels");
        // The worked alpha is not rounded to the texture's bytes: a score of faint puffs on one
        // pixel may round a few levels apart, no more.
        long sum = 0; foreach (var v in d) sum += v;
        double mean = (double)sum / d.Length;
        _out.WriteLine($"mean difference {mean:0.000}");
        Assert.True(worst <= 5, $"largest difference {worst}");
        Assert.True(mean < 0.5, $"mean difference {mean:0.000}");
        Assert.True(tinted > W * H / 10, $"only {tinted} pixels show particles");
    }

    /// <summary>Worked dots sent up in one buffer and drawn from it, at full size and through the
    /// layer, draw what they drew sent corner by corner through the window library's batch.</summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Worked_dots_drawn_from_their_buffer_draw_what_the_batch_drew(bool layer)
    {
        SceneRenderer.BatchedDots = true;
        string batched;
        try { batched = Shot("batched", textured: false, fullSize: !layer, layer: layer); }
        finally { SceneRenderer.BatchedDots = false; }
        var buffered = Shot("buffered", textured: false, fullSize: !layer, layer: layer);
        var d = Differences(buffered, batched, out var red);
        int worst = 0, tinted = 0;
        foreach (var v in d) worst = Math.Max(worst, v);
        foreach (var r in red) if (r > 140) tinted++;
        _out.WriteLine($"largest difference {worst}, {tinted} tinted pixels");
        Assert.True(worst <= 1, $"largest difference {worst}");
        Assert.True(tinted > W * H / 10, $"only {tinted} pixels show particles");
    }

    /// <summary>The half-size layer: the same clouds and sparks, and the post in front still hides
    /// them (the frame's depth reached the layer); only its edges may differ by a pixel's blur.
    /// A bank off to the side takes only part of the layer, and is cut nowhere.</summary>
    [WindowTheory]
    [InlineData(false, 0f, 1)]
    [InlineData(true, 0f, 1)]
    [InlineData(false, 5f, 1)]
    // From the second frame on the depth is copied right after the solids.
    [InlineData(false, 0f, 3)]
    [InlineData(true, 0f, 3)]
    [InlineData(false, 5f, 3)]
    public void Particles_drawn_through_the_half_size_layer_look_like_particles_drawn_into_the_frame(bool throughPost, float shift, int frames)
    {
        var plain = Shot("plain", textured: false, fullSize: true, layer: false, frames: frames, throughPost: throughPost, shift: shift);
        int before = SceneRenderer.LayeredPasses, ahead = SceneRenderer.DepthCopiesAhead;
        var layered = Shot("layered", textured: false, fullSize: false, layer: true, frames: frames, throughPost: throughPost, shift: shift);
        Assert.True(SceneRenderer.LayeredPasses > before, "the particles were not drawn through the layer");
        if (frames > 1) Assert.True(SceneRenderer.DepthCopiesAhead > ahead, "the depth was never copied ahead of the particles");
        _out.WriteLine($"the layer's part: {SceneRenderer.LayerShare:0.00} of the frame");
        if (shift > 0) Assert.InRange(SceneRenderer.LayerShare, 0.05f, 0.9f);
        else Assert.True(SceneRenderer.LayerShare > 0.9f, $"the layer's part {SceneRenderer.LayerShare:0.00}");
        var d = Differences(layered, plain, out var red);
        var img = RL.LoadImage(plain);
        // The post: its dark pixels in the plain picture, away from its outline.
        var post = new bool[W, H];
        try
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++) { var c = RL.GetImageColor(img, x, y); post[x, y] = c.R < 60 && c.G < 50 && c.B < 40; }
        }
        finally { RL.UnloadImage(img); }
        long sum = 0; int postWorst = 0, inside = 0, over8 = 0, tinted = 0;
        for (int y = 2; y < H - 2; y++)
            for (int x = 2; x < W - 2; x++)
            {
                sum += d[x, y];
                if (d[x, y] > 8) over8++;
                if (red[x, y] > 140) tinted++;
                bool deep = true;
                for (int dy = -2; dy <= 2 && deep; dy++)
                    for (int dx = -2; dx <= 2 && deep; dx++) deep = post[x + dx, y + dy];
                if (!deep) continue;
                inside++;
                postWorst = Math.Max(postWorst, d[x, y]);
            }
        double mean = (double)sum / ((W - 4) * (H - 4));
        _out.WriteLine($"mean difference {mean:0.000}, {over8} pixels over 8, post: {inside} pixels, largest difference {postWorst}; {tinted} tinted");
        Assert.True(inside > 500, $"the post shows only {inside} pixels");
        Assert.True(postWorst <= 3, $"clouds behind the post show through it: difference {postWorst}");
        Assert.True(mean < 1.5, $"mean difference {mean:0.000}");
        Assert.True(over8 < W * H / 100, $"{over8} pixels differ by more than 8");
        Assert.True(tinted > W * H / (shift > 0 ? 40 : 10), $"only {tinted} pixels show particles");
    }

    /// <summary>The layer is taken only where particles fill the frame many times over: a dense
    /// bank of big puffs from its first frame on, never a few sparks; and not where software GL
    /// fills on many threads.</summary>
    [WindowTheory]
    [InlineData(300, 2, true)]
    [InlineData(0, 2, false)]
    [InlineData(300, 16, false)]
    public void The_layer_is_taken_for_a_dense_cloud_bank_and_not_for_sparks(int puffs, int threads, bool layered)
    {
        int before = SceneRenderer.LayeredPasses, was = SceneRenderer.RasterThreads;
        SceneRenderer.RasterThreads = threads;
        try { Shot("choice", textured: false, fullSize: false, layer: false, puffs: puffs, frames: 3); }
        finally { SceneRenderer.RasterThreads = was; }
        int passes = SceneRenderer.LayeredPasses - before;
        _out.WriteLine($"{passes} layered passes in 3 frames");
        if (layered) Assert.Equal(3, passes);
        else Assert.Equal(0, passes);
    }

    /// <summary>A window wider than the play area draws the scene into an image of its own and
    /// sets it between bars: the clouds there are as light as in a window of the play area's
    /// shape (the image is laid on as it is, not blended by the alpha the puffs left in it).</summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clouds_in_a_window_wider_than_the_play_area_look_as_they_do_in_one_its_shape(bool layer)
    {
        var fitted = Shot("fitted", textured: false, fullSize: !layer, layer: layer);
        var wide = Shot("wide", textured: false, fullSize: !layer, layer: layer, width: W + 60);
        var a = RL.LoadImage(fitted); var b = RL.LoadImage(wide);
        try
        {
            Assert.Equal(W + 60, b.Width);
            long sum = 0; int worst = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var p = RL.GetImageColor(a, x, y); var q = RL.GetImageColor(b, x + 30, y);
                    int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    sum += d; worst = Math.Max(worst, d);
                }
            double mean = (double)sum / (W * H);
            _out.WriteLine($"mean difference {mean:0.000}, largest {worst}");
            Assert.True(mean < 1.0, $"mean difference {mean:0.000}");
        }
        finally { RL.UnloadImage(a); RL.UnloadImage(b); }
    }
}
