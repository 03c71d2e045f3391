/*
 * Drives the flag and the slot machine arch the way a run does, with a tagged CharacterController
 * walking through their trigger volumes. BootWithAds prepares a nearly empty scene with an
 * interstitial ready, Spawn and Mover fill it, and RunThrough and Walk move the character while
 * the game steps. The waits between interstitials are made by moving the runtime clock, and the
 * outcome is read from the log and the analytics file. Two further tests check how a level file
 * places the markers and which pieces the loaded objects carry.
 */
using System.Numerics;
using System.Text.Json;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;

namespace Game.Tests;

public class MarkerTests
{
    /// <summary>
    /// Shared by the tests of this class to give each test scene its own name; Interlocked keeps
    /// the names distinct even when boots overlap.
    /// </summary>
    static int _scenes;

    /// <summary>An empty scene with the ad provider started and initialised, and an interstitial loaded.</summary>
    static GameHarness BootWithAds()
    {
        var h = GameHarness.Boot(PlayRig.PlaySceneName);
        string name = "Marker Test " + Interlocked.Increment(ref _scenes);
        h.Runtime.Scenes.Register(name, _ => new GameObject("Haptics").AddComponent<VibrateClassScript>());
        // The objects created below name no runtime, so they depend on this one being the current
        // one.
        h.Runtime.MakeCurrent();
        h.Runtime.Scenes.LoadSceneNow(name);
        // Read for what the getter does; the value itself is not needed.
        _ = UIManager.Instance;
        new GameObject("AdController").AddComponent<AdController>();
        new GameObject("Analytics").AddComponent<InitAnalytics>();
        h.Step();
        // Waits for start-up to finish and an ad to load. Later checks that no interstitial
        // appeared then speak about the pacing, not about an ad that was not ready.
        Assert.True(h.StepUntil(() => AdController.isInitialized && AdController.instance!.Interstitial?.IsLoaded() == true, 600));
        return h;
    }

    static GameObject Spawn(string name, Vector3 at)
        => EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, name)!, at, Quaternion.Identity);

    /// <summary>
    /// The tag decides whether a marker reacts, so the same body serves as "Player" and as
    /// "Stranger". A centre of 1.1 with a height of 2 makes the capsule span 0.1 to 2.1 above its
    /// position, just clear of the ground.
    /// </summary>
    static CharacterController Mover(Vector3 at, string tag)
    {
        var go = new GameObject(tag) { tag = tag };
        go.transform.position = at;
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1.1f, 0);
        cc.height = 2f;
        cc.radius = 0.5f;
        return cc;
    }

    /// <summary>Moves the mover to <paramref name="to"/> half a unit a step.</summary>
    static void Walk(GameHarness h, CharacterController cc, Vector3 to)
    {
        for (int guard = 0; ; guard++)
        {
            // Measured anew from the actual position on each pass, so a move that was blocked or
            // pushed aside is made up for on the next one.
            var d = to - cc.transform.position;
            if (d.Length() < 1e-3f) break;
            // 400 moves of half a unit cover at most 200 units; a longer walk would fail here even
            // with a free road.
            Assert.True(guard < 400, $"The mover got stuck at {cc.transform.position} on its way to {to}.");
            // Long distances are cut to half a unit and the last move takes the rest: 0.7 becomes
            // 0.5 and then 0.2. Short moves give the trigger volumes steps in which to notice the
            // mover.
            if (d.Length() > 0.5f) d = Vector3.Normalize(d) * 0.5f;
            cc.Move(d);
            h.Step();
        }
        h.Step();
    }

    /// <summary>Runs a mover along the road through the flag at <paramref name="flag"/>'s pose and waits for its half second.</summary>
    static void RunThrough(GameHarness h, CharacterController cc, Transform flag)
    {
        // With an interstitial ready, every try the pacing lets through shows one.
        Assert.True(h.StepUntil(() => AdController.instance!.Interstitial?.IsLoaded() == true, 600));
        var p = flag.position;
        // The controller is off while the position is set, so the mover is placed at the start and
        // does not travel there as a controller move.
        cc.enabled = false;
        // The trigger lies FlagTriggerLead before the flag along z. The run starts 4 units short
        // of it and ends 4 beyond, which assumes an unrotated flag, as Spawn makes them.
        cc.transform.position = p + new Vector3(0, 0, -Markers.FlagTriggerLead - 4f);
        cc.enabled = true;
        h.Step();
        Walk(h, cc, p + new Vector3(0, 0, -Markers.FlagTriggerLead + 4f));
        // A little longer than the half second the flag waits, so a try it makes has happened
        // before the caller counts.
        h.StepSeconds(0.6f);
    }

    /// <summary>
    /// Counts attempts by the placement name in the log, whereas InterstitialsShown counts ads that
    /// were recorded as shown. The tests compare both.
    /// </summary>
    static int Tries(GameHarness h) => h.Log.Count(TriggerFlagScript.AdPlacement);

    /// <summary>
    /// The analytics file holds one JSON object per line, and no file yet means that nothing was
    /// recorded. The kind is tested first because GetProperty throws on a missing name, and adType
    /// is looked up for ad events alone.
    /// </summary>
    static int InterstitialsShown(GameHarness h)
    {
        var path = Path.Combine(h.DataDir, EventAnalytics.FileName);
        if (!File.Exists(path)) return 0;
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement)
            .Count(e => e.GetProperty("kind").GetString() == "ad" && e.GetProperty("values").GetProperty("adType").GetString() == "interstitial");
    }

    /// <summary>Closes the interstitial card once it may be closed, so the game runs on.</summary>
    static void CloseCard(GameHarness h)
    {
        // Without a card on screen there is nothing to close, and the helper returns quietly.
        var card = h.FindComponent<AdCard>();
        if (card == null) return;
        // The card refuses to close at first; 1.2 seconds is long enough for Close to return true.
        h.StepSeconds(1.2f);
        Assert.True(card.Close());
        h.Step();
    }

    /// <summary>
    /// Moves the clock without running frames, so minutes pass at no cost. A negative amount turns
    /// it back.
    /// </summary>
    static void Advance(GameHarness h, double seconds) => h.Runtime.Clock.Advance(TimeSpan.FromSeconds(seconds));

    [Fact]
    public void A_flag_rises_once_and_tries_an_interstitial_only_180_seconds_after_start_up_and_after_the_last_try()
    {
        using var h = BootWithAds();
        // Set 60 units apart across the road, so a run along z through one flag stays clear of the
        // others.
        var flags = Enumerable.Range(0, 4).Select(i => Spawn(Markers.FlagName, new Vector3(i * 60f, 0, 30f))).ToArray();
        var runner = Mover(Vector3.Zero, "Player");

        // Something else passing leaves the flag down.
        var stranger = Mover(Vector3.Zero, "Stranger");
        // The last flag is used on purpose: it must still be unfired for the final part of this
        // test, which would fail if the stranger had set it off.
        RunThrough(h, stranger, flags[3].transform);
        Assert.False(flags[3].GetComponent<TriggerFlagScript>()!.isTrigger);
        Assert.False(flags[3].GetComponent<Animator>()!.GetBool(TriggerFlagScript.UpFlag));
        stranger.gameObject.SetActive(false);

        // 100 s after the provider started: the flag rises, but no interstitial.
        Advance(h, 100);
        RunThrough(h, runner, flags[0].transform);
        var first = flags[0].GetComponent<TriggerFlagScript>()!;
        Assert.True(first.isTrigger);
        Assert.True(first.ani!.GetBool(TriggerFlagScript.UpFlag));
        Assert.Equal(0, Tries(h));
        Assert.Equal(0, InterstitialsShown(h));
        // Gives the rise animation time to end before the height is compared; the next flag, still
        // down, serves as the control.
        h.StepSeconds(1.2f);
        Assert.Equal(Markers.FlagUpY, flags[0].transform.Find("Flag")!.localPosition.Y, 2);
        Assert.Equal(Markers.FlagDownY, flags[1].transform.Find("Flag")!.localPosition.Y, 2);

        // 181 s after start-up (and 80 s after the first flag, which tried nothing): one interstitial.
        Advance(h, 80);
        RunThrough(h, runner, flags[1].transform);
        Assert.Equal(1, Tries(h));
        Assert.Equal(1, InterstitialsShown(h));
        CloseCard(h);

        // The same flag again, long after: it has fired already.
        Advance(h, 300);
        // Far more than 180 seconds have passed, so the pacing would allow an ad; what holds it
        // back is that this flag has already fired.
        RunThrough(h, runner, flags[1].transform);
        Assert.Equal(1, Tries(h));
        Assert.Equal(1, InterstitialsShown(h));

        // A fresh flag 100 s after the last try shows none; 181 s after it, one.
        Advance(h, -200);
        RunThrough(h, runner, flags[2].transform);
        Assert.Equal(1, Tries(h));
        // 100 + 81 = 181 seconds since the last try. The flag just passed made none, so the wait
        // still counts from flags[1].
        Advance(h, 81);
        RunThrough(h, runner, flags[3].transform);
        Assert.Equal(2, Tries(h));
        Assert.Equal(2, InterstitialsShown(h));
    }

    /// <summary>
    /// The start-up time is recorded as if it were a try, so a first launch, with no earlier
    /// interstitial to count from, waits the full 180 seconds too.
    /// </summary>
    [Fact]
    public void A_flag_reached_within_180_seconds_of_start_up_shows_no_interstitial_even_on_a_first_launch()
    {
        using var h = BootWithAds();
        Assert.True(PlayerPrefs.HasKey(AdController.FlagInterAd + "_time"));   // recorded when the provider finished starting
        var flag = Spawn(Markers.FlagName, new Vector3(0, 0, 30f));
        var runner = Mover(Vector3.Zero, "Player");
        Advance(h, 179);
        RunThrough(h, runner, flag.transform);
        Assert.True(flag.GetComponent<TriggerFlagScript>()!.isTrigger);
        Assert.Equal(0, InterstitialsShown(h));
        Assert.Null(h.FindComponent<AdCard>());
    }

    [Fact]
    public void The_arch_opens_the_slot_machine_once_while_the_character_stays_inside_and_goes_two_seconds_later()
    {
        using var h = BootWithAds();
        var opened = new List<object?>();
        // Listens to the message that stops the character. The arch sends it on opening, so the
        // number of entries is the number of openings.
        MsgManager.Add(MsgManagerType.SetPlayerMove, o => opened.Add(o));
        var arch = Spawn(Markers.ArcadeName, new Vector3(0, 0, 20f));

        // An untagged passer-by goes right through first; the arch must stay unfired so that the
        // player can still open it.
        var stranger = Mover(new Vector3(0, 0, 10f), "Stranger");
        Walk(h, stranger, new Vector3(0, 0, 30f));
        Assert.Empty(opened);
        Assert.False(arch.GetComponent<SlotMachineTrigger>()!.isTrigger);
        stranger.gameObject.SetActive(false);

        var runner = Mover(new Vector3(0, 0, 10f), "Player");
        Walk(h, runner, new Vector3(0, 0, 20f));
        // Checks the count and the value together: one message, with false as its payload.
        Assert.Equal(new object?[] { false }, opened);
        Assert.Equal(HapticTypes.LightImpact, HapticsDevice.LastPlayed);
        var panel = UIManager.Instance.Created[PanelName.SlotMachinePanel];
        Assert.True(panel.gameObject.activeSelf);

        // Standing and shuffling inside, stepping out and back in: still the one opening.
        h.Step(20);
        Walk(h, runner, new Vector3(1f, 0, 20.3f));
        Walk(h, runner, new Vector3(0, 0, 24f));
        Walk(h, runner, new Vector3(0, 0, 20f));
        Assert.Single(opened);
        // The steps so far stay short of two seconds, so the arch is still there; the further 1.5
        // seconds take it past them.
        Assert.True(EngineObject.IsAlive(arch));
        h.StepSeconds(1.5f);
        Assert.False(EngineObject.IsAlive(arch));
        Assert.Single(opened);
    }

    [Fact]
    public void A_level_file_places_its_flags_and_arches_in_their_containers()
    {
        var level = LevelKit.Level();
        level.flagGames.Add(LevelKit.Pose(new Vector3(0, 0, 14)));
        level.flagGames.Add(LevelKit.Pose(new Vector3(0, 0, 40)));
        // The arch gets a scale other than 1, so the check below shows that scale is carried over
        // from the level file as well as position.
        level.arcadeGames.Add(LevelKit.Pose(new Vector3(0, 0, 22), 0f, new Vector3(1.1f)));
        using var h = LevelKit.Boot(("Markers", level));
        var s = LevelKit.Play(h);
        // A marker that cannot be loaded leaves a line in the log; checking for it first gives a
        // clearer failure than an empty container.
        Assert.False(h.LogContains("ElseFolder/" + Markers.FlagName + "' is missing"));
        Assert.False(h.LogContains("ElseFolder/" + Markers.ArcadeName + "' is missing"));
        var flags = LevelKit.Container(s, "Flag");
        Assert.Equal(new[] { Markers.FlagName, Markers.FlagName }, LevelKit.Names(flags));
        // Children follow the order of the level's list, so child 1 is the second flag, at z 40.
        LevelKit.Near(new Vector3(0, 0, 40), flags.GetChild(1).position);
        Assert.NotNull(flags.GetChild(0).gameObject.GetComponent<TriggerFlagScript>()!.ani);
        var arches = LevelKit.Container(s, "ArcadeGame");
        Assert.Equal(new[] { Markers.ArcadeName }, LevelKit.Names(arches));
        LevelKit.Near(new Vector3(0, 0, 22), arches.GetChild(0).position);
        LevelKit.Near(new Vector3(1.1f), arches.GetChild(0).localScale);
        Assert.NotNull(arches.GetChild(0).gameObject.GetComponent<SlotMachineTrigger>());
    }

    [Fact]
    public void The_level_builder_finds_both_markers_with_their_pieces()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        var flag = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, Markers.FlagName)!;
        var script = flag.GetComponent<TriggerFlagScript>()!;
        Assert.NotNull(script.ani);
        // The script sets this parameter by name, so the controller must declare it or the flag
        // would not rise.
        Assert.NotNull(script.ani!.runtimeAnimatorController!.FindParameter(TriggerFlagScript.UpFlag));
        var arch = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, Markers.ArcadeName)!;
        Assert.NotNull(arch.GetComponent<SlotMachineTrigger>());
        // The arch's volume spans the road; its pillars stand outside the kerbs.
        var box = arch.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        // The volume must be at least as wide as the road, or a character at the edge could pass
        // beside it unnoticed.
        Assert.True(box.size.X >= TrackRoads.Width);
        // PillarX is the middle of a pillar, so half its base is taken off to get the inner face,
        // which must lie beyond half the road plus the kerb.
        Assert.True(Markers.PillarX - Markers.PillarBaseWidth * 0.5f > TrackRoads.Width * 0.5f + TrackRoads.KerbWidth);
    }
}
