/*
 * Runs the heaven and hell build scenes in a booted harness and checks the world around the
 * purchase panel: the introduction, the spots and their objects, the drop after a purchase, and
 * the camera's travel. Each spot is a child of the scene's root, found by its number in the
 * upgrade table, and the camera rides a cart along a path. Purchases are made by tapping panel
 * buttons or by sending the RefreshBuildScene message directly. Timing checks count from the
 * scene's load, of which Enter has already stepped two frames.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using static Game.Tests.BuildSceneSupport;

namespace Game.Tests;

public class BuildSceneTests
{
    [Fact]
    public void The_first_heaven_visit_shows_the_panel_after_the_introduction_and_the_second_at_once()
    {
        using var h = Enter(Heaven, level: 4, seen: false);
        // Stored on the first frame, before the introduction has played.
        Assert.Equal(1, Stored(PrefKeys.isA_Look, 0));
        Assert.Equal(0, Stored(PrefKeys.isD_Look, 0));
        var cart = Cart(h);
        h.StepSeconds(3.4f);
        Assert.True(cart.position > 6f, $"the camera flies out along the path during the introduction (at {cart.position})");
        // Brings the scene to 5.7 seconds: the 3.4 already run and the two frames stepped by Enter
        // are taken off. The panel must still be closed here and open 0.2 seconds later.
        h.StepSeconds(5.7f - 3.4f - 2 / 60f);
        Assert.False(PanelOpen);
        Assert.True(Main(h).IsIntroPlaying);
        h.StepSeconds(0.2f);
        Assert.True(PanelOpen);
        Assert.NotEmpty(Panel.buildButtonItems);
        // Once the introduction is over its Animator is gone and the cart rests at 3, the position
        // from which the dragging tests start.
        Assert.Null(Main(h).GetComponent<Animator>());
        Assert.Equal(3f, cart.position, 1);

        Load(h, DevScene.SceneName);
        Assert.False(PanelOpen);
        // The scene's subscription went with it.
        MsgManager.Invoke(MsgManagerType.RefreshBuildScene, new BuildButtonItem.BuildIndex
        {
            key = 0, index = 0, buildSceneUpgradeData = DataTestSupport.BuildData.buildSceneData.heavenUpgrades[0][0],
        });
        // This time Load steps only two frames, so the panel has to open without any introduction.
        Load(h, Heaven);
        Assert.True(PanelOpen);
        Assert.NotEmpty(Panel.buildButtonItems);
    }

    [Fact]
    public void Spots_stand_in_table_order_and_show_what_was_bought()
    {
        using var h = Enter(Hell, level: 30, table: t =>
        {
            t.hellUpgrades[2][0].isUnlock = true;
            t.hellUpgrades[2][1].isUnlock = true;
        });
        var keys = DataTestSupport.BuildData.buildSceneData.hellUpgrades.Keys.ToArray();
        // Spot numbers double as child indexes under the scene's root, so they must run from 0
        // without gaps and in order.
        Assert.Equal(Enumerable.Range(0, 7), keys);
        Assert.True(Part(h, 2, "Tower/Level1").activeSelf);
        Assert.True(Part(h, 2, "Tower/Level2").activeSelf);
        Assert.False(Part(h, 2, "Tower/Level3").activeSelf);
        Assert.False(Part(h, 2, "Tower/Flag").activeSelf);
        Assert.False(Part(h, 0, "Gate/Level1").activeSelf);
        // Spots follow one another along the path, so panning reveals them in turn.
        for (int k = 1; k < 7; k++) Assert.True(Spot(h, k).position.X < Spot(h, k - 1).position.X);
        // The first child is the anchor for the purchase button; the window-size test below reads
        // it by index, so it has to stay first.
        Assert.Equal("Button Point", Spot(h, 2).GetChild(0).name);
        Assert.False(h.LogContains("has no object"));
    }

    [Fact]
    public void Buying_a_step_with_two_objects_drops_both_in()
    {
        // Buying the spot's first step beforehand makes the next one, index 1, the step that
        // carries both Level2 and Water.
        using var h = Enter(Heaven, level: 5, angel: 1000, table: t => t.heavenUpgrades[1][0].isUnlock = true);
        var item = Item(1)!;
        Assert.Equal(1, item.buildIndex.index);
        var level2 = Part(h, 1, "Fountain/Level2").transform;
        var water = Part(h, 1, "Fountain/Water").transform;
        // The resting places must be read before the tap, because the purchase lifts both objects
        // at once.
        var rest = (level2.position, water.position);
        Assert.True(Tap(h, item));
        Assert.True(level2.gameObject.activeSelf && water.gameObject.activeSelf);
        // Right after the tap each piece hangs one unit above its resting place.
        foreach (var (t, p) in new[] { (level2, rest.Item1), (water, rest.Item2) })
            Assert.Equal(p.Y + 1f, t.position.Y, 2);
        // At 0.45 seconds the pieces still hang at full height and nothing has burst; by 0.85
        // seconds both have landed exactly.
        h.StepSeconds(0.45f);
        Assert.Equal(rest.Item1.Y + 1f, level2.position.Y, 2);
        Assert.Empty(Bursts(h));
        h.StepSeconds(0.4f);
        foreach (var (t, p) in new[] { (level2, rest.Item1), (water, rest.Item2) })
            Assert.Equal(p, t.position);
        // Each piece lands with a puff where it rests; the puffs clear away.
        Assert.Equal(new[] { rest.Item1, rest.Item2 }.OrderBy(v => v.Y), Bursts(h).Select(b => b.transform.position).OrderBy(v => v.Y));
        h.StepSeconds(2.1f);
        Assert.Empty(Bursts(h));
    }

    /// <summary>
    /// Landing puffs are recognised by the start of their object's name, so renaming that object
    /// would make the checks for an empty list pass without testing anything.
    /// </summary>
    static ParticleSystem[] Bursts(GameHarness h) =>
        h.FindComponents<ParticleSystem>().Where(p => p.name.StartsWith("Landing Burst", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_quick_second_purchase_at_the_same_spot_still_settles_the_first_objects_in_place()
    {
        using var h = Enter(Heaven, level: 30, angel: 5000);
        var level1 = Part(h, 0, "Gate/Level1").transform;
        var rest = level1.position;
        Assert.True(Tap(h, Item(0)!));
        h.StepSeconds(0.6f);                        // mid-drop
        // Sends the refresh for the same step again while its drop is running. If the half-fallen
        // height were taken for the resting place, the object would settle too high.
        MsgManager.Invoke(MsgManagerType.RefreshBuildScene, new BuildButtonItem.BuildIndex
        {
            key = 0, index = 0, buildSceneUpgradeData = DataTestSupport.BuildData.buildSceneData.heavenUpgrades[0][0],
        });
        h.StepSeconds(1f);
        Assert.Equal(rest, level1.position);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]     // a landscape window: the canvas is wider than its reference
    [InlineData(600, 1200)]
    public void A_purchase_button_hangs_two_units_over_its_spot_in_any_window(int width, int height)
    {
        using var h = Enter(Heaven, level: 4, width: width, height: height);
        var from = WorldPoint(h);
        h.PointerMove(from);
        // A small pan first moves the camera off its starting position, so the buttons must follow
        // their spots and not just be placed once.
        h.Drag(from, from + new Vector2(37, 0), 8);
        h.Step();
        h.Runtime.Interface.Layout();
        foreach (var item in Panel.buildButtonItems)
        {
            var spot = Spot(h, item.buildIndex.key).GetChild(0).position;
            // The expected place is the anchor raised by HangHeight in world units and then
            // projected to the screen; half a pixel of difference is allowed.
            var expected = Camera.main!.WorldToScreenPoint(spot + new Vector3(0, BuildButtonItem.HangHeight, 0));
            var at = item.rectTransform.worldCenter;
            Assert.Equal(expected.X, at.X, 0.5);
            Assert.Equal(expected.Y, at.Y, 0.5);
        }
    }

    /// <summary>
    /// Both rows come to one path unit for 60 pixels: 100 / 60 is 1.667 and -60 / 60 is -1. The
    /// number of steps differs, so the distance must not depend on how fast the drag is.
    /// </summary>
    [Theory]
    [InlineData(100f, 30, 1.667f)]     // right, over half a second
    [InlineData(-60f, 12, -1f)]        // left
    public void Dragging_across_the_world_pans_the_camera_along_its_path(float dx, int steps, float expected)
    {
        using var h = Enter(Heaven, level: 4);
        var cart = Cart(h);
        Assert.Equal(3f, cart.position);
        var from = WorldPoint(h);
        // The starting point has to be clear of the interface, since a drag that begins on a
        // button does not pan.
        Assert.False(h.IsOverInterface());
        h.PointerMove(from);
        h.Drag(from, from + new Vector2(dx, 0), steps);
        Assert.Equal(3f + expected, cart.position, 2);
        var camera = Camera.main!.transform.position;
        // The cart's position alone is not enough: the camera must also stand where the path puts
        // it.
        Assert.Equal(cart.path!.EvaluatePosition(cart.position, cart.positionUnits).X, camera.X, 2);
    }

    [Theory]
    [InlineData(KeyCode.LeftArrow, 1)]
    [InlineData(KeyCode.A, 1)]
    [InlineData(KeyCode.RightArrow, -1)]
    [InlineData(KeyCode.D, -1)]
    public void Held_arrow_keys_look_along_the_landscape_like_a_drag(KeyCode key, int sign)
    {
        using var h = Enter(Heaven, level: 4);
        var cart = Cart(h);
        h.KeyDown(key);
        // Half a second is expected to move the cart 1.5, three units a second, so from 3 it
        // reaches 4.5 with a left key and 1.5 with a right one.
        h.StepSeconds(0.5f);
        h.KeyUp(key);
        h.Step();
        // Left looks left, as a drag to the right does.
        Assert.Equal(3f + sign * 1.5f, cart.position, 1);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_does_not_pan_and_the_path_ends_hold()
    {
        using var h = Enter(Heaven, level: 4);
        var cart = Cart(h);
        var home = h.ScreenPointOf(PanelPath + "HomeButton")!.Value;
        h.PointerMove(home);
        h.Drag(home, home + new Vector2(200, 0), 20);
        Assert.Equal(3f, cart.position);

        var from = WorldPoint(h);
        h.PointerMove(from);
        // 400 pixels are worth about 6.7 units, more than the 3 that lie before the start, so the
        // cart must stop at exactly 0.
        h.Drag(from, from - new Vector2(400, 0), 10);     // far past the start
        Assert.Equal(0f, cart.position);
        // Six drags of about 6.7 units ask for some 40 in all; the equality with MaxPos shows that
        // the far end holds too.
        for (int i = 0; i < 6; i++) { h.PointerMove(from); h.Drag(from, from + new Vector2(400, 0), 5); }
        Assert.Equal(cart.path!.MaxPos, cart.position);
    }

    [Fact]
    public void A_table_name_without_an_object_is_reported_and_the_rest_of_the_scene_works()
    {
        using var h = Enter(Heaven, level: 4, angel: 500, table: t =>
        {
            var step = t.heavenUpgrades[0][0];
            // The step is marked bought so that its objects are shown as soon as the scene loads,
            // which is when the unknown name is met.
            step.upgradeName = step.upgradeName.Append("Gate/Chimney").ToArray();
            step.isUnlock = true;
        });
        Assert.True(h.LogContains("Build spot 0 ('Spot 0 Gate') of the Heaven scene has no object 'Gate/Chimney'", LogLevel.Error));
        Assert.Equal(1, h.Log.Count("no object 'Gate/Chimney'"));
        Assert.True(Part(h, 0, "Gate/Level1").activeSelf);
        Assert.NotEmpty(Panel.buildButtonItems);
        var next = Item(0)!;
        Assert.Equal(1, next.buildIndex.index);
        // Buying the next step refreshes the same spot, which gives the error a second chance to
        // be logged.
        Assert.True(Tap(h, next));
        Assert.True(Part(h, 0, "Gate/Level2").activeSelf);
        Assert.Equal(1, h.Log.Count("no object 'Gate/Chimney'"));   // said once, not at every refresh
    }

    [Fact]
    public void A_spot_is_a_building_site_until_everything_there_is_built()
    {
        using var h = Enter(Hell, level: 30, devil: 100000, table: t =>
        {
            // Spot 1 is complete, spot 0 has only one step and spot 2 none, so only spot 1 may
            // lose its Site object.
            foreach (var s in t.hellUpgrades[1]) s.isUnlock = true;
            t.hellUpgrades[0][0].isUnlock = true;
        });
        Assert.False(Spot(h, 1).Find("Site")!.gameObject.activeSelf);
        Assert.True(Spot(h, 0).Find("Site")!.gameObject.activeSelf);
        Assert.True(Spot(h, 2).Find("Site")!.gameObject.activeSelf);
    }

    [Fact]
    public void One_haptics_component_lasts_across_the_play_and_build_scenes()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        // Touching Instance brings up the interface, and with it the haptics component, before any
        // play or build scene is loaded.
        _ = UIManager.Instance;
        var lasting = VibrateClassScript.instance!;
        Assert.Equal("UI_Canvas", lasting.transform.root.name);
        // Each kind of scene is entered twice, so a scene that brought a component of its own
        // would show up as a second one or as a changed instance.
        foreach (var scene in new[] { PlayRig.PlaySceneName, Heaven, PlayRig.PlaySceneName, Hell })
        {
            Load(h, scene);
            h.StepSeconds(0.2f);
            Assert.Same(lasting, VibrateClassScript.instance);
            Assert.Single(h.FindComponents<VibrateClassScript>());
            int before = HapticsDevice.PlayedCount;
            VibrateClassScript.instance!.Haptic(HapticTypes.Selection);
            Assert.Equal(before + 1, HapticsDevice.PlayedCount);
        }
    }
}
