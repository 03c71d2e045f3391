/*
 * Checks where the vertical, horizontal and grid groups put their children, and how a content size
 * fitter resizes the parent. Each test sets up a group in a world with one canvas unit per pixel
 * and steps the world, since changes show up after the next layout. It then compares child
 * rectangles, converted by one helper to offsets from the parent's top-left corner.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiLayoutGroupTests
{
    static Rect InParent(RectTransform child)
    {
        // The child's rectangle in its parent's space, top-left based for readability.
        var pr = child.parentRect!.rect;
        // localPosition places the child's pivot and rect is measured from that pivot, so their
        // sum is an edge in the parent's space. Y is subtracted from the parent's top because it
        // grows upwards there.
        var lp = child.transform.localPosition;
        var r = child.rect;
        return new Rect(lp.X + r.xMin - pr.xMin, pr.yMax - (lp.Y + r.yMax), r.width, r.height);
    }

    [Fact]
    public void AVerticalGroupStacksItsChildrenAndTheFitterSizesIt()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var list = Ui.Node("List", canvas.transform, new Vector2(500, 10));
        var g = list.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(30, 10, 20, 5);
        g.spacing = 10;
        g.childControlCrossSize = true;
        list.gameObject.AddComponent<ContentSizeFitter>();
        var heights = new[] { 100f, 50f, 80f };
        var items = heights.Select((h, i) => Ui.Node($"Item {i}", list.transform, new Vector2(200, h))).ToArray();
        var skipped = Ui.Node("Badge", list.transform, new Vector2(40, 40));
        // Neither this badge nor the inactive item below may take up room or spacing in the stack.
        skipped.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var hidden = Ui.Node("Hidden", list.transform, new Vector2(40, 400));
        hidden.gameObject.SetActive(false);
        world.Step();

        // Padding is left, right, top, bottom: the width is 500 - 30 - 10 = 460, and the tops are
        // 20, 20 + 100 + 10 = 130 and 130 + 50 + 10 = 190.
        Assert.Equal(new Rect(30, 20, 460, 100), InParent(items[0]));
        Assert.Equal(new Rect(30, 130, 460, 50), InParent(items[1]));
        Assert.Equal(new Rect(30, 190, 460, 80), InParent(items[2]));
        Assert.Equal(20 + 230 + 20 + 5, list.rect.height, 3);
        // Adding an item grows the list on the next layout.
        Ui.Node("Item 3", list.transform, new Vector2(200, 60));
        world.Step();
        Assert.Equal(20 + 230 + 20 + 10 + 60 + 5, list.rect.height, 3);
    }

    [Fact]
    public void AHorizontalGroupAlignsAndCanShareTheFreeLength()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var row = Ui.Node("Row", canvas.transform, new Vector2(600, 100));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 20;
        g.childAlignment = TextAnchor.MiddleCenter;
        var a = Ui.Node("A", row.transform, new Vector2(100, 40));
        var b = Ui.Node("B", row.transform, new Vector2(140, 60));
        world.Step();
        // The content is 100 + 20 + 140 = 260 long, so 340 of 600 are free and half of that, 170,
        // goes in front. Across, a 40 high child starts at (100 - 40) / 2 = 30.
        Assert.Equal(new Rect(170, 30, 100, 40), InParent(a));
        Assert.Equal(new Rect(290, 20, 140, 60), InParent(b));
        g.childForceExpand = true;
        world.Step();
        // The 340 free units are split evenly, 170 to each child, on top of its own width.
        Assert.Equal(100 + 170, InParent(a).width, 3);
        Assert.Equal(600f, InParent(b).x + InParent(b).width, 3);
    }

    [Fact]
    public void AGridFillsRowsFromTheTopLeft()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var grid = Ui.Node("Grid", canvas.transform, new Vector2(700, 10));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(200, 150);
        g.cellSpacing = new Vector2(20, 30);
        g.padding = new RectOffset(10, 10, 10, 10);
        grid.gameObject.AddComponent<ContentSizeFitter>();
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Node($"Cell {i}", grid.transform)).ToArray();
        world.Step();
        Assert.Equal(new Rect(10, 10, 200, 150), InParent(cells[0]));
        // Padding leaves 680 units. Three columns need 640 and four would need 860, so the third
        // cell, at 10 + 2 * 220 = 450, ends the row.
        Assert.Equal(new Rect(450, 10, 200, 150), InParent(cells[2]));
        Assert.Equal(new Rect(10, 190, 200, 150), InParent(cells[3]));
        Assert.Equal(10 + 150 + 30 + 150 + 10, grid.rect.height, 3);
        g.fixedColumnCount = 2;
        world.Step();
        // A fixed count replaces the fitted one, so the third cell now opens the second row.
        Assert.Equal(new Rect(10, 190, 200, 150), InParent(cells[2]));
    }
}
