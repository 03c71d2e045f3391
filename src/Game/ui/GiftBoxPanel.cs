using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The gift box's offer: a needle swings over four zones that multiply the player's saved
/// balance of the box's currency; taking the offer credits the difference at once. The first
/// offer of each box kind is free, later ones need a rewarded video. Either way the box goes away.
/// </summary>
public sealed class GiftBoxPanel : UIBase
{
    public Text showCoinCountText = null!;
    public Button noThanksButton = null!;
    public Button getADButton = null!;
    public GameObject AngelImage = null!;
    public GameObject DevilImage = null!;
    public Transform pointerImage = null!;
    public GameDataModel gameData = null!;
    public Image baseImage = null!;
    public List<Color> colors = new();

    public int coinCount;
    public bool isAngel;
    public bool isRotate = true;
    public bool isUpRotate = true;
    public float rotateNumber;

    public const string AdPlacement = "REWARDED Gift Box Panel";
    public const float NeedleDegreesPerSecond = NeedleSwing.DegreesPerSecond;

    Sequence _noThanksDelay;
    CallBack? _onKind;

    public override void Init()
    {
        noThanksButton.onClick.AddListener(NoThanksButton);
        getADButton.onClick.AddListener(GetADButton);
        _onKind = ShowGiftBoxPanelType;
        MsgManager.Add(MsgManagerType.ShowGiftBoxPanelType, _onKind);
        gameData = ModelManager.GetModel<GameDataModel>();
    }

    public override void Show()
    {
        base.Show();
        pointerImage.rotation = Quaternion.Identity;
        _noThanksDelay.Kill();
        noThanksButton.transform.KillTweens();
        noThanksButton.transform.localScale = Vector3.Zero;
        _noThanksDelay = Tween.NewSequence().AppendInterval(1.5f).Append(noThanksButton.transform.TweenScale(1f, 0.3f));
        isRotate = true;
        isUpRotate = true;
        rotateNumber = 0f;
        RefreshText();
    }

    public override void Hide()
    {
        _noThanksDelay.Kill();
        base.Hide();
    }

    static string KeyOf(bool angel) => angel ? PrefKeys.A_GiftBoxPanel : PrefKeys.D_GiftBoxPanel;

    public void ShowGiftBoxPanelType(object? obj)
    {
        isAngel = obj is true;
        AngelImage.SetActive(isAngel);
        DevilImage.SetActive(!isAngel);
        coinCount = gameData.GetAllCoinCount(isAngel);
        if (colors.Count > 1) baseImage.color = colors[isAngel ? 0 : 1];
        bool needsVideo = PlayerPrefs.GetInt(KeyOf(isAngel), 0) != 0;
        Child(getADButton.transform, "Get Text")?.gameObject.SetActive(!needsVideo);
        Child(getADButton.transform, "AD Base")?.gameObject.SetActive(needsVideo);
        RefreshText();
    }

    protected override void Update()
    {
        if (!isRotate) return;
        NeedleSwing.Step(ref rotateNumber, ref isUpRotate, Time.deltaTime);
        pointerImage.rotation = Quat.Euler(0, 0, rotateNumber);
        RefreshText();
    }

    // The needle swings every frame: the few totals it points at keep their texts.
    void RefreshText() => showCoinCountText.text = NumberText.Int(Total(coinCount, Factor(rotateNumber)));

    /// <summary>The factor of the zone under the needle at angle <paramref name="a"/> (0 down to -180), bounds inclusive.</summary>
    public static float Factor(float a)
    {
        if (a >= -50f) return 2f;
        if (a >= -100f) return 1.8f;
        if (a >= -155f) return 1.5f;
        return 1.2f;
    }

    /// <summary>The multiplied balance, in single precision and cut toward zero.</summary>
    public static int Total(int balance, float factor) => (int)(float)(balance * factor);

    public void GetADButton()
    {
        string key = KeyOf(isAngel);
        if (PlayerPrefs.GetInt(key, 0) == 0)
        {
            // The first box of each kind is free.
            ADButtonDown();
            PlayerPrefs.SetInt(key, 1);
        }
        else
        {
            Log.Info(AdPlacement);
            AdController.instance?.ShowRewardBasedVideo(() =>
            {
                Log.Info(AdPlacement + " success event");
                ADButtonDown();
            }, null);
        }
        Haptic();
    }

    public void ADButtonDown()
    {
        UIManager.Instance.CloseUI(PanelName.GiftBoxPanel);
        MsgManager.Invoke(MsgManagerType.DestroyGiftBox, null);
        isRotate = false;
        int total = Total(coinCount, Factor(rotateNumber));
        gameData.X_2Coin(total - coinCount, isAngel);
    }

    public void NoThanksButton()
    {
        UIManager.Instance.CloseUI(PanelName.GiftBoxPanel);
        MsgManager.Invoke(MsgManagerType.DestroyGiftBox, null);
        Haptic();
    }

    /// <summary>The first element named <paramref name="name"/> below <paramref name="t"/>, at any depth.</summary>
    static Transform? Child(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == name) return c;
            var deeper = Child(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    static void Haptic() => VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
}
