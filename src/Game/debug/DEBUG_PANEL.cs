using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The developer overlay: a switch that hides or shows every panel (for clean screenshots and
/// videos), and a control panel that starts any level file with any role and tunes the run
/// speeds live. It hangs on the persistent interface canvas; F1 opens and closes it in every
/// scene, and the game's --debug option shows its two buttons from the start.
/// </summary>
public sealed class DEBUG_PANEL : Behaviour
{
    public Button? 显示或隐藏UI;
    public Button? 打开控制面板;
    public Button? 关闭控制面板;
    public GameObject? 控制面板;
    public Dropdown? dropdown_Select_Scene;
    public Dropdown? dropdown_Select_Player;
    public Text? Select_Player_Text;
    public Button? goSceneButton;
    public InputField? 角色移动速度;
    public InputField? 角色拖拽速度;
    public InputField? 角色拖拽范围;
    public InputField? 角色拖拽延迟;
    public Button? 角色速度按钮;
    public GameDataModel gameData = null!;
    public PlayerModel playerModel = null!;
    public bool IsShoweUI = true;
    public int sceneIndex;
    public int roleDatasIndex;

    bool _wired;

    protected override void Start() => Wire();

    /// <summary>First-frame set-up: the models, the five buttons and the two lists.</summary>
    void Wire()
    {
        if (_wired) return;
        _wired = true;
        gameData = ModelManager.GetModel<GameDataModel>();
        playerModel = ModelManager.GetModel<PlayerModel>();
        显示或隐藏UI?.onClick.AddListener(ShowOrHideUI);
        打开控制面板?.onClick.AddListener(OpenControlPanel);
        关闭控制面板?.onClick.AddListener(CloseControlPanel);
        goSceneButton?.onClick.AddListener(GoScene);
        角色速度按钮?.onClick.AddListener(ApplySpeeds);
        if (dropdown_Select_Scene != null)
        {
            dropdown_Select_Scene.ClearOptions();
            if (gameData != null) dropdown_Select_Scene.AddOptions(gameData.sceneNames);
            dropdown_Select_Scene.onValueChanged.AddListener(p => sceneIndex = p);
        }
        if (dropdown_Select_Player != null)
        {
            dropdown_Select_Player.ClearOptions();
            dropdown_Select_Player.AddOptions(Roles.Select(r => Displayable(r.roleName)));
            dropdown_Select_Player.onValueChanged.AddListener(SelectRole);
        }
    }

    List<PlayerRoleData> Roles => gameData?.playerRoleModel.playerRoleDatas ?? new List<PlayerRoleData>();

    public void ShowOrHideUI()
    {
        IsShoweUI = !IsShoweUI;
        UIManager.Instance.ShowAndHide(IsShoweUI ? 1f : 0f);
    }

    public void OpenControlPanel()
    {
        Wire();
        控制面板?.SetActive(true);
        // A stored index out of range plays the first file (the progress model's rule), so the list shows that.
        sceneIndex = gameData?.sceneIndex ?? 0;
        if (sceneIndex < 0 || sceneIndex >= (gameData?.sceneNames.Length ?? 0)) sceneIndex = 0;
        dropdown_Select_Scene?.SetValueWithoutNotify(sceneIndex);
        roleDatasIndex = 0;
        dropdown_Select_Player?.SetValueWithoutNotify(0);
        ShowRole(0);
        var s = PlayerSpeed._this;
        SetField(角色移动速度, s.speed);
        SetField(角色拖拽速度, s.mSpeed);
        SetField(角色拖拽范围, s.mSpeed_Min);
        SetField(角色拖拽延迟, s.mSpeed_Max);
    }

    public void CloseControlPanel() => 控制面板?.SetActive(false);

    void SelectRole(int p)
    {
        roleDatasIndex = p;
        ShowRole(p);
    }

    void ShowRole(int p)
    {
        if (Select_Player_Text == null) return;
        var roles = Roles;
        Select_Player_Text.text = p >= 0 && p < roles.Count ? Displayable(GameJson.Serialize(roles[p], indented: true)) : "";
    }

    /// <summary>
    /// Starts the chosen level file with the chosen role. The role is stored by the identifier
    /// the progress model looks roles up by (<see cref="PlayerRoleData.roleModelID"/>): its
    /// model number (<c>_ID</c>) differs from it, and storing that would start the next role.
    /// </summary>
    public void GoScene()
    {
        if (gameData == null) return;
        gameData.sceneIndex = sceneIndex;
        var roles = Roles;
        if (roleDatasIndex >= 0 && roleDatasIndex < roles.Count)
            gameData.playerRoleModel.roleDatasIndex = roles[roleDatasIndex].roleModelID;
        控制面板?.SetActive(false);
        SceneLevelManager.Loading(gameData.LoadSceneName);
    }

    /// <summary>
    /// Reads the four fields into the shared speed record in order, stopping at the first that
    /// does not hold a number (what came before stays applied), then hands the record to the runner.
    /// </summary>
    public void ApplySpeeds()
    {
        var s = PlayerSpeed._this;
        if (!TryRead(角色移动速度, out var v)) return;
        s.speed = v;
        if (!TryRead(角色拖拽速度, out v)) return;
        s.mSpeed = v;
        if (!TryRead(角色拖拽范围, out v)) return;
        s.mSpeed_Min = v;
        if (!TryRead(角色拖拽延迟, out v)) return;
        s.mSpeed_Max = v;
        var runner = GameObject.FindObjectOfType<PlayerController>();
        if (runner != null) runner.playerSpeed = s;
    }

    /// <summary>A decimal number in the field ("12", "2.5", "-1e2"); "NaN" and infinities do not count,
    /// they would stop the runner for good.</summary>
    static bool TryRead(InputField? field, out float value)
    {
        value = 0f;
        if (field == null) return false;
        if (!float.TryParse(field.text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
        {
            Log.Warning($"Debug panel: '{field.text}' in {field.name} is not a number; the speeds after it were not applied.");
            return false;
        }
        return true;
    }

    static void SetField(InputField? f, float v) => f?.SetTextWithoutNotify(v.ToString("0.###", CultureInfo.InvariantCulture));

    /// <summary>
    /// The text as the interface can draw it: characters no font on this system has (Chinese
    /// without a Chinese face) are shown escaped, \u4E2D, rather than as boxes.
    /// </summary>
    public static string Displayable(string text)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int cp = c;
            int width = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(c, text[i + 1]); width = 2; }
            bool keep = c == '\n' || c == '\r' || c == '\t' || FontLibrary.CanDraw(cp);
            if (!keep)
            {
                sb ??= new StringBuilder(text.Length + 32).Append(text, 0, i);
                for (int k = 0; k < width; k++) sb.Append("\\u").Append(((int)text[i + k]).ToString("X4", CultureInfo.InvariantCulture));
            }
            else sb?.Append(text, i, width);
            i += width - 1;
        }
        return sb?.ToString() ?? text;
    }
}
