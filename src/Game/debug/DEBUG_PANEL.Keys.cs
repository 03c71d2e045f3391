using Engine;

namespace AfterlifeRun;

/// <summary>
/// Brings the debug panel up in any scene: F1 opens it (its buttons and the control panel) and
/// closes it again; with <see cref="ShowButtonsAtStart"/> (the --debug option) its two buttons
/// are there from the first frame. The panel is made only when first asked for.
/// </summary>
public sealed class DebugPanelKeys : Behaviour
{
    public const string TemplateName = "UI/DEBUG_PANEL";
    public const string ObjectName = "DEBUG_PANEL";
    public const KeyCode OpenKey = KeyCode.F1;

    /// <summary>Set by the command line's --debug before the first step.</summary>
    public static bool ShowButtonsAtStart;

    static DebugPanelKeys? _instance;

    [ResetOnBoot] static void ResetForBoot() { ShowButtonsAtStart = false; _instance = null; }

    [ContentRegistrar]
    static void Register(Runtime rt) => rt.SceneActivated += _ => EnsureKeys();

    static void EnsureKeys()
    {
        if (_instance != null && EngineObject.IsAlive(_instance)) return;
        var go = new GameObject("Debug Keys");
        EngineObject.DontDestroyOnLoad(go);
        _instance = go.AddComponent<DebugPanelKeys>();
    }

    protected override void Start()
    {
        if (ShowButtonsAtStart) Panel(create: true)?.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(OpenKey)) Toggle();
    }

    /// <summary>Opens the overlay with its control panel, or closes it when it is open.</summary>
    public static void Toggle()
    {
        var panel = Panel(create: true);
        if (panel == null) return;
        if (panel.gameObject.activeSelf)
        {
            panel.CloseControlPanel();
            panel.gameObject.SetActive(false);
            return;
        }
        panel.gameObject.SetActive(true);
        panel.OpenControlPanel();
    }

    /// <summary>The overlay on the persistent interface canvas, made from its template on first use.</summary>
    public static DEBUG_PANEL? Panel(bool create)
    {
        _ = UIManager.Instance;
        var canvas = GameObject.Find("UI_Canvas/UIManagerCanvas");
        if (canvas == null) return null;
        var existing = canvas.transform.Find(ObjectName);
        if (existing != null) return existing.GetComponent<DEBUG_PANEL>();
        if (!create) return null;
        var template = ResourcesManager.Load<GameObject>(ResourcesType.UI, "DEBUG_PANEL");
        if (template == null) { Log.Error($"The debug panel template '{TemplateName}' is missing."); return null; }
        var go = EngineObject.Instantiate(template, canvas.transform, false);
        go.name = ObjectName;
        go.SetActive(false);
        // Over every panel and pop-up, under the scene-change curtain.
        var curtain = canvas.transform.Find("SceneLoadingPanel");
        if (curtain != null) go.transform.SetSiblingIndex(curtain.GetSiblingIndex());
        return go.GetComponent<DEBUG_PANEL>();
    }
}
