using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

/// <summary>The ends of a run that used to go wrong: falls with nothing below, the camera in the scenery, the hell staircase and the finish effects.</summary>
public class FinishFaultTests
{
    // ---- a fall with nothing below ----

    public enum Below { Nothing, FallOutVolume, LowerRoad }

    [Theory]
    [InlineData(false, Below.Nothing, true)]        // running off the end of the road
    [InlineData(true, Below.Nothing, true)]         // a drop piece over an empty sky
    [InlineData(false, Below.FallOutVolume, true)]  // the volume catches it first: one panel only
    [InlineData(true, Below.LowerRoad, false)]      // a long drop onto a road far below still lands
    public void A_fall_with_nothing_below_ends_the_run_with_the_lose_panel(bool dropPiece, Below below, bool lost)
    {
        using var w = RunnerWorld.Create(w =>
        {
            w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 20), 10f);
            if (dropPiece) w.TakeOff(MoveState.Fall, new Vector3(0, -0.5f, 18f)).gameObject.AddComponent<BoxCollider>().isTrigger = true;
            if (below == Below.FallOutVolume) w.Volume("GameOver", new Vector3(0, -40, 20), new Vector3(200, 4, 400));
            if (below == Below.LowerRoad) w.Road(new Vector3(0, -60, -10), new Vector3(0, -60, 200), 40f);
        }, straightRoad: false);
        w.StartRun();
        w.H.StepSeconds(8f);
        Assert.Equal(lost ? 1 : 0, w.H.Log.Count("Run lost: the lose panel opens."));
        Assert.Equal(lost, w.P.IsFallOut);
        Assert.Equal(lost, UIManager.Instance.Created.TryGetValue(PanelName.GameOverPanel, out var panel) && panel.gameObject.activeSelf);
        if (!lost)
        {
            Assert.InRange(w.T.position.Y, -60.1f, -59.9f);
            Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
            return;
        }
        // However it left the road, it is in free fall under the vertical camera, at a bounded speed.
        Assert.Equal(PlayerMoveState.必然下落, w.P.playerMoveState);
        Assert.True(w.Rig.VerticalCamera.isActiveAndEnabled);
        float y = w.T.position.Y;
        w.H.Step();
        Assert.InRange(y - w.T.position.Y, 0.3f, PlayerController.MaxFallSpeed / 60f + 1e-3f);
        Assert.Equal(1, w.H.Log.Count("Run lost: the lose panel opens."));
    }

    [Fact]
    public void The_endless_fall_ends_the_run_soon_after_falling_past_its_depth()
    {
        using var w = RunnerWorld.Create(w => w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 20), 10f), straightRoad: false);
        w.StartRun();
        Assert.True(w.H.StepUntil(() => w.T.position.Y < -1f, 300));
        Assert.True(w.H.StepUntil(() => w.P.IsFallOut, 600));
        Assert.InRange(w.T.position.Y, -PlayerController.FallOutDepth - 1f, -PlayerController.FallOutDepth);
        w.H.Step(55);
        Assert.False(w.H.LogContains("lose panel"));
        w.H.Step(10);
        Assert.True(w.H.LogContains("Run lost: the lose panel opens."));
    }
}
