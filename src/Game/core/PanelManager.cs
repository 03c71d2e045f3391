using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>Every panel of the interface; the name is also its template's name under "UI/Panel/".</summary>
public enum PanelName
{
    HeadStatePanel = 0,
    GameOverPanel = 1,
    GameWinsPanel = 2,
    SlotMachinePanel = 3,
    GiftBoxPanel = 4,
    MainPanel = 5,
    AngelAndDevilPanel = 6,
    PlayerCoinPanel = 7,
    MainScenePanel = 8,
    RoleDescriptionPanel = 9,
    BuildScenePanel = 10,
    TriggerGodPanel = 11,
    BuildCoinNotPanel = 12,
}

/// <summary>The layer a panel hangs in.</summary>
public enum PanelType { Normal = 0, Pop = 1 }

/// <summary>Base of every panel: built once from its template, then shown and hidden.</summary>
public class UIBase : Behaviour
{
    public PanelType panelType;
    public bool isDebugHide = true;
    public CanvasGroup? AH_Group;

    public virtual void Init() { }
    public virtual void Show() => gameObject.SetActive(true);
    public virtual void Hide() => gameObject.SetActive(false);

    public void ShowAndHide(float value)
    {
        if (!isDebugHide) return;
        if (AH_Group == null || !EngineObject.IsAlive(AH_Group))
            AH_Group = gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        AH_Group.alpha = value;
    }
}

/// <summary>Creates panels on first use, keeps them for the process and stacks them on the persistent canvas.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    Transform _canvas = null!;
    Transform _normal = null!;
    Transform _pop = null!;
    SceneLoadingPanel _sceneLoadingPanel = null!;
    readonly Dictionary<PanelName, UIBase> dicUI = new();
    readonly Dictionary<PanelName, UIBase> tempUI = new();
    readonly Stack<UIBase> stackUI = new();

    public UIManager()
    {
        var canvasGo = GameObject.Find("UI_Canvas");
        if (canvasGo == null)
        {
            var template = ResourcesManager.Load<GameObject>(ResourcesType.UI, "UI_Canvas");
            canvasGo = EngineObject.Instantiate(template!);
            canvasGo.name = "UI_Canvas";
            canvasGo.transform.rotation = Quat.Euler(0, 180, 0);
        }
        EngineObject.DontDestroyOnLoad(canvasGo);
        _canvas = canvasGo.transform.Find("UIManagerCanvas")!;
        _normal = _canvas.Find("Normal")!;
        _pop = _canvas.Find("Pop")!;
        _sceneLoadingPanel = _canvas.Find("SceneLoadingPanel/CloudAnimationPanel")!.GetComponent<SceneLoadingPanel>()!;
    }

    public SceneLoadingPanel SceneLoadingPanel => _sceneLoadingPanel;
    public CanvasScaler? GetCanvasScaler => _canvas.GetComponent<CanvasScaler>();
    internal IReadOnlyDictionary<PanelName, UIBase> Created => dicUI;
    internal IReadOnlyCollection<UIBase> PopStack => stackUI;
    internal IReadOnlyDictionary<PanelName, UIBase> OpenNormal => tempUI;

    UIBase? LoadUIBase(PanelName name)
    {
        if (dicUI.TryGetValue(name, out var existing)) return existing;
        var template = ResourcesManager.Load<GameObject>(ResourcesType.UI, "Panel/" + name);
        if (template == null) { Log.Error($"The panel template 'UI/Panel/{name}' is missing."); return null; }
        var go = EngineObject.Instantiate(template, _normal, false);
        go.name = name.ToString();
        var ui = go.GetComponent<UIBase>();
        if (ui == null) return null;
        dicUI[name] = ui;
        ui.Init();
        return ui;
    }

    /// <summary>
    /// Builds a panel ahead and keeps it hidden, so its first opening only switches it on. A panel
    /// already made (open or not) is left as it stands.
    /// </summary>
    public UIBase? Prepare(PanelName name)
    {
        if (dicUI.TryGetValue(name, out var existing)) return existing;
        var ui = LoadUIBase(name);
        if (ui != null && EngineObject.IsAlive(ui)) ui.Hide();
        return ui;
    }

    public void OpenUI(PanelName name)
    {
        var ui = LoadUIBase(name);
        if (ui == null) return;
        if (!EngineObject.IsAlive(ui) || !TryShow(name, ui))
        {
            Discard(name, ui);
            ui = LoadUIBase(name);
            if (ui == null) return;
            Attach(name, ui);
            ui.Show();
        }
    }

    bool TryShow(PanelName name, UIBase ui)
    {
        Attach(name, ui);
        try { ui.Show(); return true; }
        catch (Exception e) { Log.Exception(e, $"Showing {name}"); return false; }
    }

    /// <summary>Forgets a panel that failed and removes it, so only the rebuilt copy stays.</summary>
    void Discard(PanelName name, UIBase ui)
    {
        dicUI.Remove(name);
        tempUI.Remove(name);
        if (stackUI.Contains(ui))
        {
            var rest = stackUI.Where(u => !ReferenceEquals(u, ui)).Reverse().ToList();
            stackUI.Clear();
            foreach (var u in rest) stackUI.Push(u);
        }
        if (EngineObject.IsAlive(ui))
        {
            // Out of sight now, gone at the end of the step (the caller may be inside an interface event).
            ui.gameObject.SetActive(false);
            EngineObject.Destroy(ui.gameObject);
        }
    }

    void Attach(PanelName name, UIBase ui)
    {
        if (ui.panelType == PanelType.Pop)
        {
            ui.transform.SetParent(_pop, false);
            stackUI.Push(ui);
        }
        else
        {
            ui.transform.SetParent(_normal, false);
            tempUI.TryAdd(name, ui);
        }
    }

    public void CloseUI(PanelName name)
    {
        if (!dicUI.TryGetValue(name, out var ui)) return;
        if (ui.panelType == PanelType.Pop)
        {
            if (stackUI.Count >= 2) stackUI.Pop();
        }
        else tempUI.Remove(name);
        if (EngineObject.IsAlive(ui)) ui.Hide();
    }

    public void ShowAndHide(float value)
    {
        foreach (var ui in dicUI.Values) if (EngineObject.IsAlive(ui)) ui.ShowAndHide(value);
    }
}

/// <summary>Whether the player's finger is on the interface, so a tap on a button does not also steer.</summary>
public static class ManagementTool
{
    public static bool IsPointerOverGameObject()
    {
        var es = EventSystem.current;
        if (es == null) return true;
        try
        {
            if (Input.touchCount > 0) return es.IsPointerOverGameObject(Input.GetTouch(0).fingerId);
            // The desktop's mouse is the first finger while a button is down or just released.
            if (Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0))
                return es.IsPointerOverGameObject(-1);
            return true;
        }
        catch (Exception) { return true; }
    }
}
