/*
 * Checks the gates and the destiny arch by building them in a real scene and stepping the harness.
 * GateKit makes a level record, instantiates the door template from it and sets a standing
 * character in a lane; a test then starts the run or moves the character itself. Recorded messages
 * show what happened: entering a door chooses it, and leaving the chosen door changes the score
 * and removes the gate. The arch tests follow the same path with a banner built by hand.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

/// <summary>Gates as the level builder makes them: the "Door" template given a level record.</summary>
static class GateKit
{
    /// <summary>
    /// Half a door width from x = 0 on either side. At x = 0 the character touches both door
    /// volumes, which the test with two touched doors relies on.
    /// </summary>
    public const float LeftLane = -GateTemplates.DoorWidth * 0.5f;
    public const float RightLane = GateTemplates.DoorWidth * 0.5f;

    /// <summary>A gate at <paramref name="z"/>: door 0 on the left, door 1 on the right, props behind it along the lanes.</summary>
    public static DoorBaseData Data(SituationalState deed, int leftScore, int rightScore, float z = 10f, params string[] props)
    {
        // The sign of a score picks the door's picture, and zero counts as good: a left score of 0
        // gives Temperance, -10 gives Gluttony.
        var d = PreviewGates.Gate("GATE " + deed, z, true,
            PreviewGates.Deed("LEFT", leftScore >= 0 ? GateTemplates.Temperance : GateTemplates.Gluttony, leftScore, deed),
            PreviewGates.Deed("RIGHT", rightScore >= 0 ? GateTemplates.Charity : GateTemplates.Greed, rightScore, deed));
        // Props alternate between x = -4 and x = 4, starting 6 behind the gate and 3 apart. For a
        // gate at z = 20, three props stand at (-4, 26), (4, 29) and (-4, 32).
        for (int i = 0; i < props.Length; i++)
            d.rewardsDatas.Add(new DoorRewardsData { name = props[i], transformData = PreviewGates.Pose(new Vector3(i % 2 == 0 ? -4f : 4f, 0, z + 6f + 3f * i), 0f, 1f) });
        return d;
    }

    /// <summary>
    /// Needs a booted scene or a world being created, since it loads the template and instantiates
    /// it. The record is applied at once, before any step runs, so the gate is already labelled
    /// when the scene first updates.
    /// </summary>
    public static DoorBase Place(DoorBaseData data)
    {
        var template = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, GateTemplates.DoorName)!;
        var gate = EngineObject.Instantiate(template).GetComponent<DoorBase>()!;
        gate.SetDoorBaseData(data);
        return gate;
    }

    /// <summary>A world whose character stands in <paramref name="lane"/> before the gates.</summary>
    public static RunnerWorld World(float lane, int score, params DoorBaseData[] gates)
    {
        // The gates are placed while the world is being created. The character is moved to its
        // lane afterwards and stands at z = 0 until a test calls StartRun.
        var w = RunnerWorld.Create(w => { foreach (var g in gates) Place(g); });
        w.T.position = new Vector3(lane, 0, 0);
        // A real change, so the pieces match the score; its floating number is gone before the test.
        w.ScoreTo(score);
        w.H.Step(70);
        return w;
    }
}

public class GateTests
{
    [Fact]
    public void A_level_record_labels_the_gate_and_places_its_props_at_the_top_level_in_order()
    {
        using var h = GameHarness.Boot(PlayRig.PlaySceneName);
        var data = GateKit.Data(SituationalState.贪念, 10, -10, 20f, GateTemplates.MoneyBag, GateTemplates.CoinStack, GateTemplates.GoldBars);
        // The door part gets a pose that differs from the gate's own (z = 21 and raised by 0.5,
        // against z = 20), so mixing up the two transforms would fail the checks below.
        data.doorTransformData = PreviewGates.Pose(new Vector3(0, 0.5f, 21f), 0f, 1f);
        var gate = GateKit.Place(data);

        Assert.Equal("GATE 贪念", gate.titleText!.text);
        Assert.Equal(new Vector3(0, 0, 20f), gate.transform.position);
        Assert.Equal(new Vector3(0, 0.5f, 21f), gate.entityDoor!.position);
        // -1 means that no door is chosen yet; 0 and 1 are the door indexes.
        Assert.Equal(-1, gate.doorID);
        for (int i = 0; i < 2; i++)
        {
            var door = gate.doorScripts[i];
            Assert.Equal(i, door._ID);
            Assert.Same(gate, door.doorBase);
            Assert.Same(data.doorDatas[i], door.doorData);
            Assert.Equal(data.doorDatas[i].titleText, door.titleText!.text);
            // Compares the textures, so the door may hold its own Sprite object as long as it
            // shows the same picture.
            Assert.Same(ResourcesManager.Load<Sprite>(ResourcesType.Sprite, data.doorDatas[i].spriteName)!.texture, door.RewardsSprite!.texture);
            bool good = data.doorDatas[i].score >= 0;
            Assert.Equal(good, door.goodLook!.activeSelf);
            Assert.Equal(!good, door.evilLook!.activeSelf);
        }

        // Instantiated objects carry a "(Clone)" suffix, which is stripped to compare with the
        // record's names. The order must match, because the loop below pairs props and records by
        // index.
        Assert.Equal(new[] { "MoneyBag", "CoinStack", "GoldBars" }, gate.getRewards.Select(t => t.name.Replace("(Clone)", "").Trim()));
        for (int i = 0; i < 3; i++)
        {
            // A prop without a parent is not destroyed along with the gate, so it can outlive the
            // chosen door.
            Assert.Null(gate.getRewards[i].parent);
            Assert.Equal(data.rewardsDatas[i].transformData.position.GetVector3(), gate.getRewards[i].position);
        }
    }

    [Fact]
    public void A_gate_with_a_third_door_labels_and_uses_only_the_first_two()
    {
        using var h = GameHarness.Boot(PlayRig.PlaySceneName);
        var template = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, GateTemplates.DoorName)!;
        var gate = EngineObject.Instantiate(template).GetComponent<DoorBase>()!;
        // The third door is added to this instance and not to the loaded template, which later
        // loads share. It must be in the list before the record is applied, or the setter would
        // not meet it.
        var extra = new GameObject("Door_2", gate.entityDoor).AddComponent<DoorScript>();
        extra.titleText = extra.gameObject.AddComponent<TextMesh>();
        gate.doorScripts.Add(extra);
        var data = GateKit.Data(SituationalState.暴食, 10, -10);
        data.doorDatas.Add(PreviewGates.Deed("THIRD", GateTemplates.Sloth, -5, SituationalState.懒惰));

        gate.SetDoorBaseData(data);

        Assert.Equal("LEFT", gate.doorScripts[0].titleText!.text);
        Assert.Equal("RIGHT", gate.doorScripts[1].titleText!.text);
        Assert.Equal("", extra.titleText.text);
        // No link back to the gate shows that the third door was skipped altogether, even though
        // the record has data for it.
        Assert.Null(extra.doorBase);
    }

    [Fact]
    public void A_record_with_one_door_is_reported_and_leaves_the_doors_unlabelled()
    {
        using var h = GameHarness.Boot(PlayRig.PlaySceneName);
        var data = GateKit.Data(SituationalState.暴食, 10, -10);
        data.doorDatas.RemoveAt(1);
        var gate = GateKit.Place(data);
        Assert.True(h.LogContains("needs two doors", LogLevel.Error));
        // Door 0 still has a valid entry in the record, yet it is not linked either: a short
        // record is refused as a whole and not applied in part.
        Assert.All(gate.doorScripts, d => Assert.Null(d.doorBase));
    }

    /// <summary>
    /// From a score of 50, the left lane chooses door 0 and ends at 60, and the right lane chooses
    /// door 1 and ends at 40.
    /// </summary>
    [Theory]
    [InlineData(GateKit.LeftLane, 0, 10)]
    [InlineData(GateKit.RightLane, 1, -10)]
    public void Running_through_a_door_chooses_it_and_leaving_it_removes_the_gate_but_not_its_props(float lane, int door, int score)
    {
        using var w = GateKit.World(lane, 50, GateKit.Data(SituationalState.暴食, 10, -10, 10f, GateTemplates.Burger));
        var gate = w.H.FindComponent<DoorBase>()!;
        var prop = gate.getRewards[0];
        var enters = w.Record(MsgManagerType.DoorTriggerEnter);
        var exits = w.Record(MsgManagerType.DoorTriggerExit);
        // The counter is shared by the whole device and may not start at zero, so the test
        // compares it with its value before the run.
        int pulses = HapticsDevice.PlayedCount;
        w.StartRun();

        Assert.True(w.H.StepUntil(() => enters.Count > 0, 120));
        Assert.Equal(door, gate.doorID);
        // The enter message carries the door's transform, while the exit message below carries the
        // whole gate. A listener has to expect a different type from each.
        Assert.Same(gate.doorScripts[door].transform, enters[0]);
        Assert.Equal(HapticTypes.LightImpact, HapticsDevice.LastPlayed);
        Assert.True(HapticsDevice.PlayedCount > pulses);
        // Entering and leaving are separate moments: the door is already chosen here, but the exit
        // message has not been sent.
        Assert.Empty(exits);

        Assert.True(w.H.StepUntil(() => exits.Count > 0, 60));
        Assert.Same(gate, exits[0]);
        Assert.Equal(50 + score, w.Model.GetFraction);
        // One more step lets the removal of the gate take effect before the test looks for it.
        w.H.Step();
        Assert.False(EngineObject.IsAlive(gate.gameObject));
        Assert.True(EngineObject.IsAlive(prop));
        // Runs on for half a second past the gate to catch a message sent twice.
        w.H.Step(30);
        Assert.Single(enters);
        Assert.Single(exits);
    }

    [Fact]
    public void Touching_both_doors_keeps_the_first_and_leaving_the_other_changes_nothing()
    {
        using var w = GateKit.World(GateKit.RightLane, 50, GateKit.Data(SituationalState.懒惰, 10, -10));
        var gate = w.H.FindComponent<DoorBase>()!;
        var enters = w.Record(MsgManagerType.DoorTriggerEnter);
        var exits = w.Record(MsgManagerType.DoorTriggerExit);

        // The character stands still (no run): the test moves it through the volumes.
        void At(float x, float z) { w.T.position = new Vector3(x, 0, z); w.H.Step(2); }
        // Each move is followed by two steps, so the trigger volumes notice the new position
        // before the checks.
        At(GateKit.RightLane, 10f);
        Assert.Equal(1, gate.doorID);
        At(0f, 10f);                    // now in both volumes
        Assert.True(gate.doorScripts[0].isTriggerEnter);
        // The left door has registered the touch in its own flag, but the gate keeps its first
        // choice and sends no second enter message.
        Assert.Equal(1, gate.doorID);
        Assert.Single(enters);
        At(GateKit.RightLane, 10f);     // out of the left door only
        Assert.True(gate.doorScripts[0].isTriggerExit);
        // Leaving a door that was not chosen sets that door's flag and nothing more: no message,
        // no score, and the gate stays.
        Assert.Empty(exits);
        Assert.True(EngineObject.IsAlive(gate.gameObject));
        Assert.Equal(50, w.Model.GetFraction);

        At(GateKit.RightLane, 20f);     // out of the chosen door
        Assert.Single(exits);
        // The score moves on leaving the chosen door, 50 - 10 = 40; it was still 50 while the
        // character stood inside.
        Assert.Equal(40, w.Model.GetFraction);
        Assert.False(EngineObject.IsAlive(gate.gameObject));
    }

    [Fact]
    public void Only_the_player_chooses_a_door()
    {
        using var w = GateKit.World(GateKit.LeftLane, 50, GateKit.Data(SituationalState.暴食, 10, -10, 10f));
        var gate = w.H.FindComponent<DoorBase>()!;
        var enters = w.Record(MsgManagerType.DoorTriggerEnter);
        // The character waits at z = 0, short of the gate at z = 10, so a message here could come
        // from nothing but this untagged body.
        var stranger = w.Volume("Untagged", new Vector3(GateKit.RightLane, 1f, 10f), new Vector3(1, 2, 1));
        stranger.AddComponent<BoxCollider>().size = Vector3.One; // a solid body inside the right door
        w.H.Step(3);
        Assert.Empty(enters);
        Assert.Equal(-1, gate.doorID);
        Assert.False(gate.doorScripts[1].isTriggerEnter);
    }

    [Fact]
    public void The_gate_templates_and_door_pictures_are_packaged()
    {
        using var h = GameHarness.Boot(PlayRig.PlaySceneName);
        var door = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, GateTemplates.DoorName)!;
        // Two loads give the same object, so a change made to a loaded template would reach later
        // users of it. Tests change instances instead.
        Assert.Same(door, ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, GateTemplates.DoorName));
        var gate = door.GetComponent<DoorBase>()!;
        Assert.Equal(2, gate.doorScripts.Count);
        Assert.All(gate.doorScripts, d => Assert.True(d.GetComponent<BoxCollider>()!.isTrigger));
        foreach (var n in GateTemplates.PropNames) Assert.NotNull(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, n));
        foreach (var n in GateTemplates.EffectNames) Assert.NotNull(ResourcesManager.Load<GameObject>(ResourcesType.FX, n));
        foreach (var n in GateTemplates.SpriteNames)
        {
            var s = ResourcesManager.Load<Sprite>(ResourcesType.Sprite, n)!;
            // A picture, not a blank: opaque in the middle, clear in the corner.
            Assert.True(s.texture.GetPixel(64, 64).a > 0.9f, n);
            Assert.True(s.texture.GetPixel(1, 1).a < 0.05f, n);
        }
        var lover = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, GateTemplates.Lover)!;
        var ac = lover.GetComponent<Animator>()!.runtimeAnimatorController!;
        // States are looked up by name, so these strings must match the controller's state names
        // exactly.
        Assert.NotNull(ac.FindState("A走"));
        Assert.NotNull(ac.FindState("A女人接吻"));
    }

    [Fact]
    public void The_preview_scene_builds_its_four_gates()
    {
        using var h = GameHarness.Boot(PreviewGates.SceneName);
        h.Step();
        var gates = h.FindComponents<DoorBase>();
        Assert.Equal(4, gates.Length);
        Assert.Contains(gates, g => g.titleText!.text == "LUST" && g.getRewards.Count == 1);
    }
}

/// <summary>
/// Follows the arch from its first look to its removal, for both destinies. The scores are set
/// against the target, 90 for Hell and 10 for Heaven, so a look or sky taken from the score would
/// fail.
/// </summary>
public class DestinyArchTests
{
    [Theory]
    [InlineData(PlayerRoleData.LevelTargetType.Hell, 90, "DESTINY TO HELL", false, "HELL", "Yes Down")]
    [InlineData(PlayerRoleData.LevelTargetType.Heaven, 10, "DESTINY TO HEAVEN", true, "HEAVEN", "Yes Up")]
    public void The_arch_announces_the_destiny_and_passing_it_turns_the_sky_that_way_whatever_the_score(
        PlayerRoleData.LevelTargetType target, int score, string words, bool sky, string banner, string nod)
    {
        // Filled inside the creation callback and checked after it, so they are declared outside.
        Engine.UI.Image? image = null;
        Engine.UI.Text? text = null;
        BigDoorScript? arch = null;
        using var w = RunnerWorld.Create(w =>
        {
            // The target is set before the arch is instantiated, so the arch finds the right
            // destiny whenever it reads it.
            ModelManager.GetModel<GameDataModel>().playerRoleModel.GetRoleDtat.levelTargetType = target;
            // The test never hands this banner to the arch, yet passing the arch must change the
            // text, the image colour and the scale of their shared parent.
            var hud = new GameObject("Level Banner");
            image = new GameObject("LEVELIMAGE", hud.transform).AddComponent<Engine.UI.Image>();
            text = new GameObject("LEVELTEXT", hud.transform).AddComponent<Engine.UI.Text>();
            var t = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, GateTemplates.BigDoorName)!;
            arch = EngineObject.Instantiate(t, new Vector3(0, 0, 12f), Quaternion.Identity).GetComponent<BigDoorScript>();
        });
        w.ScoreTo(score);
        w.H.Step();
        Assert.Equal(words, arch!.showText!.text);
        Assert.Equal(sky, arch.aObject!.activeSelf);
        Assert.Equal(!sky, arch.dObject!.activeSelf);
        Assert.Same(sky ? arch.aMaterial : arch.dMaterial, arch.doorMR!.sharedMaterial);

        var skies = w.Record(MsgManagerType.ChangeSky);
        w.StartRun();
        Assert.False(arch.isKeyDown);
        // The figure is the first child of whichever side is showing; the other side is inactive.
        // Three steps after the run starts it must be in its "Yes" state.
        var figure = (sky ? arch.aObject : arch.dObject).transform.GetChild(0).GetComponent<Animator>()!;
        w.H.Step(3);
        Assert.Equal("Yes", figure.GetCurrentStateName());

        Assert.True(w.H.StepUntil(() => arch.isTrigger, 120));
        // The message carries true for Heaven and false for Hell, and is sent once.
        Assert.Equal(new object?[] { sky }, skies);
        Assert.Equal(banner, text!.text);
        Color.TryParseHtmlString(sky ? "#51BBFF" : "#FF5157", out var c);
        Assert.Equal(c, image!.color);
        // The times count from the touch: at 0.3 s the banner is swollen past 1.15 and the arch
        // still stands, by 0.65 s the arch is gone, and by 0.95 s the banner is back at scale 1.
        w.H.StepSeconds(0.3f);
        Assert.True(image.transform.parent!.localScale.X > 1.15f);
        Assert.True(EngineObject.IsAlive(arch.gameObject));
        w.H.StepSeconds(0.35f);
        Assert.False(EngineObject.IsAlive(arch.gameObject));
        w.H.StepSeconds(0.3f);
        Assert.Equal(1f, image.transform.parent!.localScale.X, 3);
        Assert.Single(skies);
    }
}
