using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// A purchase button floating two units over its build spot: a coin price, a rewarded video, or
/// a locked teaser naming the level at which the spot opens. A usable one pulses for ever; a tap
/// pays, marks the step bought and lets the scene show it.
/// </summary>
public sealed class BuildButtonItem : Behaviour
{
    /// <summary>Which step of which spot a button buys.</summary>
    public sealed class BuildIndex
    {
        public int key;
        public int index;
        public BuildSceneUpgradeData buildSceneUpgradeData = null!;
    }

    public const string AdPlacement = "REWARDED BuildScene";
    public const float HangHeight = 2f;
    public static readonly Color UnaffordablePrice = Color.FromBytes(0xFF, 0xC2, 0xB8);

    public BuildIndex buildIndex = new();
    public Vector3 position;
    public LoadBuildSceneType loadBuildSceneType;
    public Camera? _camera;
    public CanvasScaler? _scaler;
    public RectTransform rectTransform = null!;
    /// <summary>0 coin purchase, 1 video purchase, 2 locked teaser.</summary>
    public int buttonType;
    public GameDataModel gameData = null!;
    public BuildDataModel buildData = null!;
    public Animator? animator;

    /// <summary>Whether a coin button's price is within the balance (a video button is always usable).</summary>
    public bool IsAffordable { get; private set; }

    Tween _pulse;
    Action? _select;

    /// <summary>The template the button was made from, for the panel's spares.</summary>
    internal GameObject? Model;

    /// <summary>Hidden for the panel to use again: no pulse, no listener, at rest.</summary>
    internal void TakeDown()
    {
        _pulse.Kill();
        if (_select != null) GetComponent<Button>()?.onClick.RemoveListener(_select);
        transform.localScale = Vector3.One;
        gameObject.SetActive(false);
    }

    public void Init(int key, int index, BuildSceneUpgradeData buildSceneUpgradeData, Vector3 position,
        LoadBuildSceneType loadBuildSceneType, int buttonType, Animator? animator)
    {
        gameData = ModelManager.GetModel<GameDataModel>();
        buildData = ModelManager.GetModel<BuildDataModel>();
        buildIndex = new BuildIndex { key = key, index = index, buildSceneUpgradeData = buildSceneUpgradeData };
        this.position = position;
        this.loadBuildSceneType = loadBuildSceneType;
        this.buttonType = buttonType;
        this.animator = animator;

        if (buttonType == 2 && Child("Unlock Level Text") is { } unlock)
            unlock.GetComponent<Text>()!.text = "LEVEL " + buildSceneUpgradeData.upgradeLevel.ToString(CultureInfo.InvariantCulture);
        if (buttonType == 0)
        {
            bool heaven = loadBuildSceneType == LoadBuildSceneType.Heaven;
            Child("Coin_A Image")?.gameObject.SetActive(heaven);
            Child("Coin_D Image")?.gameObject.SetActive(!heaven);
            int balance = Runtime.Require().Scenes.ActiveSceneName == AfterlifeRun.Content.BuildScenes.HeavenSceneName ? gameData._angelCoin : gameData._devilCoin;
            IsAffordable = buildSceneUpgradeData.upgradeCost <= balance;
            if (Child("Coin Count Text")?.GetComponent<Text>() is { } price)
            {
                price.text = buildSceneUpgradeData.upgradeCost.ToString(CultureInfo.InvariantCulture);
                // A price out of reach reads at a glance, before the tap.
                price.color = IsAffordable ? Color.white : UnaffordablePrice;
            }
        }
        else IsAffordable = buttonType == 1;

        if (IsAffordable)
        {
            transform.localScale = Vector3.One;
            _pulse = transform.TweenScale(1.1f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        _camera = Camera.main;
        _scaler = UIManager.Instance.GetCanvasScaler;
        rectTransform = gameObject.rectTransform;
        var button = GetComponent<Button>();
        button?.onClick.AddListener(_select ??= SelectButton);
        gameObject.SetActive(true);
        Place();
    }

    Transform? Child(string name) => FindDeep(transform, name);

    static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name) return c;
            var deeper = FindDeep(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    protected override void LateUpdate() => Place();

    void Place()
    {
        if (_camera == null || !EngineObject.IsAlive(_camera) || _scaler == null) return;
        rectTransform.anchoredPosition3D = WorldToUI(_scaler, _camera, position + new Vector3(0, HangHeight, 0));
    }

    /// <summary>
    /// A world point as a position on the canvas, measured from its centre. The canvas's own size
    /// is used, so the button stays over its spot in windows of any shape.
    /// </summary>
    public static Vector3 WorldToUI(CanvasScaler scaler, Camera camera, Vector3 pos)
    {
        var v = camera.WorldToViewportPoint(pos);
        var size = scaler.GetComponent<RectTransform>()?.rect.size ?? Vector2.Zero;
        if (size.X <= 0 || size.Y <= 0) size = scaler.referenceResolution;
        float w = size.X, h = size.Y;
        return new Vector3(v.X * w - w * 0.5f, v.Y * h - h * 0.5f, 0);
    }

    public void SelectButton()
    {
        switch (buttonType)
        {
            case 1:
                Log.Info(AdPlacement);
                AdController.instance?.ShowRewardBasedVideo(() =>
                {
                    Log.Info(AdPlacement + " sucessEvent");
                    StartBuild(0);
                }, null);
                break;
            case 0:
                StartBuild(buildIndex.buildSceneUpgradeData.upgradeCost);
                break;
        }
        VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
    }

    /// <summary>Pays <paramref name="coinCount"/> (none for a video step), marks the step bought, refreshes and saves.</summary>
    public void StartBuild(int coinCount)
    {
        // Every attempt moves the guidance on, even one that fails for lack of coins.
        PlayerPrefs.SetInt(PrefKeys.XSYD_Index, PlayerPrefs.GetInt(PrefKeys.XSYD_Index, 1) + 1);
        bool heaven = loadBuildSceneType == LoadBuildSceneType.Heaven;
        if (coinCount != 0)
        {
            int balance = heaven ? gameData._angelCoin : gameData._devilCoin;
            if (balance - coinCount < 0)
            {
                UIManager.Instance.OpenUI(PanelName.BuildCoinNotPanel);
                gameData.SaveData();
                buildData.SaveData();
                return;
            }
            if (heaven) gameData._angelCoin -= coinCount;
            else gameData._devilCoin -= coinCount;
            MsgManager.Invoke(MsgManagerType.ShowDevilCoin, (heaven ? "true|- " : "false|- ") + coinCount.ToString(CultureInfo.InvariantCulture));
        }
        buildData.BuildUnlock(buildIndex.key, buildIndex.index);
        MsgManager.Invoke(MsgManagerType.RefreshBuildScene, buildIndex);
        gameData.SaveData();
        buildData.SaveData();
    }

    protected override void OnDestroy() => _pulse.Kill();
}
