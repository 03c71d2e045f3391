using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.UI;
using Xunit;

namespace Game.Tests;

public class CameraFramingTests
{
    /// <summary>Horizontal cosine between the character-to-camera direction and the character's forward.</summary>
    static float FrontCosine(Vector3 camera, Transform character)
    {
        var v = camera - character.position;
        v.Y = 0;
        var f = character.forward;
        f.Y = 0;
        return Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void The_start_view_stands_in_front_of_the_character_whichever_way_its_road_starts(float yaw)
    {
        var heading = Quat.Euler(0, yaw, 0);
        var ahead = Vector3.Transform(Vector3.UnitZ, heading);
        using var w = RunnerWorld.Create(w =>
        {
            w.Road(-10 * ahead, 300 * ahead, 10f);
            w.T.rotation = heading;
        }, straightRoad: false);
        w.H.Step(30);
        var cam = Camera.main!;
        Assert.Equal("CM_Vcam3", w.Rig.Brain.ActiveVirtualCamera!.name);
        Assert.True(FrontCosine(cam.transform.position, w.T) > 0.85f, $"camera {cam.transform.position}, character facing {w.T.forward}");
        // Its face is in the frame, looking at the camera.
        var eye = w.H.Find("EyeL")!.transform.position;
        var vp = cam.WorldToViewportPoint(eye);
        Assert.True(vp.Z > 0 && vp.X is > 0.1f and < 0.9f && vp.Y is > 0.1f and < 0.9f, $"eye at viewport {vp}");
        Assert.True(Vector3.Dot(cam.transform.position - eye, ahead) > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(8)]
    public void On_a_fork_level_the_face_shows_below_the_role_card_at_the_start(int level)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        PlayerPrefs.SetInt(PrefKeys.SceneIndex, level - 1);
        PlayerPrefs.SetInt(PrefKeys.LEVEL, level);
        h.Runtime.MakeCurrent();
        h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
        h.Step(60);
        var p = h.FindComponent<PlayerController>()!;
        Assert.Equal(PlayerMoveState.等待, p.playerMoveState);
        var cam = Camera.main!;
        Assert.True(FrontCosine(cam.transform.position, p.transform) > 0.85f);
        var card = h.Find("RoleDescriptionBase")!.GetComponent<RectTransform>()!;
        Assert.True(card.gameObject.activeInHierarchy);
        foreach (var part in new[] { "EyeL", "EyeR", "Nose" })
        {
            var s = cam.WorldToScreenPoint(h.Find(part)!.transform.position);
            Assert.True(s.Z > 0);
            Assert.False(RectTransformUtility.RectangleContainsScreenPoint(card, new Vector2(s.X, s.Y)), $"{part} at {s} is under the role card");
            Assert.InRange(s.Y, 0.1f * cam.pixelHeight, 0.9f * cam.pixelHeight);
        }
    }

    static int _scenes;

    /// <summary>
    /// The fork finish ahead of a character of the given score; it runs in, takes its road and stops at a door.
    /// Each frame from the stop until the win panel: the model is in the view with nothing solid between,
    /// the camera is on the side it faces, and once the view has settled, before the rise or the sinking, the door is in the frame too.
    /// </summary>
    [Theory]
    [InlineData(65, "Angel Door x3")]
    [InlineData(90, "Angel Door x5")]
    [InlineData(35, "Demon Door x3")]
    [InlineData(20, "Demon Door x4")]
    public void A_fork_door_stop_is_watched_from_in_front_of_the_door_with_nothing_in_the_way(int score, string doorName)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        string name = "Camera Fork " + Interlocked.Increment(ref _scenes);
        h.Runtime.Scenes.Register(name, s => PreviewFinish.Build(s, score, FinishTemplate.ForkName));
        h.Runtime.MakeCurrent();
        h.Runtime.Scenes.LoadSceneNow(name);
        h.Step();
        var p = h.FindComponent<PlayerController>()!;
        var fork = h.FindComponent<TerminalPointScript>()!;
        Assert.True(h.StepUntil(() => fork.isTrigger && !p.isCameraMove && p.playerMoveState == PlayerMoveState.等待, 60 * 20));
        var door = h.Find(doorName)!.transform;
        var doorAt = door.position;
        var doorFront = door.forward;
        Assert.True(Vector3.Distance(p.transform.position, doorAt) < 2.5f, $"stopped at {p.transform.position}, door at {doorAt}");

        var cam = Camera.main!;
        var model = p.playerTrans!;
        int notPlayer = ~(1 << PlayRig.PlayerLayer);
        for (int frame = 0; frame < 4 * 60 - 2; frame++)
        {
            h.Step();
            var c = cam.transform.position;
            var target = model.position + new Vector3(0, 1.5f, 0);
            var d = target - c;
            // A sinking character goes down a hole in the road: once under the road it is meant to be hidden.
            if (target.Y < doorAt.Y + 0.2f) continue;
            Assert.False(Physics.Raycast(c, Vector3.Normalize(d), out var hit, d.Length(), notPlayer, QueryTriggerInteraction.Ignore),
                $"frame {frame}: '{hit.collider?.name}' between the camera {c} and the character {target}");
            var vp = cam.WorldToViewportPoint(target);
            Assert.True(vp.Z > 0 && vp.X is > 0.05f and < 0.95f && vp.Y is > 0.05f and < 0.95f, $"frame {frame}: character at viewport {vp}");
            if (frame < 100) continue;
            Assert.Equal("CM_Vcam2", h.FindComponent<CameraBrain>()!.ActiveVirtualCamera!.name);
            Assert.True(Vector3.Dot(c - doorAt, doorFront) > 6f, $"frame {frame}: camera {c} is not in front of the door");
            // Before the rise or the sinking begins, the door stands in the frame behind the character.
            if (frame > 106) continue;
            var dv = cam.WorldToViewportPoint(doorAt + new Vector3(0, 3f, 0));
            Assert.True(dv.Z > 0 && dv.X is > 0f and < 1f && dv.Y is > 0f and < 1f, $"frame {frame}: door at viewport {dv}");
        }
    }
}
