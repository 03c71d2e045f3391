/*
 * Checks how the UI manager creates, shows, stacks and fades panels, and how a pointer is judged
 * to be over the interface. The panel tests first register a template for each panel name, then
 * open and close panels through UIManager.Instance and look at its Created, OpenNormal and
 * PopStack collections. The panels in those templates count their own Init, Show and Hide calls,
 * which tells a reused panel from a new one. The pointer test instead builds a real button and
 * asks the question from inside a running frame.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.UI;

namespace Game.Tests;

public class PanelManagerTests
{
    sealed class CountingPanel : UIBase
    {
        public int inits, shows, hides;
        public override void Init() => inits++;
        /// <summary>
        /// Counts the call and then passes it to the base, so that the panel still shows as an
        /// ordinary one would.
        /// </summary>
        public override void Show() { shows++; base.Show(); }
        public override void Hide() { hides++; base.Hide(); }
    }

    /// <summary>
    /// Registers a factory under the asset path made from the panel's name. It has to run before
    /// OpenUI asks for that panel. The type decides which layer the panel belongs to, and debugHide
    /// whether ShowAndHide may fade it.
    /// </summary>
    static void PanelTemplate(GameHarness h, PanelName name, PanelType type, bool debugHide = true)
        => h.Runtime.Assets.Register("UI/Panel/" + name, () =>
        {
            var t = GameObject.CreateTemplate(name.ToString());
            t.AddComponent<RectTransform>();
            var p = t.AddComponent<CountingPanel>();
            p.panelType = type;
            p.isDebugHide = debugHide;
            return t;
        });

    [Fact]
    public void A_panel_is_made_once_shown_each_time_and_survives_scene_changes()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        PanelTemplate(h, PanelName.MainPanel, PanelType.Normal);
        var ui = UIManager.Instance;
        ui.OpenUI(PanelName.MainPanel);
        ui.OpenUI(PanelName.MainPanel);
        var panel = (CountingPanel)ui.Created[PanelName.MainPanel];
        // Two opens give one Init and two Shows, so the second open reused the first panel.
        Assert.Equal((1, 2), (panel.inits, panel.shows));
        Assert.Same(panel.transform.parent, GameObject.Find("UI_Canvas/UIManagerCanvas/Normal")!.transform);

        ui.CloseUI(PanelName.GameWinsPanel);                   // never opened: nothing happens
        ui.CloseUI(PanelName.MainPanel);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Empty(ui.OpenNormal);

        // A scene that opens no panels of its own.
        h.Runtime.Scenes.LoadScene(TrackGallery.SceneName);
        // The step lets the requested scene change happen before the panel is opened again.
        h.Step();
        ui.OpenUI(PanelName.MainPanel);
        Assert.Same(panel, ui.Created[PanelName.MainPanel]);
        Assert.True(EngineObject.IsAlive(panel));
        // The third open adds a Show but no Init: the same object outlived the scene change.
        Assert.Equal((1, 3), (panel.inits, panel.shows));
    }

    [Fact]
    public void The_pop_stack_never_drops_its_last_panel()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        PanelTemplate(h, PanelName.GameWinsPanel, PanelType.Pop);
        PanelTemplate(h, PanelName.GiftBoxPanel, PanelType.Pop);
        var ui = UIManager.Instance;
        ui.OpenUI(PanelName.GameWinsPanel);
        ui.OpenUI(PanelName.GiftBoxPanel);
        Assert.Equal(2, ui.PopStack.Count);
        ui.CloseUI(PanelName.GiftBoxPanel);
        ui.CloseUI(PanelName.GameWinsPanel);
        // Closing the gift box takes the stack from 2 to 1. Closing the last panel hides it but
        // leaves its entry, so the count stays at 1.
        Assert.Single(ui.PopStack);
        Assert.False(ui.Created[PanelName.GameWinsPanel].gameObject.activeSelf);
    }

    [Fact]
    public void Show_and_hide_fades_the_panels_made_so_far_that_allow_it()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        PanelTemplate(h, PanelName.MainPanel, PanelType.Normal);
        PanelTemplate(h, PanelName.HeadStatePanel, PanelType.Normal, debugHide: false);
        PanelTemplate(h, PanelName.PlayerCoinPanel, PanelType.Normal);
        var ui = UIManager.Instance;
        ui.OpenUI(PanelName.MainPanel);
        ui.OpenUI(PanelName.HeadStatePanel);
        // Called between the opens on purpose: the two panels above already exist, while
        // PlayerCoinPanel is made afterwards and must stay untouched.
        ui.ShowAndHide(0);
        ui.OpenUI(PanelName.PlayerCoinPanel);
        Assert.Equal(0f, ui.Created[PanelName.MainPanel].GetComponent<CanvasGroup>()!.alpha);
        // No CanvasGroup at all means that the fade skipped this panel, which was registered with
        // debugHide false, rather than setting it to full alpha.
        Assert.Null(ui.Created[PanelName.HeadStatePanel].GetComponent<CanvasGroup>());
        Assert.Null(ui.Created[PanelName.PlayerCoinPanel].GetComponent<CanvasGroup>());
    }

    [Fact]
    public void A_finger_on_a_button_is_over_the_interface_and_one_on_the_world_is_not()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        var canvas = Ui.CreateCanvas("Test Canvas");
        var button = Ui.Button("Button", canvas.transform, "OK", Color.white, new Vector2(300, 200));
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        // Starts as null, so the first assert also fails if the probe never ran.
        bool? over = null;
        var probe = new GameObject("Probe").AddComponent<OverProbe>();
        probe.Seen = v => over = v;
        h.Step();
        Assert.True(over);                                     // no touch counts as the interface
        h.Runtime.Input.QueueTouchDown(0, new Vector2(270, 480));
        h.Step();
        Assert.True(over);
        h.Runtime.Input.QueueTouchUp(0, new Vector2(270, 480));
        // The extra steps let the released finger disappear before another one goes down;
        // otherwise the next answer could still come from the old touch.
        h.Step(2);
        h.Runtime.Input.QueueTouchDown(1, new Vector2(60, 60));
        h.Step();
        Assert.False(over);
        h.Runtime.Input.QueueTouchUp(1, new Vector2(60, 60));
        h.Step(2);
        h.PointerDown(new Vector2(60, 900));                   // the desktop's mouse stands for the finger
        h.Step();
        Assert.False(over);
    }

    /// <summary>
    /// Asks the question in Update, so the answer is taken during a frame with that frame's input.
    /// Each frame overwrites the last answer, and the test reads the newest one.
    /// </summary>
    sealed class OverProbe : Behaviour
    {
        public Action<bool>? Seen;
        protected override void Update() => Seen?.Invoke(ManagementTool.IsPointerOverGameObject());
    }
}
