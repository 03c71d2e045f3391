/*
 * Gives rendering tests a seeded runtime that is ready to step; an optional callback fills the
 * scene while it loads, inside the constructor.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A headless runtime with one empty scene loaded, in its own data folder.</summary>
internal sealed class RenderTestWorld : IDisposable
{
    public Runtime Rt { get; }
    readonly string _dir = Path.Combine(Path.GetTempPath(), "afterlife-render-" + Guid.NewGuid().ToString("N"));

    public RenderTestWorld(Action? build = null)
    {
        Rt = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, Seed = 11, RethrowExceptions = true });
        Rt.Scenes.Register("Test", _ => build?.Invoke());
        Rt.Scenes.LoadSceneNow("Test");
    }

    public void Steps(int n) { for (int i = 0; i < n; i++) Rt.Step(); }

    public void Dispose()
    {
        // The runtime goes first so that it can finish with its files; a folder that still cannot
        // be deleted does not fail the test.
        Rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
