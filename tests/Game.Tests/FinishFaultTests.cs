/*
 * Plays finishes and falls frame by frame in a headless harness and checks what the player would
 * see. The fall tests build a short road in a small world, start the run and let the character
 * leave the road, then read the log, the player's state and the lose panel. The door-stop test
 * calls the stop directly and inspects the spawned effect objects. The last two tests boot whole
 * preview scenes and sample them after each step, because a camera inside a wall or a step in the
 * lava may last a single frame. Timings count steps at 60 to the second.
 */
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
            // The piece sits at z 18, two units before the road ends at z 20, so the character
            // meets it while still on the road. Its collider is a trigger, which detects the
            // character without blocking it.
            if (dropPiece) w.TakeOff(MoveState.Fall, new Vector3(0, -0.5f, 18f)).gameObject.AddComponent<BoxCollider>().isTrigger = true;
            if (below == Below.FallOutVolume) w.Volume("GameOver", new Vector3(0, -40, 20), new Vector3(200, 4, 400));
            // The lower road is far wider and longer than the upper one, so the character still
            // comes down on it after drifting forward through a 60-unit drop.
            if (below == Below.LowerRoad) w.Road(new Vector3(0, -60, -10), new Vector3(0, -60, 200), 40f);
        }, straightRoad: false);
        w.StartRun();
        w.H.StepSeconds(8f);
        // The count is exact, so a panel that opens twice fails just as a missing one does.
        Assert.Equal(lost ? 1 : 0, w.H.Log.Count("Run lost: the lose panel opens."));
        Assert.Equal(lost, w.P.IsFallOut);
        Assert.Equal(lost, UIManager.Instance.Created.TryGetValue(PanelName.GameOverPanel, out var panel) && panel.gameObject.activeSelf);
        // The landing case ends here: the character must stand on the road at height -60 and be
        // running normally again, so the free-fall checks below do not apply to it.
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
        // One step is a sixtieth of a second, so a drop of at least 0.3 means 18 units a second or
        // more. The upper bound is the speed cap for one step plus a rounding margin.
        Assert.InRange(y - w.T.position.Y, 0.3f, PlayerController.MaxFallSpeed / 60f + 1e-3f);
        // Counted again after the extra step, since the fall goes on while the panel is open.
        Assert.Equal(1, w.H.Log.Count("Run lost: the lose panel opens."));
    }

    [Fact]
    public void The_endless_fall_ends_the_run_soon_after_falling_past_its_depth()
    {
        using var w = RunnerWorld.Create(w => w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 20), 10f), straightRoad: false);
        w.StartRun();
        // Waits until the character is really below the road, so that the next wait times the fall
        // and not the run-up.
        Assert.True(w.H.StepUntil(() => w.T.position.Y < -1f, 300));
        Assert.True(w.H.StepUntil(() => w.P.IsFallOut, 600));
        // The road lies at height 0, so the depth reads directly as a negative height. The
        // one-unit allowance covers the distance fallen within the step that crosses the limit.
        Assert.InRange(w.T.position.Y, -PlayerController.FallOutDepth - 1f, -PlayerController.FallOutDepth);
        // The panel follows the fall-out after a delay of about a second: it must be absent after
        // 55 steps and logged by 65.
        w.H.Step(55);
        Assert.False(w.H.LogContains("lose panel"));
        w.H.Step(10);
        Assert.True(w.H.LogContains("Run lost: the lose panel opens."));
    }

    // ---- the ascent and the sinking ----

    static GameObject? Spawned(GameHarness h, string name)
        => h.FindComponents<Transform>().Select(t => t.gameObject).FirstOrDefault(g => g.name.Replace("(Clone)", "") == name && g.transform.parent == null && g.activeInHierarchy);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finish_door_stop_spawns_the_beam_of_light_or_the_black_hole_at_its_place_and_scale(bool isA)
    {
        using var w = RunnerWorld.Create();
        w.T.position = new Vector3(2f, 0f, 30f);
        w.H.Step();
        // Read after a step at the new place, so the expected effect positions start from where
        // the character actually stands.
        var P = w.T.position;
        w.P.TerminalPointStop(isA);
        // 17 steps are about 0.283 s, just short of the 0.3 s wait; the two further steps below
        // make about 0.317 s.
        w.H.Step(17);
        Assert.Null(Spawned(w.H, FinishEffects.GodRay));
        Assert.Null(Spawned(w.H, FinishEffects.Heidong));
        w.H.Step(2); // the 0.3 s wait is over
        var other = Spawned(w.H, isA ? FinishEffects.Heidong : FinishEffects.GodRay);
        Assert.Null(other);
        if (isA)
        {
            var ray = Spawned(w.H, FinishEffects.GodRay)!;
            Assert.NotNull(ray);
            Near(P + new Vector3(0, -3.35f, 0), ray.transform.position);
            Assert.True(Quat.Angle(Quat.Euler(90, 0, 0), ray.transform.rotation) < 0.5f);
            // Turned as it is spawned, the beam stands upright from under the road into the sky.
            var beam = ray.transform.Find("Beam")!;
            // The root is pitched by 90 degrees, so the beam child must cancel that turn for its
            // own up axis to point at the sky.
            Assert.True(V3.Angle(beam.up, Vector3.UnitY) < 0.5f);
            var pool = beam.Find("Pool")!;
            Assert.InRange(pool.position.Y - P.Y, 0f, 0.1f);
            var core = beam.Find("Core")!.gameObject.GetComponent<MeshRenderer>()!;
            Assert.True(core.mesh!.boundsMax.Y > 40f);
            Assert.True(beam.Find("Motes")!.gameObject.GetComponent<ParticleSystem>()!.isPlaying);
            w.H.Step(30);
            Assert.Equal(1f, pool.localScale.X, 3); // grown to full width
        }
        else
        {
            var hole = Spawned(w.H, FinishEffects.Heidong)!;
            Assert.NotNull(hole);
            Near(P + new Vector3(0, 0.1f, 0), hole.transform.position);
            Assert.True(Quat.Angle(Quaternion.Identity, hole.transform.rotation) < 0.5f);
            // Only a step or two of growth can have passed since the spawn; 24 steps later, 0.4 s,
            // the hole must have its full scale of 3.4.
            Assert.InRange(hole.transform.localScale.X, 0f, 0.3f); // grows from nothing
            var swirl = hole.transform.Find("Swirl")!;
            var turn = swirl.localEulerAngles.Y;
            w.H.Step(24);
            Near(new Vector3(3.4f), hole.transform.localScale);
            // The angles are compared after rounding to one decimal, so a turn too small to change
            // that decimal would count as standing still.
            Assert.NotEqual(turn, swirl.localEulerAngles.Y, 1); // the swirl turns
            Assert.True(swirl.Find("Embers")!.gameObject.GetComponent<ParticleSystem>()!.isPlaying);
        }
        Assert.False(w.H.LogContains("God_ray", LogLevel.Error));
        Assert.False(w.H.LogContains("heidong", LogLevel.Error));
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance bounds the whole offset and not each
    /// axis separately.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    // ---- the camera and the scenery ----

    [Theory]
    [InlineData(PreviewFinish.SceneName, 1)]
    [InlineData(PreviewFinish.HellSceneName, 1)]
    [InlineData(PreviewFinish.HellSceneName, 7)]
    [InlineData(PreviewFinish.ForkSceneName, 1)]
    [InlineData(PreviewFinish.ForkHellSceneName, 1)]
    public void The_camera_never_enters_solid_scenery_over_a_whole_finish(string scene, int seed)
    {
        using var h = GameHarness.Boot(scene, seed);
        var brain = h.FindComponent<CameraBrain>()!;
        var cam = brain.gameObject.GetComponent<Camera>()!;
        var player = h.FindComponent<PlayerController>()!;
        float pulled = 0f;
        for (int i = 0; i < 12 * 60; i++)
        {
            h.Step();
            var p = brain.transform.position;
            // A sphere with the near clip distance as its radius also catches scenery close enough
            // for the view to cut into. Triggers are ignored, and a character controller is the
            // one collider allowed to touch it.
            foreach (var c in Physics.OverlapSphere(p, cam.nearClipPlane, Physics.AllLayers, QueryTriggerInteraction.Ignore))
                Assert.True(c is CharacterController, $"step {h.Frame}: the camera at {p} is inside '{c.gameObject.name}' ({player.playerMoveState})");
            // Keeps the largest combined avoidance of the run, which shows afterwards whether the
            // camera ever had to give way.
            pulled = MathF.Max(pulled, brain.obstacleLift + brain.obstaclePull);
        }
        Assert.NotEqual(PlayerMoveState.正常路面移动, player.playerMoveState); // the run got to its end
        // Without this the hell scene could pass merely because no step ever came near the camera.
        if (scene == PreviewFinish.HellSceneName) Assert.True(pulled > 1f, "the descent is where the camera has to keep out of the steps");
    }

    // ---- the hell staircase and the lava ----

    [Fact]
    public void The_hell_staircase_never_sinks_into_the_lava()
    {
        using var h = GameHarness.Boot(PreviewFinish.HellSceneName);
        var stairs = h.FindComponent<TerminalPoint>()!;
        var lava = stairs.transform.parent!.Find("Hell")!.Find("Lava")!.gameObject.GetComponent<MeshRenderer>()!;
        // The top surface is the centre plus half the world height: a slab centred at -30 with a
        // height of 2 would end at -29.
        float lavaTop = lava.transform.position.Y + 0.5f * lava.transform.lossyScale.Y;
        Assert.Equal(stairs.transform.position.Y + FinishTemplate.LavaTop, lavaTop, 3);
        var boxes = stairs.stepsArray.Select(s => s.gameObject.GetComponent<BoxCollider>()!).ToList();
        // Starts at infinity so the first box measured always replaces it.
        float lowest = float.PositiveInfinity;
        bool collapsed = false;
        for (int i = 0; i < 12 * 60; i++)
        {
            h.Step();
            foreach (var b in boxes) lowest = MathF.Min(lowest, b.transform.position.Y + b.center.Y - 0.5f * b.size.Y);
            // Latches once the last step is more than 20 units below the staircase's root, and
            // stays set whatever the step does later.
            collapsed |= stairs.stepsArray[^1].transform.position.Y < stairs.transform.position.Y - 20f;
        }
        // Checked before the clearance, which would prove nothing if the steps had never sunk.
        Assert.True(collapsed, "the staircase sank to the bottom");
        Assert.True(lowest > lavaTop + 1f, $"lowest step bottom {lowest}, lava at {lavaTop}");
    }
}
