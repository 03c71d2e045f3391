/*
 * Passes the player's first entry and first exit to the gate under the index the gate assigned;
 * the gate decides which door counts. SetDoorData has to run first, since without a gate both
 * reports are dropped.
 */
using Engine;

namespace AfterlifeRun;

/// <summary>One door of a gate: its deed caption and picture, and its trigger volume.</summary>
public class DoorScript : Behaviour
{
    /// <summary>
    /// Position in the gate's doorScripts, which the gate indexes with this value.
    /// </summary>
    public int _ID;
    public DoorData doorData = new();
    public DoorBase? doorBase;
    public TextMesh? titleText;
    public SpriteRenderer? RewardsSprite;
    public bool isTriggerEnter, isTriggerExit;
    /// <summary>The door's dress for a good or an evil deed; the one that fits is shown.</summary>
    public GameObject? goodLook, evilLook;

    public void SetDoorData(int _ID, DoorData data, DoorBase doorBase)
    {
        this._ID = _ID;
        doorData = data;
        this.doorBase = doorBase;
        if (titleText != null) titleText.text = data.titleText;
        // Zero counts as good: a score of 0 shows goodLook, -1 shows evilLook.
        bool good = data.score >= 0;
        goodLook?.SetActive(good);
        evilLook?.SetActive(!good);
        if (RewardsSprite != null)
        {
            var sprite = ResourcesManager.Load<Sprite>(ResourcesType.Sprite, data.spriteName);
            if (sprite == null) Log.Warning($"Door sprite 'Sprite/{data.spriteName}' is missing.");
            // A missing sprite sets null, so no earlier picture stays beside the new caption.
            RewardsSprite.texture = sprite?.texture;
        }
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (isTriggerEnter || !other.CompareTag("Player")) return;
        isTriggerEnter = true;
        doorBase?.DoorOnTriggerEnter(_ID);
        VibrateClassScript.instance?.Haptic(HapticTypes.LightImpact);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (isTriggerExit || !other.CompareTag("Player")) return;
        isTriggerExit = true;
        // For the chosen door this call posts the choice and destroys the gate.
        doorBase?.DoorOnTriggerExit(_ID);
    }
}
