using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests;

public class RunnerJumpTests
{
    readonly ITestOutputHelper _out;
    public RunnerJumpTests(ITestOutputHelper o) => _out = o;

    /// <summary>Road to z 30, a 12-unit gap, road on; a jump piece at the edge; the fall-out volume below.</summary>
    static RunnerWorld GapTrack(MoveState kind)
    {
        return RunnerWorld.Create(w =>
        {
            w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 30), 10f);
            w.Road(new Vector3(0, 0, 42), new Vector3(0, 0, 200), 10f, thickness: 3f);
            var piece = w.TakeOff(kind, new Vector3(0, -0.5f, 30.2f));
            var box = piece.gameObject.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0, 2f, 0);
            box.size = new Vector3(10f, 3f, 0.4f);
            w.Volume("GameOver", new Vector3(0, -30, 30), new Vector3(200, 4, 400));
        }, straightRoad: false);
    }

    [Fact]
    public void Probe()
    {
        using var w = RunnerWorld.Create(w =>
        {
            var pool = PlayRig.Block("Pool", new Vector3(0, -0.09f, 15), new Vector3(10, 0.2f, 10), new Material("Lit", "Pool"), PlayRig.PoolLayer);
            pool.tag = "angel";
        });
        w.StartRun();
        _out.WriteLine(Physics.Raycast(new Vector3(0, 1, 15), -Vector3.UnitY, out var hit, 15f, w.P.poolLM).ToString() + hit.collider + " mask " + w.P.poolLM.value);
        for (int i = 0; i < 200; i++)
        {
            w.H.Step();
            if (i % 5 == 0) _out.WriteLine($"{i} {w.T.position} {w.P.playerMoveState} {w.P.movement.isGrounded} {w.P.isPoolSlowDown}");
        }
    }
}
