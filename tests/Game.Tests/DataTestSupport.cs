using AfterlifeRun;
using Engine;

namespace Game.Tests;

/// <summary>A data folder that outlives one boot, for relaunch tests.</summary>
sealed class TempDataDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "afterlife-data-" + Guid.NewGuid().ToString("N")[..12]);

    public string BuildCopy => System.IO.Path.Combine(Path, "ConfigFolder", "Build Scene Data.json");

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

static class DataTestSupport
{
    /// <summary>Replaces a packaged text file for this run; null makes it absent.</summary>
    public static void OverridePackaged(GameHarness h, string path, string? text)
    {
        h.Runtime.MakeCurrent();
        if (text == null) h.Runtime.Assets.Register(path, () => null!);
        else h.Runtime.Assets.Register(path, new TextAsset(System.IO.Path.GetFileName(path), text));
    }

    /// <summary>Boots on <paramref name="dir"/>, lets <paramref name="setup"/> change the store, and quits (as a previous session).</summary>
    public static void PreviousSession(string dir, Action<GameHarness> setup)
    {
        using var h = GameHarness.Boot(dataDir: dir);
        setup(h);
        h.Step();
    }

    public static string Packaged(string name) =>
        File.ReadAllText(System.IO.Path.Combine(AppContext.BaseDirectory, "Assets", "ConfigFolder", name + ".json"));

    public static GameDataModel GameData => ModelManager.GetModel<GameDataModel>();
    public static BuildDataModel BuildData => ModelManager.GetModel<BuildDataModel>();
}
