using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The slot machine a marker on the track opens: the runner waits while the player pulls the
/// lever (or presses spin); the three reels stop one after the other on a reward drawn by
/// weight, and the reward can be collected with a rewarded video or declined. Either way the
/// panel closes and the runner runs on a second later.
/// </summary>
public sealed class SlotMachinePanel : UIBase
{
    public const string AdPlacement = "REWARDED SlotMachine";
    public const string LightsPath = "SlotMachineBase/Base/lighting Base";
    public const string LightsBool = "SlotMachine_FlashOfLight";
    public const string IdleHint = "PULL THE LEVER!";
    public const string SpinningHint = "GOOD LUCK!";

    public bool isRandomSameReward = true;
    public List<RewardItemData> rewardItemDatas = new();
    public List<RollerItem> rollerItems = new();
    /// <summary>Coin effect per currency (index = <see cref="RewardCoinType"/>).</summary>
    public GameObject[] coinFX = new GameObject[2];
    public Sprite? pullDownSprite;
    public Sprite? pullUpSprite;
    public Button pullRodButton = null!;
    public Button spinButton = null!;
    public Animator? ani;
    public GameObject ShowRewardItem = null!;
    public Transform ShowRewardItemBase = null!;
    public GameObject showRewardBase = null!;
    /// <summary>Coin picture per currency (index = <see cref="RewardCoinType"/>).</summary>
    public GameObject[] coinImages = new GameObject[2];
    public Text showCoinCountText = null!;
    /// <summary>What the win screen says until a reward shows.</summary>
    public GameObject? idleHint;
    public Button adGetButton = null!;
    public Button noThanksButton = null!;

    public bool isButtonDown;
    public int countID;
    public bool SlotMachine_FlashOfLight = true;
    public int[] rewardItemIndex = Array.Empty<int>();
    public RewardItemData? getRewardData;
    public int randomUpperLimit = 1000;

    Image _leverImage = null!;
    Sequence _closing;

    public override void Init()
    {
        _leverImage = pullRodButton.gameObject.GetComponent<Image>()!;
        pullUpSprite = _leverImage.sprite;
        pullRodButton.onClick.AddListener(PullRodDown);
        spinButton.onClick.AddListener(PullRodDown);
        adGetButton.onClick.AddListener(AdGetButton);
        noThanksButton.onClick.AddListener(NoThanksButton);
        ani = transform.Find(LightsPath)?.gameObject.GetComponent<Animator>();
        BuildPayTable();
    }

    /// <summary>Row i of the pay table: three of item i's symbol, "= value" and the currency's coin.</summary>
    void BuildPayTable()
    {
        for (int i = 0; i < rewardItemDatas.Count; i++)
        {
            var row = i == 0 ? ShowRewardItem : EngineObject.Instantiate(ShowRewardItem, ShowRewardItemBase, false);
            if (i > 0) row.name = ShowRewardItem.name + " " + i.ToString(CultureInfo.InvariantCulture);
            FillRow(row.transform, rewardItemDatas[i]);
        }
    }

    void FillRow(Transform row, RewardItemData item)
    {
        for (int k = 0; k < 3; k++) row.GetChild(k).gameObject.GetComponent<Image>()!.sprite = item.rewardSprite;
        row.GetChild(3).gameObject.GetComponent<Text>()!.text = "= " + item.rewardVaiue.ToString(CultureInfo.InvariantCulture);
        AmountText(item.rewardCoinType, item.rewardVaiue);   // made now, not at the win that shows it
        var coin = coinImages[(int)item.rewardCoinType].GetComponent<Image>();
        var cell = row.GetChild(4).gameObject.GetComponent<Image>()!;
        if (coin != null) { cell.sprite = coin.sprite; cell.color = coin.color; }
    }

    public override void Show()
    {
        base.Show();
        _closing.Kill();
        MsgManager.Invoke(MsgManagerType.SetPlayerMove, MsgArgs.False);
        noThanksButton.interactable = true;
        adGetButton.interactable = true;
        foreach (var fx in coinFX) fx.SetActive(false);
        foreach (var img in coinImages) img.SetActive(false);
        showRewardBase.SetActive(false);
        showCoinCountText.text = "";
        idleHint?.SetActive(true);
        if (idleHint?.GetComponent<Text>() is { } hint) hint.text = IdleHint;
        StopAllCoroutines();
        for (int i = 0; i < rollerItems.Count; i++) rollerItems[i].Init(rewardItemDatas, i);
        // Re-initialising the reels ends any spin, which then never reports back: its lock goes with it.
        isButtonDown = false;
        SpinLook(pressed: false);
        _leverImage.sprite = pullUpSprite;
        bool video = PlayerPrefs.GetInt(PrefKeys.SlotMachineAD, 0) != 0;
        Child(adGetButton.transform, "Get Text")?.gameObject.SetActive(!video);
        Child(adGetButton.transform, "AD Base")?.gameObject.SetActive(video);
    }

    public override void Hide()
    {
        StopAllCoroutines();
        base.Hide();
    }

    void SpinLook(bool pressed)
    {
        spinButton.transform.GetChild(0).gameObject.SetActive(!pressed);
        spinButton.transform.GetChild(1).gameObject.SetActive(pressed);
    }

    public void PullRodDown()
    {
        if (isButtonDown) return;
        isButtonDown = true;
        ani?.SetBool(LightsBool, SlotMachine_FlashOfLight);
        SlotMachine_FlashOfLight = !SlotMachine_FlashOfLight;
        _leverImage.sprite = pullDownSprite;
        SpinLook(pressed: true);
        if (idleHint != null && idleHint.activeSelf && idleHint.GetComponent<Text>() is { } hint) hint.text = SpinningHint;
        RunAfter(0.2f, LeverUp);

        // The draw's table is kept from spin to spin while the reels stay the same.
        if (rewardItemIndex.Length != rollerItems.Count) rewardItemIndex = new int[rollerItems.Count];
        else Array.Clear(rewardItemIndex);
        countID = 0;
        int m = RandomRewardItemID();
        _endRotation ??= EndRotation;
        foreach (var reel in rollerItems)
        {
            if (!isRandomSameReward) m = RandomRewardItemID();
            reel.StartTurning(_endRotation, m);
        }
        Haptic();
    }

    // The spin's steps are delayed calls, not routines: a spin in play makes no garbage.
    Action<int>? _endRotation;

    static readonly Action<Behaviour> LeverUp = static b =>
    {
        var p = (SlotMachinePanel)b;
        p._leverImage.sprite = p.pullUpSprite;
        p.SpinLook(pressed: false);
    };

    /// <summary>Draws an item with probability its chance over the sum of all chances.</summary>
    public int RandomRewardItemID()
    {
        int total = 0;
        foreach (var item in rewardItemDatas) total += Weight(item);
        if (total <= 0)
        {
            Log.Error("The slot machine has no reward with a positive chance.");
            return 0;
        }
        int r = Rand.Range(0, total);
        int start = 0;
        for (int i = 0; i < rewardItemDatas.Count; i++)
        {
            int w = Weight(rewardItemDatas[i]);
            if (r >= start && r < start + w) return i;
            start += w;
        }
        return rewardItemDatas.Count - 1;
    }

    int Weight(RewardItemData item) => randomUpperLimit * Math.Max(0, item.rewardChance);

    public void EndRotation(int index)
    {
        if (countID >= rewardItemIndex.Length) return;
        rewardItemIndex[countID] = index;
        countID++;
        if (countID < rewardItemIndex.Length) return;
        int first = rewardItemIndex[0];
        foreach (int i in rewardItemIndex)
            if (i != first) return;
        getRewardData = rewardItemDatas[first];
        ShowRewardAmount();
    }

    /// <summary>The colour tag of a reward amount: green for angel coins, red for devil coins.</summary>
    public static string ColorTag(RewardCoinType type) => type switch
    {
        RewardCoinType.AngelCoin => "<color=green>",
        RewardCoinType.DevilCoin => "<color=red>",
        _ => "<color=black>",
    };

    // The amount at once, the offer two seconds later, the decline button two seconds after that.
    void ShowRewardAmount()
    {
        var reward = getRewardData!;
        int kind = (int)reward.rewardCoinType;
        for (int i = 0; i < coinFX.Length; i++)
        {
            // Off and on again, so a second win of the same currency bursts again.
            coinFX[i].SetActive(false);
            coinFX[i].SetActive(i == kind);
            coinImages[i].SetActive(i == kind);
        }
        idleHint?.SetActive(false);
        showCoinCountText.text = AmountText(reward.rewardCoinType, reward.rewardVaiue);
        RunAfter(2f, ShowOffer);
    }

    static readonly Dictionary<(RewardCoinType, int), string> AmountTexts = new();

    /// <summary>The coloured amount; each is made once, as the pay table has only a few.</summary>
    static string AmountText(RewardCoinType type, int value)
    {
        if (!AmountTexts.TryGetValue((type, value), out var text))
            AmountTexts[(type, value)] = text = ColorTag(type) + value.ToString(CultureInfo.InvariantCulture) + "</color>";
        return text;
    }

    static readonly Action<Behaviour> ShowOffer = static b => ((SlotMachinePanel)b).ShowOfferNow();
    static readonly Action<Behaviour> ShowDecline = static b => ((SlotMachinePanel)b).noThanksButton.transform.TweenScale(1f, 0.25f);

    void ShowOfferNow()
    {
        showRewardBase.SetActive(true);
        var offer = showRewardBase.transform;
        offer.KillTweens();
        offer.localScale = Vector3.Zero;
        offer.TweenScale(1f, 0.25f);
        noThanksButton.transform.KillTweens();
        noThanksButton.transform.localScale = Vector3.Zero;
        isButtonDown = false;
        RunAfter(2f, ShowDecline);
    }

    public void AdGetButton()
    {
        Log.Info(AdPlacement);
        var reward = getRewardData;
        AdController.instance?.ShowRewardBasedVideo(() =>
        {
            AppAnalytics.LogEvent(AppAnalytics.AdImpression, new Dictionary<string, object?> { ["ShowRewardedAd"] = "SlotMachine" });
            if (reward != null)
                ModelManager.GetModel<GameDataModel>().X_2Coin(reward.rewardVaiue, reward.rewardCoinType == RewardCoinType.AngelCoin);
            CloasUI();
        }, null);
        Haptic();
    }

    public void NoThanksButton()
    {
        CloasUI();
        Haptic();
    }

    public void CloasUI()
    {
        noThanksButton.interactable = false;
        adGetButton.interactable = false;
        _closing.Kill();
        _closing = Tween.NewSequence()
            .AppendInterval(0.5f)
            .AppendCallback(() => UIManager.Instance.CloseUI(PanelName.SlotMachinePanel))
            .AppendInterval(0.5f)
            .AppendCallback(() => MsgManager.Invoke(MsgManagerType.SetPlayerMove, MsgArgs.True));
    }

    /// <summary>The first element named <paramref name="name"/> below <paramref name="t"/>, at any depth.</summary>
    static Transform? Child(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == name) return c;
            var deeper = Child(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    static void Haptic() => VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
}
