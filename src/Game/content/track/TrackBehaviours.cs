using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>Bobs and turns an object about its starting local pose: pickups and markers catch the eye.</summary>
public sealed class TrackFloat : Behaviour
{
    public float bobHeight = 0.18f;
    public float bobSpeed = 2.4f;
    public float spinSpeed = 70f;
    /// <summary>Offsets the motion so neighbours do not move in step.</summary>
    public float phase;
    Vector3 _base;
    Quaternion _baseRotation;
    float _angle;

    protected override void Start()
    {
        _base = transform.localPosition;
        _baseRotation = transform.localRotation;
        phase += (_base.X * 0.37f + _base.Z * 0.61f + transform.position.Z * 0.13f) % MathF.Tau;
    }

    protected override void Update()
    {
        _angle = (_angle + spinSpeed * Time.deltaTime) % 360f;
        transform.localPosition = _base + new Vector3(0, bobHeight * MathF.Sin(Time.time * bobSpeed + phase), 0);
        transform.localRotation = Quat.Euler(0, _angle, 0) * _baseRotation;
    }
}

/// <summary>Shows the glow strip of a jump or sky piece once the builder has set its kind.</summary>
public sealed class TrackJumpMarker : Behaviour
{
    public TakeOff? piece;
    public GameObject? jumpGlow;
    public GameObject? skyGlow;

    protected override void Start()
    {
        var kind = piece != null ? piece.moveState : MoveState.Ground;
        jumpGlow?.SetActive(kind == MoveState.Jump);
        skyGlow?.SetActive(kind == MoveState.AngelSky);
    }
}

/// <summary>Points a corner's floating arrow the way the corner turns.</summary>
public sealed class TrackTurnMarker : Behaviour
{
    public TurnACorner? corner;
    public Transform? arrow;

    protected override void Start()
    {
        if (corner == null || arrow == null) return;
        // The arrow is modelled pointing right.
        arrow.localRotation = corner.turningDirection == TurningDirection.Left ? Quat.Euler(0, 180, 0) : Quaternion.Identity;
    }
}
