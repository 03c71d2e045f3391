using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>"StartScene" (the splash) and "LoadingScene" (the hop between scenes).</summary>
public static class StartScenes
{
    public const string StartSceneName = "StartScene";

    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        // Long enough for the bar to be seen filling on the clouds.
        rt.Scenes.AsyncLoadSteps = 24;
        rt.Scenes.Register(StartSceneName, BuildStart);
        rt.Scenes.Register(SceneLevelManager.LoadingSceneName, BuildLoading);
    }

    static readonly Color SkyTop = Color.FromBytes(0x7C, 0xC8, 0xFF);
    static readonly Color Gold = Color.FromBytes(0xFF, 0xC9, 0x3C);
    static readonly Color Ink = Color.FromBytes(0x2A, 0x3A, 0x5C);

    static void Backdrop(Color clear)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = clear;
    }

    static void BuildStart(Scene scene)
    {
        Backdrop(SkyTop);
        var services = new GameObject("Services");
        // The rating tool of the start scene; the canvas brings its own for the other scenes.
        services.AddComponent<AppStoreRatingTool>();
        services.AddComponent<GameManager>();
        services.AddComponent<InitAnalytics>();
        services.AddComponent<InitRemoteServices>();
        new GameObject("AdController").AddComponent<AdController>();

        var canvas = Ui.CreateCanvas("Splash Canvas");
        var root = canvas.transform;
        Gradient(root, SkyTop, Color.FromBytes(0xFF, 0xF4, 0xE0));
        var emblem = Emblem(root, new Vector2(0, 260));
        // Five quick taps on the emblem ask for a rating.
        emblem.gameObject.AddComponent<Image>().color = Color.clear;
        emblem.gameObject.AddComponent<ContinuousClickPullUpRatingWindow>();

        var title = Ui.Text("Title", root, "AFTERLIFE RUN", 104, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(1060, 160));
        title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(1060, 160), new Vector2(0.5f, 0.5f));
        title.WithOutline(Ink, 6).WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -10));
        var tag = Ui.Text("Tagline", root, "Every choice counts. Heaven or hell?", 44, Ink, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(1060, 80));
        tag.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -290), new Vector2(1060, 80), new Vector2(0.5f, 0.5f));

        var slider = Ui.Slider("Loading Slider", root, new Vector2(760, 70), 0, 1, 0, Gold, new Color(1, 1, 1, 0.75f), Color.white);
        slider.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(760, 70), new Vector2(0.5f, 0.5f));
        slider.interactable = false;
        services.GetComponent<GameManager>()!.sliderLoading = slider;
    }

    /// <summary>
    /// The loading scene is seen through the closed cloud curtain: its label and bar are drawn
    /// above the curtain, on the clouds, and go with the scene when the clouds part.
    /// </summary>
    static void BuildLoading(Scene scene)
    {
        Backdrop(Color.FromBytes(0xC6, 0xE6, 0xFF));
        var canvas = Ui.CreateCanvas("Loading Canvas", sortingOrder: 20);
        var root = canvas.transform;
        Emblem(root, new Vector2(0, 180), 0.7f);

        var text = Ui.Text("LoadingText", root, "Loading", 72, Ink, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(420, 110));
        // Left-aligned so the growing dots do not shake the word.
        text.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-160, -120), new Vector2(420, 110), new Vector2(0, 0.5f));
        var slider = Ui.Slider("Loading Slider", root, new Vector2(760, 64), 0, 1, 0, Gold, new Color(0.72f, 0.83f, 0.97f), Color.white);
        slider.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -280), new Vector2(760, 64), new Vector2(0.5f, 0.5f));
        slider.interactable = false;

        var go = new GameObject("Loading");
        go.AddComponent<AsyncLoadingScene>()._loadingSlider = slider;
        go.AddComponent<LoadingAnimation>().LoadingText = text;
        go.AddComponent<LoadingWarmup>();
    }

    /// <summary>A vertical two-colour wash built from horizontal bands.</summary>
    static void Gradient(Transform root, Color top, Color bottom)
    {
        const int bands = 48;
        for (int i = 0; i < bands; i++)
        {
            float t0 = i / (float)bands, t1 = (i + 1) / (float)bands;
            var band = Ui.Image("Sky" + i, root, Color.Lerp(bottom, top, (t0 + t1) * 0.5f));
            band.rectTransform.Set(new Vector2(0, t0), new Vector2(1, t1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 2));
            band.raycastTarget = false;
        }
    }

    /// <summary>The game's emblem: a golden halo over a soul with an angel wing and a devil horn.</summary>
    static RectTransform Emblem(Transform root, Vector2 pos, float scale = 1f)
    {
        var e = Ui.Node("Emblem", root);
        e.Place(new Vector2(0.5f, 0.5f), pos, new Vector2(520, 520) * scale, new Vector2(0.5f, 0.5f));
        var glow = Ui.Image("Glow", e.transform, new Color(1, 1, 1, 0.55f), UiSprites.Circle);
        glow.rectTransform.Stretch(); glow.raycastTarget = false;
        var wing = Ui.Image("Wing", e.transform, Color.white, UiSprites.Icon("wing"));
        wing.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-150, 0) * scale, new Vector2(230, 230) * scale, new Vector2(0.5f, 0.5f));
        wing.preserveAspect = true; wing.raycastTarget = false;
        wing.WithShadow(new Color(0.4f, 0.6f, 0.9f, 0.6f), new Vector2(0, -6));
        var horn = Ui.Image("Horn", e.transform, Color.FromBytes(0xD8, 0x2A, 0x2A), UiSprites.Icon("horn"));
        horn.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 10) * scale, new Vector2(200, 200) * scale, new Vector2(0.5f, 0.5f));
        horn.preserveAspect = true; horn.raycastTarget = false;
        var soul = Ui.Image("Soul", e.transform, Color.FromBytes(0xFF, 0xE6, 0xC8), UiSprites.Circle);
        soul.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20) * scale, new Vector2(190, 190) * scale, new Vector2(0.5f, 0.5f));
        soul.raycastTarget = false;
        soul.WithOutline(Ink, 5);
        var halo = Ui.Image("Halo", e.transform, Gold, UiSprites.Ring(0.22f));
        halo.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 150) * scale, new Vector2(210, 70) * scale, new Vector2(0.5f, 0.5f));
        halo.raycastTarget = false;
        return e;
    }
}

/// <summary>A plain backdrop for the play scene; it runs first, so the play scene's own content replaces it.</summary>
public static class PlaySceneStandIn
{
    [ContentRegistrar(Order = -100)]
    static void Register(Runtime rt)
    {
        rt.Scenes.Register("Player Game Scene", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.backgroundColor = Color.FromBytes(0x7C, 0xC8, 0xFF);
            var canvas = Ui.CreateCanvas("Play Canvas");
            var t = Ui.Text("Title", canvas.transform, "PLAYER GAME SCENE", 84, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(1000, 140));
            t.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 140), new Vector2(0.5f, 0.5f));
        });
    }
}

/// <summary>
/// While the loading scene shows, the panels a run will open are built one a step and their
/// pictures handed to the window to upload, so the first showing of each (the win panel, the
/// slot machine ...) does not stall its frame. A template is built once per process; later
/// loading scenes find nothing left to do.
/// </summary>
public sealed class LoadingWarmup : Behaviour
{
    static readonly PanelName[] Panels = Enum.GetValues<PanelName>();
    int _next;

    protected override void Update()
    {
        if (_next >= Panels.Length) return;
        var template = ResourcesManager.Load<GameObject>(ResourcesType.UI, "Panel/" + Panels[_next++]);
        UiWarmup.Prepare(template);
    }
}
