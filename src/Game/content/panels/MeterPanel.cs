using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>
/// The meter's template "UI/Panel/HeadStatePanel": a head box that follows the runner with the
/// status word, the angel/devil bar and the lean icon, and the forgiveness and punishment badges
/// the animator pops in and out ("Show").
/// </summary>
public static class MeterPanel
{
    public static readonly Color AngelGold = Color.FromBytes(0xFF, 0xD4, 0x3B);
    public static readonly Color DevilRed = Color.FromBytes(0xD8, 0x23, 0x3C);
    static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);
    const float BarHeight = 38f;
    const float BadgeSeconds = 1.6f;

    public const string PreviewSceneName = "Preview Meter";

    [ContentRegistrar]
    static void Register(Runtime rt) => rt.Assets.Register("UI/Panel/" + PanelName.HeadStatePanel, Build);

    // After the track, whose builder this scene uses.
    [ContentRegistrar(Order = 20)]
    static void RegisterPreview(Runtime rt) => rt.Scenes.Register(PreviewSceneName, scene =>
    {
        RunnerTestTrack.Build(scene);
        new GameObject("Meter Preview").AddComponent<MeterPreview>();
    });

    /// <summary>Opens the meter and the coin counters over the development track and plays their effects once.</summary>
    sealed class MeterPreview : Behaviour
    {
        float _t;
        int _next;

        protected override void Start()
        {
            UIManager.Instance.OpenUI(PanelName.HeadStatePanel);
            UIManager.Instance.OpenUI(PanelName.PlayerCoinPanel);
            // No one touches the screen in a look-only run: show the meter at once.
            var meter = (HearSlider)UIManager.Instance.Created[PanelName.HeadStatePanel];
            meter.isKeyDown = true;
            meter.canvasGroup.alpha = 1f;
        }

        protected override void Update()
        {
            _t += Time.deltaTime;
            if (_next == 0 && _t >= 1.2f) { _next++; MsgManager.Invoke(MsgManagerType.FORGIVENESS_PUNISHMENT, true); }
            if (_next == 1 && _t >= 1.6f)
            {
                _next++;
                MsgManager.Invoke(MsgManagerType.ShowDevilCoin, "True|+ 50");
                MsgManager.Invoke(MsgManagerType.CoinCountPlus, null);
            }
        }
    }

    static GameObject Build()
    {
        var root = GameObject.CreateTemplate(PanelName.HeadStatePanel.ToString());
        root.AddComponent<RectTransform>().Stretch();
        var panel = root.AddComponent<HearSlider>();
        panel.panelType = PanelType.Normal;

        // The head box hangs from the middle of the screen, about where the follow camera keeps
        // the runner's head; the panel's head height lifts it above that point.
        var head = Ui.Node("Head", root.transform);
        head.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(460, 200));
        panel.headImage = head;
        panel.canvasGroup = head.gameObject.AddComponent<CanvasGroup>();
        panel.canvasGroup.blocksRaycasts = false;

        var word = Ui.Text("State Text", head.transform, "HUMAN", 60, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(460, 80));
        word.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(460, 80), new Vector2(0.5f, 0.5f));
        word.horizontalOverflow = HorizontalWrapMode.Overflow;
        word.raycastTarget = false;
        word.WithOutline(new Color(0.1f, 0.08f, 0.16f, 0.85f), 3f).WithShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -6));
        panel.showStateText = word;

        // The bar: a dark rounded track with a white rim; the two parts meet where the slider says.
        var frame = Ui.Image("Bar", head.transform, Color.white, UiSprites.RoundedRect(24), new Vector2(HearSlider.BarWidth + 14, BarHeight + 14));
        frame.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(32, 42), new Vector2(HearSlider.BarWidth + 14, BarHeight + 14), new Vector2(0.5f, 0.5f));
        frame.raycastTarget = false;
        frame.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -8), 16, 26);
        var track = Ui.Image("Track", frame.transform, Ink, UiSprites.RoundedRect(19));
        track.rectTransform.Stretch(7, 7, 7, 7);
        track.raycastTarget = false;
        var sliderRt = Ui.Node("Slider", track.transform);
        sliderRt.Stretch();
        var devil = BarPart("Devil", sliderRt.transform, DevilRed, 0);
        var angel = BarPart("Angel", sliderRt.transform, AngelGold, 1);
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.SetValueWithoutNotify(50);
        panel.slider = slider;
        panel.devilImage = devil;
        panel.angelImage = angel;
        var gloss = Ui.Image("Gloss", track.transform, new Color(1, 1, 1, 0.28f), UiSprites.RoundedRect(8));
        gloss.rectTransform.Set(new Vector2(0, 0.55f), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(-20, -6));
        gloss.raycastTarget = false;

        // The lean icon sits at the bar's left end, overlapping it.
        var iconBack = Ui.Image("Icon Back", head.transform, Color.white, UiSprites.Circle, new Vector2(104, 104));
        iconBack.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-HearSlider.BarWidth * 0.5f - 8, 42), new Vector2(104, 104), new Vector2(0.5f, 0.5f));
        iconBack.raycastTarget = false;
        iconBack.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -8), 14, 52);
        var iconFace = Ui.Image("Face", iconBack.transform, Color.FromBytes(0x5B, 0x4B, 0x8A), UiSprites.Circle);
        iconFace.rectTransform.Stretch(8, 8, 8, 8);
        iconFace.raycastTarget = false;
        var icon = Ui.Image("Icon", iconFace.transform, Color.white, UiSprites.Icon("heart"));
        icon.rectTransform.Stretch(16, 16, 16, 16);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        panel.spritesImage = icon;
        panel.sprites = new List<Sprite> { UiSprites.Icon("wing"), UiSprites.Icon("heart"), UiSprites.Icon("horn") };

        // The badges pop above the word; "Badge" carries the group the animation fades.
        var badge = Ui.Node("Badge", head.transform, new Vector2(420, 90));
        badge.Place(new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(420, 90), new Vector2(0.5f, 0.5f));
        var badgeGroup = badge.gameObject.AddComponent<CanvasGroup>();
        badgeGroup.alpha = 0f;
        badgeGroup.blocksRaycasts = false;
        panel.FORGIVENESS = BadgeFace("FORGIVENESS", badge.transform, "FORGIVENESS", Color.FromBytes(0x3D, 0xC8, 0x6B), "check");
        panel.PUNISHMENT = BadgeFace("PUNISHMENT", badge.transform, "PUNISHMENT", DevilRed, "close");
        panel.PUNISHMENT.SetActive(false);

        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = BadgeController();
        panel.animator = animator;
        return root;
    }

    static Image BarPart(string name, Transform parent, Color color, int origin)
    {
        var img = Ui.Image(name, parent, color, UiSprites.RoundedRect(19));
        img.rectTransform.Stretch();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        // Each part empties toward its own end of the bar: the devil to the left, the angel to the right.
        img.fillOrigin = origin;
        img.fillKeepsShape = true;
        img.raycastTarget = false;
        return img;
    }

    static GameObject BadgeFace(string name, Transform parent, string label, Color color, string iconName)
    {
        var face = Ui.Image(name, parent, color, UiSprites.RoundedRect(45));
        face.rectTransform.Stretch();
        face.raycastTarget = false;
        face.WithOutline(Color.white, 5f).WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -8), 14, 45);
        var ic = Ui.Image("Icon", face.transform, Color.white, UiSprites.Icon(iconName));
        ic.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(54, 54), new Vector2(0.5f, 0.5f));
        ic.raycastTarget = false;
        var text = Ui.Text("Label", face.transform, label, 44, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.rectTransform.Stretch(76, 0, 16, 0);
        text.raycastTarget = false;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -4));
        return face.gameObject;
    }

    /// <summary>"Idle" keeps the badge hidden; "Show" pops it in, holds it and fades it out.</summary>
    static AnimatorController BadgeController()
    {
        var c = new AnimatorController("Meter Badge");
        c.AddState(new AnimationClip("Idle", 1f, true)
            .AddFloat("Head/Badge", typeof(CanvasGroup), "alpha", (0, 0f)));
        c.AddState(new AnimationClip("Show", BadgeSeconds, false)
            .AddFloat("Head/Badge", typeof(CanvasGroup), "alpha", (0, 0f), (0.12f, 1f), (BadgeSeconds - 0.3f, 1f), (BadgeSeconds, 0f))
            .AddScale("Head/Badge", KeyInterpolation.Smooth, (0, new Vector3(0.4f)), (0.2f, new Vector3(1.15f)), (0.32f, Vector3.One),
                (BadgeSeconds - 0.3f, Vector3.One), (BadgeSeconds, new Vector3(0.8f))));
        return c;
    }
}
