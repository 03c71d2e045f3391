using Engine;

namespace Engine.Tests;

/// <summary>A runtime of its own with one empty scene loaded, in a temporary data folder.</summary>
internal sealed class TestWorld : IDisposable
{
    readonly string _dir;
    public Runtime Rt { get; }

    public TestWorld()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tween-tests-" + Guid.NewGuid().ToString("N"));
        Rt = new Runtime(new RuntimeOptions
        {
            DataPath = _dir,
            WriteLogFile = false,
            EchoLogToConsole = false,
            RethrowExceptions = true,
            Seed = 1,
        });
        Rt.Scenes.Register("Test", _ => { });
        Rt.Scenes.LoadSceneNow("Test");
    }

    /// <summary>The frame number of the last step run.</summary>
    public int Frame => Rt.Time.frameCount;

    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) Rt.Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds; returns the frame it held at, or -1.</summary>
    public int StepUntil(Func<bool> done, int maxSteps = 10_000)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            Rt.Step();
            if (done()) return Frame;
        }
        return -1;
    }

    public GameObject Make(string name = "Thing") => new(name);

    public T Make<T>(string name = "Thing") where T : Component, new() => new GameObject(name).AddComponent<T>();

    public int Errors => Rt.Logger.Snapshot().Count(e => e.Level == LogLevel.Error);

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
