using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The destiny arch: it tells whether the role's level ends in heaven or in hell, greets the
/// first touch with a nod, and when passed turns the sky and the HUD's level banner that way.
/// </summary>
public class BigDoorScript : Behaviour
{
    public Material? aMaterial, dMaterial;
    public GameObject? aObject, dObject;
    public MeshRenderer? doorMR;
    public TextMesh? showText;
    public GameDataModel? gameData;
    /// <summary>True until the greeting has played.</summary>
    public bool isKeyDown = true;
    /// <summary>Set once the character has passed.</summary>
    public bool isTrigger;

    // Read each time: the role can change while the arch stands.
    bool IsHell => gameData?.playerRoleModel.GetRoleDtat.levelTargetType == PlayerRoleData.LevelTargetType.Hell;

    protected override void Start()
    {
        gameData = ModelManager.GetModel<GameDataModel>();
        bool hell = IsHell;
        if (showText != null) showText.text = hell ? "DESTINY TO HELL" : "DESTINY TO HEAVEN";
        var m = hell ? dMaterial : aMaterial;
        if (doorMR != null && m != null) doorMR.sharedMaterial = m;
        (hell ? dObject : aObject)?.SetActive(true);
    }

    protected override void Update()
    {
        if (!isKeyDown || !(Input.anyKey || Input.GetMouseButton(0))) return;
        isKeyDown = false;
        bool hell = IsHell;
        var deco = hell ? dObject : aObject;
        if (deco == null || deco.transform.childCount == 0) return;
        deco.transform.GetChild(0).GetComponent<Animator>()?.SetTrigger(hell ? "Yes Down" : "Yes Up");
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (isTrigger || !other.CompareTag("Player")) return;
        isTrigger = true;
        bool hell = IsHell;
        MsgManager.Invoke(MsgManagerType.ChangeSky, MsgArgs.Bool(!hell));

        var image = GameObject.Find("LEVELIMAGE");
        if (image != null)
        {
            var img = image.GetComponent<Image>();
            if (img != null && Color.TryParseHtmlString(hell ? "#FF5157" : "#51BBFF", out var c)) img.color = c;
            var banner = image.transform.parent;
            if (banner != null)
                Tween.NewSequence()
                    .Append(banner.TweenScale(1.2f, 0.3f))
                    .Append(banner.TweenScale(1f, 0.3f))
                    .SetTarget(banner);   // the HUD's next showing can stop the pulse
        }
        var text = GameObject.Find("LEVELTEXT")?.GetComponent<Text>();
        if (text != null) text.text = hell ? "HELL" : "HEAVEN";

        Destroy(gameObject, 0.5f);
    }
}
