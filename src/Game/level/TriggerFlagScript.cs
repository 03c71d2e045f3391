using System.Collections;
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
        StartCoroutine(Wait());
    }

    IEnumerator Wait()
    {
        yield return new WaitForSeconds(0.5f);
        if (!CUtils.IsActionAvailable(AdController.FlagInterAd, FlagAdSpacing, true)) yield break;
        Log.Info(AdPlacement);
        AdController.instance?.ShowInterstitial();
        CUtils.SetActionTime(AdController.FlagInterAd);
    }
}
