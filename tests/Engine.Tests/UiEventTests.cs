/*
 * Checks which interface element receives mouse and touch input, and when a press turns into a
 * click. Each test builds its own world and canvas, sends pointer positions in screen pixels with
 * y growing upwards, and compares what the buttons recorded. Most buttons come from one helper
 * that appends the button's name to a shared list on each click, so the list shows both who was
 * clicked and in what order. In the default 540 by 960 world a canvas unit is half a pixel, which
 * makes (270, 480) the canvas centre.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiEventTests
{
    static Button MakeButton(Transform parent, string name, Vector2 pos, Vector2 size, List<string> log)
    {
        var b = Ui.Button(name, parent, name, Color.white, size);
        // Anchor and pivot are both the middle, so pos is the offset between the button's centre
        // and its parent's centre, in canvas units.
        b.rectTransform.Place(new(0.5f, 0.5f), pos, size, new(0.5f, 0.5f));
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// Later siblings lie over earlier ones and a child lies over its parent, while a canvas with a
    /// higher sortingOrder beats both rules.
    /// </summary>
    [Fact]
    public void TheTopmostRaycastTargetWins()
    {
        using var world = new UiTestWorld();
        var canvas = world.Canvas();
        var log = new List<string>();
        var under = MakeButton(canvas.transform, "Under", Vector2.Zero, new Vector2(400, 200), log);
        var over = MakeButton(canvas.transform, "Over", new Vector2(100, 0), new Vector2(400, 200), log);
        var nested = MakeButton(over.transform, "Nested", Vector2.Zero, new Vector2(100, 100), log);
        // A decoration on top that doesn't take the pointer lets it through.
        var deco = Ui.Image("Deco", canvas.transform, Color.white, null, new Vector2(1000, 1000));
        deco.raycastTarget = false;

        // At half scale Under spans x 170 to 370 and Over 220 to 420, so x = 195 meets Under
        // alone.
        world.Tap(new Vector2(270 - 150 * 0.5f, 480)); // only Under is there
        // Nested spans x 295 to 345 and y 455 to 505, so (280, 510) misses it and reaches Over
        // itself.
        world.Tap(new Vector2(270 + 10, 480 + 30));    // Under and Over overlap: Over is later
        world.Tap(nested.rectTransform.worldCenter);    // inside Over's child
        Assert.Equal(new[] { "Under", "Over", "Nested" }, log);

        // A second canvas with a higher order covers the first.
        var top = Ui.CreateCanvas("Top", sortingOrder: 5);
        // 1080 by 1920 units fill the whole 540 by 960 screen, so the tap that would have reached
        // Over lands here.
        MakeButton(top.transform, "Cover", Vector2.Zero, new Vector2(1080, 1920), log);
        world.Tap(new Vector2(270, 480));
        Assert.Equal("Cover", log[^1]);
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameInteractableButton()
    {
        using var world = new UiTestWorld();
        var canvas = world.Canvas();
        var log = new List<string>();
        var a = MakeButton(canvas.transform, "A", new Vector2(-250, 0), new Vector2(300, 200), log);
        var b = MakeButton(canvas.transform, "B", new Vector2(250, 0), new Vector2(300, 200), log);
        // The centres are read before any input has been sent, so the layout must run first to put
        // the buttons in place.
        world.Runtime.Interface.Layout();
        world.Down(a.rectTransform.worldCenter);
        world.Move(b.rectTransform.worldCenter);
        world.Up(b.rectTransform.worldCenter);
        Assert.Empty(log);

        b.interactable = false;
        world.Tap(b.rectTransform.worldCenter);
        Assert.Empty(log);
        b.interactable = true;
        world.Tap(b.rectTransform.worldCenter);
        Assert.Equal(new[] { "B" }, log);
        // Still one: neither the slide from A nor the tap on the disabled button was counted.
        Assert.Equal(1, b.clickCount);
    }

    [Fact]
    public void CanvasGroupsBlockOrLetThrough()
    {
        using var world = new UiTestWorld();
        var canvas = world.Canvas();
        var log = new List<string>();
        var below = MakeButton(canvas.transform, "Below", Vector2.Zero, new Vector2(400, 400), log);
        // The panel is made after Below and so lies over it. The screen centre is inside both
        // buttons, which leaves the group's settings to decide who gets the tap.
        var panel = Ui.Node("Panel", canvas.transform, new Vector2(600, 600));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var inside = MakeButton(panel.transform, "Inside", Vector2.Zero, new Vector2(300, 300), log);
        var center = new Vector2(270, 480);

        world.Tap(center);
        Assert.Equal(new[] { "Inside" }, log);

        // Not interactable: the group still catches the pointer, so nothing below and not the world.
        group.interactable = false;
        // Press and release are sent separately here so that OverUi can be asked while the pointer
        // is held.
        world.Down(center);
        Assert.True(world.OverUi());
        world.Up(center);
        Assert.Single(log);
        // The button's own flag was not touched, so this false comes from the group above it.
        Assert.False(inside.IsInteractable());

        // Not blocking: the pointer passes through to what is below.
        group.interactable = true;
        group.blocksRaycasts = false;
        world.Tap(center);
        Assert.Equal(new[] { "Inside", "Below" }, log);

        group.blocksRaycasts = true;
        group.alpha = 0.5f;
        // The image sits on the very object that carries the group, so a group's alpha must also
        // apply to its own object.
        var child = panel.gameObject.AddComponent<Image>();
        world.Runtime.Interface.Layout();
        Assert.Equal(0.5f, world.Runtime.Interface.Elements.First(e => e.graphic == child).alpha, 3);
    }

    [Fact]
    public void APressThatStartsOnTheInterfaceIsNotAPressOnTheWorld()
    {
        using var world = new UiTestWorld();
        var canvas = world.Canvas();
        var log = new List<string>();
        var button = MakeButton(canvas.transform, "B", Vector2.Zero, new Vector2(300, 200), log);
        var onButton = new Vector2(270, 480);
        // The button covers y 430 to 530, so y = 100 is well clear of it.
        var onWorld = new Vector2(270, 100);

        world.Move(onWorld);
        Assert.False(world.OverUi());
        world.Down(onButton);
        Assert.True(world.OverUi());
        // Dragged off the button, the press still belongs to the interface, up to and including its release.
        world.Move(onWorld);
        Assert.True(world.OverUi());
        world.Up(onWorld);
        Assert.True(world.OverUi());
        // The step with the release still belongs to the interface; it takes one more step for the
        // pointer to be free again.
        world.Step();
        Assert.False(world.OverUi());
        // A press that starts on the world stays the world's even when it slides over a button.
        world.Down(onWorld);
        Assert.False(world.OverUi());
        world.Move(onButton);
        world.Up(onButton);
        Assert.Empty(log);
    }

    [Fact]
    public void FingersAreAnsweredByTheirIds()
    {
        using var world = new UiTestWorld();
        var canvas = world.Canvas();
        var log = new List<string>();
        MakeButton(canvas.transform, "B", Vector2.Zero, new Vector2(300, 200), log);
        // Queued touches take effect at the next Step, so both fingers go down in the same one.
        world.Runtime.Input.QueueTouchDown(3, new Vector2(270, 480));
        world.Runtime.Input.QueueTouchDown(7, new Vector2(270, 50));
        world.Step();
        Assert.True(world.OverUi(3));
        Assert.False(world.OverUi(7));
        // An id that was never put down gets a plain false.
        Assert.False(world.OverUi(99));
        world.Runtime.Input.QueueTouchUp(3, new Vector2(270, 480));
        world.Step();
        Assert.Equal(new[] { "B" }, log);
    }

    [Fact]
    public void WithoutAnEventSystemTheInterfaceTakesNoInput()
    {
        using var world = new UiTestWorld();
        var canvas = world.Canvas();
        var log = new List<string>();
        MakeButton(canvas.transform, "B", Vector2.Zero, new Vector2(300, 200), log);
        // Immediate destruction matters: the event system has to be gone before the tap is
        // processed.
        EngineObject.DestroyImmediate(EventSystem.current!.gameObject);
        world.Tap(new Vector2(270, 480));
        Assert.Empty(log);
        Assert.Null(EventSystem.current);
    }

    [Fact]
    public void CopiesOfAButtonKeepTheirOwnListeners()
    {
        using var world = new UiTestWorld();
        var canvas = world.Canvas();
        var template = GameObject.CreateTemplate("Template");
        template.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
        template.AddComponent<Image>();
        var tb = template.AddComponent<Button>();
        int shared = 0;
        // Added before copying, so both copies carry this listener and raise the same captured
        // counter. A listener added to one copy afterwards stays with that copy.
        tb.onClick.AddListener(() => shared++);
        var a = EngineObject.Instantiate(template, canvas.transform).GetComponent<Button>()!;
        var b = EngineObject.Instantiate(template, canvas.transform).GetComponent<Button>()!;
        // 400 units are 200 pixels and each button is 100 pixels high, so the copies don't overlap
        // and a tap reaches just one.
        b.rectTransform.anchoredPosition = new Vector2(0, 400);
        int onlyA = 0;
        a.onClick.AddListener(() => onlyA++);
        world.Tap(b.rectTransform);
        Assert.Equal(1, shared);
        Assert.Equal(0, onlyA);
        world.Tap(a.rectTransform);
        Assert.Equal(2, shared);
        Assert.Equal(1, onlyA);
    }

    [Fact]
    public void APressedButtonLooksPressedButHitsAsBefore()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var log = new List<string>();
        var b = MakeButton(canvas.transform, "B", Vector2.Zero, new Vector2(400, 200), log);
        var face = (Image)b.targetGraphic!;
        // Measures the drawn width, not the layout rectangle, from the leftmost to the rightmost
        // vertex in the draw list.
        float Width() { var l = world.Runtime.Interface.BuildDrawList(); var xs = Enumerable.Range(0, l.vertexCount).Select(i => l.vertices[i].position.X).ToArray(); return xs.Max() - xs.Min(); }
        float before = Width();
        // Press near the right edge: the button squashes while held, and the release there still clicks.
        var nearEdge = new Vector2(540 + 195, 960);
        world.Down(nearEdge);
        world.Step(5);
        // Below 97 % of 400 units, half the width is under 194, so a press 195 from the centre is
        // now outside the drawn button. The click on release shows that hits use the unsquashed
        // rectangle.
        Assert.True(Width() < before * 0.97f);
        Assert.Equal(b.colors.pressedColor, face._tint);
        world.Up(nearEdge);
        Assert.Equal(new[] { "B" }, log);
        // The squash is undone over several frames, so the width is compared after ten steps.
        world.Step(10);
        Assert.Equal(before, Width(), 1);
        // The mouse still hovers it; moving away gives the normal look back.
        Assert.Equal(b.colors.highlightedColor, face._tint);
        world.Move(new Vector2(20, 20));
        world.Runtime.Interface.Layout();
        Assert.Equal(b.colors.normalColor, face._tint);
    }
}
