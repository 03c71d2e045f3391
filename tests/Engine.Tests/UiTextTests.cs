/*
 * Checks text from markup to glyphs: parsing colour and bold tags, wrapping, aligning, shrinking
 * and truncating lines, and loading font faces. Layout tests make a Text through MakeText, change
 * a property and read the measured results straight back, with no frame in between. Expected sizes
 * come from the text's own line height and preferred width or from the box, not from fixed glyph
 * widths, so they don't depend on which font the system has.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiTextTests
{
    /// <summary>
    /// The index counts characters of the plain text, not of the markup: 7 in "punish him" is the h
    /// after the closed tag. A null colour means that no tag sets one. Nested colours return to the
    /// outer one on closing, and a closing tag is dropped even when its opening tag was unreadable
    /// or absent.
    /// </summary>
    public static IEnumerable<object?[]> Markup() => new[]
    {
        // text, plain text, index to look at, expected colour (hex or null), bold
        new object?[] { "<color=#FF0000>punish</color> him", "punish him", 0, "#FF0000", false },
        new object?[] { "<color=#FF0000>punish</color> him", "punish him", 7, null, false },
        new object?[] { "DESTINY: <color=#55FF00>HEAVEN</color>", "DESTINY: HEAVEN", 9, "#55FF00", false },
        new object?[] { "DESTINY: <color=red>HELL</color>", "DESTINY: HELL", 10, "#FF0000", false },
        new object?[] { "<color=green>7</color>", "7", 0, "#008000", false },
        new object?[] { "<color=black>3</color>", "3", 0, "#000000", false },
        new object?[] { "<color=#FFFFFF>+ 12</color>", "+ 12", 2, "#FFFFFF", false },
        new object?[] { "<color=#f00>a<color=#00f>b</color>c</color>", "abc", 1, "#0000FF", false },
        new object?[] { "<color=#f00>a<color=#00f>b</color>c</color>", "abc", 2, "#FF0000", false },
        new object?[] { "<b>BIG</b> small", "BIG small", 1, null, true },
        new object?[] { "<b>BIG</b> small", "BIG small", 5, null, false },
        // Tags that can't be read stay as written.
        new object?[] { "<colour=#fff>x", "<colour=#fff>x", 0, null, false },
        new object?[] { "<color=nonsense>x</color>", "<color=nonsense>x", 0, null, false },
        new object?[] { "a < b > c", "a < b > c", 2, null, false },
        new object?[] { "left open <color=#123456", "left open <color=#123456", 0, null, false },
        new object?[] { "</color>stray close", "stray close", 0, null, false },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void ColourMarkupIsParsed(string text, string plain, int index, string? color, bool bold)
    {
        var chars = new List<RichChar>();
        RichText.Parse(text, true, chars);
        // Entries hold whole code points, so each is turned back into a string before joining.
        Assert.Equal(plain, string.Concat(chars.Select(c => char.ConvertFromUtf32(c.codepoint))));
        // Strip has to agree with what Parse leaves over for the same text.
        Assert.Equal(plain, RichText.Strip(text));
        var c = chars[index];
        if (color == null) Assert.Null(c.color);
        else Assert.Equal(color, c.color!.Value.ToHtmlRGB());
        Assert.Equal(bold, c.bold);
    }

    [Fact]
    public void MarkupIsLiteralWhenRichTextIsOff()
    {
        var chars = new List<RichChar>();
        RichText.Parse("<b>x</b>", false, chars);
        // Each character of the tags counts as text: 3 + 1 + 4 = 8.
        Assert.Equal(8, chars.Count);
    }

    /// <summary>
    /// Makes a new canvas on each call, so a second text in the same world does not share a parent
    /// with the first. The upper left alignment is what lets a caret at the rectangle's left edge
    /// mark the start of a line.
    /// </summary>
    static Text MakeText(UiTestWorld world, string s, Vector2 size, int fontSize = 40)
    {
        var canvas = world.Canvas();
        var t = Ui.Text("T", canvas.transform, s, fontSize, Color.white, TextAnchor.UpperLeft, FontStyle.Normal, size);
        return t;
    }

    [Fact]
    public void TextWrapsInItsRectangleAtWordBoundaries()
    {
        using var world = new UiTestWorld(1080, 1920);
        const string s = "Every choice moves the soul toward heaven or hell";
        var t = MakeText(world, s, new Vector2(300, 400));
        Assert.True(t.lineCount >= 3, $"{t.lineCount} lines");
        Assert.True(t.layoutWidth <= 300.01f);
        // Spaces are not counted as visible: 49 characters less 8 spaces leaves 41.
        Assert.Equal(s.Replace(" ", "").Length, t.visibleCharacterCount);
        Assert.Equal(t.lineCount * t.lineHeight, t.layoutHeight, 3);
        // No line begins inside a word: each line's first character follows a space (or starts the text).
        float left = t.rectTransform.rect.xMin;
        // Y points up, so a caret at the left edge and lower than caret 0 is the start of a
        // wrapped line. The character before it must then be a space.
        for (int i = 1; i < s.Length; i++)
            if (Math.Abs(t.GetCaretLocal(i).X - left) < 0.01f && t.GetCaretLocal(i).Y < t.GetCaretLocal(0).Y)
                Assert.Equal(' ', s[i - 1]);

        // Without wrapping the text becomes one line wider than its box, and its laid out width
        // equals the preferred width.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.lineCount);
        Assert.Equal(t.preferredWidth, t.layoutWidth, 2);
        Assert.True(t.preferredWidth > 300);
    }

    [Fact]
    public void AlignmentPlacesLinesInTheRectangle()
    {
        using var world = new UiTestWorld(1080, 1920);
        var t = MakeText(world, "HI", new Vector2(400, 200));
        var r = t.rectTransform.rect;
        float w = t.preferredWidth;
        t.alignment = TextAnchor.UpperLeft;
        // A caret position is the top of its line at the left of the character, so caret 0 of
        // upper left text is the rectangle's top left corner.
        Assert.Equal(new Vector2(r.xMin, r.yMax), t.GetCaretLocal(0));
        t.alignment = TextAnchor.MiddleCenter;
        Assert.Equal(r.center.X - w / 2, t.GetCaretLocal(0).X, 3);
        // The line is centred on the middle, so its top is half a line height above it.
        Assert.Equal(r.center.Y + t.lineHeight / 2, t.GetCaretLocal(0).Y, 3);
        t.alignment = TextAnchor.LowerRight;
        // Index 2 is the position after the last letter of "HI", which is the line's right end.
        // Its Y is one line height above the bottom, again because a caret marks the top.
        Assert.Equal(r.xMax, t.GetCaretLocal(2).X, 3);
        Assert.Equal(r.yMin + t.lineHeight, t.GetCaretLocal(2).Y, 3);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFits()
    {
        using var world = new UiTestWorld(1080, 1920);
        var t = MakeText(world, "A LONG HEADLINE THAT IS TOO WIDE", new Vector2(400, 80), 80);
        // Best fit searches between the two sizes set below; both width and height must fit the
        // box of 400 by 80.
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 80;
        Assert.True(t.usedFontSize < 80);
        Assert.True(t.layoutHeight <= 80.01f);
        Assert.True(t.layoutWidth <= 400.01f);
        // The next size up would not fit.
        var probe = MakeText(world, t.text, new Vector2(400, 80), (int)t.usedFontSize + 1);
        // The probe has a fixed size one step larger. If best fit had stopped too early, the probe
        // would still fit and this would fail.
        Assert.True(probe.layoutHeight > 80 || probe.layoutWidth > 400);
    }

    [Fact]
    public void TruncationDropsLinesThatDontFit()
    {
        using var world = new UiTestWorld(1080, 1920);
        var t = MakeText(world, "one two three four five six seven", new Vector2(150, 100), 40);
        // Counted before truncation is switched on, to have the full number of lines to compare
        // with.
        int all = t.lineCount;
        t.verticalOverflow = VerticalWrapMode.Truncate;
        Assert.True(t.lineCount < all);
        Assert.True(t.layoutHeight <= 100.01f);
    }

    [Fact]
    public void WideCharactersBreakAnywhereAndAreMeasured()
    {
        using var world = new UiTestWorld(1080, 1920);
        var t = MakeText(world, "天使和恶魔天使和恶魔", new Vector2(200, 400), 40);
        // The string has no spaces, so a second line can only come from a break between two
        // characters.
        Assert.True(t.lineCount >= 2);
        Assert.True(t.layoutWidth <= 200.01f);
        // Ten characters at size 40 should measure about 400; a tenth is allowed for differences
        // between fonts, so the limit is 360.
        Assert.True(t.preferredWidth >= 10 * 40 * 0.9f);
    }

    [Fact]
    public void GlyphsCarryTheirMarkupColourAndFadeWithTheText()
    {
        using var world = new UiTestWorld(1080, 1920);
        var t = MakeText(world, "a<color=#FF0000>b</color>", new Vector2(400, 100));
        t.color = new Color(0, 0, 1, 0.5f);
        var list = world.Runtime.Interface.BuildDrawList();
        // Tags produce no glyphs, which leaves only a and b.
        Assert.Equal(2, list.glyphCount);
        Assert.Equal(new Color(0, 0, 1, 0.5f), list.glyphs[0].color);
        // The tag replaces red, green and blue, while the alpha of 0.5 still comes from the text,
        // so coloured words fade along with the rest.
        Assert.Equal(new Color(1, 0, 0, 0.5f), list.glyphs[1].color);
        Assert.True(list.glyphs[1].origin.X > list.glyphs[0].origin.X);
    }

    [Fact]
    public void TheSystemFontIsFoundOrAModelStandsIn()
    {
        // This may be a real font or the built-in model, so the checks below have to hold for
        // both.
        var face = FontLibrary.Regular;
        Assert.True(face.unitsPerEm > 0);
        Assert.True(face.Advance('W') > face.Advance('i'));
        Assert.True(face.HasGlyph('A'));
        // Bold may be up to 5% narrower than regular and still pass.
        Assert.True(FontLibrary.Bold.Advance('m') >= face.Advance('m') * 0.95f);
        if (!face.isModel) Assert.EndsWith(".ttf", face.path!, StringComparison.OrdinalIgnoreCase);
        Assert.True(FontFace.Model().isModel);
    }

    [Fact]
    public void A_font_collection_is_read_by_its_first_face()
    {
        // The path is null when no font file backs the face.
        var single = FontLibrary.Regular.path;
        if (single == null) return;                           // no font file on this system to wrap
        var ttc = FontCollectionFixture.CollectionOf(File.ReadAllBytes(single));
        var path = Path.Combine(Path.GetTempPath(), $"collection-{Guid.NewGuid():N}.ttc");
        File.WriteAllBytes(path, ttc);
        // The temporary collection is deleted even when an assertion throws.
        try
        {
            var face = FontFace.Load(path);
            var plain = FontFace.Load(single)!;
            Assert.NotNull(face);
            Assert.Equal(plain.unitsPerEm, face!.unitsPerEm);
            Assert.True(face.HasGlyph('A'));
            // Equal advances and units per em show that the glyph metrics are read the same way
            // from inside the collection as from the plain file.
            Assert.Equal(plain.Advance('W'), face.Advance('W'));
        }
        finally { File.Delete(path); }
    }
}
