/*
 * Follows the game from the splash through the loading scene into a play scene, and checks the
 * curtain, the loading text and the level controller on the way. Each test boots its own harness
 * and drives time by stepping frames, 60 to the second, so waits can be checked to a few frames. A
 * change asked for through SceneLevelManager takes effect over later steps, so the tests step
 * until the active scene or the curtain shows the expected state.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.UI;

namespace Game.Tests;

public class SceneFlowTests
{
    static GameManager Manager(GameHarness h) => h.FindComponent<GameManager>()!;

    [Fact]
    public void The_splash_bar_fills_in_the_last_two_seconds_and_the_play_scene_is_asked_for_once()
    {
        using var h = GameHarness.Boot();
        Assert.Equal(StartScenes.StartSceneName, h.ActiveScene);
        var gm = Manager(h);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.NotNull(ModelManager.GetModel<GameDataModel>());
        // At 2.9 s of a five second countdown more than two seconds remain, so the bar is still
        // empty. It covers only the last two: with 1 s left it stands at 1 - 1/2 = 0.5.
        h.StepSeconds(2.9f);
        Assert.Equal(0f, gm.sliderLoading!.value);
        h.StepSeconds(1.1f);                                   // 4 s: 1 s remains
        Assert.Equal(0.5f, gm.sliderLoading.value, 2);
        Assert.False(gm.isLoad);
        float before = gm.timeJump;
        // Keeps the timer value from just before each step, so the checks below can show that the
        // request came in the very frame the timer reached zero. One second remains here, and 120
        // frames allow two.
        for (int i = 0; i < 120 && !gm.isLoad; i++) { before = gm.timeJump; h.Step(); }
        Assert.True(gm.isLoad);
        Assert.True(gm.timeJump <= 0f && before > 0f);         // the first frame with nothing left
        Assert.Equal(1f, gm.sliderLoading.value);
        Assert.Equal("Player Game Scene", SceneLevelManager.SceneName);
        float after = gm.timeJump;
        h.Step(5);
        Assert.Equal(after, gm.timeJump);                      // counts no more once asked
    }

    [Fact]
    public void A_scene_change_closes_the_curtain_hops_through_loading_and_opens_again()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        var curtain = UIManager.Instance.SceneLoadingPanel;
        var curtainRoot = curtain.transform.parent!.gameObject;
        Assert.False(curtainRoot.activeSelf);

        SceneLevelManager.Loading("Heaven Game Scene");
        Assert.True(curtainRoot.activeSelf);
        h.StepSeconds(InterfaceCanvas.CurtainSeconds);         // the gather ends with its event
        Assert.Equal(DevScene.SceneName, h.ActiveScene);
        h.StepSeconds(0.2f);
        Assert.Equal(DevScene.SceneName, h.ActiveScene);       // the 0.25 s pause
        // About 0.05 s of the pause is left, some three frames, so ten are enough.
        Assert.True(h.StepUntil(() => h.ActiveScene == SceneLevelManager.LoadingSceneName, 10));

        var loader = h.FindComponent<AsyncLoadingScene>()!;
        while (h.ActiveScene == SceneLevelManager.LoadingSceneName)
        {
            // The target never arrives before the shown progress is exactly 1.
            Assert.True(loader._priority < 1f || loader._operation!.allowSceneActivation);
            h.Step();
        }
        Assert.Equal("Heaven Game Scene", h.ActiveScene);
        Assert.True(curtainRoot.activeSelf);                   // still scattering
        h.StepSeconds(InterfaceCanvas.CurtainSeconds + 0.1f);
        Assert.False(curtainRoot.activeSelf);
        Assert.True(h.LogContains("Scene 'LoadingScene' loaded."));
    }

    [Fact]
    public void A_second_request_during_a_change_wins()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        SceneLevelManager.Loading("Heaven Game Scene");
        h.StepSeconds(0.3f);
        SceneLevelManager.Loading("Hell Game Scene");
        Assert.True(h.StepUntil(() => h.ActiveScene == "Hell Game Scene", 600));
        // The log is read too, because the active scene at the end would not reveal that the first
        // target had loaded briefly in between.
        Assert.False(h.LogContains("Scene 'Heaven Game Scene' loaded."));
    }

    [Fact]
    public void The_loading_text_cycles_every_four_tenths_of_a_second()
    {
        using var h = GameHarness.Boot(SceneLevelManager.LoadingSceneName);
        var anim = h.FindComponent<LoadingAnimation>()!;
        h.Step();
        var seen = new List<string> { anim.LoadingText!.text };
        // 24 frames are 0.4 s, so each sample lands one text later. Six samples cover the cycle of
        // four texts and its wrap back to the start.
        for (int i = 0; i < 5; i++) { h.Step(24); seen.Add(anim.LoadingText.text); }
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading", "Loading." }, seen);
    }

    /// <summary>
    /// Smallest possible level controller; it only counts how often it is told that its scene is
    /// being left.
    /// </summary>
    sealed class Level : LevelBase
    {
        public int leaves;
        public override void OnLeave() => leaves++;
    }

    [Fact]
    public void Leaving_a_scene_tells_its_level_controller_once()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        var level = new GameObject("Level").AddComponent<Level>();
        SceneLevelManager.ToLoadingScene();
        // Checked without a step in between: the controller is told inside the call, before the
        // scene has changed.
        Assert.Equal(1, level.leaves);
        // Lets the switch happen, so that the second call is made from the loading scene.
        h.Step();
        SceneLevelManager.ToLoadingScene();                    // the loading scene has none
        Assert.Equal(1, level.leaves);
    }

    [Fact]
    public void A_headless_start_reaches_the_play_scene_through_the_loading_scene()
    {
        using var h = GameHarness.Boot();
        // 900 frames are 15 s, which leaves room for the five second splash and the hop through
        // the loading scene.
        Assert.True(h.StepUntil(() => h.ActiveScene == "Player Game Scene", 900));
        // Keeps just the scene messages in log order; comparing the whole array also rules out an
        // extra or repeated load.
        var loads = h.Log.Snapshot().Select(e => e.Message).Where(m => m.StartsWith("Scene '")).ToArray();
        Assert.Equal(new[] { "Scene 'StartScene' loaded.", "Scene 'LoadingScene' loaded.", "Scene 'Player Game Scene' loaded." }, loads);
        // The start-up component and the services last for the whole process.
        Assert.NotNull(h.FindComponent<GameManager>());
        Assert.NotNull(AdController.instance);
        Assert.True(File.Exists(Path.Combine(h.DataDir, "ConfigFolder", "Build Scene Data.json")));
        Assert.Equal(3, PlayerPrefs.GetInt("CreateBuildSceneData"));
    }

    [Fact]
    public void From_the_splash_a_tap_in_the_play_scene_starts_the_run()
    {
        using var h = GameHarness.Boot();
        Assert.True(h.StepUntil(() => h.ActiveScene == "Player Game Scene", 900));
        var curtain = UIManager.Instance.SceneLoadingPanel.transform.parent!.gameObject;
        // The play scene becomes active while the curtain is still opening, so the tap waits until
        // the curtain has gone.
        Assert.True(h.StepUntil(() => !curtain.activeSelf, 120));
        var player = h.FindComponent<PlayerController>()!;
        Assert.Equal(PlayerMoveState.等待, player.playerMoveState);
        float z0 = player.transform.position.Z;
        h.Tap(new Vector2(270, 300));
        h.StepSeconds(1f);
        Assert.Equal(PlayerMoveState.正常路面移动, player.playerMoveState);
        // The limit of 8 lies well under the 12 units of a full second, leaving room for the start
        // of the run.
        Assert.True(player.transform.position.Z > z0 + 8f);   // about 12 units a second
    }
}
