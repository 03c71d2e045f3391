using System.Collections;
using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// A gate's prop that flies into the runner after a gluttony or greed choice: slowly for half a
/// second, then faster and faster, and bursts into an effect when it reaches the runner.
/// </summary>
public class RewardItemsScript : Behaviour
{
    public Transform? player;
    public GameObject? fx_Obj;
    public float speed = 10f;
    public float tempSpeed = 100f;
    public bool isFloadMove;

    static readonly Vector3 ChestHeight = new(0, 1f, 0);

    /// <summary>The trigger a gate's prop flies in with, and this script, put on it switched off
    /// as the level loads, so the choice that sends it makes nothing mid-run.</summary>
    public static BoxCollider Prepare(GameObject prop)
    {
        var box = prop.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.enabled = false;
        prop.AddComponent<RewardItemsScript>().enabled = false;
        return box;
    }

    /// <summary>Sent flying at the runner by a choice (a prepared prop waits switched off).</summary>
    public bool IsFlying => enabled && player != null;

    public void Init(Transform player, GameObject? fx_Obj, float speed, BoxCollider? prepared = null)
    {
        enabled = true;
        this.player = player;
        this.fx_Obj = fx_Obj;
        tempSpeed = 10f * speed;
        // The prop leaves its gate, so it keeps flying when the gate goes away behind the runner.
        transform.SetParent(null, true);
        var box = prepared != null && EngineObject.IsAlive(prepared) ? prepared : gameObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.enabled = true;
        // One delegate for every prop: a bad gate sends them all.
        RunAfter(0.5f, static b => ((RewardItemsScript)b).isFloadMove = true);
    }

    protected override void Update()
    {
        if (player == null || !EngineObject.IsAlive(player)) return;
        float dt = Time.deltaTime;
        if (isFloadMove) speed = Mathf.MoveTowards(speed, tempSpeed, 20f * dt);
        transform.position = V3.MoveTowards(transform.position, player.position + ChestHeight, speed * dt);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (fx_Obj != null && EngineObject.IsAlive(fx_Obj))
        {
            var at = (player != null && EngineObject.IsAlive(player) ? player.position : other.transform.position) + ChestHeight;
            // A copy made while the level loaded (see PlayerController), shown for a second and a half.
            var fx = EffectPool.Play(fx_Obj, at, Quaternion.Identity, 1.5f);
            fx.transform.localScale = new Vector3(2f, 2f, 2f);
        }
        Destroy(gameObject);
    }
}
