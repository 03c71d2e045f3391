using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>
/// The persistent interface canvas "UI_Canvas": the "Normal" and "Pop" panel layers and the
/// scene-change curtain, a bank of clouds from each side that gathers over the screen ("聚拢")
/// and scatters off it ("散开"). The event system, haptics and rating tool live here too, so
/// they last as long as the canvas.
/// </summary>
public static class InterfaceCanvas
{
    public const float CurtainSeconds = 0.7f;
    const float BankWidth = 1500f;
    const float ClosedX = 550f;   // bank centres when closed: their puffs meet in the middle
    const float OpenX = 1400f;    // far enough to clear a landscape window

    [ContentRegistrar]
    static void Register(Runtime rt) => rt.Assets.Register("UI/UI_Canvas", Build);

    static GameObject Build()
    {
        var root = GameObject.CreateTemplate("UI_Canvas");
        new GameObject("EventSystem", root.transform).AddComponent<EventSystem>();
        var services = new GameObject("Services", root.transform);
        services.AddComponent<VibrateClassScript>();
        services.AddComponent<AppStoreRatingTool>();

        var canvasGo = new GameObject("UIManagerCanvas", root.transform);
        canvasGo.AddComponent<RectTransform>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = Ui.ReferenceResolution;
        canvasGo.AddComponent<Canvas>().sortingOrder = 10;

        Ui.Node("Normal", canvasGo.transform).Stretch();
        Ui.Node("Pop", canvasGo.transform).Stretch();

        var curtain = Ui.Node("SceneLoadingPanel", canvasGo.transform);
        curtain.Stretch();
        curtain.gameObject.SetActive(false);
        var clouds = Ui.Node("CloudAnimationPanel", curtain.transform);
        clouds.Stretch();

        // A soft sky behind the clouds fills any gap while the curtain is shut.
        var veil = Ui.Image("Veil", clouds.transform, new Color(0.78f, 0.9f, 1f, 0f));
        veil.rectTransform.Stretch(-200, -200, -200, -200);
        veil.raycastTarget = true; // the closed curtain swallows taps

        var left = CloudBank("LeftBank", clouds.transform, -1);
        var right = CloudBank("RightBank", clouds.transform, 1);
        _ = left; _ = right;

        var panel = clouds.gameObject.AddComponent<SceneLoadingPanel>();
        var animator = clouds.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = CurtainController();
        panel.animator = animator;
        return root;
    }

    /// <summary>A tall bank of overlapping puffs: white tops, a blue-grey shade underneath.</summary>
    static RectTransform CloudBank(string name, Transform parent, int side)
    {
        var bank = Ui.Node(name, parent);
        bank.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(side * OpenX, 0), new Vector2(BankWidth, 2600));
        var body = Ui.Image("Body", bank.transform, Color.white, UiSprites.RoundedRect(48));
        body.rectTransform.Stretch(side < 0 ? 0 : 260, 0, side < 0 ? 260 : 0, 0);
        body.raycastTarget = false;
        // Puffs along the inner edge make the bank's front a cloud outline rather than a wall.
        // All shades go first, so a rim shows only round the outside of the whole mass.
        var rng = new System.Random(side < 0 ? 11 : 23);
        var puffs = new List<(float x, float y, float r)>();
        for (int i = 0; i < 15; i++)
            puffs.Add((-side * (BankWidth / 2 - 260 + rng.Next(-40, 60)), -1330 + i * 190 + rng.Next(-40, 40), 200 + rng.Next(0, 110)));
        for (int i = 0; i < puffs.Count; i++)
        {
            var (x, y, r) = puffs[i];
            var shade = Ui.Image("Shade" + i, bank.transform, new Color(0.7f, 0.81f, 0.96f), UiSprites.Circle, new Vector2(r * 2, r * 2));
            shade.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x - side * 14, y - 34), new Vector2(r * 2, r * 2), new Vector2(0.5f, 0.5f));
            shade.raycastTarget = false;
        }
        for (int i = 0; i < puffs.Count; i++)
        {
            var (x, y, r) = puffs[i];
            var puff = Ui.Image("Puff" + i, bank.transform, Color.white, UiSprites.Circle, new Vector2(r * 2, r * 2));
            puff.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(r * 2, r * 2), new Vector2(0.5f, 0.5f));
            puff.raycastTarget = false;
        }
        return bank;
    }

    static AnimatorController CurtainController()
    {
        var c = new AnimatorController("Curtain");
        var idle = new AnimationClip("Idle", 1f, true)
            .AddFloat("LeftBank", typeof(RectTransform), "anchoredPosition.x", (0, -OpenX))
            .AddFloat("RightBank", typeof(RectTransform), "anchoredPosition.x", (0, OpenX))
            .AddFloat("Veil", typeof(Image), "color.a", (0, 0f));
        c.AddState(idle);

        var gather = new AnimationClip("聚拢", CurtainSeconds, false)
            .AddFloat("LeftBank", typeof(RectTransform), "anchoredPosition.x", KeyInterpolation.Smooth, (0, -OpenX), (CurtainSeconds, -ClosedX))
            .AddFloat("RightBank", typeof(RectTransform), "anchoredPosition.x", KeyInterpolation.Smooth, (0, OpenX), (CurtainSeconds, ClosedX))
            .AddFloat("Veil", typeof(Image), "color.a", (0, 0f), (CurtainSeconds * 0.6f, 0f), (CurtainSeconds, 1f));
        gather.AddEvent(CurtainSeconds, nameof(SceneLoadingPanel.AnimatorOpenPanel_));
        c.AddState(gather);

        var scatter = new AnimationClip("散开", CurtainSeconds, false)
            .AddFloat("LeftBank", typeof(RectTransform), "anchoredPosition.x", KeyInterpolation.Smooth, (0, -ClosedX), (CurtainSeconds, -OpenX))
            .AddFloat("RightBank", typeof(RectTransform), "anchoredPosition.x", KeyInterpolation.Smooth, (0, ClosedX), (CurtainSeconds, OpenX))
            .AddFloat("Veil", typeof(Image), "color.a", (0, 1f), (CurtainSeconds * 0.35f, 0f));
        scatter.AddEvent(CurtainSeconds, nameof(SceneLoadingPanel.AnimatorCloasPanel_));
        c.AddState(scatter);
        return c;
    }
}
