using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The interface of a build scene: home, the way to the other build scene, and up to three
/// purchase buttons over the spots the build model picks. On the first visits it guides the
/// player through four steps (buy in heaven, go to hell, buy in hell, go home), lifting the
/// control to use above a dimming overlay.
/// </summary>
public sealed class BuildScenePanel : UIBase
{
    public Button homeButton = null!;
    public Button To_HELL_Button = null!;
    public Button To_HEAVEN_Button = null!;
    public Text CoinNotEnough = null!;
    public GameObject XSYD = null!;
    public GameObject coinBuildButton = null!;
    public GameObject adBuildButton = null!;
    public GameObject lockBuildButton = null!;
    public GameDataModel gameData = null!;
    public BuildDataModel buildData = null!;
    public bool isHeavenScene;
    public List<BuildButtonItem> buildButtonItems = new();
    public Transform? trans;
    /// <summary>Handed to each purchase button.</summary>
    public Animator? animator;

    public const string GuideMarker = "XSYD Image";
    public const int GuideSortingOrder = 2;

    CallBack? _onLoadButton;
    Sequence _guidePulse;
    Transform? _pulsing;

    /// <summary>The guidance step: 1 buy in heaven, 2 go to hell, 3 buy in hell, 4 go home, 5 done.</summary>
    public static int XSYD_Index
    {
        get => PlayerPrefs.GetInt(PrefKeys.XSYD_Index, 1);
        set => PlayerPrefs.SetInt(PrefKeys.XSYD_Index, Math.Min(value, 5));
    }

    public override void Init()
    {
        gameData = ModelManager.GetModel<GameDataModel>();
        buildData = ModelManager.GetModel<BuildDataModel>();
        homeButton.onClick.AddListener(HomeButton);
        To_HELL_Button.onClick.AddListener(ToHELL_Button);
        To_HEAVEN_Button.onClick.AddListener(ToHEAVEN_Button);
        _onLoadButton = BuildLoadButton;
        MsgManager.Add(MsgManagerType.BuildLoadButton, _onLoadButton);
    }

    public override void Show()
    {
        base.Show();
        isHeavenScene = Runtime.Require().Scenes.ActiveSceneName == AfterlifeRun.Content.BuildScenes.HeavenSceneName;
        To_HELL_Button.gameObject.SetActive(isHeavenScene);
        To_HEAVEN_Button.gameObject.SetActive(!isHeavenScene);
        CoinNotEnough.text = isHeavenScene ? "Angel Coin Not Enough" : "Devil Coin Not Enough";
    }

    public override void Hide()
    {
        base.Hide();
        ClearButtons();
        ClearGuide();
        GC.Collect();
    }

    // Buttons taken down wait hidden for the next rebuild: a purchase rebuilds them all, and
    // making each anew cost about 60 KB and a few milliseconds a tap.
    readonly Dictionary<GameObject, List<BuildButtonItem>> _spare = new();

    void ClearButtons()
    {
        foreach (var item in buildButtonItems)
        {
            if (!EngineObject.IsAlive(item)) continue;
            // A guided button gives its lifted layer back, as the one made fresh never had it.
            Release(item.gameObject, guided: false);
            item.TakeDown();
            if (item.Model != null && _spare.TryGetValue(item.Model, out var spare)) spare.Add(item);
            else Destroy(item.gameObject);
        }
        buildButtonItems.Clear();
    }

    /// <summary>Rebuilds the purchase buttons after the scene has shown its spots.</summary>
    public void BuildLoadButton(object? obj)
    {
        if (obj is Transform t) trans = t;
        ClearButtons();
        // A guide left from a step that no longer applies would leave the screen dimmed and dead.
        ClearGuide();
        if (trans == null || !EngineObject.IsAlive(trans)) return;

        int level = gameData.LevelNnmber;
        var type = buildData.LoadBuildSceneType;

        buildData.GetOneKey(out int key, out int index, level);
        if (key != -1 && Create(coinBuildButton, key, index, type, 0) is { } first
            && ((XSYD_Index == 1 && isHeavenScene) || (XSYD_Index == 3 && !isHeavenScene)))
        {
            Guide(first.gameObject, false);
            // The overlay stops the pan, so the guided button must be in view.
            GameObject.FindObjectOfType<BuildSceneCameraScript>()?.ShowSpot(first.position);
        }

        bool byCoins = buildData.GetTowKey(out key, out index, level);
        if (key != -1) Create(byCoins ? coinBuildButton : adBuildButton, key, index, type, byCoins ? 0 : 1);

        buildData.GetLockKey(out key, out index, level);
        if (key != -1) Create(lockBuildButton, key, index, type, 2);

        if (XSYD_Index == 2 && isHeavenScene) Guide(To_HELL_Button.gameObject, true);
        if (XSYD_Index == 4 && !isHeavenScene) Guide(homeButton.gameObject, true);
    }

    BuildButtonItem? Create(GameObject model, int key, int index, LoadBuildSceneType type, int buttonType)
    {
        if (!buildData.LoadBuildSceneData.TryGetValue(key, out var steps) || index < 0 || index >= steps.Count) return null;
        if (key >= trans!.childCount || trans.GetChild(key).childCount == 0)
        {
            Log.Error($"The build scene has no button point for spot {key}; its button is left out.");
            return null;
        }
        var point = trans.GetChild(key).GetChild(0).position;
        if (!_spare.TryGetValue(model, out var spare)) _spare[model] = spare = new List<BuildButtonItem>(4);
        BuildButtonItem? item = null;
        while (spare.Count > 0 && item == null)
        {
            var s = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            if (EngineObject.IsAlive(s)) item = s;
        }
        if (item == null)
        {
            var go = EngineObject.Instantiate(model, transform, false);
            go.name = model.name;
            item = go.AddComponent<BuildButtonItem>();
            item.Model = model;
        }
        else item.transform.SetAsLastSibling();
        buildButtonItems.Add(item);
        item.Init(key, index, steps[index], point, type, buttonType, animator);
        return item;
    }

    void Guide(GameObject control, bool pulse)
    {
        var layer = control.GetComponent<Canvas>() ?? control.AddComponent<Canvas>();
        layer.overrideSorting = true;
        layer.sortingOrder = GuideSortingOrder;
        if (control.GetComponent<GraphicRaycaster>() == null) control.AddComponent<GraphicRaycaster>();
        XSYD.SetActive(true);
        // Over everything else of the panel, the purchase buttons included; only the lifted control is above it.
        XSYD.transform.SetAsLastSibling();
        control.transform.Find(GuideMarker)?.gameObject.SetActive(true);
        if (!pulse) return;
        var t = control.transform;
        _guidePulse.Kill();
        t.localScale = Vector3.One;
        _pulsing = t;
        _guidePulse = Tween.NewSequence()
            .Append(t.TweenScale(1.1f, 1f))
            .Append(t.TweenScale(1f, 1f))
            .SetLoops(5);
    }

    void Release(GameObject control, bool guided = true)
    {
        var receiver = control.GetComponent<GraphicRaycaster>();
        if (receiver != null) DestroyImmediate(receiver);
        var layer = control.GetComponent<Canvas>();
        if (layer != null) DestroyImmediate(layer);
        control.transform.Find(GuideMarker)?.gameObject.SetActive(false);
        if (!guided) return;
        XSYD.SetActive(false);
        XSYD_Index = XSYD_Index + 1;
    }

    /// <summary>Takes the overlay and the markers of the fixed controls down before a fresh guide.</summary>
    void ClearGuide()
    {
        XSYD.SetActive(false);
        foreach (var b in new[] { homeButton, To_HELL_Button, To_HEAVEN_Button })
            b.transform.Find(GuideMarker)?.gameObject.SetActive(false);
        if (_guidePulse.IsActive)
        {
            _guidePulse.Kill();
            if (_pulsing != null && EngineObject.IsAlive(_pulsing)) _pulsing.localScale = Vector3.One;
        }
    }

    public void HomeButton()
    {
        if (XSYD_Index == 4 && !isHeavenScene) Release(homeButton.gameObject);
        SceneLevelManager.Loading(gameData.LoadSceneName);
        VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
    }

    public void ToHELL_Button()
    {
        if (XSYD_Index == 2 && isHeavenScene) Release(To_HELL_Button.gameObject);
        SceneLevelManager.Loading(AfterlifeRun.Content.BuildScenes.HellSceneName);
        VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
    }

    public void ToHEAVEN_Button()
    {
        SceneLevelManager.Loading(AfterlifeRun.Content.BuildScenes.HeavenSceneName);
        VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
    }
}
