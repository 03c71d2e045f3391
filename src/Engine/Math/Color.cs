/*
 * Carries a colour as four floats, with the blending, comparison and text conversion that go with
 * it. Components are stored as given: the constructor and both multiplications let them leave
 * 0..1, and ToHtmlRGB clamps them only in the text it writes. TryParseHtmlString reads such text
 * back, so a round trip through the two rounds each component to a 255th and loses alpha.
 */
using System.Globalization;

namespace Engine;

/// <summary>Linear RGBA colour with components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Alpha is scaled along with the rest, so halving a colour also halves its opacity; WithAlpha
    /// can restore it.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    /// <summary>
    /// Exact float comparison without tolerance: two colours that differ by rounding alone are
    /// unequal.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" and a few colour names; false on anything else.</summary>
    public static bool TryParseHtmlString(string? s, out Color color)
    {
        // Set before the first check, so each false return leaves the caller with white.
        color = white;
        if (string.IsNullOrWhiteSpace(s)) return false;
        s = s.Trim();
        if (s[0] != '#')
        {
            switch (s.ToLowerInvariant())
            {
                case "red": color = red; return true;
                case "green": color = green; return true;
                case "blue": color = blue; return true;
                case "white": color = white; return true;
                case "black": color = black; return true;
                // Pure yellow, unlike the static field of that name, whose green is 0.92.
                case "yellow": color = new Color(1, 1, 0); return true;
                case "grey": case "gray": color = gray; return true;
                default: return false;
            }
        }
        var hex = s.AsSpan(1);
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // The digit count picks the layout, since the number alone cannot tell "#00F" from
        // "#0000FF".
        switch (hex.Length)
        {
            case 3:
                // Times 17 repeats a hex digit: 8 becomes 136, which is 0x88, so "#F80" equals
                // "#FF8800".
                color = new Color(((v >> 8) & 0xF) * 17 / 255f, ((v >> 4) & 0xF) * 17 / 255f, (v & 0xF) * 17 / 255f);
                return true;
            case 6:
                color = FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Clamping comes first because a component of 2 would give 510, three hex digits instead of
    /// two.
    /// </summary>
    public string ToHtmlRGB() => $"#{(int)MathF.Round(Mathf.Clamp01(r) * 255):X2}{(int)MathF.Round(Mathf.Clamp01(g) * 255):X2}{(int)MathF.Round(Mathf.Clamp01(b) * 255):X2}";
}
