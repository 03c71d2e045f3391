using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>Keeps a surface (the lava) under the character: follows it across, keeps its own height.</summary>
public class YanJiangGenSuo : Behaviour
{
    public Transform? player;

    protected override void Update()
    {
        if (IsAlive(player))
        {
            var p = player!.position;
            transform.position = new Vector3(p.X, transform.position.Y, p.Z);
            return;
        }
        player = GameObject.FindObjectOfType<PlayerController>()?.transform;
    }
}
