using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>A rigid chase camera: above and behind its target, looking at a spot above it.</summary>
public class CameraController : Behaviour
{
    public Transform? target;
    public float distanceUp = 15f;
    public float distanceAway = 10f;
    public float lookUp = 7f;
    /// <summary>Carried for the scene; the placement is not smoothed.</summary>
    public float smooth = 2f;

    protected override void LateUpdate()
    {
        if (!IsAlive(target)) return;
        var p = target!.position;
        transform.position = p + distanceUp * Vector3.UnitY - distanceAway * target.forward;
        transform.LookAt(p + new Vector3(0, lookUp, 0), Vector3.UnitY);
    }
}
