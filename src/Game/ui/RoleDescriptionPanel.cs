/*
 * Fills the card from the player's role, then swaps it for the reminder on the first touch outside
 * the UI. Show resets both cards and writes the texts, sprite and colour. Update then waits for
 * the touch, and Hide stops a swap still running. Init has to run before Show, which reads the
 * model fetched there.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The role of the level on a card: destiny, name, age and story, tinted by the destiny. The
/// first touch on the world swaps the card for a small reminder that stays for the run.
/// </summary>
public sealed class RoleDescriptionPanel : UIBase
{
    public Text flagText = null!;
    public Text nameText = null!;
    public Text ageText = null!;
    public Text refText = null!;
    public Transform roleDescriptionBase = null!;
    public Transform endDescriptionBase = null!;
    public Image baseImage = null!;
    public Image bqImage = null!;
    public Sprite?[] bp = new Sprite?[2];
    public GameDataModel gameData = null!;
    /// <summary>
    /// Latch for the swap: set by the first accepted touch and cleared by Show, so later touches do
    /// not start a second sequence.
    /// </summary>
    public bool isMouseDown;

    public const string HeavenFlag = "DESTINY: <color=#55FF00>HEAVEN</color>";
    public const string HellFlag = "DESTINY: <color=red>HELL</color>";
    public const string HeavenColor = "#51BBFF";
    public const string HellColor = "#FF5157";

    /// <summary>
    /// Kept so that Show and Hide can stop a running swap; it still has its default value when the
    /// first Show kills it.
    /// </summary>
    Sequence _swap;

    public override void Init()
    {
        base.Init();
        gameData = ModelManager.GetModel<GameDataModel>();
    }

    public override void Show()
    {
        base.Show();
        // Older tweens must end before the scales are set, or they would go on writing over the
        // zeros.
        _swap.Kill();
        roleDescriptionBase.KillTweens();
        endDescriptionBase.KillTweens();
        roleDescriptionBase.localScale = Vector3.Zero;
        endDescriptionBase.localScale = Vector3.Zero;
        roleDescriptionBase.TweenScale(1f, 0.3f);

        var role = gameData.playerRoleModel.GetRoleDtat;
        bool heaven = role.levelTargetType == PlayerRoleData.LevelTargetType.Heaven;
        flagText.text = heaven ? HeavenFlag : HellFlag;
        int index = (int)role.levelTargetType;
        // The cast turns a negative index into a huge one, so a single comparison rejects both -1
        // and 2; the previous sprite then stays.
        if ((uint)index < (uint)bp.Length) bqImage.sprite = bp[index];
        nameText.text = role.roleName;
        ageText.text = role.roleAge.ToString(CultureInfo.InvariantCulture);
        refText.text = role.roleRef;
        isMouseDown = false;
        if (Color.TryParseHtmlString(heaven ? HeavenColor : HellColor, out var tint)) baseImage.color = tint;
    }

    public override void Hide()
    {
        _swap.Kill();
        base.Hide();
    }

    protected override void Update()
    {
        if (isMouseDown || !Input.GetMouseButtonDown(0) || ManagementTool.IsPointerOverGameObject()) return;
        isMouseDown = true;
        // Appended steps run in turn: the card shrinks for 0.3 s, then the reminder grows for 0.3
        // s.
        _swap = Tween.NewSequence()
            .Append(roleDescriptionBase.TweenScale(0f, 0.3f))
            .Append(endDescriptionBase.TweenScale(1f, 0.3f));
    }
}
