/*
 * Runs the win screen as two phases driven by Update, with isMoveNumber gating the bar and
 * isRotate gating the needle. Show clears what an earlier showing left running, then enters the
 * item phase, or goes straight to the payout when all items are unlocked. The item phase leads
 * into ShowNextScenePanel when the bar stops short of 100, or when the offer is taken or declined.
 * Both payout buttons call SetMoney and then start LoadNextScene, which saves the progress before
 * it loads the next level's data, so the coins must be credited before that coroutine runs.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The end-of-level panel: first the unlock bar of the next wing style grows (and a full bar
/// offers the item), then the level's coins are paid out, plainly or multiplied by a swinging
/// needle for a rewarded video, and the game moves on to the next scene.
/// </summary>
public sealed class GameWinsPanel : UIBase
{
    public GameObject getCoinBase = null!;
    public GameObject getFillBase = null!;
    public Text youWinText = null!;
    public Button noShanksButton = null!;
    public Button getFillADButton = null!;
    public Button getFillNoADButton = null!;
    public Text fillNumberText = null!;
    public Image fillImage = null!;
    public Image angelImage = null!;
    public Image devilImage = null!;
    public Button nextSceneButton = null!;
    public Text coinCountText = null!;
    public Button nextADSceneButton = null!;
    public Text rewardCoinCountText = null!;
    public Text get_X_NumberText = null!;
    public Transform pointerImage = null!;
    public List<GameObject> angeCoinImage = new();
    public List<GameObject> devilCoinImage = new();

    public PlayerModel playerModel = null!;
    public GameDataModel gameData = null!;
    public BuildDataModel buildData = null!;

    /// <summary>
    /// The level's payout before multiplying; RewardText also uses it to tell whether its cached
    /// texts are still valid.
    /// </summary>
    public int coinCounr;
    /// <summary>
    /// The item on offer, noted when the bar fills and unlocked by TakeItem.
    /// </summary>
    public int itemIndex;
    public float toMoveNumber;
    public bool isMoveNumber;
    /// <summary>
    /// Serves as both the bar's gain in percent points and its speed per second, so an uncapped
    /// move takes about one second.
    /// </summary>
    public float speedPluse;
    public bool isRotate;
    public bool isUpRotate = true;
    public float rotateNumber;

    public const float NeedleDegreesPerSecond = NeedleSwing.DegreesPerSecond;
    public const string AdItemPlacement = "REWARDED Game wins 172";
    public const string AdNextPlacement = "REWARDED Game wins 256";
    const string HeavenScene = "Heaven Game Scene";
    const string HellScene = "Hell Game Scene";

    // Delayed steps of the current showing; a new showing cancels the old ones.
    Sequence _barDelay, _noThanksDelay, _plainNextDelay;

    AngelAndDevilData Items => gameData.angelAndDevilData;
    /// <summary>
    /// The video button is shown and hidden by scaling its parent, so whatever else sits under that
    /// parent scales with it.
    /// </summary>
    Transform AdNextHolder => nextADSceneButton.transform.parent!;

    public override void Init()
    {
        gameData = ModelManager.GetModel<GameDataModel>();
        playerModel = ModelManager.GetModel<PlayerModel>();
        buildData = ModelManager.GetModel<BuildDataModel>();
        noShanksButton.onClick.AddListener(NoShanksButton);
        getFillADButton.onClick.AddListener(GetFillADButton);
        // Both item buttons share one handler; the saved flag, not the button pressed, decides
        // whether a video is needed.
        getFillNoADButton.onClick.AddListener(GetFillADButton);
        nextSceneButton.onClick.AddListener(Level_Next);
        nextADSceneButton.onClick.AddListener(Level_AD_Next);
        // The bar's labels, while the panels are made: the bar then runs without making any.
        NumberText.MakePercents();
    }

    public override void Show()
    {
        base.Show();
        RunLog.RunEnded(won: true);
        // Must come before a phase starts, because it clears the two flags that the phases set.
        CancelPending();
        UIManager.Instance.CloseUI(PanelName.MainPanel);
        UIManager.Instance.CloseUI(PanelName.RoleDescriptionPanel);

        int level = gameData.LevelNnmber;
        if (level == 1 || level == 35) AppStoreRatingTool.Instance?.PullUpRatingWindow();

        getFillBase.SetActive(true);
        if (Items.isAllUnlock)
        {
            getFillBase.SetActive(false);
            ShowNextScenePanel();
        }
        else ShowGetFillItemPanel();

        ShowHeadline();
        // Reports Complete or Fail by destiny, not by score alone: a Hell role that ends with 70
        // counts as Fail although its headline is green.
        EventAnalytics.Progression(ReachedDestiny ? ProgressionStatus.Complete : ProgressionStatus.Fail, level);
    }

    public override void Hide()
    {
        CancelPending();
        base.Hide();
    }

    /// <summary>
    /// Clearing the flags matters as much as killing the sequences, since Update would otherwise go
    /// on moving the bar or the needle.
    /// </summary>
    void CancelPending()
    {
        _barDelay.Kill();
        _noThanksDelay.Kill();
        _plainNextDelay.Kill();
        isMoveNumber = false;
        isRotate = false;
    }

    int Score => playerModel.GetFraction;

    /// <summary>The run ended on the side its role was destined for.</summary>
    bool ReachedDestiny
    {
        get
        {
            var destiny = gameData.playerRoleModel.GetRoleDtat.levelTargetType;
            // A score of exactly 50 belongs to Heaven, so the two cases never overlap; a destiny
            // other than these two gives false.
            return (destiny == PlayerRoleData.LevelTargetType.Heaven && Score >= 50)
                || (destiny == PlayerRoleData.LevelTargetType.Hell && Score < 50);
        }
    }

    void ShowHeadline()
    {
        var role = gameData.playerRoleModel.GetRoleDtat;
        bool man = role.roleSexIsM;
        bool good = Score >= 50;
        // For a male Hell role, a score of 70 gives "YOU SAVED HIM" in green and 30 gives "HE
        // DESERVED" in red. The colour follows the score, whatever the destiny.
        if (role.levelTargetType == PlayerRoleData.LevelTargetType.Hell)
            youWinText.text = good ? "YOU SAVED " + (man ? "HIM" : "HER") : (man ? "HE" : "SHE") + " DESERVED";
        else
            youWinText.text = good ? (man ? "HE" : "SHE") + " WORTH IT" : "DEPRAVED";
        youWinText.color = good ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1);
        youWinText.transform.KillTweens();
        youWinText.transform.localScale = Vector3.Zero;
        youWinText.transform.TweenScale(1f, 0.3f);
    }

    // ---- item phase ----

    public void ShowGetFillItemPanel()
    {
        getCoinBase.SetActive(false);
        getFillBase.SetActive(true);
        noShanksButton.gameObject.SetActive(true);
        bool needsVideo = PlayerPrefs.GetInt(PrefKeys.GetDifferentWings, 0) != 0;
        getFillADButton.gameObject.SetActive(needsVideo);
        getFillNoADButton.gameObject.SetActive(!needsVideo);
        // The buttons are active but scaled to nothing; FillImageUpdate grows them once the bar is
        // full, so no offer is visible while it is still filling.
        foreach (var b in new[] { noShanksButton, getFillADButton, getFillNoADButton })
        {
            b.transform.KillTweens();
            b.transform.localScale = Vector3.Zero;
        }

        speedPluse = Items.GetRandomMoveNumber();
        // Capped at 100: progress 30 with a gain of 20 stops at 50, while 90 with a gain of 20
        // stops at 100 after about half a second.
        toMoveNumber = MathF.Min(Items.progressNumber + speedPluse, 100f);
        RefreshBar();

        // The pattern does not match null, so with no item left to unlock the images keep the
        // sprites they had.
        if (UnlockPictures() is var (angel, devil))
        {
            angelImage.sprite = angel;
            devilImage.sprite = devil;
        }
        _barDelay = Tween.NewSequence().AppendInterval(0.5f).AppendCallback(() => isMoveNumber = true);
    }

    /// <summary>The pictures of the item the bar unlocks next, if any.</summary>
    public (Sprite? angel, Sprite? devil)? UnlockPictures()
    {
        // A missing gameData is treated like -1, no item, so a call made before Init returns null
        // instead of throwing.
        int unlock = gameData == null ? -1 : Items.unlockItemIndex;
        if (unlock == -1) return null;
        string n = unlock.ToString(CultureInfo.InvariantCulture);
        return (ResourcesManager.Load<Sprite>(ResourcesType.Sprite, "Angel_" + n), ResourcesManager.Load<Sprite>(ResourcesType.Sprite, "Devil_" + n));
    }

    void RefreshBar()
    {
        float p = Items.progressNumber;
        // The image covers what is still missing, so it shrinks as progress grows: 30 percent
        // progress gives a fill of 0.7.
        fillImage.fillAmount = (100f - p) / 100f;
        fillNumberText.text = NumberText.Percent(p);
    }

    protected override void Update()
    {
        FillImageUpdate();
        NeedleUpdate();
    }

    public void FillImageUpdate()
    {
        if (!isMoveNumber) return;
        Items.progressNumber = Mathf.MoveTowards(Items.progressNumber, toMoveNumber, Time.deltaTime * speedPluse);
        RefreshBar();
        // The exact comparison works because MoveTowards returns the target itself once it is
        // within one step of it.
        if (Items.progressNumber != toMoveNumber) return;
        isMoveNumber = false;
        if (Items.progressNumber < 100f)
        {
            // The new value is saved with the rest of the progress when the panel leaves.
            ShowNextScenePanel();
            return;
        }
        Items.progressNumber = 0f;
        // Read before FindLockItem runs, so that TakeItem unlocks the item this bar stood for even
        // if that call changes unlockItemIndex.
        itemIndex = Items.unlockItemIndex;
        Items.FindLockItem(true);
        getFillADButton.transform.TweenScale(1f, 0.3f);
        getFillNoADButton.transform.TweenScale(1f, 0.3f);
        _noThanksDelay = Tween.NewSequence().AppendInterval(1.5f).Append(noShanksButton.transform.TweenScale(1f, 0.3f));
    }

    public void GetFillADButton()
    {
        if (PlayerPrefs.GetInt(PrefKeys.GetDifferentWings, 0) != 0)
        {
            Log.Info(AdItemPlacement);
            // The item is given in the reward callback, so without an AdController, or without a
            // reward, the offer stays open.
            AdController.instance?.ShowRewardBasedVideo(() =>
            {
                Log.Info(AdItemPlacement + " sucess event");
                TakeItem();
            }, null);
        }
        else
        {
            // The first item taken on a device is free.
            TakeItem();
            PlayerPrefs.SetInt(PrefKeys.GetDifferentWings, 1);
        }
        Haptic();
    }

    void TakeItem()
    {
        ShowNextScenePanel();
        Items.UnlockItem(itemIndex);
        Items.SaveData();
    }

    public void NoShanksButton()
    {
        ShowNextScenePanel();
        // The item stays locked, but the bar's return to 0 is already in Items when it is saved.
        Items.SaveData();
        Haptic();
    }

    // ---- payout phase ----

    public void ShowNextScenePanel()
    {
        noShanksButton.gameObject.SetActive(false);
        getFillADButton.gameObject.SetActive(false);
        getFillNoADButton.gameObject.SetActive(false);
        getCoinBase.SetActive(true);

        rotateNumber = 0f;
        isRotate = true;
        isUpRotate = true;
        pointerImage.rotation = Quaternion.Identity;

        AdNextHolder.KillTweens();
        AdNextHolder.localScale = Vector3.Zero;
        AdNextHolder.TweenScale(1f, 0.3f);
        _plainNextDelay.Kill();
        nextSceneButton.transform.KillTweens();
        nextSceneButton.transform.localScale = Vector3.Zero;
        _plainNextDelay = Tween.NewSequence().AppendInterval(1.5f).Append(nextSceneButton.transform.TweenScale(1f, 0.3f));

        ShowCoinObject(Score >= 50);
        // Must be set before UpdateZone, which multiplies it for the reward text.
        coinCounr = gameData.GetCoinCount();
        coinCountText.text = coinCounr.ToString(CultureInfo.InvariantCulture);
        rewardCoinCountText.text = coinCounr.ToString(CultureInfo.InvariantCulture);
        UpdateZone();
        nextADSceneButton.interactable = true;
        nextSceneButton.interactable = true;
    }

    public void ShowCoinObject(bool isShowAnge)
    {
        foreach (var go in angeCoinImage) go.SetActive(isShowAnge);
        foreach (var go in devilCoinImage) go.SetActive(!isShowAnge);
    }

    void NeedleUpdate()
    {
        // Keeps the angle frozen after a payout is chosen, so the text goes on showing the
        // multiplier that was paid.
        if (!isRotate) return;
        NeedleSwing.Step(ref rotateNumber, ref isUpRotate, Time.deltaTime);
        pointerImage.rotation = Quat.Euler(0, 0, rotateNumber);
        UpdateZone();
    }

    void UpdateZone()
    {
        var (label, multiplier) = Zone(rotateNumber);
        get_X_NumberText.text = label;
        rewardCoinCountText.text = RewardText(multiplier);
    }

    // The four payouts the needle can point at, written when the payout shows: the needle swings every frame.
    readonly string?[] _rewardTexts = new string?[6];
    /// <summary>
    /// Starts at -1 so that a payout of 0 also counts as new and fills the table.
    /// </summary>
    int _rewardTextsFor = -1;

    string RewardText(int multiplier)
    {
        if (_rewardTextsFor != coinCounr)
        {
            _rewardTextsFor = coinCounr;
            // The multiplier is the index, which leaves slots 0 and 1 empty. The product is taken
            // as long because a large payout times 5 can exceed the int range.
            for (int x = 2; x <= 5; x++) _rewardTexts[x] = ((long)coinCounr * x).ToString(CultureInfo.InvariantCulture);
        }
        return _rewardTexts[multiplier] ??= ((long)coinCounr * multiplier).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The needle's zone at angle <paramref name="a"/> (0 down to -180), bounds inclusive.</summary>
    public static (string label, int multiplier) Zone(float a)
    {
        // Tested from the top down, so each test needs just its lower bound: -50 gives 5, -50.1
        // gives 4, -155 gives 3 and -156 gives 2.
        if (a >= -50f) return ("GET X5", 5);
        if (a >= -100f) return ("GET X4", 4);
        if (a >= -155f) return ("GET X3", 3);
        return ("GET X2", 2);
    }

    public void Level_AD_Next()
    {
        Log.Info(AdNextPlacement);
        AdController.instance?.ShowRewardBasedVideo(() =>
        {
            Log.Info(AdNextPlacement + " sucess Event");
            // The needle swings on while the video is requested, so the multiplier is the zone it
            // points at when the reward callback runs, not when the button was pressed.
            int multiplier = Zone(rotateNumber).multiplier;
            isRotate = false;
            SetMoney(multiplier);
            StartCoroutine(LoadNextScene());
        }, null);
        Haptic();
    }

    public void Level_Next()
    {
        // Marks players who move on after missing the role's destiny; the coins are paid at the
        // plain rate either way.
        if (!ReachedDestiny) EventAnalytics.Design("FailNext", gameData.LevelNnmber);
        Log.Info("INTERSTITIAL Level_Next");
        AdController.instance?.ShowInterstitial();
        SetMoney(1);
        isRotate = false;
        StartCoroutine(LoadNextScene());
        Haptic();
    }

    /// <summary>Credits X times the level's payout through the coin counters; nothing is saved yet.</summary>
    public void SetMoney(int X_Number)
    {
        var inter = Inter_First_Show._this;
        if (inter.InterFirstShow <= gameData.LevelNnmber) inter.isShowAD = true;
        // The multiplier goes out first and the request to add the coins second; listeners that
        // need the multiplier for the sum depend on this order.
        MsgManager.Invoke(MsgManagerType.ShowAngelCoin, MsgArgs.Int(X_Number));
        MsgManager.Invoke(MsgManagerType.CoinCountPlus, null);
    }

    public IEnumerator LoadNextScene()
    {
        // Locked before the first wait, so that another press during the three seconds cannot pay
        // out again.
        nextADSceneButton.interactable = false;
        nextSceneButton.interactable = false;
        yield return new WaitForSeconds(1f);
        _plainNextDelay.Kill();
        AdNextHolder.localScale = Vector3.Zero;
        nextSceneButton.transform.localScale = Vector3.Zero;
        yield return new WaitForSeconds(2f);

        // Read before LoadNextSceneData, so the event and the choice of scene both refer to the
        // level just finished.
        int level = gameData.LevelNnmber;
        if (level % 5 == 0) EventAnalytics.Design("LEVEL_" + EventAnalytics.LevelText(level));
        // No yield follows, so the save and the scene change still run to the end although the
        // panel closes itself here.
        UIManager.Instance.CloseUI(PanelName.GameWinsPanel);
        UIManager.Instance.CloseUI(PanelName.SlotMachinePanel);
        gameData.SaveData();

        int count = PlayerPrefs.GetInt(PrefKeys.ShowBuildSceneCount, 0);
        var (scene, next) = NextScene(level, count);
        SceneLevelManager.Loading(scene);
        PlayerPrefs.SetInt(PrefKeys.ShowBuildSceneCount, next);
        gameData.LoadNextSceneData();
    }

    /// <summary>
    /// After level 3 the heaven build scene; after that every sixth departure looks for an
    /// affordable build step, heaven first; otherwise the play scene.
    /// </summary>
    (string scene, int count) NextScene(int level, int count)
    {
        // The count is handed back unchanged, so this visit does not disturb the rhythm of the
        // later ones.
        if (level == 3) return (HeavenScene, count);
        // With a count of 0 at level 1 and levels rising by one, levels 1, 2, 4, 5 and 6 raise it
        // to 5, so leaving level 7 makes the check. The count then returns to 0 whether or not a
        // step is affordable, and the next check comes at level 13.
        if (count > 4 && level > 3)
        {
            if (buildData.IsShowAngelRedDot) return (HeavenScene, 0);
            if (buildData.IsShowDevilRedDot) return (HellScene, 0);
            return (gameData.LoadSceneName, 0);
        }
        return (gameData.LoadSceneName, count + 1);
    }

    static void Haptic() => VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
}
