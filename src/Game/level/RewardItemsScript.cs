using System.Collections;
using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// A gate prop taken by the character: it flies to it, slowly at first and faster after half a
/// second, and bursts into an effect on contact.
/// </summary>
public class RewardItemsScript : Behaviour
{
    public Transform? player;
    public GameObject? fx_Obj;
    public float speed = 10f;
    public float tempSpeed = 100f;
    public bool isFloadMove;

    public void Init(Transform player, GameObject? fx_Obj, float speed)
    {
        this.player = player;
        this.fx_Obj = fx_Obj;
        tempSpeed = 10f * speed;
        var box = gameObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        StartCoroutine(Wait());
    }

    IEnumerator Wait()
    {
        yield return new WaitForSeconds(0.5f);
        isFloadMove = true;
    }

    protected override void Update()
    {
        if (player == null || !IsAlive(player)) return;
        float dt = Time.deltaTime;
        if (isFloadMove) speed = Mathf.MoveTowards(speed, tempSpeed, 20f * dt);
        transform.position = V3.MoveTowards(transform.position, player.position + new Vector3(0, 1, 0), speed * dt);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (fx_Obj != null && player != null)
        {
            var fx = Instantiate(fx_Obj, player.position + new Vector3(0, 1, 0), Quaternion.Identity);
            fx.transform.localScale = new Vector3(2f);
            Destroy(fx, 1.5f);
        }
        Destroy(gameObject);
    }
}
