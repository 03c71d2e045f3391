/*
 * Drives the slider, drop-down, input field and scroll list as a user would, with queued pointer
 * and key events, and checks values, notifications and visible state. Listeners append to lists or
 * count clicks, so a test sees both what was reported and how often. Most pointer tests use a 1080
 * by 1920 window, where one canvas unit is one pixel and the canvas centre is (540, 960). Each
 * helper call advances frames, so the order of calls is part of what is tested.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiWidgetTests
{
    [Fact]
    public void SliderNotifiesOnlyWhenAskedAndClampsItsRange()
    {
        using var world = new UiTestWorld();
        var canvas = world.Canvas();
        var slider = Ui.Slider("Meter", canvas.transform, new Vector2(400, 60), 0, 100, 50);
        var seen = new List<float>();
        // Records notifications only: the silent 70 must be missing, and the repeated 20 must
        // appear once.
        slider.onValueChanged.AddListener(seen.Add);

        slider.SetValueWithoutNotify(70);
        Assert.Equal(70, slider.value);
        slider.value = 20;
        slider.value = 20;     // unchanged: no second notification
        slider.value = 250;    // clamped to the range
        Assert.Equal(new[] { 20f, 100f }, seen);
        slider.wholeNumbers = true;
        slider.value = 33.6f;
        // With whole numbers on, 33.6 rounds to 34 instead of being cut to 33.
        Assert.Equal(34f, slider.value);
        Assert.Equal(0.34f, slider.normalizedValue, 4);
        // The fill's right anchor follows the value.
        Assert.Equal(0.34f, slider.fillRect!.anchorMax.X, 4);
        Assert.Equal(0.34f, slider.handleRect!.anchorMin.X, 4);
    }

    [Fact]
    public void DraggingASliderSetsItsValueFromThePointer()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var slider = Ui.Slider("S", canvas.transform, new Vector2(460, 60), 0, 100, 0);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        world.Runtime.Interface.Layout();
        // The handle slides over the width minus half a handle at each end: 400 units centred on the slider.
        world.Down(new Vector2(540 - 200 + 100, 960));
        // The handle's travel runs from X = 340 to 740. The press at 440 is 100 of 400 along,
        // which is 25, and the move to 640 is 300 of 400, which is 75.
        Assert.Equal(25f, slider.value, 2);
        world.Move(new Vector2(540 + 100, 960));
        Assert.Equal(75f, slider.value, 2);
        world.Move(new Vector2(2000, 960));
        // Far right of the slider the value stops at its maximum, so the drag goes on outside the
        // slider's rectangle.
        Assert.Equal(100f, slider.value, 2);
        world.Up(new Vector2(2000, 960));
        // One for the press and one for each move; the release at the same place changes nothing
        // and adds none.
        Assert.Equal(3, seen.Count);
        slider.interactable = false;
        // The middle would give 50, so a value still at 100 shows that the disabled slider ignored
        // the tap.
        world.Tap(new Vector2(540, 960));
        Assert.Equal(100f, slider.value, 2);
    }

    [Fact]
    public void DropdownUnfoldsPicksAndFolds()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var dd = Ui.Dropdown("Levels", canvas.transform, new Vector2(500, 100), new[] { "Level 1", "Level 2", "Level 3" });
        var seen = new List<int>();
        dd.onValueChanged.AddListener(seen.Add);
        Assert.Equal("Level 1", dd.captionText!.text);

        world.Tap(dd.rectTransform);
        Assert.True(dd.IsExpanded);
        // List items are named by zero-based index and label, so "Item 2" is the third option.
        var item = dd.listObject!.transform.Find("Viewport/Content/Item 2: Level 3")!.gameObject.GetRectTransform();
        world.Step();
        world.Tap(item);
        Assert.Equal(2, dd.value);
        Assert.Equal(new[] { 2 }, seen);
        Assert.Equal("Level 3", dd.captionText.text);
        // The folded state is checked after one more frame, here and after the outside click.
        world.Step();
        Assert.False(dd.IsExpanded);

        // A click outside folds the list without a change.
        world.Tap(dd.rectTransform);
        Assert.True(dd.IsExpanded);
        world.Step();
        // While the list is open, a point far from it hits the blocker, a button that catches
        // clicks outside.
        var hit = world.Runtime.Interface.Raycast(new Vector2(20, 1900));
        Assert.Equal("Dropdown Blocker", hit?.name);
        // Fetched before the tap, since the click on it folds the list.
        var bb = hit!.GetComponent<Button>()!;
        world.Tap(new Vector2(20, 1900));
        Assert.Equal(1, bb.clickCount);
        world.Step();
        Assert.False(dd.IsExpanded);
        Assert.Single(seen);

        dd.SetValueWithoutNotify(1);
        Assert.Equal("Level 2", dd.captionText.text);
        // 7 is past the end and becomes the last index, 2. The value was 1, so this counts as a
        // change and notifies, unlike the silent set before it.
        dd.value = 7;
        Assert.Equal(2, dd.value);
        Assert.Equal(new[] { 2, 2 }, seen);
        dd.ClearOptions();
        dd.AddOptions(new[] { "A", "B" });
        // New options after a clear start again at the first one, though the value had been 2.
        Assert.Equal("A", dd.captionText.text);
    }

    [Fact]
    public void InputFieldTypesAtTheCaretAndEndsItsEdit()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var field = Ui.InputField("Speed", canvas.transform, new Vector2(400, 100), "Speed", 44, InputContentType.DecimalNumber);
        field.rectTransform.anchoredPosition = new Vector2(0, 300);
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        world.Type("12");
        Assert.Equal("", field.text); // not focused yet
        world.Tap(field.rectTransform);
        Assert.True(field.isFocused);
        // The x and the second point are refused by the decimal content type, so "1x2.5." leaves
        // "12.5".
        world.Type("1x2.5.");
        Assert.False(field.placeholder!.enabled);
        Assert.Equal("12.5", field.text);
        world.Key(KeyCode.Backspace);
        // Moves the caret in front of the point, so the 0 goes in the middle and "12." becomes
        // "120.".
        world.Key(KeyCode.LeftArrow);
        world.Type("0");
        Assert.Equal("120.", field.text);
        Assert.Equal("120.", field.textComponent!.text);
        world.Key(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "120." }, ends);
        // One entry for each accepted edit: four typed characters, the backspace and the inserted
        // 0. Refused characters and the arrow key add none.
        Assert.Equal(new[] { "1", "12", "12.", "12.5", "12.", "120." }, changes);
        // A trailing point still parses, giving 120.
        Assert.True(field.TryGetFloat(out var v) && v == 120f);

        // Escape restores the text from before the edit; a press elsewhere ends an edit too.
        world.Tap(field.rectTransform);
        world.Type("9");
        world.Key(KeyCode.Escape);
        Assert.Equal("120.", field.text);
        world.Tap(field.rectTransform);
        world.Type("7");
        world.Tap(new Vector2(540, 100));
        Assert.False(field.isFocused);
        // Every way of leaving reports the final text once: Return, Escape with the restored text,
        // and the press elsewhere with the added 7.
        Assert.Equal(new[] { "120.", "120.", "120.7" }, ends);

        // Emptying the text from code brings the placeholder back without focus.
        field.SetTextWithoutNotify("");
        Assert.True(field.placeholder.enabled);
    }

    [Fact]
    public void InputFieldShowsABlinkingCaretWhileFocused()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var field = Ui.InputField("Name", canvas.transform, new Vector2(600, 100));
        world.Tap(field.rectTransform);
        world.Type("ab");
        var caret = field.textComponent!.transform.Find("Caret")!.gameObject.GetComponent<Image>()!;
        int on = 0, off = 0;
        float prevX = float.NaN;
        // Samples 90 frames and asks for more than 20 of each state, so the test doesn't depend on
        // the exact blink rate or phase.
        for (int i = 0; i < 90; i++)
        {
            world.Step();
            // The position is kept only from frames in which the caret shows.
            if (caret.enabled) { on++; prevX = caret.rectTransform.anchoredPosition.X; } else off++;
        }
        Assert.True(on > 20 && off > 20, $"caret on {on} / off {off}");
        // It sits after the two characters, right of the text's left edge.
        Assert.True(prevX > -300 + 10, $"caret at {prevX}");
        world.Key(KeyCode.Return);
        world.Step();
        Assert.False(caret.enabled);
    }
}

/// <summary>
/// Covers the link between dragging and clicking in a scroll list, where the same press may become
/// either one.
/// </summary>
public sealed class UiScrollTests
{
    [Fact]
    public void ADragScrollsTheListWithinItsBoundsAndCancelsTheClick()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var view = Ui.Image("List", canvas.transform, Color.white, null, new Vector2(600, 400));
        view.gameObject.AddComponent<RectMask2D>();
        var content = Ui.Node("Content", view.transform);
        // The content hangs from the viewport's top and is 1000 tall in a view of 400, so it can
        // scroll by 600 at most.
        content.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content; scroll.viewport = view.rectTransform; scroll.horizontal = false;
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var b = Ui.Button($"Row {i}", content.transform, $"Row {i}", Color.white, new Vector2(500, 90));
            // Rows are 90 high and start every 100 units downwards, so ten of them fill the
            // content.
            b.rectTransform.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new Vector2(0, -i * 100), new Vector2(500, 90));
            b.onClick.AddListener(() => clicks++);
        }
        world.Runtime.Interface.Layout();
        var start = new Vector2(540, 960);
        world.Down(start);
        // Ten moves of 20 pixels in separate frames add up to 200. Dragging up raises the content
        // by the same distance, and the release must not click a row.
        for (int i = 1; i <= 10; i++) world.Move(start + new Vector2(0, i * 20));
        world.Up(start + new Vector2(0, 200));
        Assert.Equal(0, clicks);
        Assert.Equal(200f, content.anchoredPosition.Y, 2);
        // Far past the end, the content stops where its bottom meets the viewport's.
        world.Down(start);
        world.Move(start + new Vector2(0, 900));
        world.Up(start + new Vector2(0, 900));
        // From 200, a drag of 900 would reach 1100 but is held at 1000 - 400 = 600.
        Assert.Equal(600f, content.anchoredPosition.Y, 2);
        world.Down(start);
        world.Move(start - new Vector2(0, 2000));
        world.Up(start - new Vector2(0, 2000));
        // Dragging down by 2000 stops at 0, where the content's top meets the viewport's.
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
        // A still tap on a row is a click.
        world.Tap(start + new Vector2(0, 150));
        // The list is back at 0 and the viewport's top is at Y = 1160, so the tap at 1110 is 50
        // down, inside Row 0.
        Assert.Equal(1, clicks);
    }
}
