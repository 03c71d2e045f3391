/*
 * Drives a menu whose buttons all take their position from one number, moved frame by frame toward
 * a target. Show resets the state and starts the slide in, and Update does the moving. ClosePanel
 * only reverses the target and marks the slide as a closing one; the button handlers call it and
 * then leave their action in a field. When Update reaches the hidden end, it runs that action, if
 * there is one, and closes the panel. Init must have run before Show, as it fetches the models and
 * transforms Show uses.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The scene menu before a run: the collectible items button slides in from the right and the
/// heaven and hell build-scene buttons from the left. A button, or any touch outside the
/// interface, slides them out again; a button's action runs once they are gone.
/// </summary>
public sealed class MainScenePanel : UIBase
{
    public CanvasGroup _canvasGroup = null!;
    public Button selectA_DButton = null!;
    public Button goAngelSceneButton = null!;
    public Button goDevilSceneButton = null!;
    public RectTransform selectA_DButtonTrans = null!;
    public RectTransform goAngelSceneButtonTrans = null!;
    public RectTransform goDevilSceneButtonTrans = null!;
    public GameObject occlusionRayImage = null!;
    public GameDataModel gameData = null!;
    public GameObject AngelRedDot = null!;
    public GameObject DevilRedDot = null!;
    public BuildDataModel buildData = null!;

    /// <summary>
    /// Shared slide position: the left buttons use it as x and the right one its negative, so 98.15
    /// puts them at 98.15 and -98.15.
    /// </summary>
    public float moveNumber = -HiddenNumber;
    public float toMoveNumber = HiddenNumber;
    public bool isImageMove;
    /// <summary>
    /// Tells the end of a slide out from the end of a slide in; only the former runs the action and
    /// closes the panel.
    /// </summary>
    public bool isCloseUI;
    /// <summary>
    /// Stays null when a touch outside the buttons closes the menu, so nothing but the close
    /// happens then.
    /// </summary>
    public Action? implementAction;
    public bool isKeyDown;

    public const float HiddenNumber = 98.15f;
    /// <summary>
    /// Canvas units a second: the full travel of 196.3 units takes about 0.065 seconds.
    /// </summary>
    public const float MoveSpeed = 3000f;
    public const int OpenLevel = 4;
    public const string HeavenScene = "Heaven Game Scene";
    public const string HellScene = "Hell Game Scene";

    public override void Init()
    {
        base.Init();
        gameData = ModelManager.GetModel<GameDataModel>();
        buildData = ModelManager.GetModel<BuildDataModel>();
        selectA_DButton.onClick.AddListener(AelectA_DButton);
        goAngelSceneButton.onClick.AddListener(GoAngelSceneButton);
        goDevilSceneButton.onClick.AddListener(GoDevilSceneButton);
        selectA_DButtonTrans = selectA_DButton.GetComponent<RectTransform>()!;
        goAngelSceneButtonTrans = goAngelSceneButton.GetComponent<RectTransform>()!;
        goDevilSceneButtonTrans = goDevilSceneButton.GetComponent<RectTransform>()!;
    }

    public override void Show()
    {
        base.Show();
        _canvasGroup.interactable = true;
        occlusionRayImage.SetActive(false);

        moveNumber = -HiddenNumber;
        toMoveNumber = HiddenNumber;
        isImageMove = true;
        isCloseUI = false;
        isKeyDown = false;
        implementAction = null;
        SetX(selectA_DButtonTrans, HiddenNumber);
        SetX(goAngelSceneButtonTrans, -HiddenNumber);
        SetX(goDevilSceneButtonTrans, -HiddenNumber);

        int level = gameData.LevelNnmber;
        // For whole levels this means level 4 and up: 3 stays locked, 4 opens.
        bool open = level > OpenLevel - 1;
        SetLock(goAngelSceneButton, open, level);
        SetLock(goDevilSceneButton, open, level);
        AngelRedDot.SetActive(buildData.IsShowAngelRedDot);
        DevilRedDot.SetActive(buildData.IsShowDevilRedDot);
    }

    static void SetLock(Button button, bool open, int level)
    {
        button.interactable = open;
        var t = button.transform;
        // The named children are optional; a button without one just skips that part of its look.
        var baseGroup = t.Find("Base Image")?.GetComponent<CanvasGroup>();
        if (baseGroup != null) baseGroup.alpha = open ? 1f : 0.8f;
        t.Find("Lock Image")?.gameObject.SetActive(level < OpenLevel);
        t.Find("Unlock Image")?.gameObject.SetActive(level > OpenLevel - 1);
    }

    static void SetX(RectTransform rt, float x) => rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);

    protected override void Update()
    {
        if (isImageMove)
        {
            moveNumber = Mathf.MoveTowards(moveNumber, toMoveNumber, Time.deltaTime * MoveSpeed);
            // Exact equality works because MoveTowards stops on the target itself instead of
            // overshooting it.
            if (moveNumber == toMoveNumber)
            {
                isImageMove = false;
                if (isCloseUI)
                {
                    isCloseUI = false;
                    // Taken out and cleared before the call, so the action can run only once.
                    var action = implementAction;
                    implementAction = null;
                    action?.Invoke();
                    UIManager.Instance.CloseUI(PanelName.MainScenePanel);
                }
            }
            SetX(selectA_DButtonTrans, -moveNumber);
            SetX(goAngelSceneButtonTrans, moveNumber);
            SetX(goDevilSceneButtonTrans, moveNumber);
        }

        // && binds tighter than ||, so a held play key closes the menu even with the pointer over
        // the interface. The flag lets this happen once per showing.
        if (!isKeyDown && ((Input.anyKey || Input.GetMouseButton(0)) && !ManagementTool.IsPointerOverGameObject() || PlayerController.PlayKeyHeld()))
        {
            isKeyDown = true;
            ClosePanel();
        }
    }

    /// <summary>The menu slides away; taps are blocked until it has gone.</summary>
    public void ClosePanel()
    {
        occlusionRayImage.SetActive(true);
        _canvasGroup.interactable = false;
        // A slide in still under way turns back from where it is, since moveNumber is left alone.
        toMoveNumber = -HiddenNumber;
        isImageMove = true;
        isCloseUI = true;
    }

    public void AelectA_DButton()
    {
        ClosePanel();
        // Setting this after ClosePanel is in time, because only a later Update invokes it.
        implementAction = () => UIManager.Instance.OpenUI(PanelName.AngelAndDevilPanel);
        Haptic();
    }

    public void GoAngelSceneButton()
    {
        ClosePanel();
        implementAction = () => SceneLevelManager.Loading(HeavenScene);
        Haptic();
    }

    public void GoDevilSceneButton()
    {
        ClosePanel();
        implementAction = () => SceneLevelManager.Loading(HellScene);
        Haptic();
    }

    static void Haptic() => VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
}
