/*
 * Tests the harness's own pointer tools, on which other UI tests rely for their clicks.
 * BootWithPanel loads a small scene with a free, a covered and a hidden button, whose handlers
 * write to one shared list. A test therefore sees both what Click returned and which handler
 * really ran.
 */
using System.Numerics;
using AfterlifeRun;
using Engine;
using Engine.UI;

namespace Game.Tests;

public sealed class HarnessClickTests
{
    static GameHarness BootWithPanel(out List<string> clicks)
    {
        var log = new List<string>();
        clicks = log;
        var h = GameHarness.Boot();
        h.Runtime.Scenes.Register("Click Test", _ =>
        {
            var canvas = Ui.CreateCanvas("UI_Canvas");
            var panel = Ui.Panel("Panel", canvas.transform, Color.white, new Vector2(800, 800));
            Ui.Button("OK Button", panel.transform, "OK", Color.green, new Vector2(400, 150), onClick: () => log.Add("ok"))
                .rectTransform.anchoredPosition = new Vector2(0, 200);
            var covered = Ui.Button("Covered Button", panel.transform, "X", Color.red, new Vector2(400, 150), onClick: () => log.Add("covered"));
            covered.rectTransform.anchoredPosition = new Vector2(0, -200);
            // Added after the button at the same place and larger than it, 500 by 200 over 400 by
            // 150, so it lies on top and takes the press.
            Ui.Image("Cover", panel.transform, new Color(0, 0, 0, 0.2f), null, new Vector2(500, 200)).rectTransform.anchoredPosition = new Vector2(0, -200);
            var hidden = Ui.Node("Hidden", canvas.transform);
            Ui.Button("Inner Button", hidden.transform, "Hi", Color.blue, new Vector2(300, 120), onClick: () => log.Add("hidden"));
            // Only the parent is switched off; the button inside is inactive through it, which
            // Click has to notice.
            hidden.gameObject.SetActive(false);
        });
        h.Runtime.Scenes.LoadScene("Click Test");
        h.Step();
        return h;
    }

    [Fact]
    public void ClicksAButtonByItsPath()
    {
        using var h = BootWithPanel(out var clicks);
        Assert.True(h.Click("UI_Canvas/Panel/OK Button"));
        // Its label is part of the button: clicking the label's path clicks the button.
        Assert.True(h.Click("UI_Canvas/Panel/OK Button/Face/Label"));
        Assert.Equal(new[] { "ok", "ok" }, clicks);
    }

    [Fact]
    public void CoveredInactiveAndMissingElementsFail()
    {
        using var h = BootWithPanel(out var clicks);
        Assert.False(h.Click("UI_Canvas/Panel/Covered Button"));
        Assert.False(h.Click("UI_Canvas/Hidden/Inner Button"));
        Assert.False(h.Click("UI_Canvas/Panel/Nope"));
        // A false result is not enough: no handler may have run either.
        Assert.Empty(clicks);
        Assert.True(h.LogContains("is inactive"));
    }

    [Fact]
    public void APressOnTheInterfaceIsReportedAsOverIt()
    {
        using var h = BootWithPanel(out _);
        var p = h.ScreenPointOf("UI_Canvas/Panel/OK Button")!.Value;
        h.PointerDown(p);
        // The interface sees the press during a step, so the question comes after it, and the
        // release gets its own step before the next press.
        h.Step();
        Assert.True(h.IsOverInterface());
        h.PointerUp(p);
        h.Step();
        h.PointerDown(new Vector2(10, 10));
        h.Step();
        Assert.False(h.IsOverInterface());
    }
}
