using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The heads-up display: the level plate, the start flag before the run and the settings
/// button with its drop-down of the sound switch, the vibration switch and the info button.
/// In the play scene the first touch outside the interface reports the level's start.
/// </summary>
public sealed class MainPanel : UIBase
{
    public Image levelImage = null!;
    public Text levelText = null!;
    public GameObject flagImage = null!;
    public Image setupImage = null!;
    public Button setupButton = null!;
    public Button audioButton = null!;
    public Button vibroonButton = null!;
    public Button infoButton = null!;
    public GameDataModel gameData = null!;
    public bool isPlayerGameScene;
    public bool isMouseDown;
    public bool isOpenSetupImage;
    /// <summary>Switch pictures: element 0 off, element 1 on.</summary>
    public Sprite?[] audioSprite = new Sprite?[2];
    public Sprite?[] vibroonSprite = new Sprite?[2];
    /// <summary>A short how-to-play note the info button shows beside the drop-down.</summary>
    public GameObject? infoBubble;

    public const string PlaySceneName = "Player Game Scene";
    public const string LevelColor = "#695C77";
    public const float SetupSeconds = 0.3f;

    Tween _setupTween;

    /// <summary>Sound on ("SetupAudio", default on); the game's sound follows the stored value.</summary>
    public static bool _setupAudio
    {
        get => PlayerPrefs.GetInt(PrefKeys.SetupAudio, 1) != 0;
        set => PlayerPrefs.SetInt(PrefKeys.SetupAudio, value ? 1 : 0);
    }

    /// <summary>Vibration on ("VibroonAudio", default on); also the haptics' global switch.</summary>
    public static bool _setupVibroon
    {
        get => PlayerPrefs.GetInt(PrefKeys.VibroonAudio, 1) != 0;
        set => PlayerPrefs.SetInt(PrefKeys.VibroonAudio, value ? 1 : 0);
    }

    public override void Init()
    {
        base.Init();
        gameData = ModelManager.GetModel<GameDataModel>();
        setupButton.onClick.AddListener(SetupButton);
        audioButton.onClick.AddListener(AudioButton);
        vibroonButton.onClick.AddListener(VibroonButton);
        infoButton.onClick.AddListener(OpenInfoLinkButton);
    }

    public override void Show()
    {
        base.Show();
        isMouseDown = false;
        isPlayerGameScene = Runtime.Require().Scenes.ActiveSceneName == PlaySceneName;
        flagImage.SetActive(isPlayerGameScene);
        if (Color.TryParseHtmlString(LevelColor, out var tint)) levelImage.color = tint;
        levelText.text = "LEVEL " + gameData.LevelNnmber;
        // The destiny arch may have left the plate mid-pulse in the last scene.
        levelImage.transform.parent?.KillTweens();
        if (levelImage.transform.parent != null) levelImage.transform.parent.localScale = System.Numerics.Vector3.One;

        _setupTween.Kill();
        setupImage.fillAmount = 0f;
        isOpenSetupImage = false;
        setupImage.gameObject.SetActive(false);
        infoBubble?.SetActive(false);
        SetupAllImage();
    }

    public override void Hide()
    {
        _setupTween.Kill();
        base.Hide();
    }

    protected override void Update()
    {
        // A play key is on no button, so it counts as a touch off the interface.
        bool touch = (Input.anyKey || Input.GetMouseButton(0)) && !ManagementTool.IsPointerOverGameObject();
        if (isMouseDown || !(touch || PlayerController.PlayKeyHeld())) return;
        if (isPlayerGameScene)
        {
            isMouseDown = true;
            EventAnalytics.Progression(ProgressionStatus.Start, gameData.LevelNnmber);
            flagImage.SetActive(false);
        }
        if (isOpenSetupImage)
        {
            isOpenSetupImage = false;
            FoldSetupImage();
        }
    }

    /// <summary>The switches show the stored settings; the haptics follow the vibration switch.</summary>
    public void SetupAllImage()
    {
        var audio = audioButton.GetComponent<Image>();
        if (audio != null) audio.sprite = audioSprite[_setupAudio ? 1 : 0];
        var vibroon = vibroonButton.GetComponent<Image>();
        bool vibrate = _setupVibroon;
        if (vibroon != null) vibroon.sprite = vibroonSprite[vibrate ? 1 : 0];
        HapticsDevice.hapticsEnabled = vibrate;
    }

    public void SetupButton()
    {
        isOpenSetupImage = !isOpenSetupImage;
        if (isOpenSetupImage)
        {
            _setupTween.Kill();
            setupImage.gameObject.SetActive(true);
            _setupTween = Tween.To(setupImage, i => i.fillAmount, (i, v) => i.fillAmount = v, 1f, SetupSeconds);
        }
        else FoldSetupImage();
        Haptic();
    }

    public void AudioButton()
    {
        _setupAudio = !_setupAudio;
        SetupAllImage();
        Haptic();
    }

    public void VibroonButton()
    {
        _setupVibroon = !_setupVibroon;
        SetupAllImage();
        Haptic();
    }

    /// <summary>There is no web page to open on the desktop: the button shows the how-to-play note instead.</summary>
    public void OpenInfoLinkButton()
    {
        if (infoBubble != null) infoBubble.SetActive(!infoBubble.activeSelf);
        Haptic();
    }

    void FoldSetupImage()
    {
        infoBubble?.SetActive(false);
        _setupTween.Kill();
        _setupTween = Tween.NewSequence()
            .Append(Tween.To(setupImage, i => i.fillAmount, (i, v) => i.fillAmount = v, 0f, SetupSeconds))
            .AppendCallback(() => setupImage.gameObject.SetActive(false));
    }

    static void Haptic() => VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
}
