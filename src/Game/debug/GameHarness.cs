using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// Boots the real game headless into a temporary data folder with a fixed seed and clock, and
/// drives it step by step: pointer and keys, finding objects, reading the log.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public static readonly DateTime DefaultClock = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public Runtime Runtime { get; }
    public string DataDir { get; }
    readonly bool _ownsDir;

    GameHarness(Runtime rt, string dir, bool ownsDir)
    {
        Runtime = rt;
        DataDir = dir;
        _ownsDir = ownsDir;
    }

    /// <summary>Boots into <paramref name="scene"/> (the game's first scene when null).</summary>
    public static GameHarness Boot(string? scene = null, int seed = 1, DateTime? clockUtc = null, string? dataDir = null,
        bool rethrow = true, int width = 540, int height = 960, string? assetsDir = null)
    {
        bool owns = dataDir == null;
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "afterlife-test-" + Guid.NewGuid().ToString("N")[..12]);
        var rt = GameApp.Boot(new RuntimeOptions
        {
            DataPath = dir,
            AssetsPath = assetsDir ?? Path.Combine(AppContext.BaseDirectory, "Assets"),
            Seed = seed,
            ClockUtc = clockUtc ?? DefaultClock,
            RethrowExceptions = rethrow,
            EchoLogToConsole = false,
            ScreenWidth = width,
            ScreenHeight = height,
        }, scene);
        return new GameHarness(rt, dir, owns);
    }

    public Logger Log => Runtime.Logger;
    public string ActiveScene => Runtime.Scenes.ActiveSceneName;
    public int Frame => Runtime.Time.frameCount;

    public void Step(int steps = 1)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < steps; i++) Runtime.Step();
    }

    /// <summary>Steps for <paramref name="seconds"/> of game time (rounded up to whole steps).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 1e-4f));

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxSteps"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxSteps = 6000)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < maxSteps; i++)
        {
            if (condition()) return true;
            Runtime.Step();
        }
        return condition();
    }

    public void PointerDown(Vector2 screen) => Runtime.Input.QueuePointerDown(screen);
    public void PointerMove(Vector2 screen) => Runtime.Input.QueuePointerMove(screen);
    public void PointerUp(Vector2 screen) => Runtime.Input.QueuePointerUp(screen);

    /// <summary>Press and release at a point, one step each.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen); Step();
        PointerUp(screen); Step();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over some steps, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        PointerDown(from); Step();
        for (int i = 1; i <= steps; i++) { PointerMove(Vector2.Lerp(from, to, i / (float)steps)); Step(); }
        if (release) { PointerUp(to); Step(); }
    }

    public void KeyDown(KeyCode k) => Runtime.Input.QueueKeyDown(k);
    public void KeyUp(KeyCode k) => Runtime.Input.QueueKeyUp(k);
    public void PressKey(KeyCode k) { KeyDown(k); Step(); KeyUp(k); Step(); }

    /// <summary>An object by name or path, inactive ones included when given a path.</summary>
    public GameObject? Find(string nameOrPath)
    {
        Runtime.MakeCurrent();
        var hit = GameObject.Find(nameOrPath);
        if (hit != null) return hit;
        int slash = nameOrPath.IndexOf('/');
        foreach (var scene in Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                if (slash < 0) { if (root.name == nameOrPath) return root; continue; }
                if (root.name != nameOrPath[..slash]) continue;
                var t = root.transform.Find(nameOrPath[(slash + 1)..]);
                if (t != null) return t.gameObject;
            }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        Runtime.MakeCurrent();
        return GameObject.FindObjectOfType<T>(includeInactive);
    }

    public T[] FindComponents<T>(bool includeInactive = true) where T : class
    {
        Runtime.MakeCurrent();
        return GameObject.FindObjectsOfType<T>(includeInactive);
    }

    public bool LogContains(string fragment, LogLevel? level = null) => Log.Contains(fragment, level);

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownsDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
