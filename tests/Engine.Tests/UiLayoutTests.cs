/*
 * Checks where RectTransforms land in screen pixels once the canvas scaler, anchors, pivots and
 * transforms have been applied. Each test that needs a scene builds a UiTestWorld at a chosen
 * window size, places nodes in canvas units and runs a layout by Interface.Layout() or Step(). It
 * then compares world corners or centres with positions worked out by hand. Origin is the bottom
 * left with Y pointing up, and canvas units become pixels through a scale based on a 1080 by 1920
 * reference.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiLayoutTests
{
    /// <summary>
    /// Takes corner 0 as the minimum and corner 2 as the maximum, which describes the box only
    /// while the rectangle is not rotated or mirrored. The corners reflect the last layout, so run
    /// one before calling this.
    /// </summary>
    static (Vector2 min, Vector2 max) WorldBox(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    static void Near(Vector2 expected, Vector2 actual, float tol = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(600, 1400)]
    public void AnchorsAndOffsetsHoldUnderTheScaler(int w, int h)
    {
        using var world = new UiTestWorld(w, h);
        var canvas = world.Canvas();
        // The smaller of the two ratios wins, so the whole reference area fits the window:
        // 1280x720 gives min(1.185, 0.375) = 0.375.
        float s = MathF.Min(w / 1080f, h / 1920f);

        var corner = Ui.Node("Corner", canvas.transform);
        // Anchor and pivot are both the top right corner, so the box's own top right sits 40 units
        // in from each edge. At 540x960 the scale is 0.5, which gives a maximum of (520, 940) and
        // a minimum of (420, 890).
        corner.Set(new(1, 1), new(1, 1), new(1, 1), new Vector2(-40, -40), new Vector2(200, 100));
        var stretch = Ui.Node("Stretch", canvas.transform);
        stretch.Stretch(10, 20, 30, 40);
        var child = Ui.Node("Child", stretch.transform);
        child.Set(new(0, 0), new(0, 0), new(0, 0), new Vector2(5, 5), new Vector2(50, 50));
        world.Runtime.Interface.Layout();

        var (cmin, cmax) = WorldBox(corner);
        Near(new Vector2(w - 40 * s, h - 40 * s), cmax);
        Near(new Vector2(w - 240 * s, h - 140 * s), cmin);
        var (smin, smax) = WorldBox(stretch);
        Near(new Vector2(10 * s, 20 * s), smin);
        Near(new Vector2(w - 30 * s, h - 40 * s), smax);
        var (kmin, _) = WorldBox(child);
        // The child's offset of 5 adds to its parent's insets of 10 and 20 before scaling, so a
        // child is placed from its parent's corner and not from the canvas.
        Near(new Vector2(15 * s, 25 * s), kmin);
        // Offsets stay in unscaled units whatever the window size. The right and top insets 30 and
        // 40 are held as negative offsetMax values, because they point inwards from the upper
        // anchor.
        Assert.Equal(new Vector2(10, 20), stretch.offsetMin);
        Assert.Equal(new Vector2(-30, -40), stretch.offsetMax);
    }

    [Fact]
    public void AResizedWindowKeepsAnchoredPositionsAndMovesTheLayout()
    {
        using var world = new UiTestWorld(540, 960);
        var canvas = world.Canvas();
        var top = Ui.Node("Top", canvas.transform);
        top.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new Vector2(0, -100), new Vector2(300, 100));
        world.Step();
        // The pivot is the top edge, 100 units below the window's top, and the centre lies half
        // the height lower: 150 units, or 75 pixels at scale 0.5, so Y is 885.
        Near(new Vector2(270, 960 - 150 * 0.5f), top.worldCenter);
        world.Resize(1280, 720);
        // Resize only changes the screen size; this step is what lays the canvas out again. At the
        // new scale of 0.375 the centre moves to Y = 720 - 56.25 = 663.75.
        world.Step();
        Assert.Equal(new Vector2(0, -100), top.anchoredPosition);
        float s = 720f / 1920f;
        Near(new Vector2(640, 720 - 150 * s), top.worldCenter);
    }

    /// <summary>
    /// The width ratio is 1920/1080 and the height ratio 1080/1920. Match 0 takes the width ratio
    /// and match 1 the height ratio, while Expand takes the smaller and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 1920f / 1080f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 1080f / 1920f)]
    [InlineData(ScreenMatchMode.Expand, 0f, 1080f / 1920f)]
    [InlineData(ScreenMatchMode.Shrink, 0f, 1920f / 1080f)]
    public void ScalerModesInALandscapeWindow(ScreenMatchMode mode, float match, float expected)
    {
        var s = new CanvasScaler { screenMatchMode = mode, matchWidthOrHeight = match };
        Assert.Equal(expected, s.ComputeScale(1920, 1080), 3);
    }

    [Fact]
    public void OffsetSettersMoveOneEdgeOnly()
    {
        using var world = new UiTestWorld();
        var canvas = world.Canvas();
        var bar = Ui.Node("Bar", canvas.transform);
        bar.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(306.5f, 40));
        var angel = Ui.Node("Angel", bar.transform);
        angel.Stretch();
        var devil = Ui.Node("Devil", bar.transform);
        devil.Stretch();
        // The meter's bar: the devil part covers the first w units, the angel part the rest.
        float w = (int)(30 * 3.065f);
        // The cast cuts 91.95 down to w = 91, so the angel part starts at 91 and is 215.5 wide.
        // The devil's right offset of -215.5 leaves it 91 wide, and together they fill 306.5.
        angel.offsetMin = new Vector2(w, angel.offsetMin.Y);
        devil.offsetMax = new Vector2(-(306.5f - w), devil.offsetMax.Y);
        // These sizes are read before any Layout() call, so rect has to follow from the anchors
        // and offsets alone.
        Assert.Equal(306.5f - w, angel.rect.width, 3);
        Assert.Equal(w, devil.rect.width, 3);
        Assert.Equal(40f, angel.rect.height, 3);
        world.Runtime.Interface.Layout();
        var (amin, amax) = WorldBox(angel);
        var (dmin, dmax) = WorldBox(devil);
        Assert.Equal(dmax.X, amin.X, 2);
        Assert.Equal(amax.Y, dmax.Y, 2);
    }

    [Fact]
    public void WorldToCanvasPutsWhatTheCameraLooksAtInTheMiddle()
    {
        using var world = new UiTestWorld();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 5, -10);
        var scaler = world.Canvas().GetComponent<CanvasScaler>()!;
        var ahead = RectTransformUtility.WorldToCanvas(scaler, cam, new Vector3(0, 5, 10));
        Assert.Equal(0f, ahead.X, 3);
        Assert.Equal(0f, ahead.Y, 3);
        var right = RectTransformUtility.WorldToCanvas(scaler, cam, new Vector3(2, 5, 10));
        var up = RectTransformUtility.WorldToCanvas(scaler, cam, new Vector3(0, 7, 10));
        Assert.True(right.X > 50 && MathF.Abs(right.Y) < 1e-3f);
        Assert.True(up.Y > 50 && MathF.Abs(up.X) < 1e-3f);
        // Units are the reference resolution's: the viewport edge is half of it.
        var vp = cam.WorldToViewportPoint(new Vector3(2, 5, 10));
        // Viewport X runs from 0 to 1, so 0.5 maps to 0 and the right edge, 1, maps to 540.
        Assert.Equal(vp.X * 1080 - 540, right.X, 2);

        // In a landscape window the canvas is wider than the reference; the canvas variant lands
        // on the object's screen point, the reference one only at the reference aspect.
        world.Resize(1280, 720);
        var canvas = scaler.GetComponent<Canvas>()!;
        var p = new Vector3(2, 6, 10);
        // At scale 0.375 this canvas is about 3413 units wide instead of 1080, so the canvas
        // overload has to use the real canvas size for the marker to meet the object.
        var onCanvas = RectTransformUtility.WorldToCanvas(canvas, cam, p);
        var marker = Ui.Node("Marker", canvas.transform);
        marker.anchoredPosition = new Vector2(onCanvas.X, onCanvas.Y);
        world.Runtime.Interface.Layout();
        var screen = cam.WorldToScreenPoint(p);
        Near(new Vector2(screen.X, screen.Y), marker.worldCenter, 0.05f);
    }

    [Fact]
    public void RotationAndScaleOfTheTransformCarryIntoTheLayout()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var needle = Ui.Image("Needle", canvas.transform, Color.white, null, new Vector2(100, 20));
        // With the pivot on the left middle, the needle turns about its left end, which sits at
        // the canvas centre (540, 960). Its length of 100 doubled by the scale then reaches 200
        // pixels up.
        needle.rectTransform.pivot = new Vector2(0, 0.5f);
        needle.transform.rotation = Quat.Euler(0, 0, 90);
        needle.transform.localScale = new Vector3(2, 2, 1);
        world.Runtime.Interface.Layout();
        var e = world.Runtime.Interface.Elements.Single(x => x.graphic == needle);
        // The needle's far end points up from the centre, twice as long.
        var tip = e.ToScreen(new Vector2(100, 0));
        Near(new Vector2(540, 960 + 200), tip, 0.05f);
    }

    [Fact]
    public void ARootCanvasUnderARotatedObjectStillFacesTheScreen()
    {
        using var world = new UiTestWorld(540, 960);
        // The interface canvas template: a plain root turned half round, the canvas and its scaler inside.
        var root = new GameObject("UI_Canvas");
        root.transform.rotation = Quat.Euler(0, 180, 0);
        root.transform.localScale = new Vector3(2, 2, 2);
        var canvas = Ui.CreateCanvas("UIManagerCanvas", root.transform);
        var left = Ui.Node("Left", canvas.transform);
        left.Set(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new Vector2(20, 0), new Vector2(100, 100));
        world.Step();
        // The canvas counts as a root although it has a parent object. The parent's half turn and
        // doubling must not show: at scale 0.5 the box runs from X = 10 to 60, and 25 pixels
        // either side of the middle.
        Assert.True(canvas.isRootCanvas);
        var (min, max) = WorldBox(left);
        Near(new Vector2(10, 480 - 25), min);
        Near(new Vector2(60, 480 + 25), max);
    }
}
