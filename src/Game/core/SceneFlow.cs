using System.Collections;
using Engine;
using Engine.UI;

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

/// <summary>The cloud curtain over the persistent canvas: "聚拢" closes it, "散开" opens it.</summary>
public sealed class SceneLoadingPanel : Behaviour
{
    public Animator animator = null!;

    GameObject Curtain => transform.parent!.gameObject;

    public void OpenPanel()
    {
        Curtain.SetActive(true);
        animator.Play("聚拢");
    }

    public void CloasPanel() => animator.Play("散开");

    /// <summary>Called by the event at the end of "聚拢".</summary>
    public void AnimatorOpenPanel_() => StartCoroutine(ToLoadingScene());

    /// <summary>Called by the event at the end of "散开".</summary>
    public void AnimatorCloasPanel_() => Curtain.SetActive(false);

    IEnumerator ToLoadingScene()
    {
        yield return new WaitForSeconds(0.25f);
        SceneLevelManager.ToLoadingScene();
    }
}

/// <summary>The start scene's component: registers the models, keeps the screen on, counts down the splash.</summary>
public sealed class GameManager : Behaviour
{
    public GameDataModel gameData = null!;
    public bool isLoad;
    public Slider? sliderLoading;
    public float timeJump = 5f;

    protected override void Awake()
    {
        EngineObject.DontDestroyOnLoad(gameObject);
        ModelManager.Register();
        gameData = ModelManager.GetModel<GameDataModel>();
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void Update()
    {
        if (isLoad) return;
        // The models are in (registered in Awake): on the splash, a click or a key skips the rest of it.
        if ((Input.anyKeyDown || Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)
            && Runtime.Require().Scenes.ActiveSceneName == GameApp.DefaultStartScene) timeJump = 0f;
        timeJump -= Time.deltaTime;
        sliderLoading?.SetValueWithoutNotify(1f - 0.5f * timeJump);
        if (timeJump <= 0f)
        {
            isLoad = true;
            SceneLevelManager.Loading("Player Game Scene");
        }
    }
}

/// <summary>Loads the target scene in the background and shows its progress.</summary>
public sealed class AsyncLoadingScene : Behaviour
{
    public Slider? _loadingSlider;
    public float _priority;
    public AsyncOperation? _operation;

    protected override void Start()
    {
        _priority = 0f;
        _loadingSlider?.SetValueWithoutNotify(0f);
        StartCoroutine(LoadingScene());
    }

    IEnumerator LoadingScene()
    {
        _operation = Runtime.Require().Scenes.LoadSceneAsync(SceneLevelManager.SceneName);
        if (_operation != null) _operation.allowSceneActivation = false;
        yield return null;
    }

    protected override void Update()
    {
        if (_operation == null) return;
        // The last stretch waits for the warm-up, so the new scene's first step only places copies.
        float target = _operation.progress < 0.9f ? _operation.progress : AfterlifeRun.Content.LoadingWarmup.Done ? 1f : 0.9f;
        _priority = Mathf.MoveTowards(_priority, target, 10f * Time.deltaTime);
        _loadingSlider?.SetValueWithoutNotify(_priority);
        if (_priority == 1f && !_operation.allowSceneActivation)
        {
            _operation.allowSceneActivation = true;
            UIManager.Instance.SceneLoadingPanel.CloasPanel();
        }
    }
}

/// <summary>"Loading", "Loading.", "Loading..", "Loading..." in turn, every 0.4 s.</summary>
public sealed class LoadingAnimation : Behaviour
{
    public Text? LoadingText;
    public int index;
    public readonly string[] loading = { "Loading", "Loading.", "Loading..", "Loading..." };

    protected override void Start()
    {
        if (LoadingText != null) LoadingText.text = loading[index];
        StartCoroutine(Wait());
    }

    IEnumerator Wait()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.4f);
            index++;
            if (index == 4) index = 0;
            if (LoadingText != null) LoadingText.text = loading[index];
        }
    }
}
