using AfterlifeRun;
using Engine;
using Engine.RaylibBackend;

namespace Bench;

/// <summary>
/// One uncapped window run of a scene with its frame statistics: what --stats prints, with the
/// sky switched off on request to show its cost. Set LP_NUM_THREADS for the software rasteriser.
/// </summary>
public static class WindowRun
{
    public static int Measure(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : "Runner Test Track";
        long frames = args.Length > 1 ? long.Parse(args[1]) : 600;
        int w = 540, h = 960;
        if (args.Length > 2 && !args[2].StartsWith("--")) { var p = args[2].Split('x'); w = int.Parse(p[0]); h = int.Parse(p[1]); }
        bool noSky = args.Contains("--no-sky");
        using var sampler = args.Contains("--allocs") ? new AllocSampler() : null;
        int at = Array.IndexOf(args, "--shot");
        string? shot = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        // --profile: who allocated in the steps (behaviours, systems, listeners), over the whole run.
        var prof = args.Contains("--profile") ? new StepProfile() : null;
        // The particles' older ways, for their cost side by side: read from the dot's texture,
        // and straight into the frame at full size.
        SceneRenderer.TexturedDots = args.Contains("--textured-dots");
        SceneRenderer.FullSizeParticles = args.Contains("--full-size-particles");
        SceneRenderer.NoParticles = args.Contains("--no-particles");
        SceneRenderer.AlwaysLayer = args.Contains("--always-layer");
        int layered = SceneRenderer.LayeredPasses;
        var s = Run(scene, frames, w, h, noSky, shot, prof);
        Console.WriteLine(s.Report());
        int passes = SceneRenderer.LayeredPasses - layered;
        Console.WriteLine($"Particles through the half-size layer in {passes} camera passes, over {SceneRenderer.LayeredShares / Math.Max(1, passes):0.00} of the frame on average");
        if (prof != null) foreach (var line in prof.Report((int)Math.Max(1, s.Steps), 15)) Console.WriteLine(line);
        sampler?.Print();
        return 0;
    }

    public static FrameStats Run(string scene, long frames, int w, int h, bool noSky = false, string? shot = null, StepProfile? profile = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-window-bench-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        // "level:NAME" plays that level file in the play scene.
        string? level = scene.StartsWith("level:") ? scene["level:".Length..] : null;
        var rt = GameApp.Boot(new RuntimeOptions { DataPath = dir, Seed = 1, ScreenWidth = w, ScreenHeight = h, WriteLogFile = false, EchoLogToConsole = false }, level != null ? AfterlifeRun.Content.PlayRig.PlaySceneName : scene);
        if (level != null)
        {
            ModelManager.GetModel<GameDataModel>().sceneNames = new[] { level };
            rt.Scenes.LoadSceneNow(AfterlifeRun.Content.PlayRig.PlaySceneName);
            for (int i = 0; i < 5; i++) rt.Step();
            // The run starts at the first touch off the interface.
            rt.Input.QueuePointerDown(new System.Numerics.Vector2(w / 2f, h * 0.3f));
            rt.Step();
            rt.Input.QueuePointerUp(new System.Numerics.Vector2(w / 2f, h * 0.3f));
            rt.Step();
        }
        rt.Profile = profile;
        var stats = new FrameStats();
        try
        {
            WindowHost.Run(rt, new WindowOptions { Width = w, Height = h, MaxFrames = frames, Unthrottled = true, Stats = stats, ScreenshotPath = shot, NoSky = noSky });
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return stats;
    }
}
