using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>A window of the given size, uncapped, with a level started in it through the harness,
/// stepped by hand, not by the clock: what the frame-by-frame benchmarks draw.</summary>
static class LevelWindow
{
    public static (int w, int h) Size(string[] args, int at, int w = 540, int h = 960)
    {
        if (args.Length <= at) return (w, h);
        var p = args[at].Split('x');
        return (int.Parse(p[0]), int.Parse(p[1]));
    }

    public static GameHarness Open(string level, int w, int h, string title)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(0);
        RL.InitWindow(w, h, title);
        RL.SetTargetFPS(0);
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-" + title.ToLowerInvariant().Replace(' ', '-') + "-" + Environment.ProcessId);
        var hs = GameHarness.Boot(PlayRig.PlaySceneName, width: w, height: h, dataDir: dir);
        ModelManager.GetModel<GameDataModel>().sceneNames = new[] { level };
        hs.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
        hs.Step(5);
        hs.Tap(new Vector2(w / 2f, h * 0.3f));
        return hs;
    }

    /// <summary>A renderer with its programs compiled and the sky's bake done: forty frames drawn
    /// first, the interface too where it is drawn later.</summary>
    public static SceneRenderer Warmed(Runtime rt, bool withInterface = true)
    {
        var r = new SceneRenderer();
        r.Load();
        for (int i = 0; i < 40; i++)
        {
            RL.BeginDrawing();
            r.DrawFrame(rt);
            if (withInterface) UiPainter.Paint(rt);
            RL.EndDrawing();
        }
        return r;
    }
}
