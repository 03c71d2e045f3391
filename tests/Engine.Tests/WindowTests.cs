/*
 * Boots small scenes built in code, runs them in a real raylib window for a fixed number of
 * frames, and checks the frame counter, the log or the pixels of the saved screenshot. Most
 * picture tests draw one scene twice with a single setting changed, usually a static switch on
 * SceneRenderer, and bound how far the two images may differ. The order matters: Boot loads the
 * scene, the switch is set, WindowHost.Run draws and saves, the switch is put back in a finally
 * block, and only then are the images loaded and compared. Those switches belong to the whole
 * process, as does the raylib window, so the tests share one collection that runs without
 * parallelism. A comparison also checks that its subject is visible, because two blank pictures
 * would match as well.
 */
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Xunit.Abstractions;
using Xunit.Sdk;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests;

/// <summary>A fact that needs a display; skipped with the reason when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reads Skip from the attribute when it gathers the tests, so the display is probed here
    /// and not in a test body. When Skip stays null the test runs.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable())
            Skip = "No display: DISPLAY is not set. Run under xvfb-run to open a real window.";
    }
}

/// <summary>A theory that needs a display; skipped with the reason when there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Makes the same probe as WindowFactAttribute, but derives from TheoryAttribute so that
    /// InlineData rows still reach the method. The reason set here covers the rows together, not
    /// one by one.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (!WindowHost.DisplayAvailable())
            Skip = "No display: DISPLAY is not set. Run under xvfb-run to open a real window.";
    }
}

/// <summary>Raylib opens one window per process: these tests never run side by side.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>
/// The name must match the CollectionDefinition above, since that string is what ties the class to
/// its rule against running in parallel. xUnit builds a new instance for each test case, so fields
/// are not shared between tests or between the rows of a theory.
/// </summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// The random part gives each test case its own folder, so theory rows that save under the same
    /// file name cannot read each other's pictures. The path is only composed here; tests that
    /// write files themselves create the folder first.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "afterlife-window-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper _out;

    public WindowTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Runs after each test case, passed or failed, and removes the screenshots along with the
    /// runtime's data, which Boot puts in the same folder.
    /// </summary>
    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that wrote nothing, such as the
        // play area theory, ends quietly here. A file still held open is tolerated too, at the
        // price of a leftover temp folder.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Registers the given builder as a scene and loads it, so callers get a runtime whose objects
    /// are in place before a window opens. The caller owns the result and disposes it; in the
    /// two-run tests that happens at the end of each loop pass, before the next Boot.
    /// </summary>
    Runtime Boot(Action build)
    {
        // The fixed seed gives both runs of a comparison the same starting point, so a difference
        // in the pictures comes from the setting under test. Exceptions are set to be rethrown so
        // that a failure inside the scene fails the test.
        var rt = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, Seed = 3, RethrowExceptions = true });
        rt.Scenes.Register("Sample", _ => build());
        rt.Scenes.LoadSceneNow("Sample");
        return rt;
    }

    /// <summary>
    /// 0.2 of 255 is 51, the channel value the sample test looks for when it asks whether only the
    /// background was drawn.
    /// </summary>
    static readonly Color Clear = new(0.2f, 0.2f, 0.2f);

    /// <summary>Lit solids, a particle effect, 3D text, fog and a sky, as the window draws them.</summary>
    static void SampleScene()
    {
        // Runtime.Require needs a current runtime, so this method can only serve as a builder
        // passed to Boot.
        var rs = Runtime.Require().Rendering.Settings;
        rs.fog = true; rs.fogColor = new Color(0.8f, 0.9f, 1f); rs.fogStartDistance = 10; rs.fogEndDistance = 40;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Clear;
        // The background colour is set although the sky should cover it: a sky that failed to draw
        // would leave that known grey, which the sample test detects.
        cam.clearFlags = CameraClearFlags.Skybox;
        camGo.transform.position = new Vector3(0, 3, -8);
        camGo.transform.LookAt(new Vector3(0, 1, 0));
        var sky = Sky.Create();
        // 0.5 lies midway between the two skies that the values 0 and 1 select, so both take part
        // in the picture.
        sky.sharedMaterial!.SetFloat("_Invert", 0.5f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50, -30, 0);

        Solid(Primitives.Cube(), new Vector3(-1.5f, 0.5f, 0), new Color(1f, 0.2f, 0.1f));
        Solid(Primitives.Sphere(), new Vector3(1.5f, 0.6f, 0), new Color(0.1f, 0.4f, 1f));
        Solid(Primitives.Box(new Vector3(8, 0.2f, 30)), new Vector3(0, -0.1f, 10), new Color(0.2f, 0.9f, 0.3f));

        var fx = new GameObject("FX");
        fx.transform.position = new Vector3(0, 1, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.renderer.material = new Material("Particles/Additive") { color = new Color(1f, 0.9f, 0.2f) };
        ps.emission.rateOverTime = 80;
        ps.main.startSize = 0.6f;

        var text = new GameObject("Text");
        text.transform.position = new Vector3(0, 2.6f, 0);
        var tm = text.AddComponent<TextMesh>();
        tm.text = "HELLO";
        tm.color = Color.white;
        tm.characterSize = 1f;
    }

    /// <summary>
    /// Each call makes its own Lit material, so tinting one solid leaves the others alone. Light
    /// and fog change the colour on its way to the screen, which is why the tests look for ranges
    /// of colour and not for the exact value passed in.
    /// </summary>
    static void Solid(Mesh mesh, Vector3 at, Color c)
    {
        var go = new GameObject("Solid");
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material("Lit") { color = c };
    }

    [WindowFact]
    public void Sample_scene_screenshot_shows_the_scene()
    {
        using var rt = Boot(SampleScene);
        var shot = Path.Combine(_dir, "sample.png");
        // Thirty frames give the particle system, which emits over time, a chance to fill before
        // the picture is taken.
        WindowHost.Run(rt, new WindowOptions { MaxFrames = 30, ScreenshotPath = shot, Unthrottled = true });
        Assert.True(File.Exists(shot));
        var img = RL.LoadImage(shot);
        try
        {
            // No size was passed to the run, so this pins the default window to 540 by 960. The
            // pixel positions used with default-sized shots, here and in the fog test, depend on
            // it.
            Assert.Equal(540, img.Width);
            Assert.Equal(960, img.Height);
            var distinct = new HashSet<int>();
            bool reddish = false, bluish = false;
            // Reading each sixth pixel both ways gives 90 by 160, or 14,400 samples, enough to hit
            // the solids without reading the whole image.
            for (int y = 0; y < img.Height; y += 6)
                for (int x = 0; x < img.Width; x += 6)
                {
                    var c = RL.GetImageColor(img, x, y);
                    // Keeps the top four bits of each channel and packs them into one number, so
                    // near-equal shades count once. For example (200, 100, 50) becomes 12, 6 and
                    // 3, packed as 0xC63.
                    distinct.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
                    // The limits on green and blue matter as much as the one on red: white text,
                    // pale fog and the yellow particles are also high in red, but fail them.
                    if (c.R > 150 && c.G < 90 && c.B < 80) reddish = true;
                    if (c.B > 150 && c.R < 90) bluish = true;
                }
            _out.WriteLine($"{distinct.Count} distinct colours");
            // A window that only cleared itself would give a single colour, and a flat sky a
            // handful, so the limit of 40 asks for shaded surfaces as well.
            Assert.True(distinct.Count > 40, $"only {distinct.Count} distinct colours: the frame looks blank");
            // The lit cube and sphere both show in their own colours.
            Assert.True(reddish, "no red cube in the picture");
            Assert.True(bluish, "no blue sphere in the picture");
            // The sky, not the clear colour, fills the top of the frame.
            var top = RL.GetImageColor(img, img.Width / 2, 20);
            // The three channels must all be within 5 of 51 to count as background. A sky that
            // matches the grey in one channel only still passes.
            Assert.False(Math.Abs(top.R - 51) < 6 && Math.Abs(top.G - 51) < 6 && Math.Abs(top.B - 51) < 6, "the sky was not drawn");
            var centre = RL.GetImageColor(img, img.Width / 2, img.Height / 2);
            Assert.False(centre.R == 51 && centre.G == 51 && centre.B == 51, "the centre shows only the clear colour");
        }
        finally { RL.UnloadImage(img); }
    }

    [WindowFact]
    public void Window_run_with_a_frame_limit_takes_one_step_per_frame_and_reports_the_play_area()
    {
        // An empty builder is enough here, with no camera in the scene: only the stepping and the
        // reported size are examined.
        using var rt = Boot(() => { });
        WindowHost.Run(rt, new WindowOptions { MaxFrames = 12, Width = 300, Height = 500, Unthrottled = true });
        // Equality rules out both a missing step and an extra one, for example from loading the
        // scene or closing the window.
        Assert.Equal(12, rt.Time.frameCount);
        // A window wider than 9:16 gives the game the 9:16 area in its middle.
        Assert.Equal(281, rt.Screen.width);
        // The height is the limiting side: 500 * 9 / 16 is 281.25, which gives the width of 281,
        // while the full 500 is kept.
        Assert.Equal(500, rt.Screen.height);
    }

    /// <summary>
    /// A plain Theory, because the fitting is arithmetic and needs no display. Wide windows keep
    /// their height: 600 * 9 / 16 is 337.5 and gives 338, and 1080 * 9 / 16 is 607.5 and gives 608.
    /// Tall ones keep their width: 540 * 16 / 9 is 960. The 541 row shows that a near match is used
    /// whole and not trimmed by a pixel.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960)]     // the shape itself
    [InlineData(541, 960, 541, 960)]     // a pixel off still is
    [InlineData(1000, 600, 338, 600)]    // wide: bars left and right
    [InlineData(540, 1400, 540, 960)]    // tall: bars above and below
    [InlineData(1920, 1080, 608, 1080)]
    [InlineData(0, 0, 1, 1)]             // a minimised window never gives an empty area
    public void The_play_area_is_the_largest_nine_by_sixteen_rectangle_in_the_window(int ww, int wh, int w, int h)
    {
        // The result is compared as a tuple, so a failure shows width and height together.
        Assert.Equal((w, h), PlayArea.FitNineBySixteen(ww, wh));
    }

    [WindowFact]
    public void Windows_opened_back_to_back_all_open_because_the_display_connection_is_held()
    {
        // Closing a window used to drop the process's last X connection; the server then reset and
        // refused the next window for a moment, and the run died in native code.
        for (int i = 0; i < 4; i++)
        {
            // Declared inside the loop, so the runtime is disposed at the end of each pass and the
            // next window starts from a fresh one.
            using var rt = Boot(() => { });
            WindowHost.Run(rt, new WindowOptions { MaxFrames = 1, Width = 200, Height = 300, Unthrottled = true });
            // A window that failed to open, or closed before its first step, would leave this at
            // zero.
            Assert.Equal(1, rt.Time.frameCount);
        }
        // Checked after the last window has closed, when only a connection kept on purpose can
        // still be there. Other systems have no X display server to hold on to, hence the
        // condition.
        if (OperatingSystem.IsLinux()) Assert.True(DisplayServer.Holding, "no display connection is held between windows");
    }

    /// <summary>
    /// The rows are two ways for a path to be unwritable: the target is itself an existing folder,
    /// or its parent is an ordinary file, so no folder can be made there.
    /// </summary>
    [WindowTheory]
    [InlineData("folder")]
    [InlineData("file/under.png")]
    public void A_screenshot_that_cannot_be_saved_is_an_error_in_the_log_not_a_crash(string where)
    {
        // Creating the subfolder creates the test's own folder as well, which the write on the
        // next line needs.
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        using var rt = Boot(() => { });
        // The runtime rethrows exceptions, so merely returning from this call is part of the test:
        // a failed save must not escape as an exception.
        WindowHost.Run(rt, new WindowOptions { MaxFrames = 2, Width = 200, Height = 300, Unthrottled = true, ScreenshotPath = Path.Combine(_dir, where) });
        // The message must have been logged at error level, and the success message must be
        // absent, so a run that reports both outcomes fails as well.
        Assert.True(rt.Logger.Contains("could not be saved", LogLevel.Error));
        Assert.False(rt.Logger.Contains("Screenshot saved"));
    }

    /// <summary>
    /// The dictionary of paths is keyed by the setting under test, so the two runs are told apart
    /// by value and not by loop order. The later comparison tests use the same pattern.
    /// </summary>
    [WindowFact]
    public void Height_fog_pass_tints_the_lower_half_and_a_missing_material_copies_the_image()
    {
        var shots = new Dictionary<bool, string>();
        foreach (bool withMaterial in new[] { true, false })
        {
            using var rt = Boot(() =>
            {
                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                // Black background and a nearly black ground leave the fog as the only source of
                // strong red in the picture.
                cam.backgroundColor = new Color(0, 0, 0);
                cam.farClipPlane = 100;
                camGo.transform.position = new Vector3(0, 2, -5);
                // The slab is 0.1 thick around height 0, so its top is at 0.05, well under the
                // fog's top at 1. The camera at height 2 looks down on it through the layer.
                Solid(Primitives.Box(new Vector3(200, 0.1f, 200)), new Vector3(0, 0, 0), new Color(0.1f, 0.1f, 0.1f));
                var fog = camGo.AddComponent<TestFog>();
                // Set after AddComponent has returned, which works because TestFog first reads the
                // flag when an image is rendered.
                fog.useMaterial = withMaterial;
            });
            var shot = Path.Combine(_dir, $"fog-{withMaterial}.png");
            // Both shots use the default window size, so the fixed positions read below fall on
            // the same part of the scene in each.
            WindowHost.Run(rt, new WindowOptions { MaxFrames = 3, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
            shots[withMaterial] = shot;
        }
        // Loaded only after both windows have closed. Raylib images live in ordinary memory, so
        // reading them needs no window, but they must be unloaded by hand in the finally block.
        var fogged = RL.LoadImage(shots[true]);
        var plain = RL.LoadImage(shots[false]);
        try
        {
            // Below the horizon the ground lies inside the fog layer: red in one, dark in the other.
            var low = RL.GetImageColor(fogged, 270, 900);
            // The camera looks level, so the horizon is halfway down the 960 rows and row 900 is
            // far below it, on the ground. Row 30, read further on, is far above it.
            var lowPlain = RL.GetImageColor(plain, 270, 900);
            // Two conditions on purpose: the gain of 60 over the plain shot shows that the pass
            // did something, and red at more than three times green shows that it tinted the
            // ground instead of merely brightening it.
            Assert.True(low.R > lowPlain.R + 60 && low.R > 3 * low.G, $"fogged ground is {low.R},{low.G},{low.B}");
            Assert.True(lowPlain.R < 60, $"unfogged ground is {lowPlain.R},{lowPlain.G},{lowPlain.B}");
            // Sky pixels far above the layer stay black in both.
            var high = RL.GetImageColor(fogged, 270, 30);
            Assert.True(high.R < 40, $"sky above the fog is {high.R},{high.G},{high.B}");
        }
        finally { RL.UnloadImage(fogged); RL.UnloadImage(plain); }
    }

    /// <summary>
    /// Draws the same fogged scene with height fog as a separate pass and with it folded into the
    /// solids' and sky's own shaders, then limits both the average difference and the share of
    /// pixels that differ clearly.
    /// </summary>
    [WindowFact]
    public void Height_fog_drawn_in_the_shaders_looks_like_the_full_screen_pass()
    {
        var shots = new Dictionary<bool, string>();
        foreach (bool fold in new[] { false, true })
        {
            using var rt = Boot(() =>
            {
                Sky.Create();
                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.Skybox;
                cam.farClipPlane = 120;
                camGo.transform.position = new Vector3(0, 4, -8);
                // Looking slightly down from height 4 brings the road, the pillars and the sky
                // into one frame, so the fog is compared over surfaces at many depths and over the
                // background.
                camGo.transform.LookAt(new Vector3(0, 0, 10));
                Solid(Primitives.Box(new Vector3(4, 0.5f, 60)), new Vector3(0, -0.25f, 25), new Color(0.95f, 0.9f, 0.8f));
                // Pillars reaching from deep in the layer to above it, near and far.
                for (int i = 0; i < 6; i++) Solid(Primitives.Box(new Vector3(1.5f, 14f, 1.5f)), new Vector3(i % 2 == 0 ? -5 : 5, -6, 4 + i * 9), new Color(0.2f, 0.4f, 0.9f));
                // The fog component is present in both runs; only the switch decides how its
                // effect is drawn.
                camGo.AddComponent<TestFog>().useMaterial = true;
            });
            // Set after Boot and before Run, because it concerns drawing and not the building of
            // the scene. The finally block sets it back to true even when the run throws, so later
            // tests draw with the usual setting.
            SceneRenderer.FoldHeightFog = fold;
            try
            {
                var shot = Path.Combine(_dir, $"fold-{fold}.png");
                // 270 by 480 is exactly 9:16, so the game fills the window without bars, at a
                // quarter of the pixels of the default size.
                WindowHost.Run(rt, new WindowOptions { MaxFrames = 2, Width = 270, Height = 480, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
                shots[fold] = shot;
            }
            finally { SceneRenderer.FoldHeightFog = true; }
        }
        var pass = RL.LoadImage(shots[false]);
        var folded = RL.LoadImage(shots[true]);
        try
        {
            // The loops below use one pair of coordinates for both images, so equal sizes are a
            // precondition for them.
            Assert.Equal((pass.Width, pass.Height), (folded.Width, folded.Height));
            long total = 0; int far = 0, n = 0;
            // Sampling each second row and column gives 135 by 240, or 32,400 comparisons, so the
            // limit of n / 100 below stands for 324 pixels.
            for (int y = 0; y < pass.Height; y += 2)
                for (int x = 0; x < pass.Width; x += 2)
                {
                    var a = RL.GetImageColor(pass, x, y); var b = RL.GetImageColor(folded, x, y);
                    // The difference of two pixels is that of their worst channel. For example
                    // (100, 50, 20) against (104, 50, 10) counts as 10, where an average over the
                    // channels would hide it.
                    int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    total += d; n++;
                    if (d > 24) far++;
                }
            double mean = (double)total / n;
            _out.WriteLine($"mean difference {mean:0.00}, {far} of {n} pixels differ by more than 24");
            // The mean catches a slight shift over the whole picture, and the count after it
            // catches a small area that is badly wrong. Either could pass while the other fails.
            Assert.True(mean < 2.5, $"mean difference {mean:0.00}");
            Assert.True(far < n / 100, $"{far} of {n} pixels differ by more than 24");
            // And the fog is there at all: red below the layer's top in both.
            var low = RL.GetImageColor(folded, 20, 470);
            Assert.True(low.R > low.B + 40, $"no fog at the bottom left: {low.R},{low.G},{low.B}");
        }
        finally { RL.UnloadImage(pass); RL.UnloadImage(folded); }
    }

    /// <summary>The variants that leave out texture, vertex colours, flash and one of the two
    /// skies draw the same picture as the full shaders, fogs and blending included.</summary>
    /// <summary>Does one thing to the scene in the step given, counted from its first.</summary>
    sealed class AtStep : Behaviour
    {
        /// <summary>
        /// Counts from 1, because Update raises the counter before comparing: 1 acts in the first
        /// update, while 0 would not match there.
        /// </summary>
        public int Step;
        public Action? Act;
        int _steps;
        /// <summary>
        /// Testing for equality, not for at least, makes the action run in one step and not again
        /// in those that follow.
        /// </summary>
        protected override void Update() { if (++_steps == Step) Act?.Invoke(); }
    }

    /// <summary>
    /// In each case the cube is out of the picture until the last step brings it in, so a frame
    /// drawn from the state one step earlier contains no red.
    /// </summary>
    [WindowTheory]
    [InlineData("moved")]
    [InlineData("switched on")]
    [InlineData("camera turned")]
    public void What_the_last_step_changes_shows_in_the_frame_drawn_after_it(string change)
    {
        // Frames after the first are stepped and collected while the frame before is filled: the
        // last frame must still show its own step, not the one before.
        const int Steps = 6;
        using var rt = Boot(() =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Clear;
            camGo.transform.position = new Vector3(0, 0, -6);
            // A quarter turn makes the camera look along the x axis, past the cube at the origin.
            // The action later turns it back to face the cube.
            if (change == "camera turned") camGo.transform.rotation = Quat.Euler(0, 90, 0);
            var cube = new GameObject("Cube");
            cube.transform.position = change == "moved" ? new Vector3(40, 0, 0) : Vector3.Zero;
            var r = cube.AddComponent<MeshRenderer>();
            r.mesh = Primitives.Cube();
            // Unlit and pure red, with no light or fog in the scene, so the colour reaches the
            // screen unchanged and a strict test for it can be used.
            r.sharedMaterial = new Material("Unlit") { color = new Color(1f, 0f, 0f) };
            // The action sits on a separate object for this case: a component on the inactive cube
            // would get no updates and could not switch it on.
            if (change == "switched on") cube.SetActive(false);
            var at = new GameObject("Director").AddComponent<AtStep>();
            // The same constant is passed as MaxFrames below, which puts the change in the very
            // last step. With a smaller value a picture one step late would pass too.
            at.Step = Steps;
            // The lambdas are only built here and run later from AtStep.Update. The default arm
            // serves the "camera turned" row.
            at.Act = change switch
            {
                "moved" => () => cube.transform.position = Vector3.Zero,
                "switched on" => () => cube.SetActive(true),
                _ => () => camGo.transform.rotation = Quat.identity,
            };
        });
        var shot = Path.Combine(_dir, "last-step.png");
        WindowHost.Run(rt, new WindowOptions { MaxFrames = Steps, Width = 180, Height = 320, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
        var img = RL.LoadImage(shot);
        try
        {
            int red = 0;
            // Reads a 20 by 20 square in the middle of the 180 by 320 image, columns 80 to 99 and
            // rows 150 to 169. That is 400 pixels, and each must be red.
            for (int y = img.Height / 2 - 10; y < img.Height / 2 + 10; y++)
                for (int x = img.Width / 2 - 10; x < img.Width / 2 + 10; x++)
                {
                    var c = RL.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G < 40 && c.B < 40) red++;
                }
            Assert.Equal(400, red);
        }
        finally { RL.UnloadImage(img); }
    }

    [WindowFact]
    public void Culling_by_box_leaves_the_picture_as_it_was()
    {
        var shots = new Dictionary<bool, string>();
        // The run with spheres only is the reference: a long thin piece has a bounding sphere far
        // larger than itself, so that test keeps more pieces than the box test does.
        foreach (bool spheres in new[] { true, false })
        {
            using var rt = Boot(() =>
            {
                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.SolidColor;
                cam.backgroundColor = Clear;
                camGo.transform.position = new Vector3(0, 4, -8);
                camGo.transform.LookAt(new Vector3(0, 1, 10));
                new GameObject("Sun").AddComponent<Light>().transform.rotation = Quat.Euler(50, -30, 0);
                Solid(Primitives.Box(new Vector3(6, 0.5f, 60)), new Vector3(0, -0.25f, 25), new Color(0.95f, 0.9f, 0.8f));
                // Long pieces whose spheres reach into the view: across the road behind the eye,
                // beside the view, and turned so that only their ends come into it.
                Solid(Primitives.Box(new Vector3(40, 0.4f, 1)), new Vector3(0, 0, -10), new Color(1f, 0.2f, 0.1f));
                // 50 long but 1 wide, this piece stays at about x = 30 beside the road, while a
                // sphere around it has a radius of about 25 and so reaches back to about x = 5.
                Solid(Primitives.Box(new Vector3(1, 0.4f, 50)), new Vector3(30, 0, 30), new Color(1f, 0.2f, 0.1f));
                for (int i = 0; i < 4; i++)
                {
                    var go = new GameObject("Turned");
                    // The pieces alternate between x = -9 and x = 9 and are turned by 50, 70, 90
                    // and 110 degrees. At a length of 16 each reaches up to 8 from its centre, so
                    // an end can come into the view while the centre is outside.
                    go.transform.position = new Vector3(i % 2 == 0 ? -9 : 9, 0.5f, 6 + i * 10);
                    go.transform.rotation = Quat.Euler(0, 50 + i * 20, 10);
                    var r = go.AddComponent<MeshRenderer>();
                    r.mesh = Primitives.Box(new Vector3(16, 0.6f, 0.6f));
                    r.sharedMaterial = new Material("Lit") { color = new Color(0.1f, 0.4f, 1f) };
                }
                // Outlined texts, one reaching into the view from its side, one wholly beside it.
                foreach (var (x, z) in new[] { (-7.5f, 12f), (-30f, 12f) })
                {
                    var text = new GameObject("Text");
                    text.transform.position = new Vector3(x, 3f, z);
                    var tm = text.AddComponent<TextMesh>();
                    tm.text = "WORK HARD";
                    tm.color = Color.white;
                    tm.characterSize = 1.5f;
                    // The outline extends past the letters, so a culling box that measured the
                    // letters alone could drop a text whose edge still shows.
                    tm.outlineWidth = 0.1f;
                    tm.outlineColor = Color.black;
                }
            });
            // True is set for the reference run only; the finally block returns to false, the
            // value the other tests run with.
            SceneRenderer.SpheresOnlyByDefault = spheres;
            try
            {
                var shot = Path.Combine(_dir, $"cull-{spheres}.png");
                WindowHost.Run(rt, new WindowOptions { MaxFrames = 2, Width = 270, Height = 480, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
                shots[spheres] = shot;
            }
            finally { SceneRenderer.SpheresOnlyByDefault = false; }
        }
        var all = RL.LoadImage(shots[true]);
        var culled = RL.LoadImage(shots[false]);
        try
        {
            Assert.Equal((all.Width, all.Height), (culled.Width, culled.Height));
            int off = 0, blue = 0, white = 0;
            for (int y = 0; y < all.Height; y++)
                for (int x = 0; x < all.Width; x++)
                {
                    var a = RL.GetImageColor(all, x, y); var b = RL.GetImageColor(culled, x, y);
                    // A pixel may differ by 2 levels in a channel, but not one may differ by more:
                    // a wrongly culled piece would leave a group of pixels far over that.
                    if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 2) off++;
                    // Blue and white are counted in the box-culled image, since that is the one
                    // from which pieces could be missing.
                    if (b.B > 150 && b.R < 80) blue++;
                    if (b.R > 240 && b.G > 240 && b.B > 240) white++;
                }
            // The other comparisons tolerate a few stray pixels. Here both runs should draw the
            // same visible surfaces, so the count must be exactly zero.
            Assert.Equal(0, off);
            // The turned pieces' ends and the text reaching in are there to be kept.
            Assert.True(blue > 200, $"{blue} pixels of the turned pieces");
            Assert.True(white > 50, $"{white} pixels of the text");
        }
        finally { RL.UnloadImage(all); RL.UnloadImage(culled); }
    }

    /// <summary>
    /// The two rows take the two ends of the sky setting, where only one of the skies is needed and
    /// a variant without the other can be used.
    /// </summary>
    [WindowTheory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Plain_variants_draw_the_same_pixels_as_the_full_shaders(float skyInvert)
    {
        var shots = new Dictionary<bool, string>();
        foreach (bool full in new[] { false, true })
        {
            using var rt = Boot(() =>
            {
                var rs = Runtime.Require().Rendering.Settings;
                // Distance fog, height fog, sky, lit solids and an unlit cube are put in one scene
                // so that several shader variants are compared in a single picture.
                rs.fog = true; rs.fogColor = new Color(0.8f, 0.9f, 1f); rs.fogStartDistance = 12; rs.fogEndDistance = 60;
                Sky.Create().sharedMaterial!.SetFloat("_Invert", skyInvert);
                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.Skybox;
                cam.farClipPlane = 120;
                camGo.transform.position = new Vector3(0, 4, -8);
                camGo.transform.LookAt(new Vector3(0, 1, 12));
                new GameObject("Sun").AddComponent<Light>().transform.rotation = Quat.Euler(50, -30, 0);
                Solid(Primitives.Box(new Vector3(6, 0.5f, 60)), new Vector3(0, -0.25f, 25), new Color(0.95f, 0.9f, 0.8f));
                Solid(Primitives.Sphere(), new Vector3(-1.5f, 0.8f, 2), new Color(0.1f, 0.4f, 1f));
                for (int i = 0; i < 6; i++) Solid(Primitives.Box(new Vector3(1.5f, 14f, 1.5f)), new Vector3(i % 2 == 0 ? -5 : 5, -6, 4 + i * 9), new Color(0.9f, 0.5f, 0.2f));
                var glow = new GameObject("Glow");
                glow.transform.position = new Vector3(1.5f, 0.8f, 2);
                var r = glow.AddComponent<MeshRenderer>();
                r.mesh = Primitives.Cube();
                r.sharedMaterial = new Material("Unlit") { color = new Color(0.3f, 1f, 0.4f) };
                camGo.AddComponent<TestFog>().useMaterial = true;
            });
            // True forces the full shaders and gives the reference picture. The finally block
            // restores false, so other tests get the reduced variants.
            SceneRenderer.FullVariantsOnly = full;
            try
            {
                var shot = Path.Combine(_dir, $"variants-{full}.png");
                WindowHost.Run(rt, new WindowOptions { MaxFrames = 2, Width = 270, Height = 480, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
                shots[full] = shot;
            }
            finally { SceneRenderer.FullVariantsOnly = false; }
        }
        var plain = RL.LoadImage(shots[false]);
        var fullImg = RL.LoadImage(shots[true]);
        try
        {
            Assert.Equal((plain.Width, plain.Height), (fullImg.Width, fullImg.Height));
            int worst = 0, off = 0;
            for (int y = 0; y < plain.Height; y++)
                for (int x = 0; x < plain.Width; x++)
                {
                    var a = RL.GetImageColor(plain, x, y); var b = RL.GetImageColor(fullImg, x, y);
                    int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    worst = Math.Max(worst, d);
                    if (d > 2) off++;
                }
            _out.WriteLine($"largest difference {worst}, {off} pixels differ by more than 2");
            // The image has 129,600 pixels, and integer division by 2000 allows 64 of them to
            // differ by more than 2. The largest difference is only reported, so one bad edge
            // pixel does not fail the test.
            Assert.True(off <= plain.Width * plain.Height / 2000, $"{off} pixels differ by more than 2 (largest {worst})");
            // And there is a picture to compare: many colours, the green unlit cube among them.
            var distinct = new HashSet<int>();
            bool green = false;
            for (int y = 0; y < plain.Height; y += 3)
                for (int x = 0; x < plain.Width; x += 3)
                {
                    var c = RL.GetImageColor(plain, x, y);
                    // Five bits per channel here, finer than in the sample test: steps of 8 levels
                    // instead of 16, giving at most 32,768 distinct values.
                    distinct.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
                    // The cube's own colour is about (77, 255, 102), so green leads by roughly 150
                    // or more. Asking for 60 leaves room for the fogs to pale it.
                    if (c.G > c.R + 60 && c.G > c.B + 60) green = true;
                }
            Assert.True(distinct.Count > 60, $"only {distinct.Count} distinct colours");
            Assert.True(green, "the unlit cube is missing");
        }
        finally { RL.UnloadImage(plain); RL.UnloadImage(fullImg); }
    }

    /// <summary>Solids the fogs cannot reach (nearer than the distance fog's start, above the height
    /// fog's layer) drawn without them look as they do with them: solids on either side of both
    /// limits and across them, a long slab running into the fog, the fog red below the layer.</summary>
    [WindowFact]
    public void Solids_drawn_without_the_fogs_that_cannot_reach_them_look_the_same()
    {
        var shots = new Dictionary<bool, string>();
        foreach (bool fogless in new[] { false, true })
        {
            using var rt = Boot(() =>
            {
                var rs = Runtime.Require().Rendering.Settings;
                // Green distance fog against the red height fog of TestFog lets the loop below
                // tell from a pixel's colour which of the two reached it.
                rs.fog = true; rs.fogColor = new Color(0.3f, 0.9f, 0.4f); rs.fogStartDistance = 14; rs.fogEndDistance = 50;
                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.SolidColor;
                cam.backgroundColor = Clear;
                cam.farClipPlane = 120;
                camGo.transform.position = new Vector3(0, 4, -8);
                camGo.transform.LookAt(new Vector3(0, 1, 12));
                new GameObject("Sun").AddComponent<Light>().transform.rotation = Quat.Euler(50, -30, 0);
                // The slab spans heights 1.0 to 1.5, resting on the layer's top, and runs from z =
                // -5 to z = 55. One piece thus begins nearer than the fog's start at 14 and ends
                // well beyond it.
                Solid(Primitives.Box(new Vector3(6, 0.5f, 60)), new Vector3(0, 1.25f, 25), new Color(0.95f, 0.9f, 0.8f));
                // Near and above the layer (top 1), near and across it, near and below it, then
                // boxes farther and farther off, across the fog's start and into it.
                Solid(Primitives.Sphere(), new Vector3(-1.5f, 2.2f, 1), new Color(0.1f, 0.4f, 1f));
                Solid(Primitives.Cube(), new Vector3(1.5f, 1f, 1), new Color(1f, 0.8f, 0.2f));
                Solid(Primitives.Cube(), new Vector3(-3.5f, 0.2f, 2), new Color(0.8f, 0.2f, 0.9f));
                // The centres lie about 11 to 38 away from the camera, so the row crosses the
                // fog's start at 14. Each box spans heights -0.3 to 2.7 and so cuts through the
                // layer's top at 1.
                for (int i = 0; i < 8; i++) Solid(Primitives.Box(new Vector3(1.2f, 3f, 1.2f)), new Vector3(i % 2 == 0 ? -4 : 4, 1.2f, 2 + i * 4), new Color(0.9f, 0.5f, 0.2f));
                camGo.AddComponent<TestFog>().useMaterial = true;
            });
            // False draws the solids with the fogs left in, which is the reference. True, the
            // value restored afterwards, lets them be left out where they cannot reach.
            SceneRenderer.FoglessVariants = fogless;
            try
            {
                var shot = Path.Combine(_dir, $"fogless-{fogless}.png");
                WindowHost.Run(rt, new WindowOptions { MaxFrames = 2, Width = 270, Height = 480, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
                shots[fogless] = shot;
            }
            finally { SceneRenderer.FoglessVariants = true; }
        }
        var with = RL.LoadImage(shots[false]);
        var without = RL.LoadImage(shots[true]);
        try
        {
            Assert.Equal((with.Width, with.Height), (without.Width, without.Height));
            int worst = 0, fogged = 0, red = 0;
            for (int y = 0; y < with.Height; y++)
                for (int x = 0; x < with.Width; x++)
                {
                    var a = RL.GetImageColor(with, x, y); var b = RL.GetImageColor(without, x, y);
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                    // Counted in the reference image, where the fogs were applied throughout, so
                    // the counts do not depend on the shortcut under test.
                    if (a.G > a.R + 60 && a.G > a.B + 60) fogged++;
                    if (a.R > a.G + 60 && a.R > a.B + 60) red++;
                }
            _out.WriteLine($"largest difference {worst}; {fogged} pixels green with distance fog, {red} red with the height fog");
            // One level allows for rounding. A solid wrongly drawn without its fog would be off by
            // far more, because both fog colours are strong.
            Assert.True(worst <= 1, $"pixels differ by up to {worst}");
            // Both fogs show, so both had something to leave out or keep.
            Assert.True(fogged > 200 && red > 200, $"{fogged} pixels in the distance fog, {red} in the height fog");
        }
        finally { RL.UnloadImage(with); RL.UnloadImage(without); }
    }

    /// <summary>The clouds read from the noise texture cover the heaven's sky about as much, as
    /// softly and as brightly as the clouds hashed with sines did: looking up into the sky.</summary>
    [WindowFact]
    public void Clouds_from_the_noise_texture_cover_the_sky_like_hashed_clouds()
    {
        // The two noises put their clouds in different places, so a comparison pixel by pixel
        // would say nothing. Each picture is reduced to three figures instead, and those are
        // compared.
        var shots = new Dictionary<bool, string>();
        foreach (bool sine in new[] { false, true })
        {
            using var rt = Boot(() =>
            {
                Sky.Create().sharedMaterial!.SetFloat("_Invert", 0f);
                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.Skybox;
                cam.fieldOfView = 90;
                camGo.transform.position = new Vector3(0, 2, 0);
                // The target is 1.2 higher than the eye and 4 ahead, so the view tilts up by about
                // 17 degrees, and the 90 degree field takes in much sky.
                camGo.transform.LookAt(new Vector3(0, 3.2f, 4));
            });
            // True draws the sine-hashed clouds that serve as the yardstick; false, the value put
            // back afterwards, draws the ones read from the texture.
            SceneRenderer.SineNoise = sine;
            try
            {
                var shot = Path.Combine(_dir, $"clouds-{sine}.png");
                WindowHost.Run(rt, new WindowOptions { MaxFrames = 1, Width = 270, Height = 480, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
                shots[sine] = shot;
            }
            finally { SceneRenderer.SineNoise = false; }
        }
        (double cover, double soft, int brightest) Clouds(string file)
        {
            // The local function owns the image it loads and frees it in its finally block, so
            // only plain numbers leave it.
            var img = RL.LoadImage(file);
            try
            {
                int n = 0, cloud = 0, edge = 0, top = 0;
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++)
                    {
                        var c = RL.GetImageColor(img, x, y);
                        // The gradient is blue; clouds whiten it, red rising toward blue.
                        n++;
                        // Sorts pixels by how far red trails blue. With blue at 200, red above 175
                        // counts as cloud, 141 to 175 as a soft edge, and 140 or less as open sky.
                        if (c.R > c.B - 25) cloud++;
                        else if (c.R > c.B - 60) edge++;
                        top = Math.Max(top, c.R);
                    }
                // Cover and softness are shares of the whole picture, so 0.2 means a fifth of the
                // pixels. The third value is the highest red found.
                return ((double)cloud / n, (double)edge / n, top);
            }
            finally { RL.UnloadImage(img); }
        }
        var tex = Clouds(shots[false]);
        var sin = Clouds(shots[true]);
        _out.WriteLine($"texture: cover {tex.cover:0.000} edges {tex.soft:0.000} brightest {tex.brightest}; sines: cover {sin.cover:0.000} edges {sin.soft:0.000} brightest {sin.brightest}");
        // Checked first because the ranges below scale with it: with no clouds in the reference
        // they would shrink to zero, and an empty sky would match.
        Assert.True(sin.cover > 0.03, $"the hashed clouds cover only {sin.cover:0.000}");
        // The range is relative to the reference. If the sines cover 0.20 of the sky, the texture
        // may cover from 0.10 to 0.32.
        Assert.InRange(tex.cover, sin.cover * 0.5, sin.cover * 1.6);
        Assert.InRange(tex.soft, sin.soft * 0.5, sin.soft * 1.6);
        Assert.InRange(tex.brightest, sin.brightest - 12, sin.brightest + 12);
    }

    /// <summary>The cloud cover baked into a texture at start draws the clouds the octaves summed
    /// per pixel draw, in the same places: looking up into the sky and along the horizon.</summary>
    [WindowTheory]
    [InlineData(3.2f, 90f)]
    [InlineData(0.4f, 60f)]
    public void Clouds_baked_into_a_texture_draw_what_the_octaves_draw_per_pixel(float lookUp, float fov)
    {
        // Both runs draw the same clouds in the same places, so unlike the test before it this one
        // can compare pixel by pixel.
        var shots = new Dictionary<bool, string>();
        foreach (bool baked in new[] { false, true })
        {
            using var rt = Boot(() =>
            {
                Sky.Create().sharedMaterial!.SetFloat("_Invert", 0f);
                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.Skybox;
                cam.fieldOfView = fov;
                camGo.transform.position = new Vector3(0, 2, 0);
                // The offset is added to the eye height of 2, so lookUp is the rise over 4 units
                // ahead: 3.2 tilts the view up by about 39 degrees, 0.4 by about 6, close to the
                // horizon.
                camGo.transform.LookAt(new Vector3(0, 2 + lookUp, 4));
            });
            SceneRenderer.BakedClouds = baked;
            try
            {
                var shot = Path.Combine(_dir, $"baked-{baked}.png");
                WindowHost.Run(rt, new WindowOptions { MaxFrames = 1, Width = 270, Height = 480, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
                shots[baked] = shot;
            }
            finally { SceneRenderer.BakedClouds = true; }
        }
        var perPixel = RL.LoadImage(shots[false]);
        var bakedImg = RL.LoadImage(shots[true]);
        try
        {
            Assert.Equal((perPixel.Width, perPixel.Height), (bakedImg.Width, bakedImg.Height));
            long total = 0; int off = 0, n = 0, cloudy = 0, worst = 0;
            for (int y = 0; y < perPixel.Height; y++)
                for (int x = 0; x < perPixel.Width; x++)
                {
                    var a = RL.GetImageColor(perPixel, x, y); var b = RL.GetImageColor(bakedImg, x, y);
                    int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    total += d; n++; worst = Math.Max(worst, d);
                    if (d > 12) off++;
                    // The same rule for a cloud pixel as in the texture noise test, applied to the
                    // image drawn per pixel, the reference.
                    if (a.R > a.B - 25) cloudy++;
                }
            double mean = (double)total / n;
            _out.WriteLine($"mean difference {mean:0.00}, {off} of {n} pixels differ by more than 12 (largest {worst}), cloud on {cloudy}");
            // There are clouds to compare, and they sit where they sat: the filter's own steps
            // in the per-pixel octaves are the only differences, a few levels in soft edges.
            Assert.True(cloudy > n / 50, $"clouds on only {cloudy} of {n} pixels");
            Assert.True(mean < 2.0, $"mean difference {mean:0.00}");
            // Out of 129,600 pixels fewer than 1,296 may differ by more than 12, and the next
            // check caps even those at 24, so a cloud that moved cannot hide in the allowance.
            Assert.True(off < n / 100, $"{off} of {n} pixels differ by more than 12");
            Assert.True(worst <= 24, $"a pixel differs by {worst}");
        }
        finally { RL.UnloadImage(perPixel); RL.UnloadImage(bakedImg); }
    }

    /// <summary>The sky drawn on one triangle over the view gives every pixel the colour the dome
    /// gives it: heaven, hell and between, behind solids, in the fogs, the camera turned and rolled.</summary>
    [WindowTheory]
    [InlineData(0f, 0f, 60f)]
    [InlineData(0.5f, 20f, 75f)]
    [InlineData(1f, -35f, 50f)]
    public void Sky_over_the_view_draws_what_the_dome_draws(float skyInvert, float roll, float fov)
    {
        var shots = new Dictionary<bool, string>();
        foreach (bool dome in new[] { true, false })
        {
            using var rt = Boot(() =>
            {
                var rs = Runtime.Require().Rendering.Settings;
                rs.fog = true; rs.fogColor = new Color(0.8f, 0.9f, 1f); rs.fogStartDistance = 12; rs.fogEndDistance = 60;
                Sky.Create().sharedMaterial!.SetFloat("_Invert", skyInvert);
                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.Skybox;
                // Magenta occurs nowhere else in the scene, so a pixel of that colour shows a
                // place the sky failed to cover.
                cam.backgroundColor = new Color(1f, 0f, 1f);
                cam.farClipPlane = 120;
                cam.fieldOfView = fov;
                camGo.transform.position = new Vector3(0, 4, -8);
                camGo.transform.LookAt(new Vector3(3, 5, 12));
                // The roll must follow LookAt, which sets the whole rotation. Multiplying on the
                // right turns the camera about its own viewing axis, so it still faces the same
                // point.
                camGo.transform.rotation = camGo.transform.rotation * Quat.Euler(0, 0, roll);
                Solid(Primitives.Box(new Vector3(6, 0.5f, 60)), new Vector3(0, -0.25f, 25), new Color(0.95f, 0.9f, 0.8f));
                for (int i = 0; i < 6; i++) Solid(Primitives.Box(new Vector3(1.5f, 14f, 1.5f)), new Vector3(i % 2 == 0 ? -5 : 5, -6, 4 + i * 9), new Color(0.9f, 0.5f, 0.2f));
                camGo.AddComponent<TestFog>().useMaterial = true;
            });
            // True draws the sky on the dome, the reference. The finally block returns to false,
            // which draws it on the triangle.
            SceneRenderer.SkyOnDome = dome;
            try
            {
                var shot = Path.Combine(_dir, $"sky-{dome}.png");
                WindowHost.Run(rt, new WindowOptions { MaxFrames = 2, Width = 270, Height = 480, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
                shots[dome] = shot;
            }
            finally { SceneRenderer.SkyOnDome = false; }
        }
        var domeImg = RL.LoadImage(shots[true]);
        var tri = RL.LoadImage(shots[false]);
        try
        {
            Assert.Equal((domeImg.Width, domeImg.Height), (tri.Width, tri.Height));
            int worst = 0, off = 0, magenta = 0, black = 0;
            var distinct = new HashSet<int>();
            for (int y = 0; y < tri.Height; y++)
                for (int x = 0; x < tri.Width; x++)
                {
                    var a = RL.GetImageColor(domeImg, x, y); var b = RL.GetImageColor(tri, x, y);
                    int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    worst = Math.Max(worst, d);
                    if (d > 2) off++;
                    // Neither the background colour nor an image never drawn (black) shows anywhere:
                    // the sky covers the view, so its colour is not cleared first.
                    if (b.R > 200 && b.G < 60 && b.B > 200) magenta++;
                    // The three channels together must stay under 12 of a possible 765, so a dark
                    // but drawn colour is not mistaken for an empty pixel.
                    if (b.R + b.G + b.B < 12) black++;
                    distinct.Add((b.R >> 3) << 10 | (b.G >> 3) << 5 | (b.B >> 3));
                }
            _out.WriteLine($"largest difference {worst}, {off} pixels differ by more than 2, {distinct.Count} colours");
            // Magenta and black are counted in the triangle's image only, and one pixel of either
            // is a failure. Such a gap would be too small for the tolerance on differing pixels to
            // notice.
            Assert.Equal(0, magenta);
            Assert.Equal(0, black);
            Assert.True(distinct.Count > 30, $"only {distinct.Count} distinct colours");
            Assert.True(off <= tri.Width * tri.Height / 2000, $"{off} pixels differ by more than 2 (largest {worst})");
        }
        finally { RL.UnloadImage(domeImg); RL.UnloadImage(tri); }
    }

    /// <summary>Soft particles drawn as octagons leave out only the clear corners of their
    /// squares: a cloud bank (blended), a faint one and sparks (added), big and small, turned, near
    /// and in the fog. The dot read from its texture has one octagon; the worked dot's shrinks
    /// with its alpha.</summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Soft_particles_on_octagons_draw_what_they_draw_on_squares(bool textured)
    {
        var shots = new Dictionary<bool, string>();
        foreach (bool square in new[] { false, true })
        {
            using var rt = Boot(() =>
            {
                var rs = Runtime.Require().Rendering.Settings;
                rs.fog = true; rs.fogColor = new Color(0.8f, 0.9f, 1f); rs.fogStartDistance = 6; rs.fogEndDistance = 30;
                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.SolidColor;
                cam.backgroundColor = Clear;
                camGo.transform.position = new Vector3(0, 2, -6);
                camGo.transform.LookAt(new Vector3(0, 1, 4));
                Solid(Primitives.Box(new Vector3(6, 0.5f, 40)), new Vector3(0, -0.25f, 15), new Color(0.3f, 0.5f, 0.9f));
                foreach (var (shader, color, size, at) in new[]
                {
                    ("Particles/Alpha Blended", new Color(1f, 1f, 1f, 0.85f), 3.5f, new Vector3(0, 1, 3)),
                    ("Particles/Additive", new Color(1f, 0.6f, 0.2f), 0.8f, new Vector3(1, 1.5f, 0)),
                    ("Particles/Alpha Blended", new Color(1f, 0.95f, 0.9f, 0.08f), 4f, new Vector3(-1, 1.5f, 1)),
                })
                {
                    var fx = new GameObject("FX");
                    fx.transform.position = at;
                    var ps = fx.AddComponent<ParticleSystem>();
                    ps.renderer.material = new Material(shader) { color = color };
                    // Emission over time is turned off so that the 60 particles per system come
                    // from the single Emit call and both runs hold the same number.
                    ps.emission.rateOverTime = 0;
                    // Sizes are drawn from half to full, so the first system's particles range
                    // from 1.75 to 3.5, and rotations cover a full turn.
                    ps.main.startSizeMin = size * 0.5f; ps.main.startSizeMax = size;
                    ps.main.startRotationMin = 0f; ps.main.startRotationMax = 360f;
                    ps.shape.shapeType = ParticleSystemShapeType.Box;
                    ps.shape.scale = new Vector3(6f, 1f, 16f);
                    // The seed has to be set before Emit, which uses it for the particles' random
                    // sizes, turns and places. Without it the two pictures would show different
                    // clouds.
                    ps.SetSeed(5);
                    ps.Emit(60);
                }
            });
            // The particles were already emitted during Boot, so these switches affect only how
            // they are drawn.
            SceneRenderer.SquareDots = square;
            // Both shapes take the same dot (read from its texture, or worked out), so any
            // difference is the shape's.
            SceneRenderer.TexturedDots = textured;
            // Held at the same value in both runs so that it cannot cause a difference; the
            // finally block clears it together with the two other switches.
            SceneRenderer.FullSizeParticles = true;
            try
            {
                var shot = Path.Combine(_dir, $"dots-{textured}-{square}.png");
                WindowHost.Run(rt, new WindowOptions { MaxFrames = 1, Width = 270, Height = 480, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
                shots[square] = shot;
            }
            finally { SceneRenderer.SquareDots = false; SceneRenderer.TexturedDots = false; SceneRenderer.FullSizeParticles = false; }
        }
        var oct = RL.LoadImage(shots[false]);
        var sq = RL.LoadImage(shots[true]);
        try
        {
            Assert.Equal((oct.Width, oct.Height), (sq.Width, sq.Height));
            int worst = 0, tinted = 0;
            for (int y = 0; y < oct.Height; y++)
                for (int x = 0; x < oct.Width; x++)
                {
                    var a = RL.GetImageColor(oct, x, y); var b = RL.GetImageColor(sq, x, y);
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                    // Cloud over the blue slab or the grey clear: red well above either.
                    if (a.R > 140) tinted++;
                }
            _out.WriteLine($"largest difference {worst}, {tinted} tinted pixels");
            // The limit is on the single worst pixel, since a clipped corner would touch only a
            // few pixels and vanish in an average.
            Assert.True(worst <= 2, $"largest difference {worst}");
            // A twentieth of the 129,600 pixels is 6,480, so the particles must cover a fair part
            // of the view for the comparison to mean something.
            Assert.True(tinted > oct.Width * oct.Height / 20, $"only {tinted} pixels show particles");
        }
        finally { RL.UnloadImage(oct); RL.UnloadImage(sq); }
    }

    /// <summary>Lighting and fog distance worked out per vertex look like the same worked out per
    /// pixel: a long slab seen
    /// at a grazing angle (where the rim changes most across one face), round and boxy solids up
    /// close, a textured and a flashing one among them.</summary>
    [WindowFact]
    public void Lighting_per_vertex_draws_what_lighting_per_pixel_draws()
    {
        var shots = new Dictionary<bool, string>();
        foreach (bool perVertex in new[] { false, true })
        {
            using var rt = Boot(() =>
            {
                var rs = Runtime.Require().Rendering.Settings;
                rs.fog = true; rs.fogColor = new Color(0.8f, 0.9f, 1f); rs.fogStartDistance = 20; rs.fogEndDistance = 90;
                // Different ambient colours from above and from the ground make the light depend
                // on which way a surface faces, so an error in the per-vertex normals would show.
                rs.ambientLight = new Color(0.55f, 0.6f, 0.7f); rs.ambientGroundColor = new Color(0.3f, 0.25f, 0.2f);
                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.SolidColor;
                cam.backgroundColor = Clear;
                cam.farClipPlane = 150;
                camGo.transform.position = new Vector3(0, 3, -6);
                camGo.transform.LookAt(new Vector3(0, 1, 10));
                new GameObject("Sun").AddComponent<Light>().transform.rotation = Quat.Euler(40, -30, 0);
                Solid(Primitives.Box(new Vector3(8, 0.5f, 120)), new Vector3(0, -0.25f, 55), new Color(0.95f, 0.92f, 0.9f));
                Solid(Primitives.Sphere(), new Vector3(-1.2f, 1f, 1), new Color(0.2f, 0.5f, 1f));
                Solid(Primitives.Cube(), new Vector3(1.6f, 0.6f, 2), new Color(1f, 0.6f, 0.2f));
                for (int i = 0; i < 5; i++) Solid(Primitives.Box(new Vector3(1f, 4f, 1f)), new Vector3(i % 2 == 0 ? -3.5f : 3.5f, 2f, 5 + i * 7), new Color(0.9f, 0.85f, 0.5f));
                var flashing = new GameObject("Flashing");
                flashing.transform.position = new Vector3(0.3f, 2.2f, 6);
                var fr = flashing.AddComponent<MeshRenderer>();
                fr.mesh = Primitives.Sphere();
                fr.sharedMaterial = new Material("Lit") { color = new Color(0.4f, 0.9f, 0.5f) };
                // Set on the material already assigned to the renderer. The material is made for
                // this object alone, so the other solids do not flash.
                fr.sharedMaterial.SetFloat("_Yellow", 0.5f);
                var tex = new Texture2D(4, 4);
                // A checkerboard of white and purple: texels whose x and y add up to an even
                // number are white. The strong contrast makes a shift in texture coordinates
                // visible.
                for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) tex.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : new Color(0.5f, 0.2f, 0.6f));
                // SetPixel changes only the texture's own copy of the pixels; Apply is what hands
                // them on for drawing.
                tex.Apply();
                var textured = new GameObject("Textured");
                textured.transform.position = new Vector3(-2.5f, 0.5f, 8);
                var tr = textured.AddComponent<MeshRenderer>();
                tr.mesh = Primitives.Cube();
                tr.sharedMaterial = new Material("Lit") { color = Color.white, mainTexture = tex };
                // Unlit surfaces take their fog distance per vertex too: a long strip into the fog and a glow.
                var strip = new GameObject("Strip");
                strip.transform.position = new Vector3(5.5f, 0.1f, 60);
                var sr = strip.AddComponent<MeshRenderer>();
                sr.mesh = Primitives.Box(new Vector3(1.5f, 0.2f, 110));
                sr.sharedMaterial = new Material("Unlit") { color = new Color(1f, 0.3f, 0.3f) };
                var glow = new GameObject("Glow");
                glow.transform.position = new Vector3(1.8f, 1.8f, 3);
                var gr = glow.AddComponent<MeshRenderer>();
                gr.mesh = Primitives.Sphere();
                gr.sharedMaterial = new Material("Particles/Additive") { color = new Color(0.3f, 0.6f, 1f, 0.8f) };
            });
            // False works the light out per pixel and gives the reference. True, the value
            // restored afterwards, works it out per vertex.
            SceneRenderer.VertexLighting = perVertex;
            try
            {
                var shot = Path.Combine(_dir, $"lighting-{perVertex}.png");
                WindowHost.Run(rt, new WindowOptions { MaxFrames = 2, Width = 270, Height = 480, ScreenshotPath = shot, Unthrottled = true, Antialias = false });
                shots[perVertex] = shot;
            }
            finally { SceneRenderer.VertexLighting = true; }
        }
        var pixel = RL.LoadImage(shots[false]);
        var vertex = RL.LoadImage(shots[true]);
        try
        {
            Assert.Equal((pixel.Width, pixel.Height), (vertex.Width, vertex.Height));
            long total = 0; int far = 0, n = 0;
            var distinct = new HashSet<int>();
            for (int y = 0; y < pixel.Height; y++)
                for (int x = 0; x < pixel.Width; x++)
                {
                    var a = RL.GetImageColor(pixel, x, y); var b = RL.GetImageColor(vertex, x, y);
                    int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    total += d; n++;
                    if (d > 12) far++;
                    distinct.Add((b.R >> 3) << 10 | (b.G >> 3) << 5 | (b.B >> 3));
                }
            double mean = (double)total / n;
            _out.WriteLine($"mean difference {mean:0.00}, {far} of {n} pixels differ by more than 12, {distinct.Count} colours");
            // Tighter than in the fog comparison: over 129,600 pixels the differences may add up
            // to less than 12,960, so most pixels must match exactly.
            Assert.True(mean < 0.1, $"mean difference {mean:0.00}");
            // Integer division makes the limit 129, so at most 128 pixels may differ by more than
            // 12.
            Assert.True(far < n / 1000, $"{far} of {n} pixels differ by more than 12");
            // A lit picture to compare, not the clear colour.
            Assert.True(distinct.Count > 60, $"only {distinct.Count} distinct colours");
        }
        finally { RL.UnloadImage(pixel); RL.UnloadImage(vertex); }
    }

    [WindowFact]
    public void A_font_collection_loads_into_the_window()
    {
        // The path can be null, and without a font file there is nothing to build a collection
        // from, so the assertion stops the test here with a clear cause.
        var single = Engine.UI.FontLibrary.Regular.path;
        Assert.NotNull(single);
        var ttc = FontCollectionFixture.CollectionOf(File.ReadAllBytes(single!));
        // No runtime or window host runs in this test, so nothing else has made the folder before
        // the file is written.
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "collection.ttc");
        File.WriteAllBytes(path, ttc);
        // An atlas needs a window to live in.
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        // Raylib takes its config flags into account when the window opens, so HiddenWindow has to
        // be set before this call.
        RL.InitWindow(64, 64, "font");
        try
        {
            // Only two characters are asked for, which makes a fallback easy to spot: the built-in
            // font has far more glyphs.
            var font = UiFonts.Load(path, 32, new[] { (int)'A', (int)'W' });
            Assert.NotEqual(0u, font.Texture.Id);
            Assert.Equal(2, font.GlyphCount);                  // its own two glyphs, not the built-in font
            Assert.Equal(32, font.BaseSize);
            // The text is measured at the size it was loaded with, so a glyph with no real width,
            // as from a misread table, fails the limit of 10 pixels.
            Assert.True(RL.MeasureTextEx(font, "W", 32, 0).X > 10f);
            // Freed while the window is still open, because the atlas texture belongs to the
            // graphics context that CloseWindow destroys.
            RL.UnloadFont(font);
        }
        finally { RL.CloseWindow(); RL.SetConfigFlags(0); }
    }

    /// <summary>
    /// Must sit on the same object as a Camera, whose field of view, aspect and far plane it reads
    /// on each call. The tests use it both as a fog to compare and, without its material, as a
    /// plain copy.
    /// </summary>
    sealed class TestFog : PostEffect
    {
        public bool useMaterial;
        Material? _mat;

        /// <summary>
        /// Receives the drawn image and has to write the destination on each path, or the frame
        /// would lose its picture. The destination may be null and is passed on to Blit as it is.
        /// </summary>
        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            if (!useMaterial) { Graphics.Blit(source, destination); return; }
            // Made at the first fogged image and kept for the following frames, so scenes that
            // only copy do not look the shader up.
            _mat ??= new Material(Shader.Find("Velk/volume fog")!);
            var cam = GetComponent<Camera>()!;
            var t = transform;
            // Worked out anew for each image from the camera's current axes and lens, so the rays
            // stay right if the camera moves or the window changes shape.
            _mat.SetMatrix("_ViewPortRay", ViewportRays.FarCorners(t.right, t.up, t.forward, cam.fieldOfView, cam.aspect, cam.farClipPlane));
            _mat.SetFloat("_WorldFogHeight", 1f);
            _mat.SetFloat("_FogHeight", 1f);
            // Pure red, which the tests rely on: they recognise the height fog by red standing
            // well above the other channels.
            _mat.SetColor("_FogColor", new Color(1, 0, 0, 1));
            Graphics.Blit(source, destination, _mat);
        }
    }
}
