/*
 * Drives the real game step by step with the built-in player at the controls, and judges it by log
 * lines, saved preferences and model state. TrialTrack builds a scene in code and attaches the
 * player; a test then steps the harness until a condition holds or a step limit runs out. Limits
 * are written as 60 steps times seconds, so 60 * 180 is three minutes of game time. Finished runs
 * are found by matching the RUN lines in the log, which the tests in several classes share through
 * Runs. The Wings list is static and refilled by each build, so it describes the track booted
 * last.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;

namespace Game.Tests;

/// <summary>
/// A short trial track toward −z: wings of both sides placed so that running straight collects
/// the wrong ones, a gate, the goddess across the road, a plank bridge off the centre line and
/// the staircase finish. Only steering the right way ends on the right side.
/// </summary>
public sealed class TrialTrack
{
    public const float FinishZ = -154f;
    public const float PlankX = -2f;
    /// <summary>
    /// Counts boots across the whole test process, so each trial scene is registered under a name
    /// of its own.
    /// </summary>
    static int _scenes;

    /// <summary>The wings of the trial by side: true for the angel's.</summary>
    public static readonly List<(GameObject Wing, bool Angel)> Wings = new();

    /// <summary>
    /// The harness boots on the play scene first, and the trial is then registered and loaded over
    /// it. The order at the end matters: a step lets the new scene run once, the score is brought
    /// to startScore, and the player is attached last, so it begins with the score the test asked
    /// for.
    /// </summary>
    public static GameHarness Boot(AutoPlayMode mode, int startScore = 50, Action<Transform>? more = null, string finish = FinishTemplate.Name)
    {
        var h = GameHarness.Boot(PlayRig.PlaySceneName);
        string name = "Trial Track " + Interlocked.Increment(ref _scenes);
        h.Runtime.Scenes.Register(name, scene => Build(scene, more, finish));
        h.Runtime.MakeCurrent();
        h.Runtime.Scenes.LoadSceneNow(name);
        h.Step();
        var model = ModelManager.GetModel<PlayerModel>();
        // The model takes a change, not a total: with 50 on the model and a startScore of 0, d is
        // -50. When the score is already right, nothing is sent.
        int d = startScore - model.GetFraction;
        if (d != 0) model.SetFraction(PlayerModel.FractionType.DoorNumber, d, d);
        AutoPlayer.Attach(mode);
        return h;
    }

    /// <summary>
    /// The default yaw of 180 turns a piece to face −z, the way the trial is run. A name that does
    /// not load fails here at once, so a misspelt piece cannot leave a silent hole in the track.
    /// </summary>
    static GameObject Place(Transform root, ResourcesType folder, string name, Vector3 at, float yaw = 180f)
    {
        var go = EngineObject.Instantiate(ResourcesManager.Load<GameObject>(folder, name)!, root);
        go.transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        return go;
    }

    /// <summary>
    /// Runs as the scene's build callback, so the pieces belong to the scene being loaded. The rig,
    /// its follow point and its camera point are all turned by 180 degrees, because the track runs
    /// toward −z; turning the player alone would leave the camera points facing the other way.
    /// </summary>
    static void Build(Scene scene, Action<Transform>? more, string finish)
    {
        var rig = PlayRig.Build(scene);
        var back = Quat.Euler(0, 180, 0);
        rig.Player.transform.rotation = back;
        rig.Player.CM_Vcam1_Follow!.rotation = back;
        rig.Player.cameraFollowPoint!.rotation = back;
        var root = new GameObject("Trial").transform;
        // The list outlives a scene. Without this, wings from an earlier boot would stay in it and
        // be checked along with the new ones.
        Wings.Clear();
        void Wing(string name, bool angel, float x, float z) => Wings.Add((Place(root, ResourcesType.Wings, name, new Vector3(x, 0, z)), angel));

        // The step from -80 to -124 leaves a stretch without road, and the bridge below fills it.
        // Its centre lies half a length past -90, so its near end is at z -90 whatever
        // BridgeLength is.
        foreach (var z in new[] { 0f, -20f, -40f, -60f, -80f, -124f, -144f })
            Place(root, ResourcesType.Roads, "Road_Heaven", new Vector3(0, 0, z));
        Place(root, ResourcesType.ElseFolder, "Bridge", new Vector3(PlankX, 0, -90f - TrackPieces.BridgeLength / 2));

        // Straight down the middle meets the devil's big wings; each side has its own small ones.
        Wing("Angel_0", true, 3, -12);
        Wing("Devil_0", false, -3, -12);
        // The big wings come as a close pair, the devil's at x 0 and the angel's at x 3.6 two
        // units further on. An angel player has to leave the middle for them, while a devil player
        // has to stay off the right.
        Wing(TrackWings.BigDevil, false, 0, -22);
        Wing(TrackWings.BigAngel, true, 3.6f, -24);
        Wing("Angel_1", true, -3, -33);
        Wing("Devil_1", false, 3, -33);

        var gate = Place(root, ResourcesType.ElseFolder, GateTemplates.DoorName, Vector3.Zero).GetComponent<DoorBase>()!;
        // The two deeds carry 10 and -10, which is how a test can tell from the score alone which
        // door was taken.
        var data = PreviewGates.Gate("GREED", -52f, true,
            PreviewGates.Deed("GIVE IT AWAY", GateTemplates.Charity, 10, SituationalState.贪念),
            PreviewGates.Deed("KEEP IT ALL", GateTemplates.Greed, -10, SituationalState.贪念));
        // The gate object itself was placed at the origin; its spot on the road, z -52 and turned
        // to face −z, is handed over in these two poses.
        data.transformData = PreviewGates.Pose(new Vector3(0, 0, -52f), 180f, 1f);
        data.doorTransformData = PreviewGates.Pose(new Vector3(0, 0, -52f), 180f, 1f);
        gate.SetDoorBaseData(data);

        Place(root, ResourcesType.ElseFolder, RoleTemplates.Goddess, new Vector3(0, 0, -72f));
        // Extra pieces from a test are added under the same root, after the trial's own pieces and
        // before the finish.
        more?.Invoke(root);

        var end = Place(root, ResourcesType.ElseFolder, finish, new Vector3(0, 0, FinishZ), 0f);
        end.name = finish;
        // A finish without this child, or without the component on it, gives null here, and the
        // link to the wings further down is then skipped.
        var controller = end.transform.Find(FinishTemplate.EndChild)?.gameObject.GetComponent<TerminalPointBase>();
        var wingBase = new GameObject("终点翅膀放这里", root).transform;
        FinishWings.Create(GameFiles.ReadEndGameData(), ModelManager.GetModel<GameDataModel>().angelAndDevilData.selectItemIndex, wingBase, end.transform);
        if (controller != null) controller.wingsObject = wingBase.gameObject;

        // Centred at y -40 and z -80 with a size of 400 by 10 by 400, the volume spans x -200 to
        // 200, y -45 to -35 and z -280 to 120. That lies under the whole track, so a fall anywhere
        // along it ends the run.
        var fall = new GameObject("GameOverTrigger", root) { tag = "GameOver", layer = TrackLayers.IgnoreRaycast };
        fall.transform.position = new Vector3(0, -40, -80);
        TrackParts.Box(fall, Vector3.Zero, new Vector3(400, 10, 400), trigger: true);
    }
}

public class AutoPlayTests
{
    /// <summary>
    /// The level part may hold spaces, as in "Scene Data Move1", so it matches lazily up to "
    /// role=". The pattern is anchored at both ends: a log line with anything before or after the
    /// fields does not count as a run.
    /// </summary>
    static readonly Regex RunLine = new(
        @"^RUN level=(?<level>.+?) role=(?<role>-?\d+) side=(?<side>heaven|hell) score=(?<score>\d+) result=(?<result>win|lose) seconds=(?<seconds>\d+\.\d)$");

    /// <summary>
    /// Reads the log afresh on each call, so it can be polled inside StepUntil. The matches keep
    /// the order of the log, and the list is empty until a run has ended.
    /// </summary>
    internal static List<Match> Runs(GameHarness h) => h.Log.Snapshot()
        .Select(e => RunLine.Match(e.Message)).Where(m => m.Success).ToList();

    /// <summary>
    /// The cases sit on the edges: a score of 50 is heaven and 49 is hell, 52.25 seconds is written
    /// as 52.3, and a negative time as 0.0. The second assertion holds the same line against
    /// RunLine, so a change to the format cannot leave the other tests waiting for lines they no
    /// longer recognise.
    /// </summary>
    [Theory]
    [InlineData("Scene Data Move1", 0, 50, true, 52.25, "RUN level=Scene Data Move1 role=0 side=heaven score=50 result=win seconds=52.3")]
    [InlineData("Scene Data Hell3", 4, 49, true, 61, "RUN level=Scene Data Hell3 role=4 side=hell score=49 result=win seconds=61.0")]
    [InlineData("Scene Data video5", 2, 100, false, 7.04, "RUN level=Scene Data video5 role=2 side=heaven score=100 result=lose seconds=7.0")]
    [InlineData("Scene Data Move0", 1, 0, false, -1, "RUN level=Scene Data Move0 role=1 side=hell score=0 result=lose seconds=0.0")]
    public void The_run_line_says_level_role_side_score_result_and_seconds(string level, int role, int score, bool won, double seconds, string line)
    {
        Assert.Equal(line, RunLog.Format(level, role, score, won, seconds));
        Assert.Matches(RunLine, line);
    }

    [Theory]
    [InlineData(AutoPlayMode.Angel, "heaven")]
    [InlineData(AutoPlayMode.Devil, "hell")]
    public void The_player_steers_its_side_through_the_trial_and_wins_there(AutoPlayMode mode, string side)
    {
        using var h = TrialTrack.Boot(mode);
        var goddess = h.FindComponent<TriggerGodScript>()!;
        var chosen = new List<int>();
        // Subscribed before the first step of the run, so no door can be passed unseen. Single()
        // further down then also proves that exactly one door was left.
        MsgManager.Add(MsgManagerType.DoorTriggerExit, o => chosen.Add(((DoorBase)o!).GetDoorData().score));
        var game = ModelManager.GetModel<GameDataModel>();
        // Read before the run, because the win raises the number and the later check compares with
        // the old one.
        int level = game.LevelNnmber;
        Assert.True(h.StepUntil(() => Runs(h).Count > 0, 60 * 60), "no run ended");
        var run = Runs(h)[0];
        Assert.Equal("win", run.Groups["result"].Value);
        Assert.Equal(side, run.Groups["side"].Value);
        Assert.Equal(game.GetSceneName, run.Groups["level"].Value);
        Assert.Equal(game.playerRoleModel.GetRoleDtat._ID.ToString(), run.Groups["role"].Value);
        // Every pickup of its side and none of the other side's on the way; then its door.
        bool angel = mode == AutoPlayMode.Angel;
        // A collected wing is destroyed, so "not alive" means "taken". For the angel, Angel_0 must
        // be gone (true == true) and Devil_0 must still be there (false == true is false); for the
        // devil it is the reverse.
        foreach (var (wing, ofAngel) in TrialTrack.Wings)
            Assert.Equal(ofAngel == angel, !EngineObject.IsAlive(wing));
        Assert.Equal(angel ? 10 : -10, chosen.Single());
        int score = int.Parse(run.Groups["score"].Value);
        // Starting from 50, the door's 10 makes 60, so reaching 65 takes at least five more from
        // the wings. The devil's bound of 35 is the mirror image.
        Assert.True(angel ? score >= 65 : score <= 35, $"score {score}");
        // From the first touch over about 150 units at 12 a second, the stops and the finish.
        Assert.InRange(double.Parse(run.Groups["seconds"].Value, System.Globalization.CultureInfo.InvariantCulture), 14, 40);

        // It said no to the goddess, took the plain payout and went on to the next level.
        Assert.True(goddess.isTrigger, "the goddess was never met");
        // Passes both when the panel was never created and when it exists but is hidden.
        Assert.False(UIManager.Instance.Created.TryGetValue(PanelName.TriggerGodPanel, out var godPanel) && godPanel.gameObject.activeSelf);
        Assert.True(h.StepUntil(() => game.LevelNnmber == level + 1, 60 * 20), "the win panel was not answered");
        Assert.True(h.LogContains("INTERSTITIAL Level_Next"));
        Assert.False(h.LogContains("REWARDED"));
        // The trial scene has a name of its own, so finding the play scene active shows that the
        // next level was really loaded.
        Assert.True(h.StepUntil(() => h.ActiveScene == PlayRig.PlaySceneName, 60 * 10));
    }

    /// <summary>
    /// Starts at the two ends of the scale, 100 and 0. The logged score must equal the starting
    /// one, so the wings and the door on the way may not push it past either end. The run must also
    /// leave a coin multiple of 5.
    /// </summary>
    [Theory]
    [InlineData(AutoPlayMode.Angel, 100, "heaven")]
    [InlineData(AutoPlayMode.Devil, 0, "hell")]
    public void A_perfect_score_at_the_fork_runs_through_every_door_and_stops_at_the_road_end(AutoPlayMode mode, int start, string side)
    {
        using var h = TrialTrack.Boot(mode, start, finish: FinishTemplate.ForkName);
        Assert.True(h.StepUntil(() => Runs(h).Count > 0, 60 * 60), "no run ended");
        var run = Runs(h)[0];
        Assert.Equal(("win", side, start.ToString()), (run.Groups["result"].Value, run.Groups["side"].Value, run.Groups["score"].Value));
        Assert.Equal(5, ModelManager.GetModel<GameDataModel>().CoinCountMultiple);
    }

    /// <summary>
    /// The arch stands at z -6, ahead of the first wings at -12, so the machine opens early in the
    /// run. The waits follow its stages in order: panel open, reward offer shown, panel closed. The
    /// missing ad placement in the log is what shows that the paid prize was declined.
    /// </summary>
    [Fact]
    public void At_the_slot_machine_it_pulls_the_lever_declines_the_paid_prize_and_runs_on()
    {
        using var h = TrialTrack.Boot(AutoPlayMode.Angel, more: root =>
        {
            var arch = EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, Markers.ArcadeName)!, root);
            arch.transform.SetPositionAndRotation(new Vector3(0, 0, -6), Quat.Euler(0, 180, 0));
        });
        // With the banner strip up, as in the game.
        AdViews.BuildBanner("Test Ads");
        Assert.True(h.StepUntil(() => h.FindComponent<SlotMachinePanel>()?.gameObject.activeInHierarchy == true, 60 * 5), "the slot machine did not open");
        var slot = h.FindComponent<SlotMachinePanel>()!;
        Assert.True(h.StepUntil(() => slot.showRewardBase.activeInHierarchy, 60 * 15), "the lever was not pulled");
        Assert.True(h.StepUntil(() => !slot.gameObject.activeInHierarchy, 60 * 10), "the offer was not declined");
        Assert.False(h.LogContains(SlotMachinePanel.AdPlacement));
        Assert.True(h.StepUntil(() => Runs(h).Count > 0, 60 * 60));
        Assert.Equal("win", Runs(h)[0].Groups["result"].Value);
    }

    /// <summary>
    /// Boots the development track instead of the trial, since this run has to be lost.
    /// </summary>
    [Fact]
    public void A_lost_run_is_one_lose_line_and_the_player_tries_again()
    {
        using var h = GameHarness.Boot(RunnerTestTrack.SceneName);
        AutoPlayer.Attach(AutoPlayMode.Angel);
        // The development track ends at a gap over the fall-out volume.
        Assert.True(h.StepUntil(() => Runs(h).Count > 0, 60 * 80));
        var run = Runs(h)[0];
        Assert.Equal("lose", run.Groups["result"].Value);
        Assert.Equal("heaven", run.Groups["side"].Value);
        Assert.True(h.StepUntil(() => h.LogContains("INTERSTITIAL Game Over"), 60 * 5), "TRY AGAIN was not pressed");
        // The first load came from the boot, so a count of two means the scene was loaded again by
        // the retry.
        Assert.True(h.StepUntil(() => h.Log.Count("Scene 'Runner Test Track' loaded.") == 2, 10));
        // The retry starts a second run at once.
        Assert.True(h.StepUntil(() => h.FindComponent<PlayerController>()!.isPlayGame, 120));
        // The second run has started but not ended, so there must still be just the one line from
        // the lost run.
        Assert.Single(Runs(h));
    }

    /// <summary>
    /// The enum's names double as the names of the pieces to load, so renaming a value breaks the
    /// lookup. The first row of boxes, at z -6, meets a player whose free offer is unused; taking
    /// it sets the key to 1. The second row, at z -40, therefore brings the paid offer, and getting
    /// past z -45 without a rewarded line shows it was declined.
    /// </summary>
    [Theory]
    [InlineData(GiftBoxState.AngleBox, PrefKeys.A_GiftBoxPanel)]
    [InlineData(GiftBoxState.DevilBox, PrefKeys.D_GiftBoxPanel)]
    public void A_free_gift_is_taken_a_paid_one_declined_and_the_run_goes_on(GiftBoxState kind, string key)
    {
        using var h = TrialTrack.Boot(AutoPlayMode.Angel, more: root =>
        {
            // Across the whole road, so it cannot be missed.
            for (int i = -4; i <= 4; i += 2)
            {
                var box = EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, kind.ToString())!, root);
                box.transform.position = new Vector3(i, 0, -6);
                box = EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, kind.ToString())!, root);
                box.transform.position = new Vector3(i, 0, -40);
            }
        });
        var p = h.FindComponent<PlayerController>()!;
        Assert.True(h.StepUntil(() => PlayerPrefs.GetInt(key, 0) == 1, 60 * 10), "the free offer was not taken");
        Assert.True(h.StepUntil(() => p.transform.position.Z < -45f, 60 * 20), "the run did not go on past the second box");
        Assert.True(h.LogContains("REWARDED Gift Box Panel") == false);
        Assert.True(h.StepUntil(() => Runs(h).Count > 0, 60 * 60));
        Assert.Equal("win", Runs(h)[0].Groups["result"].Value);
    }
}

public class AutoPlayFlowTests
{
    /// <summary>
    /// The number is set to 3 by hand, so the win makes it 4 and leads to the build scene instead
    /// of straight to the next level.
    /// </summary>
    [Fact]
    public void After_level_three_it_goes_through_the_heaven_build_scene_and_back_to_play()
    {
        using var h = TrialTrack.Boot(AutoPlayMode.Angel);
        var game = ModelManager.GetModel<GameDataModel>();
        game.LevelNnmber = 3;
        Assert.True(h.StepUntil(() => h.ActiveScene == "Heaven Game Scene", 60 * 80), "the win panel did not lead to the build scene");
        Assert.Equal(4, game.LevelNnmber);
        // Taken on arrival in the build scene, after the run has paid out and before anything is
        // bought, so a lower number at the end can be put down to buying.
        int angelCoins = game.AngelCoin;
        Assert.True(h.StepUntil(() => h.ActiveScene == PlayRig.PlaySceneName, 60 * 40), "the player did not find the way back to play");
        // The first visit's guide: buy in heaven, over to hell, buy there, home.
        Assert.True(h.LogContains("Scene 'Hell Game Scene' loaded."), "the guide to the hell scene was not followed");
        Assert.Equal(5, PlayerPrefs.GetInt(PrefKeys.XSYD_Index, 1));
        Assert.True(game.AngelCoin < angelCoins, "nothing was bought");
        Assert.True(h.StepUntil(() => h.FindComponent<PlayerController>()?.isPlayGame == true, 60 * 10), "the next run did not start");
    }

    /// <summary>
    /// Asking for level 7 picks the file to play and leaves the player's own level number at 1: the
    /// two are counted separately.
    /// </summary>
    [Fact]
    public void Level_starts_the_play_scene_on_that_file_through_the_loading_scene()
    {
        using var h = GameHarness.Boot();
        GameApp.StartOnLevel(7);
        var game = ModelManager.GetModel<GameDataModel>();
        Assert.Equal("Scene Data Heaven1", game.GetSceneName);
        Assert.True(h.StepUntil(() => h.ActiveScene == PlayRig.PlaySceneName, 60 * 4), "the splash did not hand over at once");
        Assert.True(h.LogContains("Scene 'LoadingScene' loaded."));
        Assert.Equal(1, game.LevelNnmber);
    }

    /// <summary>
    /// Runs the program's own entry point inside the test process, with a data folder of its own so
    /// that no other saved state is read or changed. The log and preferences are read once Main has
    /// returned. Levels are counted from 1 on the command line and from 0 in the preferences, so
    /// --level 2 is saved as SceneIndex 1.
    /// </summary>
    [Fact]
    public void The_player_can_be_put_at_the_controls_from_the_command_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-auto-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--headless", "--data-dir", dir, "--seed", "5", "--level", "2", "--autoplay", "devil", "--seconds", "12" }));
            var log = File.ReadAllText(Path.Combine(dir, "game.log"));
            Assert.Contains("Built-in player at the controls, playing devil.", log);
            Assert.Contains("Scene 'Player Game Scene' loaded.", log);
            Assert.Contains("\"SceneIndex\": 1", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// This track runs toward +z. The road stops at z 40 and goes on at 52, with the take-off
    /// between them in a trigger as wide as the road. The one pickup is a devil's wing at x 3,
    /// which an angel player would otherwise leave alone.
    /// </summary>
    [Fact]
    public void A_neutral_soul_before_a_jump_takes_whatever_pickup_it_can_rather_than_fall()
    {
        // Assigned inside the build callback below, and kept out here so the test can ask
        // afterwards whether the wing was taken.
        GameObject devil = null!;
        using var w = RunnerWorld.Create(w =>
        {
            w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 40), 10f);
            w.Road(new Vector3(0, 0, 52), new Vector3(0, 0, 200), 10f, thickness: 3f);
            var piece = w.TakeOff(MoveState.Jump, new Vector3(0, -0.5f, 40.2f));
            var box = piece.gameObject.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0, 2f, 0);
            box.size = new Vector3(10f, 3f, 0.4f);
            w.Volume("GameOver", new Vector3(0, -30, 40), new Vector3(200, 4, 400));
            devil = EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.Wings, "Devil_0")!, new Vector3(3, 0, 22), Quaternion.Identity);
        }, straightRoad: false);
        w.ScoreTo(50);
        AutoPlayer.Attach(AutoPlayMode.Angel);
        // Stops on either outcome, so a fall ends the wait early and is told apart by the last
        // assertion. Z 60 is eight units beyond the far edge of the gap.
        Assert.True(w.H.StepUntil(() => w.T.position.Z > 60f || w.P.playerMoveState == PlayerMoveState.必然下落, 60 * 10));
        Assert.False(EngineObject.IsAlive(devil));
        // One small devil's wing takes the 50 down to 49, so this also shows that nothing else was
        // picked up.
        Assert.Equal(49, w.Model.GetFraction);
        Assert.True(w.T.position.Z > 60f, "it fell at the gap");
    }

    /// <summary>
    /// Covers two prompts in turn. The advertisement must still be open after ten steps and closed
    /// within five seconds, with time running at normal speed again. The rating prompt must then
    /// appear and be dismissed without a rating.
    /// </summary>
    [Fact]
    public void An_advertisement_is_closed_once_it_can_be_and_the_rating_prompt_answered_later()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        var ads = new GameObject("AdController").AddComponent<AdController>();
        new GameObject("Analytics").AddComponent<InitAnalytics>();
        var rating = new GameObject("Rating").AddComponent<AppStoreRatingTool>();
        h.Step();
        AutoPlayer.Attach(AutoPlayMode.Destiny);
        ads.ShowInterstitial();
        h.StepSeconds(2f);
        // The result of the call two seconds earlier is not looked at; this one has to report that
        // an advertisement was shown.
        Assert.True(ads.ShowInterstitial());
        var card = h.FindComponent<AdCard>()!;
        h.Step(10);
        Assert.False(card.Finished);                       // its close button does not work yet
        Assert.True(h.StepUntil(() => card.Finished, 60 * 5), "the advertisement was not closed");
        Assert.Equal(1f, Time.timeScale);

        rating.PullUpRatingWindow();
        Assert.True(h.StepUntil(() => h.FindComponent<RatingDialog>() != null, 60 * 3));
        var dialog = h.FindComponent<RatingDialog>()!;
        Assert.True(h.StepUntil(() => !EngineObject.IsAlive(dialog), 60 * 3), "the rating prompt was not answered");
        Assert.False(dialog.Rated);
    }
}

/// <summary>The proof that every level can be finished both ways: the built-in player, through the usual flow, on each file of the sequence.</summary>
public class EveryLevelTests
{
    /// <summary>
    /// Two rows for each level, one per side. Levels are counted from 1 up to and including
    /// LevelCount, so a longer sequence is covered without a change here.
    /// </summary>
    public static TheoryData<int, AutoPlayMode> LevelsBothWays()
    {
        var data = new TheoryData<int, AutoPlayMode>();
        for (int level = 1; level <= CommandLine.LevelCount; level++)
        {
            data.Add(level, AutoPlayMode.Angel);
            data.Add(level, AutoPlayMode.Devil);
        }
        return data;
    }

    /// <summary>
    /// Goes through the usual start instead of a built track. The role is saved before the level is
    /// started, so the run begins with it: level 1 gets role index 0, level 7 gets 6. The file name
    /// is looked up with the same shift by one.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelsBothWays))]
    public void Every_level_is_won_on_the_side_the_player_steers_for(int level, AutoPlayMode mode)
    {
        using var h = GameHarness.Boot();
        // The role a new player meets at this level: one role per level won.
        PlayerPrefs.SetInt(PrefKeys.RoleDatasIndex, level - 1);
        GameApp.StartOnLevel(level);
        AutoPlayer.Attach(mode);
        var game = ModelManager.GetModel<GameDataModel>();
        string file = game.sceneNames[level - 1];

        Assert.True(h.StepUntil(() => AutoPlayTests.Runs(h).Count > 0, 60 * 180), $"{file}: no run ended within three minutes");
        // Checked before the result, so a file that could not be built is reported as such and not
        // as a lost run.
        Assert.False(h.LogContains($"'{GameFiles.LevelPath(file)}' cannot be played"), $"{file} was not built");
        var run = AutoPlayTests.Runs(h)[0];
        string said = run.Value;
        Assert.Equal(file, run.Groups["level"].Value);
        Assert.True(run.Groups["result"].Value == "win", $"{mode} lost: {said}");
        Assert.True(run.Groups["side"].Value == (mode == AutoPlayMode.Angel ? "heaven" : "hell"), $"{mode} ended on the wrong side: {said}");
    }
}
