using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The angel/devil meter over the runner's head: a bar split between the angel and the devil
/// share, an icon for the side the runner leans to and the coloured status word. It flashes the
/// forgiveness or punishment badge, pulses the word when a wing grows and, on the finishing
/// staircase, empties its angel or devil part and closes itself.
/// </summary>
public class HearSlider : UIBase
{
    /// <summary>Width of the bar in canvas units; the slider's 0..100 maps onto it.</summary>
    public const float BarWidth = 306.5f;
    const float BarPerValue = 3.065f;

    public Camera? _camera;
    public Transform? player;
    public CanvasScaler? scaler;
    public RectTransform headImage = null!;
    public Text showStateText = null!;
    public Slider slider = null!;
    public Image angelImage = null!;
    public Image devilImage = null!;
    public RectTransform angelImage_RT = null!;
    public RectTransform devilImage_RT = null!;
    public float _high = 2.6f;
    public float _speed = 2f;
    public Image spritesImage = null!;
    public List<Sprite> sprites = new();
    public PlayerModel playerModel = null!;
    public Animator animator = null!;
    public GameObject FORGIVENESS = null!;
    public GameObject PUNISHMENT = null!;
    public CanvasGroup canvasGroup = null!;
    public float sliderValue;
    public bool isKeyDown;

    CallBack? _onRefresh, _onAngelEnd, _onDevilEnd, _onBadge, _onTextScale;
    Tween _colourTween;
    Sequence _pulse;
    Sequence _closing;

    public override void Init()
    {
        base.Init();
        playerModel = ModelManager.GetModel<PlayerModel>();
        angelImage_RT = angelImage.rectTransform;
        devilImage_RT = devilImage.rectTransform;
        slider.onValueChanged.AddListener(LayoutBar);
        scaler = GameObject.Find("UIManagerCanvas")?.GetComponent<CanvasScaler>();

        // Kept in fields so the same delegates stay subscribed for the panel's whole life.
        _onRefresh = RefreshHearSlider;
        _onAngelEnd = AngelEndDistance;
        _onDevilEnd = DevilEndDistance;
        _onBadge = ForgivenessPunishment;
        _onTextScale = TextScale;
        MsgManager.Add(MsgManagerType.RefreshHearSlider, _onRefresh);
        MsgManager.Add(MsgManagerType.AngelEndDistance, _onAngelEnd);
        MsgManager.Add(MsgManagerType.DevilEndDistance, _onDevilEnd);
        MsgManager.Add(MsgManagerType.FORGIVENESS_PUNISHMENT, _onBadge);
        MsgManager.Add(MsgManagerType.TextScale, _onTextScale);
    }

    public override void Show()
    {
        _camera = Camera.main;
        player = GameObject.FindWithTag("Player")?.transform;
        canvasGroup.alpha = 0f;
        int score = playerModel.GetFraction;
        slider.value = 100 - score;
        LayoutBar(slider.value);
        SetData(score, "#ff7800", "HUMAN");
        isKeyDown = false;
        angelImage.fillAmount = 1f;
        devilImage.fillAmount = 1f;
        // A close left over from the last staircase must not hide this showing.
        _closing.Kill();
        base.Show();
    }

    /// <summary>A world position in canvas units of the scaler's reference resolution, from the canvas centre.</summary>
    public static Vector3 WorldToUI(CanvasScaler scaler, Camera camera, Vector3 pos)
    {
        var v = camera.WorldToViewportPoint(pos);
        float w = scaler.referenceResolution.X, h = scaler.referenceResolution.Y;
        return new Vector3(v.X * w - w * 0.5f, v.Y * h - h * 0.5f, 0f);
    }

    public void SetData(int value, string colour, string word)
    {
        sliderValue = 100 - value;
        if (sprites.Count >= 3)
            spritesImage.sprite = value >= 51 ? sprites[0] : value == 50 ? sprites[1] : sprites[2];
        showStateText.text = word;
        if (!Color.TryParseHtmlString(colour, out var c))
        {
            Log.Error($"The meter got an unreadable colour '{colour}'.");
            return;
        }
        _colourTween.Kill();
        _colourTween = Tween.To(showStateText, static t => t.color, static (t, v) => t.color = v, c, _speed).SetSpeedBased();
    }

    void RefreshHearSlider(object? obj)
    {
        var s = obj as string;
        int bar = s?.IndexOf('|') ?? -1;
        if (s == null || bar < 0)
        {
            Log.Error($"The meter got a malformed status '{obj}'.");
            return;
        }
        // Score ticks repeat the same status text, and the bands have a handful: each is split once.
        if (!ReferenceEquals(s, _lastStatus))
        {
            _lastStatus = s;
            if (!Splits.TryGetValue(s, out var parts))
            {
                parts = (s[..bar], s[(bar + 1)..]);
                if (Splits.Count < 64) Splits[s] = parts;
            }
            (_lastColour, _lastWord) = parts;
        }
        SetData(playerModel.GetFraction, _lastColour!, _lastWord!);
    }

    string? _lastStatus, _lastColour, _lastWord;
    static readonly Dictionary<string, (string, string)> Splits = new();

    void AngelEndDistance(object? obj) => EndDistance(angelImage, obj);
    void DevilEndDistance(object? obj) => EndDistance(devilImage, obj);

    void EndDistance(Image image, object? obj)
    {
        if (obj is not float share) return;
        image.fillAmount = Mathf.Clamp01(share);
        if (image.fillAmount > 0f || _closing.IsActive) return;
        _closing = Tween.After(0.5f, static () => UIManager.Instance.CloseUI(PanelName.HeadStatePanel));
    }

    void ForgivenessPunishment(object? obj)
    {
        bool forgiven = obj is true;
        animator.Play("Show");
        FORGIVENESS.SetActive(forgiven);
        PUNISHMENT.SetActive(!forgiven);
    }

    void TextScale(object? obj)
    {
        _pulse.Kill();
        var t = showStateText.transform;
        _pulse = Tween.NewSequence()
            .Append(t.TweenScale(1.5f, 0.5f))
            .Append(t.TweenScale(1f, 0.5f));
    }

    /// <summary>The devil part covers the first w units of the bar, the angel part the rest.</summary>
    void LayoutBar(float s)
    {
        int w = (int)(s * BarPerValue);
        angelImage_RT.offsetMin = new Vector2(w, angelImage_RT.offsetMin.Y);
        devilImage_RT.offsetMax = new Vector2(-(BarWidth - w), devilImage_RT.offsetMax.Y);
    }

    protected override void Update()
    {
        bool held = Input.anyKey || Input.touchCount > 0;
        if (held && !isKeyDown && !ManagementTool.IsPointerOverGameObject())
        {
            isKeyDown = true;
            canvasGroup.alpha = 1f;
        }
        slider.value = Mathf.MoveTowards(slider.value, sliderValue, 100f * Time.deltaTime);
    }

    protected override void FixedUpdate()
    {
        if (player == null || !IsAlive(player) || _camera == null || !IsAlive(_camera) || scaler == null) return;
        var p = player.position + new Vector3(0, _high, 0);
        var u = HeadPoint(p);
        headImage.anchoredPosition3D = new Vector3(u.X, _high * 100f, u.Z);
    }

    /// <summary>
    /// The head point on the canvas. In a window of the reference shape this is <see cref="WorldToUI"/>;
    /// a wider or narrower window widens the canvas, so the canvas's own width is used there.
    /// </summary>
    Vector3 HeadPoint(Vector3 world)
    {
        var canvas = scaler!.GetComponent<Canvas>();
        return canvas != null ? RectTransformUtility.WorldToCanvas(canvas, _camera!, world) : WorldToUI(scaler, _camera!, world);
    }
}
