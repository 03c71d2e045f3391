using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>A rising cloud: lifts an angel-side character to the marker above and sets it down there.</summary>
public class CloudController : Behaviour
{
    /// <summary>Seconds per unit of rise are 1 / this.</summary>
    public const float RiseSpeed = 9.9853f;

    public Transform? cloudObject;
    public Transform? cloudUpPostiion;
    public bool isTrigger;
    public PlayerModel playerModel = null!;

    protected override void Awake() => playerModel = ModelManager.GetModel<PlayerModel>();

    public void SetData(UpCloudData data)
    {
        data.transformData.GetTransfor(transform);
        if (cloudUpPostiion != null) data.cloudUpPostiionData.GetTransfor(cloudUpPostiion);
        var box = GetComponent<BoxCollider>();
        if (box != null) data.colliderSizeData.GetBoxCollider(box);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (isTrigger || !other.CompareTag("Player")) return;
        isTrigger = true;
        if (playerModel.GetFraction <= 50) return;
        var player = other.GetComponent<PlayerController>();
        if (player == null || cloudObject == null || cloudUpPostiion == null) return;
        player.PlayerStopMove();
        player.shangshengYun(true);

        float top = cloudUpPostiion.position.Y;
        float t = (top - cloudObject.position.Y) / RiseSpeed;
        var pt = player.transform;
        var H = pt.position + 1.3f * pt.forward;
        var R = new Vector3(H.X, top, H.Z);
        var E = R - 2.5f * cloudUpPostiion.forward;
        var cloud = cloudObject;
        var upTo = cloudUpPostiion.position;

        Tween.NewSequence()
            .Append(pt.TweenMove(H, 0.5f))
            .AppendCallback(() =>
            {
                player.ani?.CrossFadeInFixedTime("A等待1", 0.2f);
                cloud.TweenMove(upTo, t);
                pt.TweenMove(R, t);
            })
            .AppendInterval(t + 0.1f)
            .AppendCallback(() => player.GetPao(false))
            .Append(pt.TweenMove(E, 0.2f))
            .AppendCallback(() => { player.PlayerPlayMove(); player.shangshengYun(false); })
            .AppendInterval(1.5f)
            .AppendCallback(() => player.shangshengYun(false));
    }
}
