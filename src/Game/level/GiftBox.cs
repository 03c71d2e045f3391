using Engine;

namespace AfterlifeRun;

/// <summary>
/// An angel or devil gift box on the road. Every touch opens the gift-box panel and tells it
/// which box it is (the angel box carries the tag "AngleBox"); when the panel closes, a box that
/// was touched goes away and the others stay.
/// </summary>
public class GiftBox : Behaviour
{
    public const string AngleBoxTag = "AngleBox";

    public bool isTrigger;
    CallBack? _onDestroyGiftBox;

    protected override void Awake()
    {
        _onDestroyGiftBox = DestroyGiftBox;
        MsgManager.Add(MsgManagerType.DestroyGiftBox, _onDestroyGiftBox);
    }

    protected override void OnDestroy()
    {
        if (_onDestroyGiftBox != null) MsgManager.Remove(MsgManagerType.DestroyGiftBox, _onDestroyGiftBox);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // Not once only: leaving and coming back before the panel closes opens it again.
        isTrigger = true;
        UIManager.Instance.OpenUI(PanelName.GiftBoxPanel);
        MsgManager.Invoke(MsgManagerType.ShowGiftBoxPanelType, MsgArgs.Bool(gameObject.CompareTag(AngleBoxTag)));
        VibrateClassScript.instance?.Haptic(HapticTypes.LightImpact);
    }

    void DestroyGiftBox(object? obj)
    {
        if (isTrigger) Destroy(gameObject);
    }
}
