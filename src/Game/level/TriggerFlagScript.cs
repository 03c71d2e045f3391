using Engine;

namespace AfterlifeRun;

/// <summary>
/// A flag beside the road. The first time the character passes, the flag rises and, if no flag
/// has tried one in the last three minutes, an interstitial may show half a second later.
/// </summary>
public class TriggerFlagScript : Behaviour
{
    public const string UpFlag = "UpFlag";
    public const int FlagAdSpacing = 180;
    public const string AdPlacement = "Trigger Flags INTERSTITIAL";

    public Animator? ani;
    public bool isTrigger;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || isTrigger) return;
        isTrigger = true;
        ani?.SetBool(UpFlag, true);
        // One delegate for every flag of the level.
        RunAfter(0.5f, static _ => AfterRise());
    }

    static void AfterRise()
    {
        if (!CUtils.IsActionAvailable(AdController.FlagInterAd, FlagAdSpacing, true)) return;
        Log.Info(AdPlacement);
        AdController.instance?.ShowInterstitial();
        CUtils.SetActionTime(AdController.FlagInterAd);
    }
}
