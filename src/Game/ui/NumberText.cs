using System.Globalization;

namespace AfterlifeRun;

/// <summary>
/// Texts of numbers that change every frame on a panel, each made once and kept: a new string
/// per frame would be garbage for as long as the panel shows.
/// </summary>
public static class NumberText
{
    static readonly string?[] Percents = new string?[1001];

    /// <summary>The share with one decimal and a percent sign, as "0.0" formats it ("42.5%").</summary>
    public static string Percent(float p)
    {
        // Formatted into the stack first: the same digits as always, then one kept text per tenth.
        Span<char> digits = stackalloc char[32];
        if (p.TryFormat(digits, out int n, "0.0", CultureInfo.InvariantCulture) && TenthsOf(digits[..n]) is int tenths and >= 0 and <= 1000)
            return Percents[tenths] ??= string.Concat(digits[..n], "%");
        return p.ToString("0.0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Makes every label from "0.0%" to "100.0%" now.</summary>
    public static void MakePercents()
    {
        for (int i = 0; i <= 1000; i++) Percent(i / 10f);
    }

    /// <summary>"12.3" as 123; -1 for anything else.</summary>
    static int TenthsOf(ReadOnlySpan<char> s)
    {
        int dot = s.IndexOf('.');
        if (dot < 1 || dot != s.Length - 2) return -1;
        int v = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (i == dot) continue;
            char c = s[i];
            if (c < '0' || c > '9' || v > 100_000) return -1;
            v = v * 10 + (c - '0');
        }
        return v;
    }

    // Whole numbers up to 65,535 in pages of 256, each page made when first needed.
    const int PageSize = 256, Pages = 256;
    static readonly string?[]?[] Ints = new string?[]?[Pages];

    /// <summary>Makes the texts of <paramref name="count"/> numbers from <paramref name="from"/> on now.</summary>
    public static void MakeInts(long from, int count)
    {
        for (long v = Math.Max(0, from), end = from + count; v < end && v < PageSize * Pages; v++) Int(v);
    }

    /// <summary>The number as invariant digits ("1234"); the text of each number is made once.</summary>
    public static string Int(long v)
    {
        if (v < 0 || v >= PageSize * Pages) return v.ToString(CultureInfo.InvariantCulture);
        var page = Ints[v / PageSize] ??= new string?[PageSize];
        return page[v % PageSize] ??= v.ToString(CultureInfo.InvariantCulture);
    }
}
