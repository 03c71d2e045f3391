using System.Collections;
using Engine;

namespace AfterlifeRun;

/// <summary>The one way the game changes scenes by itself: curtain, loading scene, target, curtain.</summary>
public static class SceneLevelManager
{
    public const string LoadingSceneName = "LoadingScene";
    static string _sceneName = "";
    static LevelBase? _levelBase;

    public static string SceneName => _sceneName;

    public static void Loading(string sceneName)
    {
        _sceneName = sceneName;
        UIManager.Instance.SceneLoadingPanel.OpenPanel();
    }

    public static void ToLoadingScene()
    {
        CleanSceneData();
        Runtime.Require().Scenes.LoadScene(LoadingSceneName);
        GC.Collect();
    }

    internal static void Register(LevelBase level) => _levelBase = level;

    static void CleanSceneData()
    {
        if (_levelBase == null) return;
        _levelBase.OnLeave();
        GC.Collect();
        _levelBase = null;
    }

    [ResetOnBoot] internal static void ResetForBoot() { _sceneName = ""; _levelBase = null; }
}

/// <summary>Base of the per-scene level controllers; told when its scene is left.</summary>
public class LevelBase : Behaviour
{
    protected override void Awake() => SceneLevelManager.Register(this);
    public virtual void OnLeave() { }
}
