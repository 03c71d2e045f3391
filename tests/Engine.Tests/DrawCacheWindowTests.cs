using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests;

/// <summary>
/// The window keeps what a renderer's pose gives (bounds, GL matrix, the material's look) from
/// frame to frame: whatever changes after the first frames must still show as it is now.
/// </summary>
[Collection("Window")]
public sealed class DrawCacheWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "afterlife-drawcache-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper _out;

    public DrawCacheWindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>After a few drawn frames: moves a parent, reshapes a mesh in place and turns a
    /// solid's material into a glow added onto what is behind it.</summary>
    sealed class ChangeLater : Behaviour
    {
        public Transform Parent = null!;
        public Mesh Reshaped = null!;
        public Material Glowing = null!;
        int _frames;

        protected override void Update()
        {
            if (++_frames != 5) return;
            Parent.position += new Vector3(5, 0, 0);
            var v = Reshaped.vertices;
            for (int i = 0; i < v.Length; i++) v[i] += new Vector3(0, 5, 0);
            Reshaped.MarkChanged();
            Glowing.shader = "Particles/Additive";
            Glowing.color = new Color(0f, 0f, 0.6f);
        }
    }

    static MeshRenderer Solid(Transform? parent, Mesh mesh, Vector3 local, Color c)
    {
        var go = new GameObject("Solid");
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material("Unlit") { color = c };
        return r;
    }

    [WindowFact]
    public void What_changes_after_the_first_frames_is_drawn_as_it_is_now()
    {
        var rt = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, Seed = 3, RethrowExceptions = true });
        rt.Scenes.Register("Later", _ =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.2f, 0.2f, 0.2f);
            camGo.transform.position = new Vector3(0, 0, -12);
            camGo.transform.LookAt(Vector3.Zero);
            var parent = new GameObject("Parent").transform;
            parent.position = new Vector3(-5, 0, 0);
            Solid(parent, Primitives.Cube(), new Vector3(2f, -2.5f, 0), new Color(1f, 0.1f, 0.1f));
            // Its own copy of a box, low in the view, reshaped to stand high.
            var box = Primitives.Box(new Vector3(1.5f, 1.5f, 1.5f));
            Solid(null, box, new Vector3(0, -3.5f, 0), new Color(1f, 1f, 0.1f));
            var blue = Solid(null, Primitives.Cube(), new Vector3(2.5f, 3.5f, 0), new Color(0f, 0f, 0.9f));
            var later = camGo.AddComponent<ChangeLater>();
            later.Parent = parent; later.Reshaped = box; later.Glowing = blue.sharedMaterial!;
        });
        rt.Scenes.LoadSceneNow("Later");
        var shot = Path.Combine(_dir, "later.png");
        try
        {
            WindowHost.Run(rt, new WindowOptions { MaxFrames = 12, Width = 270, Height = 480, ScreenshotPath = shot, Unthrottled = true });
        }
        finally { rt.Dispose(); }
        var img = RL.LoadImage(shot);
        try
        {
            int redLeft = 0, redRight = 0, yellowLow = 0, yellowHigh = 0, solidBlue = 0, addedBlue = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = RL.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G < 80 && c.B < 80) { if (x < img.Width / 2) redLeft++; else redRight++; }
                    if (c.R > 200 && c.G > 200 && c.B < 80) { if (y > img.Height / 2) yellowLow++; else yellowHigh++; }
                    // Opaque it would be pure blue; added onto the grey clear colour it keeps the grey's red.
                    if (c.B > 140 && c.R < 20) solidBlue++;
                    if (c.B > 140 && c.R is > 40 and < 65) addedBlue++;
                }
            _out.WriteLine($"red {redLeft}/{redRight}, yellow low/high {yellowLow}/{yellowHigh}, blue solid/added {solidBlue}/{addedBlue}");
            Assert.True(redRight > 100 && redLeft == 0, $"the moved parent's cube: {redLeft} red pixels on the left, {redRight} on the right");
            Assert.True(yellowHigh > 100 && yellowLow == 0, $"the reshaped box: {yellowLow} yellow pixels low, {yellowHigh} high");
            Assert.True(solidBlue == 0 && addedBlue > 100, $"the material turned into a glow: {solidBlue} pixels still drawn solid, {addedBlue} added");
        }
        finally { RL.UnloadImage(img); }
    }
    /// <summary>Shows a waiting solid at one frame; notes what each frame's drawing allocated, from
    /// the end of its step to the start of the next.</summary>
    sealed class ShowLater : Behaviour
    {
        public GameObject Waiting = null!;
        public const int At = 20;
        public readonly long[] Drawn = new long[40];
        int _frame;
        long _after;

        protected override void Update()
        {
            if (_frame > 0 && _frame <= Drawn.Length) Drawn[_frame - 1] = GC.GetAllocatedBytesForCurrentThread() - _after;
            _frame++;
            if (_frame == At) Waiting.SetActive(true);
        }

        protected override void LateUpdate() => _after = GC.GetAllocatedBytesForCurrentThread();
    }

    [WindowFact]
    public void A_renderer_first_seen_in_play_allocates_nothing_to_draw()
    {
        var rt = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, Seed = 3, RethrowExceptions = true });
        ShowLater show = null!;
        rt.Scenes.Register("Later", _ =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            camGo.transform.position = new Vector3(0, 0, -12);
            camGo.transform.LookAt(Vector3.Zero);
            Solid(null, Primitives.Cube(), new Vector3(-1.5f, 0, 0), new Color(1f, 0.1f, 0.1f));
            // Two in view from the start: the draw list's first sort ever (the sort's own one-time
            // set-up) is not what this test is about.
            Solid(null, Primitives.Cube(), new Vector3(-1.5f, 1.8f, 0), new Color(1f, 0.1f, 0.1f));
            // Same mesh and material as one in view, so nothing new has to go up.
            var waiting = Solid(null, Primitives.Cube(), new Vector3(1.5f, 0, 0), new Color(1f, 0.1f, 0.1f));
            waiting.gameObject.SetActive(false);
            show = camGo.AddComponent<ShowLater>();
            show.Waiting = waiting.gameObject;
        });
        rt.Scenes.LoadSceneNow("Later");
        var shot = Path.Combine(_dir, "first-seen.png");
        try
        {
            WindowHost.Run(rt, new WindowOptions { MaxFrames = show.Drawn.Length + 2, Width = 270, Height = 480, ScreenshotPath = shot, Unthrottled = true });
        }
        finally { rt.Dispose(); }
        _out.WriteLine(string.Join(" ", show.Drawn));
        // The frames before it settle the window's own first-frame work.
        for (int f = ShowLater.At - 3; f < show.Drawn.Length; f++)
            Assert.True(show.Drawn[f] == 0, $"frame {f + 1} allocated {show.Drawn[f]} B to draw (the solid first shows in frame {ShowLater.At})");
        var img = RL.LoadImage(shot);
        try
        {
            int right = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = img.Width / 2; x < img.Width; x++)
                {
                    var c = RL.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G < 80) right++;
                }
            Assert.True(right > 100, $"the solid shown later is not drawn ({right} red pixels on the right)");
        }
        finally { RL.UnloadImage(img); }
    }
}
