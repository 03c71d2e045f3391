/*
 * Plays the up-cloud lift, the cameras and the lava follower inside a simulated runner world and
 * checks positions, states and active views after set numbers of steps. Each test builds its own
 * RunnerWorld, disposes it at the end, starts the run where movement is needed, then advances time
 * by stepping; 60 steps make one second. The cloud tests share a two-level track whose score is
 * set before the run starts, because the cloud decides by the score when it is entered.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class CloudTests
{
    /// <summary>A road at y 0 to z 20 and an upper road at y 10 from z 14; a rising cloud at z 12 lifting the runner 10 units.</summary>
    static RunnerWorld CloudTrack(int score, out CloudController cloud)
    {
        // A lambda cannot capture an out parameter, so the builder fills this local and it is
        // copied out once Create has returned.
        CloudController c = null!;
        var w = RunnerWorld.Create(w =>
        {
            w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 20), 10f);
            w.Road(new Vector3(0, 10, 14), new Vector3(0, 10, 200), 10f);
            var go = EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "UpCloud")!);
            c = go.GetComponent<CloudController>()!;
            // The landing marker lies just past the start of the upper road, z 14.5 against 14.
            // Its rotation (0, 1, 0, 0) is a half turn about Y, so its forward points back along
            // the run.
            c.SetData(new UpCloudData
            {
                transformData = new TransformData { position = new G_Vector3(0, 0.5f, 12) },
                cloudUpPostiionData = new TransformData { position = new G_Vector3(0, 10f, 14.5f), rotation = new G_Quaternion(0, 1, 0, 0) },
                colliderSizeData = new ColliderSizeData { center = new G_Vector3(0, 1, 0), size = new G_Vector3(8, 2, 1) },
            });
        }, straightRoad: false);
        w.Score(score);
        cloud = c;
        return w;
    }

    [Fact]
    public void A_score_of_fifty_is_not_lifted_and_the_cloud_is_spent_for_good()
    {
        // 50 is the highest score that is still refused; the next test uses 51, the lowest one
        // lifted.
        using var w = CloudTrack(50, out var cloud);
        w.StartRun();
        Assert.True(w.H.StepUntil(() => cloud.isTrigger, 120));
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        Assert.False(w.P.CM_Vcam4!.activeSelf);
        w.H.Step(30);
        Assert.InRange(w.T.position.Y, -0.05f, 0.05f);
        // Coming back with a better score does nothing either.
        w.Score(90);
        // Puts the runner back at z 5, short of the cloud at z 12, so that he approaches it a
        // second time.
        w.T.position = new Vector3(0, 0.01f, 5);
        w.H.Step(60);
        Assert.InRange(w.T.position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Score_51_rides_the_cloud_up_in_height_over_99853_seconds_and_is_set_down_ahead()
    {
        using var w = CloudTrack(51, out var cloud);
        var cloudStartY = cloud.cloudObject!.position.Y;
        w.StartRun();
        Assert.True(w.H.StepUntil(() => cloud.isTrigger, 120));
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.True(w.P.CM_Vcam4!.activeSelf);
        // The hop's goal, taken at the moment of the trigger: 1.3 units ahead of the runner. The
        // later checks on Z are measured from it.
        var H = w.T.position + 1.3f * w.T.forward;
        // The cloud climbs at 9.9853 units a second. From a start height of 0.5 that is 9.5 /
        // 9.9853 = 0.951 s, which rounds up to 58 steps.
        float t = (10f - cloudStartY) / 9.9853f;
        w.H.Step(31); // the hop: 0.5 s
        Assert.Equal(H.Z, w.T.position.Z, 2);
        Assert.Equal("A等待1", w.AnimState);
        int rise = (int)MathF.Ceiling(t * 60f);
        w.H.Step(rise / 2);
        Assert.InRange(w.T.position.Y, 3f, 9.8f);
        // Precision 0 rounds both heights to whole units, so this is only a coarse check that the
        // two move together.
        Assert.Equal(w.T.position.Y - 0.0f, cloud.cloudObject.position.Y + 0.5f, 0); // rider and cloud rise together
        // Stops three steps short of the computed rise: with 58 steps, 29 + 26 = 55. The four
        // steps that follow end one past it, so the arrival is pinned from both sides.
        w.H.Step(rise - rise / 2 - 3);
        Assert.True(w.T.position.Y < 9.999f);
        w.H.Step(4);
        Assert.Equal(10f, w.T.position.Y, 2);
        Assert.Equal(10f, cloud.cloudObject.position.Y, 2);
        // Set down 2.5 units along the run, behind the marker's backward-facing forward.
        Assert.True(w.H.StepUntil(() => w.P.playerMoveState == PlayerMoveState.正常路面移动, 60));
        Assert.Equal(H.Z + 2.5f, w.T.position.Z, 1);
        Assert.False(w.P.CM_Vcam4.activeSelf);
        w.H.Step(60);
        Assert.InRange(w.T.position.Y, 9.95f, 10.05f);
        Assert.True(w.T.position.Z > H.Z + 10f);
    }
}

public class CameraTests
{
    [Fact]
    public void The_follow_camera_sits_above_and_behind_and_swings_round_with_the_target_at_once()
    {
        using var w = RunnerWorld.Create();
        var target = new GameObject("Target").transform;
        var cam = new GameObject("Chase").AddComponent<CameraController>();
        cam.target = target;
        w.H.Step();
        // The target stands at the origin, so this is the bare offset: 15 up and 10 behind. The
        // camera aims at a point 7 above the target, not at its feet.
        Assert.Equal(new Vector3(0, 15, -10), cam.transform.position);
        var look = Vector3.Normalize(new Vector3(0, 7, 0) - cam.transform.position);
        Assert.True(Vector3.Dot(cam.transform.forward, look) > 0.9999f);

        // A quarter turn makes the target face +X, so 10 behind it is 5 - 10 = -5 on X and 0 on Z.
        // One step has to be enough, which rules out smoothing.
        target.rotation = Quat.Euler(0, 90, 0);
        target.position = new Vector3(5, 0, 0);
        w.H.Step();
        var p = cam.transform.position;
        Assert.Equal(-5f, p.X, 4);
        Assert.Equal(15f, p.Y, 4);
        Assert.Equal(0f, p.Z, 4);
        look = Vector3.Normalize(new Vector3(5, 7, 0) - p);
        Assert.True(Vector3.Dot(cam.transform.forward, look) > 0.9999f);

        // Without a target the camera must hold its last position and not fail.
        cam.target = null;
        w.H.Step();
        Assert.Equal(p, cam.transform.position);
    }

    [Fact]
    public void The_run_view_takes_over_from_the_start_view_and_the_vertical_view_comes_and_goes()
    {
        using var w = RunnerWorld.Create();
        w.H.Step(5);
        Assert.Same(w.Rig.StartCamera, w.Rig.Brain.ActiveVirtualCamera);
        w.StartRun();
        w.H.Step();
        Assert.Same(w.Rig.RunCamera, w.Rig.Brain.ActiveVirtualCamera);
        Assert.True(w.Rig.Brain.IsBlending);
        // 90 steps are 1.5 s, by which time the blend has to be over; the position checks below
        // would otherwise read a view between two cameras.
        w.H.Step(90);
        Assert.False(w.Rig.Brain.IsBlending);
        // Behind and above the character, looking along the run.
        var cam = w.Rig.MainCamera.transform;
        Assert.True(cam.position.Z < w.T.position.Z - 5f);
        Assert.True(cam.position.Y > 3f);
        Assert.True(cam.forward.Z > 0.8f);
        // Switching the vertical view off must fall back to the run view, not to the start view.
        w.P.shangshengYun(true);
        w.H.Step();
        Assert.Same(w.Rig.VerticalCamera, w.Rig.Brain.ActiveVirtualCamera);
        w.P.shangshengYun(false);
        w.H.Step();
        Assert.Same(w.Rig.RunCamera, w.Rig.Brain.ActiveVirtualCamera);
        // The follow points trail the character and turn with it.
        Assert.True(Vector3.Distance(w.P.cameraFollowPoint!.position, w.T.position) < 1.5f);
        Assert.True(Vector3.Distance(w.P.CM_Vcam1_Follow!.position, w.T.position) < 1.5f);
    }
}

public class YanJiangGenSuoTests
{
    [Fact]
    public void The_lava_follows_the_character_across_at_its_own_height()
    {
        using var w = RunnerWorld.Create();
        var lava = new GameObject("Lava");
        lava.transform.position = new Vector3(0, -4, 0);
        // The player field is not set here: the component has to find the runner by itself, as the
        // last assertion confirms.
        var f = lava.AddComponent<YanJiangGenSuo>();
        w.StartRun();
        w.H.Step(30);
        var p = w.T.position;
        // X and Z match the runner exactly after 30 steps, so the lava may not lag a step behind;
        // Y keeps the -4 it was given.
        Assert.Equal(new Vector3(p.X, -4, p.Z), lava.transform.position);
        Assert.Same(w.T, f.player);
    }
}
