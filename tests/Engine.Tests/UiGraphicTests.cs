/*
 * Checks the geometry, colours, order and clipping that images produce, together with the sprites
 * generated in code. The fill tests ask a bare image for the share of its rectangle it covers.
 * Most others build a world and a canvas, then read the vertices and commands of the draw list or
 * ask what a raycast hits. Tests that use a 1080 by 1920 world have one canvas unit per pixel,
 * with the centre at (540, 960), so expected coordinates can be written directly in units.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiGraphicTests
{
    /// <summary>
    /// No canvas or world is needed, because the area comes back as a share of the rectangle: 0 is
    /// empty and 1 is full.
    /// </summary>
    static float Area(FillMethod method, int origin, bool clockwise, float amount)
    {
        var img = GameObject.CreateTemplate("Fill").AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        return img.FilledArea();
    }

    /// <summary>
    /// With a straight edge the covered share equals the amount itself, whichever side the fill
    /// starts from.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0)]
    [InlineData(FillMethod.Horizontal, 1)]
    [InlineData(FillMethod.Vertical, 0)]
    [InlineData(FillMethod.Vertical, 1)]
    public void LinearFillsCoverTheirShare(FillMethod method, int origin)
    {
        foreach (var f in new[] { 0f, 0.1f, 0.25f, 0.5f, 0.8f, 1f })
            Assert.Equal(f, Area(method, origin, true, f), 4);
    }

    /// <summary>
    /// The covered area follows the swept angle, not the amount, so it is checked by symmetry and
    /// by steady growth instead of against the amount at each step.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial90, 0)]
    [InlineData(FillMethod.Radial90, 3)]
    [InlineData(FillMethod.Radial180, 0)]
    [InlineData(FillMethod.Radial180, 1)]
    [InlineData(FillMethod.Radial360, 0)]
    [InlineData(FillMethod.Radial360, 2)]
    public void RadialFillsSweepWithoutGapsOrOverlap(FillMethod method, int origin)
    {
        Assert.Equal(0f, Area(method, origin, true, 0f), 4);
        Assert.Equal(1f, Area(method, origin, true, 1f), 4);
        // Half the sweep is half the square for each of these symmetric shapes.
        Assert.Equal(0.5f, Area(method, origin, true, 0.5f), 3);
        // Twenty steps of 0.05 must never lose area; the 1e-4 leaves room for float rounding.
        float prev = 0;
        for (int i = 1; i <= 20; i++)
        {
            float f = i / 20f;
            float cw = Area(method, origin, true, f);
            Assert.True(cw >= prev - 1e-4f, $"area shrank at {f}");
            prev = cw;
            // Clockwise f and counter-clockwise 1 - f from the same origin tile the square,
            // and the two directions mirror each other.
            Assert.Equal(1f, cw + Area(method, origin, false, 1 - f), 3);
            Assert.Equal(cw, Area(method, origin, false, f), 3);
        }
        // Just the full circle has this property. A quarter of a Radial90 sweep is 22.5 degrees
        // from a corner, about 0.207 of the square, and a quarter of a Radial180 sweep is 45
        // degrees from an edge's middle, 0.125.
        if (method == FillMethod.Radial360) Assert.Equal(0.25f, Area(method, origin, true, 0.25f), 3);
    }

    [Fact]
    public void FillAmountIsClampedAndFillsFromItsOrigin()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var img = Ui.Image("Bar", canvas.transform, Color.white, null, new Vector2(400, 40));
        img.type = ImageType.Filled;
        // Out-of-range amounts are stored as the nearest limit, so reading the property back gives
        // 1 and then 0.
        img.fillAmount = 1.7f;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -3f;
        Assert.Equal(0f, img.fillAmount);
        img.fillAmount = 0.25f;
        img.fillOrigin = 1; // from the right
        var list = world.Runtime.Interface.BuildDrawList();
        var xs = Enumerable.Range(0, list.vertexCount).Select(i => list.vertices[i].position.X).ToArray();
        // The bar spans 340 to 740. A quarter of its 400 units is 100, and filling from the right
        // leaves 640 to 740.
        Assert.Equal(540 + 200 - 100, xs.Min(), 2);
        Assert.Equal(540 + 200, xs.Max(), 2);

        // A clock-like fill from the top, clockwise: a quarter is the upper-right quarter.
        img.rectTransform.sizeDelta = new Vector2(200, 200);
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 2;
        img.fillClockwise = true;
        list = world.Runtime.Interface.BuildDrawList();
        var ps = Enumerable.Range(0, list.vertexCount).Select(i => list.vertices[i].position).ToArray();
        // Y grows upwards, so the upper-right quarter has no vertex left of 540 or below 960; the
        // 0.01 absorbs rounding.
        Assert.True(ps.All(p => p.X >= 540 - 0.01f && p.Y >= 960 - 0.01f), string.Join(" ", ps));
        Assert.Equal(640f, ps.Max(p => p.X), 2);
        Assert.Equal(1060f, ps.Max(p => p.Y), 2);
    }

    [Fact]
    public void SlicedImagesKeepTheirCornersAtAnySize()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var img = Ui.Image("Panel", canvas.transform, Color.white, UiSprites.RoundedRect(40), new Vector2(600, 300));
        var list = world.Runtime.Interface.BuildDrawList();
        // Nine patches, each of two triangles with three vertices of their own, make 54.
        Assert.Equal(9 * 6, list.vertexCount);
        // The lower-left corner quad is 42 units (the sprite's border) on each side.
        var corner = list.vertices.Take(6).Select(v => v.position).ToArray();
        Assert.Equal(42f, corner.Max(p => p.X) - corner.Min(p => p.X), 2);
        // Too small for its borders: they shrink together instead of overlapping.
        img.rectTransform.sizeDelta = new Vector2(50, 50);
        list = world.Runtime.Interface.BuildDrawList();
        var all = Enumerable.Range(0, list.vertexCount).Select(i => list.vertices[i].position).ToArray();
        Assert.Equal(50f, all.Max(p => p.X) - all.Min(p => p.X), 2);
    }

    [Fact]
    public void TintAndGroupAlphaReachTheVertices()
    {
        using var world = new UiTestWorld();
        var canvas = world.Canvas();
        canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = Ui.Image("Dot", canvas.transform, new Color(1, 0.5f, 0, 0.8f), null, new Vector2(100, 100));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.interactable = false;
        // The button's disabled tint has to reach its image before the draw list is built, so the
        // world is stepped first.
        world.Step();
        var list = world.Runtime.Interface.BuildDrawList();
        var c = list.vertices[0].color;
        var d = ColorBlock.defaultColorBlock.disabledColor;
        // The channels multiply: green is the image's 0.5 times the tint, and alpha is the image's
        // 0.8 times the group's 0.5 times the tint's alpha.
        Assert.Equal(0.5f * d.g, c.g, 3);
        Assert.Equal(0.8f * 0.5f * d.a, c.a, 3);
        // Fully transparent groups draw nothing but still take the pointer.
        canvas.GetComponent<CanvasGroup>()!.alpha = 0;
        Assert.Equal(0, world.Runtime.Interface.BuildDrawList().vertexCount);
        Assert.Equal(img.gameObject, world.Runtime.Interface.Raycast(new Vector2(270, 480)));
    }

    [Theory]
    [InlineData(true, "Lifted")]    // with a ray receiver the lifted control takes the pointer
    [InlineData(false, "Cover")]    // without one, taps fall to the cover under it
    public void A_nested_canvas_with_its_own_sorting_draws_over_later_siblings(bool receiver, string hit)
    {
        using var world = new UiTestWorld(540, 960);
        var canvas = world.Canvas();
        var lifted = Ui.Image("Lifted", canvas.transform, Color.white, null, new Vector2(200, 200));
        var cover = Ui.Image("Cover", canvas.transform, Color.black);
        cover.rectTransform.Stretch();
        world.Runtime.Interface.Layout();
        // Before the nested canvas exists, sibling order decides and the later, stretched Cover is
        // hit.
        Assert.Equal(cover.gameObject, world.Runtime.Interface.Raycast(new Vector2(270, 480)));

        var layer = lifted.gameObject.AddComponent<Canvas>();
        layer.overrideSorting = true;
        layer.sortingOrder = 2;
        if (receiver) lifted.gameObject.AddComponent<GraphicRaycaster>();
        world.Runtime.Interface.Layout();
        var order = world.Runtime.Interface.Elements.Select(e => e.graphic.gameObject.name).ToArray();
        // Elements are listed in drawing order, so the last one is on top. The order is the same
        // with and without a receiver; what differs is the hit.
        Assert.Equal(new[] { "Cover", "Lifted" }, order);
        Assert.Equal(hit, world.Runtime.Interface.Raycast(new Vector2(270, 480))!.name);
        // Lifted covers 100 by 100 pixels around the centre, so this corner belongs to Cover in
        // both cases.
        Assert.Equal(cover.gameObject, world.Runtime.Interface.Raycast(new Vector2(20, 20)));
    }

    [Fact]
    public void MasksClipDrawingAndHitTesting()
    {
        using var world = new UiTestWorld(1080, 1920);
        var canvas = world.Canvas();
        var view = Ui.Node("View", canvas.transform, new Vector2(200, 200));
        view.gameObject.AddComponent<RectMask2D>();
        var big = Ui.Image("Big", view.transform, Color.white, null, new Vector2(1000, 1000));
        world.Runtime.Interface.Layout();
        Assert.Equal(big.gameObject, world.Runtime.Interface.Raycast(new Vector2(540, 960)));
        // x = 690 is inside Big, which spans 40 to 1040, but outside the view's 440 to 640, so the
        // mask alone rejects it.
        Assert.Null(world.Runtime.Interface.Raycast(new Vector2(540 + 150, 960)));
        var cmd = world.Runtime.Interface.BuildDrawList().commands.Single();
        Assert.True(cmd.clipped);
        // The clip is in screen pixels, given by its lower-left corner and size: 540 - 100 = 440
        // and 960 - 100 = 860.
        Assert.Equal(new Engine.UI.Rect(440, 860, 200, 200), cmd.clip);
    }

    [Fact]
    public void SpritesMadeInCodeAreCachedAndShaped()
    {
        foreach (var name in UiSprites.IconNames)
        {
            var s = UiSprites.Icon(name);
            Assert.Same(s, UiSprites.Icon(name));
            // Lookup by name shares the cache with the maker methods, so both routes must return
            // the same instance, not an equal copy.
            Assert.Same(s, UiSprites.Get(name));
            var px = s.texture.pixels;
            int covered = px.Count(p => p.a > 0.5f);
            // Every icon covers a fair part of its square and leaves the corners clear.
            Assert.InRange(covered, px.Length / 10, px.Length * 9 / 10);
            Assert.True(s.texture.GetPixel(0, 0).a < 0.05f, name);
        }
        var rr = UiSprites.RoundedRect(24);
        Assert.Same(rr, UiSprites.Get("RoundedRect_24"));
        // The border is two more than the radius, 24 + 2 = 26, just as radius 40 gives 42 in the
        // slicing test.
        Assert.Equal(new Vector4(26, 26, 26, 26), rr.border);
        Assert.True(rr.texture.GetPixel(0, 0).a < 0.05f);
        Assert.True(rr.texture.GetPixel(rr.texture.width / 2, rr.texture.height / 2).a > 0.99f);
        var ring = UiSprites.Ring(0.2f).texture;
        Assert.True(ring.GetPixel(64, 64).a < 0.05f);
        // The centre (64, 64) is the hole, and a point 56 pixels above it lies in the band.
        Assert.True(ring.GetPixel(64, 120).a > 0.9f);
    }
}
