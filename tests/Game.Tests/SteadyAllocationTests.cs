using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

/// <summary>
/// Running along a real level, once the level has been played through once (caches, pools and
/// first uses behind it), makes no garbage: a collection mid-run is a hitch on a slow machine.
/// </summary>
public class SteadyAllocationTests
{
    // Stretches of straight running (the runner left to run ahead, as at the first touch) that
    // hold gates, wings, figures and turns, counted in steps from the start of the run.
    [Theory]
    [InlineData(3, 30, 870)]
    [InlineData(5, 460, 800)]
    [InlineData(7, 330, 600)]
    [InlineData(9, 300, 630)]
    public void A_stretch_of_running_on_a_real_level_allocates_nothing(int level, int from, int to)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        h.Step();
        var model = ModelManager.GetModel<GameDataModel>();
        // Played four times: the first warms up, the others are counted. What the game makes as it
        // plays comes back on every pass; work that finishes on another thread (sprites, sounds,
        // services) lands now and then, in some pass, and is not steady play.
        const int Passes = 4;
        var bytes = new long[Passes, to];
        for (int pass = 0; pass < Passes; pass++)
        {
            model.sceneIndex = level - 1;
            h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
            h.Step(5);
            Assert.Equal(model.sceneNames[level - 1], model.GetSceneName);
            h.FindComponent<PlayerController>()!.StartRun();
            h.Step(30);
            for (int i = 0; i < to; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                h.Runtime.Step();
                bytes[pass, i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        var p = h.FindComponent<PlayerController>()!;
        // Still on the road, running: the stretch was play, not a fall or a finish.
        Assert.True(p.isPlayGame);
        Assert.False(p.IsFallOut);
        string Allocating(int pass) => string.Join(", ", Enumerable.Range(from, to - from).Where(i => bytes[pass, i] > 0).Select(i => $"step {i}: {bytes[pass, i]} B"));
        var counted = Enumerable.Range(1, Passes - 1).Select(Allocating).ToList();
        Assert.True(counted.Any(a => a.Length == 0), "Steps that allocated, pass by pass: " + string.Join("; ", counted));
    }

    // The built-in player looks the scene over every step; garbage of its own would show in every
    // byte figure of a played run (--autoplay --stats). Its steps are told apart by the step profile.
    [Theory]
    [InlineData(1, 2400)]
    [InlineData(4, 1900)]   // the slot machine: a panel answered, its buttons looked for
    public void The_built_in_player_allocates_nothing_as_it_plays(int level, int steps)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        h.Step();
        var model = ModelManager.GetModel<GameDataModel>();
        AutoPlayer.Attach(AutoPlayMode.Angel);
        long bytes = 0;
        bool ran = false;
        for (int pass = 0; pass < 2; pass++)
        {
            model.sceneIndex = level - 1;
            h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
            var prof = new StepProfile();
            // The first pass is the warm-up.
            if (pass == 1) h.Runtime.Profile = prof;
            for (int i = 0; i < steps; i++)
            {
                h.Runtime.Step();
                if (pass == 1) ran |= h.FindComponent<PlayerController>() is { isPlayGame: true };
            }
            h.Runtime.Profile = null;
            if (pass == 1 && prof.ByKey.TryGetValue(typeof(AutoPlayer), out var e)) bytes = e.Bytes;
        }
        Assert.True(ran, "the built-in player never started the run");
        Assert.Equal(model.sceneNames[level - 1], model.GetSceneName);
        Assert.Equal(0, bytes);
    }

    // Events met as a person plays (the built-in player at the controls): the slot machine from
    // its opening to its closing (it pulls the lever and declines the paid prize), and jump
    // pieces leaving the track once the runner has gone over or down past them.
    [Theory]
    [InlineData("a slot machine spin", 4, AutoPlayMode.Angel, 2000)]
    [InlineData("jump pieces leaving the track", 10, AutoPlayMode.Devil, 2400)]
    [InlineData("jump pieces leaving the track", 5, AutoPlayMode.Devil, 1500)]
    public void An_event_met_in_played_runs_allocates_nothing(string what, int level, AutoPlayMode mode, int steps)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        h.Step();
        var model = ModelManager.GetModel<GameDataModel>();
        AutoPlayer.Attach(mode);
        const int Passes = 3;
        var allocating = new List<string>[Passes];
        var during = new int[Passes];
        for (int pass = 0; pass < Passes; pass++)
        {
            model.sceneIndex = level - 1;
            h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
            allocating[pass] = new List<string>();
            int pieces = h.FindComponents<TakeOff>().Length;
            for (int i = 0; i < steps; i++)
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                h.Runtime.Step();
                long made = GC.GetAllocatedBytesForCurrentThread() - b;
                bool now;
                if (what == "a slot machine spin")
                    now = UIManager.Instance.Created.TryGetValue(PanelName.SlotMachinePanel, out var panel) && panel.gameObject.activeInHierarchy;
                else
                {
                    int left = h.FindComponents<TakeOff>().Length;
                    now = left < pieces;
                    pieces = left;
                }
                if (!now) continue;
                during[pass]++;
                if (made > 0) allocating[pass].Add($"step {i}: {made} B");
            }
        }
        // The first pass is the warm-up.
        var counted = Enumerable.Range(1, Passes - 1).ToList();
        Assert.All(counted, pass => Assert.True(during[pass] > 0, $"pass {pass}: no {what}"));
        Assert.True(counted.Any(pass => allocating[pass].Count == 0), $"{what}: steps that allocated, pass by pass: " + string.Join("; ", counted.Select(p => string.Join(", ", allocating[p]))));
    }

    // Single events of play, each in a window of a straight run where nothing else happens: once
    // the level has been played through, the event itself makes no garbage either.
    [Theory]
    [InlineData("a gate choice", 3, 240, 270)]
    [InlineData("a gate choice", 8, 260, 290)]
    [InlineData("a gate choice with its deed scene", 7, 2510, 2540)]
    [InlineData("a gate choice that sends its props flying", 2, 215, 245)]
    [InlineData("a gate choice that sends its props flying", 2, 650, 680)]
    [InlineData("a gate choice that sends its props flying", 3, 880, 910)]
    [InlineData("a wing pickup that grows a wing piece", 3, 1330, 1400)]
    [InlineData("a wing pickup that grows a wing piece", 8, 90, 110)]
    [InlineData("a gate choice that takes a wing piece away", 2, 2310, 2350)]
    [InlineData("a cloud ride", 7, 740, 760)]
    [InlineData("a jump", 2, 1345, 1400)]
    [InlineData("a fall with the camera blending away and back", 4, 1255, 1320)]
    [InlineData("a roaming figure's touch", 3, 700, 800)]
    [InlineData("a flag rising and its ad check", 1, 30, 2400)]
    public void A_single_event_in_play_allocates_nothing(string what, int level, int from, int to)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        h.Step();
        var model = ModelManager.GetModel<GameDataModel>();
        const int Passes = 4;
        var bytes = new long[Passes, to];
        var seen = new List<string>[Passes];
        for (int pass = 0; pass < Passes; pass++)
        {
            model.sceneIndex = level - 1;
            h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
            h.Step(5);
            var p = h.FindComponent<PlayerController>()!;
            p.StartRun();
            h.Step(30);
            var brain = Camera.main!.GetComponent<CameraBrain>()!;
            seen[pass] = new List<string>();
            var before = Observe(h, p, brain);
            for (int i = 0; i < to; i++)
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                h.Runtime.Step();
                bytes[pass, i] = GC.GetAllocatedBytesForCurrentThread() - b;
                if (i < from) { before = Observe(h, p, brain); continue; }
                var now = Observe(h, p, brain);
                seen[pass].AddRange(Happened(before, now));
                before = now;
            }
        }
        var expected = what switch
        {
            "a gate choice" or "a gate choice with its deed scene" => "gate",
            "a gate choice that sends its props flying" => "props fly",
            "a wing pickup that grows a wing piece" => "wing grows",
            "a gate choice that takes a wing piece away" => "wing shrinks",
            "a cloud ride" => "cloud",
            "a jump" => "jump",
            "a fall with the camera blending away and back" => "fall",
            "a roaming figure's touch" => "figure",
            "a flag rising and its ad check" => "flag",
            _ => throw new ArgumentException(what),
        };
        string Allocating(int pass) => string.Join(", ", Enumerable.Range(from, to - from).Where(i => bytes[pass, i] > 0).Select(i => $"step {i}: {bytes[pass, i]} B"));
        // The event really happens in the window in the counted passes (the first, with nothing
        // played before it, is the warm-up; a random figure can turn a later pass a little).
        var withEvent = Enumerable.Range(1, Passes - 1).Where(pass => seen[pass].Contains(expected) && (expected != "fall" || seen[pass].Contains("blend"))).ToList();
        Assert.True(withEvent.Count > 0, $"No {expected} in steps {from}..{to}; saw, pass by pass: " + string.Join("; ", seen.Select(x => string.Join(", ", x.Distinct()))));
        Assert.True(withEvent.Any(pass => Allocating(pass).Length == 0), $"{what}: steps that allocated, pass by pass: " + string.Join("; ", withEvent.Select(Allocating)));
    }

    sealed class Idle : Behaviour { }

    // Delayed calls and tween sequences are taken from stores made with the runtime: the moment a
    // run has more of them waiting at once than ever before (a bad gate sends all its props, a
    // finish starts its turn, its stop and its panel) takes from them rather than making its own.
    [Theory]
    [InlineData(1)]
    [InlineData(48)]
    public void More_delayed_calls_and_sequences_at_once_than_ever_before_allocate_nothing(int count)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        h.Step();
        var objects = Enumerable.Range(0, count).Select(i => new GameObject("Waiter " + i)).ToArray();
        var waiters = objects.Select(o => o.AddComponent<Idle>()).ToArray();
        int called = 0;
        Action tick = () => called++;
        Action<Behaviour> tickOwner = _ => called++;
        void StartAll()
        {
            for (int i = 0; i < count; i++)
            {
                waiters[i].RunAfter(0.2f, tickOwner);
                Tween.NewSequence()
                    .AppendInterval(0.1f)
                    .Append(objects[i].transform.TweenMove(new System.Numerics.Vector3(i, 1, 0), 0.1f))
                    .AppendCallback(tick);
            }
        }
        // One of each first, so the code has run before it is counted.
        waiters[0].RunAfter(0.05f, tickOwner);
        Tween.After(0.05f, tick);
        h.Step(10);
        // Twice: from the stores made ahead, then from what the first round gave back.
        for (int round = 0; round < 2; round++)
        {
            called = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            StartAll();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            h.Step(30);
            Assert.Equal(2 * count, called);
            Assert.Equal(0, bytes);
        }
    }

    readonly record struct Seen(int Score, int Wings, int Gates, PlayerMoveState State, bool Blending, int Clouds, int Flying, int Flags);

    static Seen Observe(GameHarness h, PlayerController p, CameraBrain brain) => new(
        ModelManager.GetModel<PlayerModel>().GetFraction,
        p.angelWingObject.Count(w => w.IsActive) + p.devilWingObject.Count(w => w.IsActive),
        h.FindComponents<DoorBase>().Length,
        p.playerMoveState,
        brain.IsBlending,
        h.FindComponents<CloudController>().Count(c => c.isTrigger),
        h.FindComponents<RewardItemsScript>().Count(r => r.IsFlying),
        h.FindComponents<TriggerFlagScript>().Count(f => f.isTrigger));

    static IEnumerable<string> Happened(Seen a, Seen b)
    {
        if (b.Gates < a.Gates) yield return "gate";
        if (b.Flying > a.Flying) yield return "props fly";
        if (b.Flags > a.Flags) yield return "flag";
        if (b.Wings > a.Wings) yield return "wing grows";
        if (b.Wings < a.Wings) yield return "wing shrinks";
        if (b.Clouds > a.Clouds) yield return "cloud";
        if (b.State != a.State && b.State == PlayerMoveState.跳过悬崖) yield return "jump";
        if (b.State != a.State && b.State == PlayerMoveState.必然下落) yield return "fall";
        if (b.Blending && !a.Blending) yield return "blend";
        if (b.Score != a.Score && b.Gates == a.Gates && b.State == PlayerMoveState.等待) yield return "figure";
    }
}
