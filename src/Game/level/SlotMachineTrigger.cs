using Engine;

namespace AfterlifeRun;

/// <summary>
/// The slot-machine arch over the road: the first time the character runs in, it opens the slot
/// machine (which stops the runner) and the arch goes away two seconds later.
/// </summary>
public class SlotMachineTrigger : Behaviour
{
    public bool isTrigger;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || isTrigger) return;
        isTrigger = true;
        Destroy(gameObject, 2f);
        UIManager.Instance.OpenUI(PanelName.SlotMachinePanel);
        VibrateClassScript.instance?.Haptic(HapticTypes.LightImpact);
    }
}
