using System.Numerics;
using System.Text;

namespace Engine.UI;

// Text alignment uses the engine-wide TextAnchor (shared with 3D text).
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One character after the markup is taken out: its colour from a colour tag, if any, and boldness.</summary>
public readonly record struct RichChar(int codepoint, Color? color, bool bold);

/// <summary>
/// The markup texts use: &lt;color=#RRGGBB&gt; (also #RGB, #RRGGBBAA and colour names) ... &lt;/color&gt;,
/// and &lt;b&gt; ... &lt;/b&gt;, nested. A tag that can't be read stays in the text as written.
/// </summary>
public static class RichText
{
    static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00ffff), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000ff), ["brown"] = Hex(0xa52a2a),
        ["cyan"] = Hex(0x00ffff), ["darkblue"] = Hex(0x0000a0), ["fuchsia"] = Hex(0xff00ff), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xadd8e6), ["lime"] = Hex(0x00ff00),
        ["magenta"] = Hex(0xff00ff), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xffa500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xff0000), ["silver"] = Hex(0xc0c0c0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xffffff), ["yellow"] = Hex(0xffff00),
    };

    static Color Hex(int v) => Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);

    public static bool TryParseColor(string s, out Color c)
    {
        s = s.Trim().Trim('"', '\'');
        if (Names.TryGetValue(s, out c)) return true;
        return s.StartsWith('#') && Color.TryParseHtmlString(s, out c);
    }

    [ThreadStatic] static List<Color>? _colors;
    [ThreadStatic] static Dictionary<string, (bool ok, Color color)>? _tagColors;

    /// <summary>The colour of a tag's value, read once per distinct value.</summary>
    static bool TagColor(ReadOnlySpan<char> value, out Color c)
    {
        var known = _tagColors ??= new Dictionary<string, (bool, Color)>(StringComparer.Ordinal);
        var lookup = known.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(value, out var entry))
        {
            var text = value.ToString();
            entry = (TryParseColor(text, out var parsed), parsed);
            // Texts written afresh each time would only fill it up: it stays small.
            if (known.Count < 256) known[text] = entry;
        }
        c = entry.color;
        return entry.ok;
    }

    /// <summary>Splits a text into characters with their colour and weight.</summary>
    public static void Parse(string text, bool markup, List<RichChar> into)
    {
        into.Clear();
        // A text is parsed again whenever it changes (a counter ticking): the colour stack and the
        // colours of tags already read are kept per thread rather than made at each parse.
        var colors = _colors ??= new List<Color>(4);
        colors.Clear();
        int bold = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (markup && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    bool taken = true;
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TagColor(tag[6..], out var c)) colors.Add(c);
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); }
                    else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) bold++;
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) bold = Math.Max(0, bold - 1);
                    else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { }
                    else taken = false;
                    if (taken) { i = close; continue; }
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            if (cp == '\r') continue;
            into.Add(new RichChar(cp, colors.Count > 0 ? colors[^1] : null, bold > 0));
        }
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var list = new List<RichChar>();
        Parse(text, true, list);
        var sb = new StringBuilder(list.Count);
        foreach (var c in list) sb.Append(char.ConvertFromUtf32(c.codepoint));
        return sb.ToString();
    }
}

/// <summary>
/// A text in its rectangle: a system font at a size (in canvas units, one em), alignment,
/// colour, the colour markup, wrapping and optional best fit. Layout is cached until something
/// that changes it changes; colour and alpha don't.
/// </summary>
public sealed class Text : Graphic
{
    string _text = "";
    public int fontSize = 40;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    /// <summary>A specific face; null uses the system face for <see cref="fontStyle"/>.</summary>
    public FontFace? font;

    public string text { get => _text; set => _text = value ?? ""; }

    // Layout cache.
    struct Placed { public int cp; public float x, top; public Color color; public bool hasColor; public FontFace? face; }
    [NonSerialized] Placed[] _placed = Array.Empty<Placed>();
    [NonSerialized] float[] _charX = Array.Empty<float>();
    [NonSerialized] float[] _charTop = Array.Empty<float>();
    int _placedCount, _charCount, _lineCount;
    float _usedSize, _lineHeight, _maxLineWidth;
    (string, int, FontStyle, TextAnchor, bool, HorizontalWrapMode, VerticalWrapMode, float, bool, int, int, FontFace?, Rect) _key;
    bool _hasLayout;
    [NonSerialized] UiGlyph[] _scratch = Array.Empty<UiGlyph>();
    [NonSerialized] List<RichChar>? _chars;
    [NonSerialized] float[]? _adv;

    /// <summary>The size the text is drawn at (differs from fontSize under best fit).</summary>
    public float usedFontSize { get { EnsureLayout(rectTransform.rect); return _usedSize; } }
    public int lineCount { get { EnsureLayout(rectTransform.rect); return _lineCount; } }
    /// <summary>Width of the widest line as laid out in the rectangle.</summary>
    public float layoutWidth { get { EnsureLayout(rectTransform.rect); return _maxLineWidth; } }
    public float layoutHeight { get { EnsureLayout(rectTransform.rect); return _lineCount * _lineHeight; } }

    /// <summary>Width the text needs on one line per paragraph, at fontSize.</summary>
    public float preferredWidth
    {
        get
        {
            var chars = ParseChars();
            var adv = Advances(chars, fontSize);
            float best = 0, x = 0;
            for (int i = 0; i < chars.Count; i++)
            {
                if (chars[i].codepoint == '\n') { best = MathF.Max(best, x); x = 0; continue; }
                x += adv[i];
            }
            return MathF.Max(best, x);
        }
    }

    /// <summary>Height the text needs at fontSize, wrapped in the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var r = rectTransform.rect;
            var (lines, _) = Wrap(ParseChars(), fontSize, horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.MaxValue, null);
            return lines * LineHeight(fontSize);
        }
    }

    FontFace Styled(bool bold) => font ?? FontLibrary.Get(bold || fontStyle == FontStyle.Bold ? FontStyle.Bold : FontStyle.Normal);

    float LineHeight(float size)
    {
        var f = Styled(false);
        return size * (f.ascent - f.descent + f.lineGap) / f.unitsPerEm * lineSpacing;
    }

    List<RichChar> ParseChars()
    {
        // Room for what the other buffers start with: a text that grows as it counts does not regrow it in steps.
        _chars ??= new List<RichChar>(Math.Max(32, _text.Length));
        RichText.Parse(_text, supportRichText, _chars);
        return _chars;
    }

    float[] Advances(List<RichChar> chars, float size)
    {
        if (_adv == null || _adv.Length < chars.Count) _adv = new float[Room(_adv?.Length ?? 0, chars.Count)];
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.codepoint == '\n') { _adv[i] = 0; continue; }
            var styled = Styled(c.bold);
            var face = FontLibrary.FaceFor(c.codepoint, styled);
            _adv[i] = (face?.Advance(c.codepoint) ?? (FontFace.IsWide(c.codepoint) ? 1f : 0.6f)) * size;
        }
        return _adv;
    }

    /// <summary>Greedy word wrap. Fills line starts/ends (end excludes trailing spaces) when given.</summary>
    (int lines, bool brokeWord) Wrap(List<RichChar> chars, float size, float width, List<(int start, int end, float w)>? lines)
    {
        var adv = Advances(chars, size);
        lines?.Clear();
        int count = 0; bool broke = false;
        int start = 0;
        while (start <= chars.Count)
        {
            float x = 0; int i = start; int lastBreak = -1;
            int end = chars.Count;
            bool newline = false;
            for (; i < chars.Count; i++)
            {
                int cp = chars[i].codepoint;
                if (cp == '\n') { end = i; newline = true; break; }
                bool wide = FontFace.IsWide(cp);
                if (x + adv[i] > width + 0.01f && i > start && cp != ' ')
                {
                    if (wide || lastBreak <= start) { end = i; if (!wide && lastBreak <= start) broke = true; }
                    else end = lastBreak;
                    break;
                }
                x += adv[i];
                if (cp == ' ' || wide) lastBreak = i + 1;
                if (wide && i + 1 < chars.Count && chars[i + 1].codepoint != ' ') lastBreak = i + 1;
            }
            int visEnd = end;
            while (visEnd > start && chars[visEnd - 1].codepoint == ' ') visEnd--;
            float w = 0;
            for (int k = start; k < visEnd; k++) w += adv[k];
            lines?.Add((start, visEnd, w));
            count++;
            if (end >= chars.Count && !newline) break;
            start = newline ? end + 1 : end;
            // A wrapped line doesn't start with the spaces it broke at.
            if (!newline) while (start < chars.Count && chars[start].codepoint == ' ') start++;
            if (start >= chars.Count && !newline) break;
        }
        return (count, broke);
    }

    [NonSerialized] List<(int start, int end, float w)>? _lines;

    void EnsureLayout(Rect r)
    {
        var key = (_text, fontSize, fontStyle, alignment, supportRichText, horizontalOverflow, verticalOverflow, lineSpacing, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, font, r);
        if (_hasLayout && key.Equals(_key)) return;
        _key = key;
        _hasLayout = true;
        var chars = ParseChars();
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        float width = wrap ? r.width : float.MaxValue;
        float size = fontSize;
        _lines ??= new();
        if (resizeTextForBestFit)
        {
            int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                var (n, broke) = Wrap(chars, mid, width, _lines);
                bool fits = n * LineHeight(mid) <= r.height + 0.01f && !broke;
                if (fits) foreach (var l in _lines) if (l.w > r.width + 0.01f) { fits = false; break; }
                if (fits) { size = mid; lo = mid + 1; } else hi = mid - 1;
            }
        }
        Wrap(chars, size, width, _lines);
        _usedSize = size;
        _lineHeight = LineHeight(size);
        var adv = _adv!;

        int lineCount = _lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate && _lineHeight > 0)
            lineCount = Math.Min(lineCount, Math.Max(0, (int)MathF.Floor((r.height + 0.01f) / _lineHeight)));
        _lineCount = lineCount;
        float total = lineCount * _lineHeight;
        int v = (int)alignment / 3, h = (int)alignment % 3;
        float top = v == 0 ? r.yMax : v == 1 ? r.center.Y + total * 0.5f : r.yMin + total;

        if (_placed.Length < chars.Count) _placed = new Placed[Room(_placed.Length, chars.Count)];
        if (_charX.Length < chars.Count + 1) { _charX = new float[Room(_charX.Length, chars.Count + 1)]; _charTop = new float[_charX.Length]; }
        _placedCount = 0;
        _charCount = chars.Count;
        _maxLineWidth = 0;
        // Characters of truncated lines sit at the end of the last shown line.
        for (int li = 0; li < _lines.Count; li++)
        {
            var (s, e, w) = _lines[li];
            float lineTop = top - Math.Min(li, Math.Max(0, lineCount - 1)) * _lineHeight;
            float x = h == 0 ? r.xMin : h == 1 ? r.center.X - w * 0.5f : r.xMax - w;
            int next = li + 1 < _lines.Count ? _lines[li + 1].start : chars.Count;
            if (li < lineCount) _maxLineWidth = MathF.Max(_maxLineWidth, w);
            for (int k = s; k < next; k++)
            {
                _charX[k] = x; _charTop[k] = lineTop;
                var c = chars[k];
                if (li < lineCount && k < e && c.codepoint != ' ')
                {
                    var face = FontLibrary.FaceFor(c.codepoint, Styled(c.bold));
                    _placed[_placedCount++] = new Placed { cp = c.codepoint, x = x, top = lineTop, color = c.color ?? default, hasColor = c.color.HasValue, face = face };
                }
                if (k < e || c.codepoint == ' ') x += adv[k];
            }
            if (next == chars.Count) { _charX[chars.Count] = x; _charTop[chars.Count] = lineTop; }
        }
        if (_lines.Count == 0 || chars.Count == 0)
        {
            float x = h == 0 ? r.xMin : h == 1 ? r.center.X : r.xMax;
            _charX[0] = x; _charTop[0] = top;
        }
    }

    /// <summary>Local position of the top of the line box before character <paramref name="index"/> (markup removed).</summary>
    public Vector2 GetCaretLocal(int index)
    {
        EnsureLayout(rectTransform.rect);
        index = Math.Clamp(index, 0, _charCount);
        return new Vector2(_charX[index], _charTop[index]);
    }

    public float lineHeight { get { EnsureLayout(rectTransform.rect); return _lineHeight; } }

    /// <summary>Characters laid out (and drawn) after wrapping and truncation.</summary>
    public int visibleCharacterCount { get { EnsureLayout(rectTransform.rect); return _placedCount; } }

    internal override void Populate(UiDrawList list, in UiElement e, Vector2 offset, Color? over)
    {
        EnsureLayout(e.rect);
        if (_placedCount == 0) return;
        var baseColor = FinalColor(e, over);
        if (baseColor.a <= 0.001f && !over.HasValue) return;
        if (_scratch.Length < _placedCount) _scratch = new UiGlyph[Room(_scratch.Length, _placedCount)];
        for (int i = 0; i < _placedCount; i++)
        {
            ref var p = ref _placed[i];
            Color c;
            if (p.hasColor && !over.HasValue) { c = p.color * _tint; c.a = p.color.a * color.a * _tint.a * e.alpha; }
            else c = baseColor;
            _scratch[i] = new UiGlyph { codepoint = p.cp, origin = e.ToScreen(new Vector2(p.x + offset.X, p.top + offset.Y)), color = c, face = p.face };
        }
        list.Glyphs(e, _usedSize, _scratch.AsSpan(0, _placedCount));
    }

    /// <summary>A new length for a buffer that must hold <paramref name="need"/>: room to spare, so a
    /// text that grows a character at a time (a counter, a typed line) does not regrow it each time.</summary>
    static int Room(int have, int need) => Math.Max(need, Math.Max(32, have * 2));

    internal override Component CloneShallow()
    {
        var t = (Text)base.CloneShallow();
        t._placed = Array.Empty<Placed>(); t._charX = Array.Empty<float>(); t._charTop = Array.Empty<float>();
        t._scratch = Array.Empty<UiGlyph>(); t._chars = null; t._adv = null; t._lines = null; t._hasLayout = false;
        return t;
    }
}
