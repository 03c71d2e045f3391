using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;

namespace Game.Tests;

/// <summary>Starting a build scene from a chosen progress, and reaching its parts.</summary>
static class BuildSceneSupport
{
    public const string Heaven = BuildScenes.HeavenSceneName;
    public const string Hell = BuildScenes.HellSceneName;

    /// <summary>
    /// Boots on the dev scene, sets the progress (level, balances, what was seen and bought), then
    /// loads the build scene and steps its first frames.
    /// </summary>
    public static GameHarness Enter(string scene, int level, int angel = 100, int devil = 100, bool seen = true,
        int guide = 5, Action<BuildSceneData>? table = null, int width = 540, int height = 960)
    {
        var h = GameHarness.Boot(DevScene.SceneName, width: width, height: height);
        var g = DataTestSupport.GameData;
        g.LevelNnmber = level;
        g._angelCoin = angel;
        g._devilCoin = devil;
        var b = DataTestSupport.BuildData;
        b.isA_Look = seen;
        b.isD_Look = seen;
        PlayerPrefs.SetInt(PrefKeys.XSYD_Index, guide);
        table?.Invoke(b.buildSceneData);
        Load(h, scene);
        return h;
    }

    public static void Load(GameHarness h, string scene)
    {
        h.Runtime.Scenes.LoadScene(scene);
        h.Step(2);
    }

    public static BuildScenePanel Panel => (BuildScenePanel)UIManager.Instance.Created[PanelName.BuildScenePanel];
    public static bool PanelOpen => UIManager.Instance.Created.TryGetValue(PanelName.BuildScenePanel, out var p) && p.gameObject.activeInHierarchy;
    public static BuildSceneMianScript Main(GameHarness h) => h.FindComponent<BuildSceneMianScript>()!;
    public static DollyCart Cart(GameHarness h) => h.FindComponent<BuildSceneCameraScript>()!.dollyCart;

    public static Transform Spot(GameHarness h, int key) => Main(h).transform.GetChild(key);
    public static GameObject Part(GameHarness h, int key, string name) => Spot(h, key).Find(name)!.gameObject;

    public static BuildButtonItem? Item(int key) => Panel.buildButtonItems.FirstOrDefault(i => i.buildIndex.key == key);

    /// <summary>Taps the centre of a purchase button where it stands on screen; true when its button took the click.</summary>
    public static bool Tap(GameHarness h, BuildButtonItem item)
    {
        h.Runtime.Interface.Layout();
        var at = item.rectTransform.worldCenter;
        var button = item.GetComponent<Engine.UI.Button>()!;
        int before = button.clickCount;
        h.PointerMove(at);
        h.Tap(at);
        return button.clickCount > before;
    }

    public const string PanelPath = "UI_Canvas/UIManagerCanvas/Normal/BuildScenePanel/";

    public static int Stored(string key, int fallback) => PlayerPrefs.GetInt(key, fallback);

    public static Vector2 WorldPoint(GameHarness h) => new(h.Runtime.Screen.width * 0.5f, h.Runtime.Screen.height * 0.42f);
}
