using System.Numerics;
using AfterlifeRun;
using Engine;
using Xunit;

namespace Game.Tests;

public class RunnerRoadTests
{
    [Fact]
    public void The_first_touch_starts_the_run_at_run_speed_and_swaps_the_start_camera()
    {
        using var w = RunnerWorld.Create();
        w.H.Step(30);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.True(w.P.CM_Vcam3!.activeSelf);
        float z0 = w.T.position.Z;
        Assert.InRange(MathF.Abs(z0), 0, 0.01f);

        w.StartRun();
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        Assert.False(w.P.CM_Vcam3.activeSelf);
        var z1 = w.T.position.Z;
        w.H.Step(60);
        Assert.InRange(w.T.position.Z - z1, 11.8f, 12.2f);
        Assert.InRange(w.T.position.Y, -0.05f, 0.05f);
        Assert.True(w.P.movement.isGrounded);
    }
}
