/*
 * Carries a player whose score is above 50 up to a marker, as one timed tween sequence. The first
 * touch stops the runner, stores the rise time and target points in fields, and queues the steps.
 * The steps' callbacks are built in Awake and read those fields only when they run, so the fields
 * must stay unchanged until the ride ends.
 */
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

    protected override void Awake()
    {
        playerModel = ModelManager.GetModel<PlayerModel>();
        MakeRideSteps();
    }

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
        // Set before the score check, so a first touch at 50 or less also uses the cloud up.
        isTrigger = true;
        if (playerModel.GetFraction <= 50) return;
        var player = other.GetComponent<PlayerController>();
        if (player == null || cloudObject == null || cloudUpPostiion == null) return;
        player.PlayerStopMove();
        player.shangshengYun(true);

        float top = cloudUpPostiion.position.Y;
        // Distance over speed: a marker 19.97 units above the cloud gives about 2 seconds.
        _rise = (top - cloudObject.position.Y) / RiseSpeed;
        _rider = player;
        var pt = player.transform;
        var H = pt.position + 1.3f * pt.forward;
        _riseTo = new Vector3(H.X, top, H.Z);
        // The step-off direction comes from the marker's heading, not the runner's.
        var E = _riseTo - 2.5f * cloudUpPostiion.forward;
        _cloudTop = cloudUpPostiion.position;

        // _lift only starts its two tweens and returns, so the interval after it must outlast
        // them; the extra 0.1 second keeps the move to E from competing with the rise.
        Tween.NewSequence()
            .Append(pt.TweenMove(H, 0.5f))
            .AppendCallback(_lift!)
            .AppendInterval(_rise + 0.1f)
            .AppendCallback(_runPose!)
            .Append(pt.TweenMove(E, 0.2f))
            .AppendCallback(_stepOff!)
            .AppendInterval(1.5f)
            .AppendCallback(_cloudGone!);
    }

    // The ride's parts, kept for its steps; the steps' callbacks are made with the cloud, while
    // the level loads, so the ride itself makes no garbage.
    PlayerController _rider = null!;
    float _rise;
    Vector3 _riseTo, _cloudTop;
    Action? _lift, _runPose, _stepOff, _cloudGone;

    void MakeRideSteps()
    {
        _lift = () =>
        {
            _rider.ani?.CrossFadeInFixedTime("A等待1", 0.2f);
            cloudObject!.TweenMove(_cloudTop, _rise);
            _rider.transform.TweenMove(_riseTo, _rise);
        };
        _runPose = () => _rider.GetPao(false);
        _stepOff = () => { _rider.PlayerPlayMove(); _rider.shangshengYun(false); };
        _cloudGone = () => _rider.shangshengYun(false);
    }
}
