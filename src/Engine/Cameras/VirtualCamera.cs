using System.Numerics;

namespace Engine;

/// <summary>Where a virtual camera's follow offset is measured.</summary>
public enum FollowOffsetSpace
{
    /// <summary>In the follow target's own axes: the camera swings round with the target.</summary>
    Target,
    /// <summary>In the target's axes turned by its yaw only: pitch and roll of the target are ignored.</summary>
    TargetYaw,
    World,
}

/// <summary>A camera pose: what a virtual camera or a blend hands to the real camera.</summary>
public readonly record struct CameraState(Vector3 position, Quaternion rotation, float fieldOfView);

/// <summary>
/// A camera placement the brain on the main camera can take over. Enabled means live: the brain
/// follows the live one of highest priority (the one enabled last among equals), blending when
/// that changes. With a follow target the camera keeps an offset from it; with a look-at target
/// it turns to face it; without either it stays where it is put.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int priority = 10;
    public Transform? follow;
    public Transform? lookAt;
    public Vector3 followOffset = new(0, 2, -8);
    public FollowOffsetSpace followOffsetSpace = FollowOffsetSpace.Target;
    /// <summary>Added to the look-at target's position, in world axes.</summary>
    public Vector3 lookAtOffset;
    /// <summary>Without a look-at target, take the follow target's rotation.</summary>
    public bool matchFollowRotation;
    /// <summary>Seconds to close most of the gap to the wanted position (about 1% left); 0 is rigid.</summary>
    public float positionDamping;
    /// <summary>Seconds to close most of the gap to the wanted rotation; 0 is rigid.</summary>
    public float rotationDamping;
    public float fieldOfView = 60f;
    public Vector3 worldUp = Vector3.UnitY;

    internal int _enabledOrder;
    bool _registered;
    bool _snap = true;
    CameraState _state = new(Vector3.Zero, Quaternion.Identity, 60f);

    /// <summary>The pose this camera wants, as of the last camera step.</summary>
    public CameraState State => _state;

    /// <summary>The point this camera keeps in view: its look-at target with the offset, else its follow target.</summary>
    public bool TryGetPivot(out Vector3 pivot)
    {
        if (EngineObject.IsAlive(lookAt)) { pivot = lookAt!.position + lookAtOffset; return true; }
        if (EngineObject.IsAlive(follow)) { pivot = follow!.position; return true; }
        pivot = default;
        return false;
    }

    /// <summary>Jumps to the wanted pose at the next step, without damping (after a teleport of the target).</summary>
    public void SnapNextStep() => _snap = true;

    internal void Step(float deltaTime)
    {
        var pos = transform.position;
        var rot = transform.rotation;
        if (EngineObject.IsAlive(follow))
        {
            var want = follow!.position + OffsetToWorld(follow);
            pos = _snap || positionDamping <= 0f ? want : Vector3.Lerp(pos, want, Damp(deltaTime, positionDamping));
        }
        Quaternion? wantRot = null;
        if (EngineObject.IsAlive(lookAt))
        {
            var dir = lookAt!.position + lookAtOffset - pos;
            if (dir.LengthSquared() > 1e-10f) wantRot = Quat.LookRotation(dir, worldUp);
        }
        else if (matchFollowRotation && EngineObject.IsAlive(follow)) wantRot = follow!.rotation;
        if (wantRot.HasValue)
            rot = _snap || rotationDamping <= 0f ? wantRot.Value : Quaternion.Normalize(Quaternion.Slerp(rot, wantRot.Value, Damp(deltaTime, rotationDamping)));

        if (pos != transform.position || rot != transform.rotation) transform.SetPositionAndRotation(pos, rot);
        _state = new CameraState(pos, rot, fieldOfView);
        _snap = false;
    }

    Vector3 OffsetToWorld(Transform target) => followOffsetSpace switch
    {
        FollowOffsetSpace.World => followOffset,
        FollowOffsetSpace.TargetYaw => Vector3.Transform(followOffset, Quat.Euler(0, target.eulerAngles.Y, 0)),
        _ => Vector3.Transform(followOffset, target.rotation),
    };

    // ln(100): after `seconds` about 1% of the gap is left, whatever the step length.
    static float Damp(float dt, float seconds) => 1f - MathF.Exp(-4.6051702f * dt / seconds);

    protected override void OnEnable()
    {
        _snap = true;
        _state = new CameraState(transform.position, transform.rotation, fieldOfView);
        if (_registered) return;
        _registered = true;
        Runtime.Require().CameraRig.Add(this);
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        Runtime.Current?.CameraRig.Remove(this);
    }

    internal override Component CloneShallow()
    {
        var c = (VirtualCamera)base.CloneShallow();
        c._registered = false;
        c._snap = true;
        return c;
    }
}
