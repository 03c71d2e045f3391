using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The goddess's question: punish a runner on the angel side or pardon one on the devil side.
/// Agreeing costs a rewarded video; the goddess herself acts on the answer.
/// </summary>
public sealed class TriggerGodPanel : UIBase
{
    public Text showText = null!;
    public Animator? ani;
    public Button noButton = null!;
    public Button adButton = null!;
    public GameDataModel gameData = null!;
    public PlayerModel playerModel = null!;

    public const string AdPlacement = "REWARDED Trigger God Panel";

    public override void Init()
    {
        gameData = ModelManager.GetModel<GameDataModel>();
        playerModel = ModelManager.GetModel<PlayerModel>();
        noButton.onClick.AddListener(NO_Button);
        adButton.onClick.AddListener(AD_Button);
        // The accept button keeps pulsing for as long as the panel exists.
        adButton.transform.TweenScale(1.2f, 0.7f).SetLoops(-1, LoopType.Yoyo);
    }

    public override void Show()
    {
        base.Show();
        ani?.Play("Show");
        adButton.transform.localScale = Vector3.One;
        if (adButton.transform.childCount > 1)
        {
            adButton.transform.GetChild(0).gameObject.SetActive(false);
            adButton.transform.GetChild(1).gameObject.SetActive(true);
        }
        showText.text = Question(playerModel.GetFraction, gameData.playerRoleModel.GetRoleDtat.roleSexIsM);
    }

    public override void Hide()
    {
        base.Hide();
        ani?.Play("Hide");
    }

    // The four questions are constants: asking one mid-run makes no new text.
    const string Punish = "Do you want the Goddess to \n<color=#FF0000>punish</color> ", Pardon = "Do you hope Goddess to \n<color=#55FF00>pardon</color> ";

    public static string Question(int score, bool man) => (score >= 50, man) switch
    {
        (true, true) => Punish + "him?",
        (true, false) => Punish + "her?",
        (false, true) => Pardon + "him?",
        (false, false) => Pardon + "her?",
    };

    public void NO_Button()
    {
        UIManager.Instance.CloseUI(PanelName.TriggerGodPanel);
        MsgManager.Invoke(MsgManagerType.TriggerGod, MsgArgs.False);
    }

    public void AD_Button()
    {
        Log.Info(AdPlacement);
        AdController.instance?.ShowRewardBasedVideo(() =>
        {
            Log.Info(AdPlacement + " sucess Event");
            AdButtonDown();
        }, null);
    }

    public void AdButtonDown()
    {
        UIManager.Instance.CloseUI(PanelName.TriggerGodPanel);
        MsgManager.Invoke(MsgManagerType.TriggerGod, MsgArgs.True);
    }
}
