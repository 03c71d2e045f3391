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
        new GameObject("Warmup").AddComponent<SplashWarmup>();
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
/// The splash stands still for seconds; early on it builds what the first scene change needs, a
/// piece a step: the persistent canvas's template (the cloud curtain), the curtain's pictures
/// handed to the window, and the receivers of the curtain's events. Closing the curtain at the
/// end of the splash then only places a copy instead of stalling its frame.
/// </summary>
public sealed class SplashWarmup : Behaviour
{
    public const string CurtainPath = "UIManagerCanvas/SceneLoadingPanel/CloudAnimationPanel";
    int _step;
    GameObject? _canvas;

    /// <summary>The reading of the level files warmed on a worker (for tests: null until started).</summary>
    public Task? FileReading { get; private set; }

    protected override void Update()
    {
        // The first frames show the splash; the work starts once it is up.
        switch (++_step)
        {
            case 3:
                _canvas = ResourcesManager.Load<GameObject>(ResourcesType.UI, "UI_Canvas");
                break;
            case 5:
                UiWarmup.Prepare(_canvas);
                _canvas?.transform.Find(CurtainPath)?.gameObject.GetComponent<Animator>()?.PrepareEvents();
                break;
            case 7:
                WarmFileReading();
                enabled = false;
                break;
        }
    }

    /// <summary>
    /// The first level file read pays about a tenth of a second for the reader's own set-up. The
    /// texts are fetched here; a worker reads them once and throws the result away, so the read
    /// that counts, in the loading scene, finds the reader ready. Nothing else is touched there.
    /// </summary>
    void WarmFileReading()
    {
        var model = ModelManager.GetModel<GameDataModel>();
        string? level = model == null ? null : GameFiles.ReadPackagedText(GameFiles.LevelPath(model.GetSceneName));
        string? finish = GameFiles.ReadPackagedText(GameFiles.EndDataFile);
        FileReading = Task.Run(() =>
        {
            try
            {
                if (level != null) System.Text.Json.JsonSerializer.Deserialize<GameSceneData>(level, GameJson.Indented);
                if (finish != null) System.Text.Json.JsonSerializer.Deserialize<EndGameData>(finish, GameJson.Indented);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                // A bad file is the level builder's to report, when it reads it for real.
            }
        });
    }
}

/// <summary>
/// While the loading scene shows, the panels a run will open are built and their pictures handed
/// to the window to upload, so the first showing of each (the win panel, the slot machine ...)
/// does not stall its frame; then the templates the coming level is made of are built, so the
/// step that builds the level only places copies. A few milliseconds' worth a step, at least one
/// piece; the loading scene holds the new scene back until this is done. A template is built once
/// per process, so later loading scenes find little left to do.
/// </summary>
public sealed class LoadingWarmup : Behaviour
{
    const double BudgetMs = 4;
    static readonly PanelName[] Panels = Enum.GetValues<PanelName>();
    /// <summary>The panels a level opens in play: made ahead, hidden, so their first opening only shows them.</summary>
    public static readonly PanelName[] PlayPanels =
    {
        PanelName.SlotMachinePanel, PanelName.GameWinsPanel, PanelName.GameOverPanel, PanelName.GiftBoxPanel, PanelName.TriggerGodPanel,
    };
    readonly List<(ResourcesType folder, string name, PanelName? make)> _jobs = new();
    int _next;
    bool _listed, _skipped;

    /// <summary>The warm-up of the loading scene now showing has nothing left to do (or is not running: the scene never waits on it then).</summary>
    public static bool Done => _current == null || !_current.isActiveAndEnabled || _current._listed && _current._next >= _current._jobs.Count;
    static LoadingWarmup? _current;

    [ResetOnBoot] internal static void ResetForBoot() => _current = null;

    protected override void Awake() => _current = this;

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    protected override void Update()
    {
        // The step that switched to this scene has done enough; the warm-up starts on the next.
        if (!_listed)
        {
            if (!_skipped) { _skipped = true; return; }
            List();
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_next < _jobs.Count)
        {
            var (folder, name, make) = _jobs[_next++];
            if (make is { } panel) MakePanel(panel);
            else
            {
                var asset = ResourcesManager.Load<EngineObject>(folder, name);
                if (folder == ResourcesType.UI) UiWarmup.Prepare(asset as GameObject);
            }
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= BudgetMs) break;
        }
    }

    void List()
    {
        _listed = true;
        foreach (var p in Panels) _jobs.Add((ResourcesType.UI, "Panel/" + p, null));
        if (SceneLevelManager.SceneName != PlayRig.PlaySceneName) return;
        foreach (var p in PlayPanels) _jobs.Add((ResourcesType.UI, "Panel/" + p, p));
        ListLevel();
    }

    /// <summary>
    /// Makes a play panel and readies what its first drawn frame would otherwise work out: which
    /// part of each of its pictures shows.
    /// </summary>
    static void MakePanel(PanelName name)
    {
        var ui = UIManager.Instance.Prepare(name);
        if (ui == null || !EngineObject.IsAlive(ui)) return;
        foreach (var image in ui.gameObject.GetComponentsInChildren<Image>(true)) UiInk.Warm(image.sprite?.texture);
        foreach (var soft in ui.gameObject.GetComponentsInChildren<SoftShadow>(true)) soft.Prepare();
        // The win panel's bar shows the item it unlocks next: those pictures are read now too.
        if (ui is GameWinsPanel wins && wins.UnlockPictures() is var (angel, devil))
        {
            UiInk.Warm(angel?.texture);
            UiInk.Warm(devil?.texture);
        }
        UiWarmup.Prepare(ui.gameObject);
    }

    /// <summary>The templates the current level file names, in the order the level is built, then the runner's.</summary>
    void ListLevel()
    {
        var model = ModelManager.GetModel<GameDataModel>();
        // A bad file is left to the level builder, which falls back and says so.
        var data = model == null ? null : AllGameSceneData.GetData(model.GetSceneName);
        if (data == null) return;
        var seen = new HashSet<(ResourcesType, string)>();
        void Add(ResourcesType folder, string name)
        {
            if (!string.IsNullOrEmpty(name) && seen.Add((folder, name))) _jobs.Add((folder, name, null));
        }
        Add(ResourcesType.ElseFolder, GameSceneDataManager.RootName);
        foreach (var r in data.roadDatas)
        {
            Add(ResourcesType.Roads, r.name);
            foreach (var m in r.roatMaterial) Add(ResourcesType.Materials, m);
        }
        Add(ResourcesType.ElseFolder, string.IsNullOrEmpty(data.endGameName) ? GameSceneDataManager.EndGameObjectName : data.endGameName);
        int wingID = model!.angelAndDevilData.selectItemIndex;
        foreach (var w in data.wingDatas) Add(ResourcesType.Wings, FinishWings.WingName(w.wingType, wingID));
        foreach (var f in data.floorDatas) Add(ResourcesType.Floors, f.name);
        if (data.jumpTriggerDatas.Count > 0) Add(ResourcesType.ElseFolder, "JumpTrigger");
        if (data.turnTriggerDatas.Count > 0) Add(ResourcesType.ElseFolder, "TurnTrigger");
        if (data.flagGames.Count > 0) Add(ResourcesType.ElseFolder, "Flag");
        if (data.moveCloudDatas.Count > 0) Add(ResourcesType.FX, "MoveCloudFX");
        if (data.upCloudDatas.Count > 0) Add(ResourcesType.ElseFolder, "UpCloud");
        foreach (var p in data.poolDatas) Add(ResourcesType.ElseFolder, p.poolType.ToString());
        foreach (var p in data.poolTriggerDatas) Add(ResourcesType.ElseFolder, p.poolTriggerType.ToString());
        if (data.doorBaseDatas.Count > 0) Add(ResourcesType.ElseFolder, "Door");
        foreach (var d in data.doorBaseDatas)
        {
            // Each door shows its deed's picture; a gate stands its props beside it.
            foreach (var door in d.doorDatas) Add(ResourcesType.Sprite, door.spriteName);
            foreach (var r in d.rewardsDatas) Add(ResourcesType.ElseFolder, r.name);
        }
        if (data.bridgeDatas.Count > 0) Add(ResourcesType.ElseFolder, "Bridge");
        foreach (var r in data.devilRoleDatas) Add(ResourcesType.ElseFolder, r.roleType.ToString());
        if (data.arcadeGames.Count > 0) Add(ResourcesType.ElseFolder, "ArcadeGame");
        foreach (var g in data.giftBoxs) Add(ResourcesType.ElseFolder, g.giftBoxState.ToString());
        // The finish picks one of its wing layouts at random: every kind of wing is built.
        foreach (var type in Enum.GetValues<WingData.WingType>()) Add(ResourcesType.Wings, FinishWings.WingName(type, wingID));

        // The runner: the current role's model (read without the role property, which may reset
        // a stale index: that is the runner's to do) and the bursts a gate sends flying.
        var roles = model.playerRoleModel.playerRoleDatas;
        if (roles.Count > 0)
        {
            int index = model.playerRoleModel.roleDatasIndex;
            var role = roles.FirstOrDefault(r => r.roleModelID == index) ?? roles[0];
            Add(ResourcesType.Roles, "player" + role._ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (var fx in PlayerController.GateBurstNames) Add(ResourcesType.FX, fx);
        foreach (var fx in PlayerController.FinishStopEffectNames) Add(ResourcesType.ElseFolder, fx);
    }
}
