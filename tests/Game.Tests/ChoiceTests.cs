/*
 * Drives a runner through gates and role encounters in a small test world and checks what each
 * choice does to score, coins, animation and movement. A typical test builds the world with
 * GateKit, starts recording messages, calls StartRun and then steps frames until the
 * DoorTriggerExit count shows that the gate is behind. The role tests skip the gates and post the
 * trigger message directly. Recording has to start before the event under test, since the
 * assertions read the lists it fills.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class ChoiceTests
{
    static readonly string[] Foods = { GateTemplates.Burger, GateTemplates.Cake, GateTemplates.Drumstick };

    /// <summary>Runs until the character has left the gate it is heading for.</summary>
    static void ThroughGate(RunnerWorld w, List<object?> exits, int count = 1)
    {
        // The count is the total since recording began, not the number of new exits, so a wait for
        // the second gate passes 2. The 400-step limit turns a stuck runner into a failure rather
        // than an endless loop.
        Assert.True(w.H.StepUntil(() => exits.Count >= count, 400), "the character never left the gate");
    }

    [Theory]
    [InlineData(GateKit.LeftLane, 50, 0, 50, 10)]
    [InlineData(GateKit.LeftLane, 50, 7, 57, 10)]
    [InlineData(GateKit.RightLane, 50, -10, 40, -10)]
    [InlineData(GateKit.RightLane, 4, -10, 0, -10)]
    [InlineData(GateKit.LeftLane, 95, 10, 100, 10)]
    public void A_door_moves_the_score_by_its_number_and_awards_ten_coins_by_its_sign(float lane, int start, int doorScore, int end, int award)
    {
        // The tested score goes on the door in the runner's lane and a filler of 10 or -10 on the
        // other. For the right lane with -10 the doors are 10 and -10, and 50 becomes 40. The
        // score stays within 0 to 100, so 4 - 10 gives 0 and 95 + 10 gives 100, while the award is
        // 10 or -10 whatever the door's number: a door of 7 still awards 10.
        var data = GateKit.Data(SituationalState.懒惰, lane < 0 ? doorScore : 10, lane < 0 ? -10 : doorScore);
        using var w = GateKit.World(lane, start, data);
        var awards = w.Record(MsgManagerType.ShowDamageNumber);
        var exits = w.Record(MsgManagerType.DoorTriggerExit);
        w.StartRun();
        ThroughGate(w, exits);
        Assert.Equal(end, w.Model.GetFraction);
        Assert.Equal(new object?[] { award }, awards);

        // The coins float on the character's right when won, on its left when lost.
        var number = Assert.Single(w.H.FindComponents<FloatingNumber>(false));
        float side = number.transform.position.X - w.T.position.X;
        // Multiplying by the sign folds both sides into one range: a lost award at -0.9 gives -0.9
        // * -1 = 0.9.
        Assert.InRange(side * MathF.Sign(award), 0.6f, 1.4f);
        Assert.Equal((award > 0 ? "+" : "-") + Math.Abs(award), number.GetComponentInChildren<TextMesh>()!.text);
    }

    [Theory]
    [InlineData(SituationalState.暴食, 10, 1)]
    [InlineData(SituationalState.暴食, -10, 3)]
    [InlineData(SituationalState.贪念, 0, 1)]
    [InlineData(SituationalState.贪念, -5, 3)]
    public void Food_and_money_fly_in_one_for_a_good_choice_all_for_a_bad_one(SituationalState deed, int score, int flown)
    {
        var props = deed == SituationalState.暴食 ? Foods : new[] { GateTemplates.MoneyBag, GateTemplates.CoinStack, GateTemplates.GoldBars };
        using var w = GateKit.World(GateKit.LeftLane, 50, GateKit.Data(deed, score, 10, 10f, props));
        // A copy taken before the run, so that all three props can still be counted after some of
        // them have been destroyed. The cases show that a score of 0 counts as a good choice and
        // sends one prop.
        var rewards = w.H.FindComponent<DoorBase>()!.getRewards.ToList();
        var exits = w.Record(MsgManagerType.DoorTriggerExit);
        w.StartRun();
        ThroughGate(w, exits);

        Assert.Equal(flown, rewards.Count(r => r.GetComponent<RewardItemsScript>() is { IsFlying: true }));
        Assert.True(rewards[0].GetComponent<RewardItemsScript>()!.IsFlying); // the main prop always goes
        // They catch up with the running character and are gone; the others stay where they were.
        Assert.True(w.H.StepUntil(() => rewards.Count(r => !EngineObject.IsAlive(r)) == flown, 600));
        // A further 60 frames show that no other prop vanishes late: with one flown, 3 - 1 = 2
        // must still be alive.
        w.H.Step(60);
        Assert.Equal(3 - flown, rewards.Count(EngineObject.IsAlive));
        string fx = deed == SituationalState.暴食 ? "Eat_FX" : "Money_FX";
        Assert.Contains(w.H.FindComponents<ParticleSystem>(false), p => p.name.StartsWith(fx));
    }

    [Fact]
    public void A_second_gluttony_gate_flies_nothing_but_still_scores()
    {
        using var w = GateKit.World(GateKit.RightLane, 50,
            GateKit.Data(SituationalState.暴食, 10, -10, 10f, Foods),
            GateKit.Data(SituationalState.暴食, 10, -10, 40f, Foods));
        // Sorting by Z makes gates[1] the gate reached second, whatever order the search returns.
        var gates = w.H.FindComponents<DoorBase>().OrderBy(g => g.transform.position.Z).ToArray();
        var second = gates[1].getRewards.ToList();
        var exits = w.Record(MsgManagerType.DoorTriggerExit);
        w.StartRun();
        ThroughGate(w, exits, 2);
        // Both right doors count: 50 - 10 - 10 = 30, even though the second gate sends no props.
        Assert.Equal(30, w.Model.GetFraction);
        Assert.All(second, r => Assert.False(r.GetComponent<RewardItemsScript>() is { IsFlying: true }));
    }

    [Fact]
    public void A_bad_lust_choice_plays_the_kiss_and_runs_on_with_the_heading_it_had()
    {
        using var w = GateKit.World(GateKit.RightLane, 50, GateKit.Data(SituationalState.色欲, 10, -10, 10f, GateTemplates.Lover));
        var lover = w.H.FindComponent<DoorBase>()!.getRewards[0];
        var loverAni = lover.GetComponent<Animator>()!;
        var exits = w.Record(MsgManagerType.DoorTriggerExit);
        w.StartRun();
        ThroughGate(w, exits);

        Assert.True(w.P.is色欲);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.False(w.P.isCameraMove);
        Assert.Equal("A走", loverAni.GetCurrentStateName());
        // The spot where the runner stopped is the reference for the whole scene: the lover has to
        // arrive 1.4 along X from it, and the runner must still be there when the heart is gone.
        var stop = w.T.position;

        w.H.StepSeconds(1.2f);
        Assert.Equal("A女人接吻", loverAni.GetCurrentStateName());
        Assert.Equal("A男人接吻", w.AnimState);
        Assert.True(Vector3.Distance(stop + new Vector3(1.4f, 0, 0), lover.position) < 0.05f);
        // The two face each other across X: the runner is turned to 90 and the lover to 270, half
        // a turn apart.
        Assert.Equal(90f, w.T.eulerAngles.Y, 1);
        Assert.Equal(270f, lover.eulerAngles.Y, 1);
        var heart = Assert.Single(w.H.FindComponents<ParticleSystem>(false), p => p.name.StartsWith("Heart_FX"));
        Assert.Equal(new Vector3(2.5f), heart.transform.localScale);
        Assert.Equal(stop.Y + 3f, heart.transform.position.Y, 2);

        // About 3.4 seconds after the gate the heart is gone but the runner still waits; running
        // resumes within the next 1.5 seconds, and the camera flag is checked 0.3 seconds after
        // that.
        w.H.StepSeconds(2.2f);
        Assert.DoesNotContain(w.H.FindComponents<ParticleSystem>(false), p => p.name.StartsWith("Heart_FX"));
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.True(Vector3.Distance(stop, w.T.position) < 0.01f);

        w.H.StepSeconds(1.5f);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        Assert.Equal("B跑", w.AnimState); // 40 after the bad door
        w.H.StepSeconds(0.3f);
        Assert.True(w.P.isCameraMove);
        float yaw = w.T.eulerAngles.Y;
        // A heading just left of straight ahead reads as nearly 360 rather than below 0, so both
        // ends of the circle are accepted.
        Assert.True(yaw < 0.5f || yaw > 359.5f, $"heading {yaw}");
        float z = w.T.position.Z;
        w.H.Step(30);
        Assert.True(w.T.position.Z > z + 4f);
    }

    [Theory]
    [InlineData(GateKit.LeftLane)]   // a good choice plays nothing
    [InlineData(GateKit.RightLane)]  // a bad one at the second lust gate plays nothing either
    public void The_kiss_plays_only_for_a_bad_choice_at_the_first_lust_gate(float secondLane)
    {
        using var w = GateKit.World(GateKit.LeftLane, 50,
            GateKit.Data(SituationalState.色欲, 10, -10, 10f, GateTemplates.Lover),
            GateKit.Data(SituationalState.色欲, 10, -10, 40f, GateTemplates.Lover));
        var exits = w.Record(MsgManagerType.DoorTriggerExit);
        w.StartRun();
        ThroughGate(w, exits);
        // The good choice at the first gate already sets the flag, though no kiss plays. That is
        // why a bad choice at the second gate passes without one.
        Assert.True(w.P.is色欲);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);

        // Only X changes, which puts the runner in the lane for the second gate without altering
        // its progress along the road.
        w.T.position = new Vector3(secondLane, w.T.position.Y, w.T.position.Z);
        ThroughGate(w, exits, 2);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        Assert.True(w.P.isCameraMove);
        Assert.NotEqual("A男人接吻", w.AnimState);
    }

    [Fact]
    public void Sloth_lies_down_while_running_for_three_seconds_at_every_sloth_gate()
    {
        using var w = GateKit.World(GateKit.RightLane, 50,
            GateKit.Data(SituationalState.懒惰, 10, -10, 10f),
            GateKit.Data(SituationalState.懒惰, 10, -10, 60f));
        var exits = w.Record(MsgManagerType.DoorTriggerExit);
        w.StartRun();
        // The score goes 50, 40, 30, so after either gate the runner gets up into the same run.
        // The checks at 2.9 and 3.1 seconds bracket the three-second lie-down.
        for (int gate = 1; gate <= 2; gate++)
        {
            ThroughGate(w, exits, gate);
            Assert.Equal("A躺平", w.AnimState);
            float z = w.T.position.Z;
            w.H.StepSeconds(2.9f);
            Assert.Equal("A躺平", w.AnimState);
            Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
            // Lying down must not slow the runner to a halt: more than 25 units have to pass in
            // those 2.9 seconds.
            Assert.True(w.T.position.Z > z + 25f);
            w.H.StepSeconds(0.2f);
            Assert.Equal("B跑", w.AnimState); // below 45 the run is the B run
        }
    }

    [Theory]
    [InlineData(MsgManagerType.TriggerDevilRole, 3, 0, -5, false, "hit", 0.5f)]
    [InlineData(MsgManagerType.TriggerAngelRole, 50, 55, 5, true, "A欢呼", 1f)]
    [InlineData(MsgManagerType.TriggerDevilRole, 50, 45, -5, false, "hit", 0.5f)]
    [InlineData(MsgManagerType.TriggerAngelRole, 60, 65, 5, true, "A欢呼", 1f)]
    [InlineData(MsgManagerType.TriggerAngelRole, 98, 100, 5, true, "A旋转", 1f)] // the halo appears: the spin wins
    public void A_roaming_character_stops_the_runner_tells_the_meter_then_scores(MsgManagerType who, int start, int end, int award, bool good, string anim, float wait)
    {
        using var w = GateKit.World(0f, start);
        w.StartRun();
        w.H.Step(10);
        var order = new List<string>();
        // Makes this world's runtime current before the static MsgManager is used to add handlers.
        w.H.Runtime.MakeCurrent();
        // Both handlers write to one list, so the comparison below checks the order of the
        // messages as well as their values: the meter must hear first.
        MsgManager.Add(MsgManagerType.FORGIVENESS_PUNISHMENT, o => order.Add("meter " + o));
        MsgManager.Add(MsgManagerType.ShowDamageNumber, o => order.Add("coins " + o));

        w.Post(who);
        Assert.Equal(new[] { "meter " + good, "coins " + award }, order);
        // The score is clamped while the award is not: 3 - 5 ends at 0 and 98 + 5 at 100, yet the
        // coins message still carries -5 or 5.
        Assert.Equal(end, w.Model.GetFraction);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        w.H.Step(); // animation requests show after a step
        Assert.Equal(anim, w.AnimState);

        var number = Assert.Single(w.H.FindComponents<FloatingNumber>(false));
        Assert.InRange((number.transform.position.X - w.T.position.X) * MathF.Sign(award), 0.6f, 1.4f);
        Assert.EndsWith(Math.Abs(award).ToString(), number.GetComponentInChildren<TextMesh>()!.text);

        // Just before the wait ends the runner must still stand; the four extra steps carry it
        // past the end, so the pause can be neither much shorter nor much longer.
        w.H.StepSeconds(wait - 0.05f);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        w.H.Step(4);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
    }

    [Fact]
    public void A_question_character_moves_the_score_by_its_award_between_one_and_fifteen_either_way()
    {
        using var w = GateKit.World(0f, 50);
        var awards = w.Record(MsgManagerType.ShowDamageNumber);
        var meter = w.Record(MsgManagerType.FORGIVENESS_PUNISHMENT);
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            // Resetting to 50 for each round keeps the clamp out of play: an award of up to 15
            // either way lands between 35 and 65, so the score always shows the full award.
            w.Score(50);
            w.Post(MsgManagerType.TriggerQuestionRole);
            int award = (int)awards[^1]!;
            Assert.Equal(50 + award, w.Model.GetFraction);
            Assert.InRange(Math.Abs(award), 1, 15);
            Assert.Equal(award > 0, (bool)meter[^1]!);
            w.H.Step();
            // A cheer can give way to the spin of a piece appearing; a hit never does.
            if (award < 0) Assert.Equal("hit", w.AnimState);
            seen.Add(award);
            // Frames pass between rounds so that the reaction to one award has time to play before
            // the next trigger is posted.
            w.H.Step(70);
        }
        Assert.Contains(seen, a => a > 0);
        Assert.Contains(seen, a => a < 0);
        // Sixty rounds can give at most 30 different amounts, 15 on each side; more than 10 are
        // required, so a fixed or barely changing award fails.
        Assert.True(seen.Count > 10, "the amounts should vary");
    }

    [Fact]
    public void No_award_no_floating_number()
    {
        using var w = GateKit.World(0f, 50);
        // The amount 0 is posted directly, because the role triggers tested above do not yield it.
        w.Post(MsgManagerType.ShowDamageNumber, 0);
        w.H.Step();
        Assert.Empty(w.H.FindComponents<FloatingNumber>(false));
    }
}
