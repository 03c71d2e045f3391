/*
 * Checks how a gift box in the level answers the runner. Touching it marks the box, opens the
 * panel, posts the box's kind and holds the runner in the waiting state; the DestroyGiftBox
 * message then removes the marked box and lets the run go on. Boxes are placed while the world is
 * created, and each run is stepped until the kind message is recorded.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class GiftBoxTests
{
    /// <summary>
    /// The enum value's name is also the template's name, so renaming a value, even to mend the
    /// spelling of AngleBox, would break the load.
    /// </summary>
    static GiftBox Box(GiftBoxState kind, Vector3 at)
        => EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, kind.ToString())!, at, Quaternion.Identity)
            .GetComponent<GiftBox>()!;

    [Theory]
    [InlineData(GiftBoxState.AngleBox, true)]
    [InlineData(GiftBoxState.DevilBox, false)]
    public void A_touched_box_stops_the_runner_names_its_kind_and_goes_when_the_panel_closes(GiftBoxState kind, bool angel)
    {
        GiftBox touched = null!, aside = null!;
        using var w = RunnerWorld.Create(_ =>
        {
            touched = Box(kind, new Vector3(0, 0, 15));
            // Same distance but 30 to the side, out of the runner's path: an untouched box to
            // compare with.
            aside = Box(kind, new Vector3(30, 0, 15));
        });
        var shown = w.Record(MsgManagerType.ShowGiftBoxPanelType);

        w.StartRun();
        Assert.True(w.H.StepUntil(() => shown.Count > 0, 240));
        Assert.Equal(new object?[] { angel }, shown);
        Assert.True(touched.isTrigger);
        Assert.Equal(HapticTypes.LightImpact, HapticsDevice.LastPlayed);
        Assert.True(UIManager.Instance.Created.TryGetValue(PanelName.GiftBoxPanel, out var panel), "the panel was not made");
        Assert.True(panel.gameObject.activeInHierarchy, "the panel is not showing");
        // A further second of steps shows that the runner stays stopped and the box stays until
        // the message comes.
        w.H.Step(60);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.True(EngineObject.IsAlive(touched));

        // Posted by the test in place of the panel's buttons, so the box and runner are checked
        // without them.
        w.Post(MsgManagerType.DestroyGiftBox);
        w.H.Step();
        Assert.False(EngineObject.IsAlive(touched));
        Assert.True(EngineObject.IsAlive(aside));
        Assert.False(aside.isTrigger);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        Assert.Single(shown);
    }

    [Fact]
    public void Leaving_and_coming_back_before_the_panel_closes_opens_it_again()
    {
        GiftBox box = null!;
        using var w = RunnerWorld.Create(_ => box = Box(GiftBoxState.DevilBox, new Vector3(0, 0, 15)));
        var shown = w.Record(MsgManagerType.ShowGiftBoxPanelType);
        w.StartRun();
        Assert.True(w.H.StepUntil(() => shown.Count > 0, 240));

        // The runner is standing still, so the box is moved instead: two steps away to register
        // the exit, then two back for a new touch.
        box.transform.position = new Vector3(40, 0, 15);
        w.H.Step(2);
        box.transform.position = new Vector3(0, 0, 15);
        w.H.Step(2);
        // Two messages, both false for the devil box: leaving re-arms the box while the panel is
        // still open.
        Assert.Equal(new object?[] { false, false }, shown);
    }

    [Fact]
    public void Only_the_angel_box_carries_the_angel_tag()
    {
        using var h = GameHarness.Boot(PlayRig.PlaySceneName);
        Assert.True(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "AngleBox")!.CompareTag(GiftBox.AngleBoxTag));
        Assert.False(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "DevilBox")!.CompareTag(GiftBox.AngleBoxTag));
    }
}
