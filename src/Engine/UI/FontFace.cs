using System.Buffers.Binary;

namespace Engine.UI;

public enum FontStyle { Normal, Bold }

/// <summary>
/// Horizontal metrics of a TrueType/OpenType face, read from its file (head, hhea, hmtx, cmap),
/// so text is measured the same way headless and in the window. A face without a file uses a
/// simple model: 0.55 em per Latin character, 1 em per wide (CJK) character.
/// </summary>
public sealed class FontFace
{
    public string name { get; }
    /// <summary>The font file, or null for the built-in metric model.</summary>
    public string? path { get; }
    public int unitsPerEm { get; }
    public int ascent { get; }
    public int descent { get; }
    public int lineGap { get; }
    readonly ushort[] _advances = Array.Empty<ushort>();
    readonly Dictionary<int, ushort> _glyphOf = new();

    /// <summary>Ascent minus descent, in em: the line box height for one em of font size.</summary>
    public float lineHeightEm => (ascent - descent) / (float)unitsPerEm;
    public float ascentEm => ascent / (float)unitsPerEm;
    public bool isModel => path == null;

    FontFace(string name)
    {
        this.name = name;
        unitsPerEm = 1000; ascent = 930; descent = -240; lineGap = 0;
    }

    FontFace(string name, string path, byte[] data)
    {
        this.name = name;
        this.path = path;
        var tables = ReadTables(data, FirstFaceOffset(data));
        var head = tables["head"];
        unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
        var hhea = tables["hhea"];
        ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
        descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        lineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8));
        int nh = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        var hmtx = tables["hmtx"];
        _advances = new ushort[nh];
        for (int i = 0; i < nh; i++) _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + i * 4));
        ReadCmap(data, tables["cmap"]);
        if (unitsPerEm == 0 || _advances.Length == 0) throw new InvalidDataException("font has no metrics");
    }

    /// <summary>The built-in metric model, used when no font file is found.</summary>
    public static FontFace Model(string name = "built-in") => new(name);

    /// <summary>Reads a face from a .ttf or .otf file; null (with a warning) when it can't be read.</summary>
    public static FontFace? Load(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            return new FontFace(Path.GetFileNameWithoutExtension(path), path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or KeyNotFoundException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Warning($"Font '{path}' could not be read ({e.Message}); looking for another.");
            return null;
        }
    }

    public bool HasGlyph(int codepoint)
    {
        if (isModel) return codepoint >= 32;
        return _glyphOf.TryGetValue(codepoint, out var g) && g != 0;
    }

    /// <summary>Advance width of a character in em.</summary>
    public float Advance(int codepoint)
    {
        if (isModel) return IsWide(codepoint) ? 1f : codepoint == ' ' ? 0.32f : 0.55f;
        _glyphOf.TryGetValue(codepoint, out var g);
        int i = Math.Min(g, _advances.Length - 1);
        return _advances[i] / (float)unitsPerEm;
    }

    /// <summary>East Asian wide characters (which may also break a line anywhere).</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6);

    /// <summary>Where the first face's table directory starts: 0, or inside a collection (.ttc) its first entry.</summary>
    static int FirstFaceOffset(byte[] d)
    {
        if (d.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(d) != 0x74746366) return 0; // 'ttcf'
        if (BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(8)) == 0) throw new InvalidDataException("empty font collection");
        int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(12));
        if (off <= 0 || off >= d.Length) throw new InvalidDataException("bad collection offset");
        return off;
    }

    static Dictionary<string, int> ReadTables(byte[] d, int at)
    {
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new InvalidDataException("not a TrueType or OpenType font");
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at + 4));
        var t = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            int rec = at + 12 + i * 16;
            var name = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            if (off < 0 || off >= d.Length) throw new InvalidDataException("bad table offset");
            t[name] = off;
        }
        return t;
    }

    void ReadCmap(byte[] d, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
        int best4 = -1, best12 = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec));
            int enc = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec + 2));
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(sub));
            bool unicode = platform == 0 || (platform == 3 && (enc == 1 || enc == 10));
            if (!unicode) continue;
            if (format == 12) best12 = sub;
            else if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best12 >= 0) ReadFormat12(d, best12);
        else if (best4 >= 0) ReadFormat4(d, best4);
        else throw new InvalidDataException("no Unicode character map");
    }

    void ReadFormat4(byte[] d, int s)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(s + 6));
        int ends = s + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ends + i * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(starts + i * 2));
            short delta = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(deltas + i * 2));
            int rangeAt = ranges + i * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rangeAt));
            if (start == 0xFFFF) break;
            for (int c = start; c <= end; c++)
            {
                int g;
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + (c - start) * 2;
                    g = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) _glyphOf[c] = (ushort)g;
            }
        }
    }

    void ReadFormat12(byte[] d, int s)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(s + 12));
        for (int i = 0; i < groups; i++)
        {
            int g0 = s + 16 + i * 12;
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g0));
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g0 + 4));
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g0 + 8));
            if (end - start > 0x30000) continue;
            for (int c = start; c <= end; c++) _glyphOf[c] = (ushort)(glyph + c - start);
        }
    }

    public override string ToString() => path == null ? $"{name} (metric model)" : $"{name} ({path})";
}

/// <summary>
/// The faces the interface uses, found once on the system: a regular and a bold sans face, and
/// a face with Chinese characters for the texts that need one. When nothing is found it falls
/// back to the metric model (and the window to its built-in font) and says so in the log.
/// </summary>
public static class FontLibrary
{
    static readonly object Gate = new();
    static FontFace? _regular, _bold, _cjk;
    static bool _searched, _cjkMissingLogged;

    static readonly string[] RegularNames = { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Arial.ttf", "arial.ttf", "FreeSans.ttf", "Helvetica.ttf", "Verdana.ttf" };
    static readonly string[] BoldNames = { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf", "FreeSansBold.ttf", "Verdana Bold.ttf", "verdanab.ttf" };
    static readonly string[] CjkNames =
    {
        "NotoSansSC-Regular.otf", "NotoSansSC-Regular.ttf", "NotoSansCJKsc-Regular.otf", "NotoSansCJK-Regular.ttc", "SourceHanSansSC-Regular.otf", "SourceHanSansCN-Regular.otf",
        "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "wqy-microhei.ttc", "wqy-zenhei.ttc",
        // Windows
        "msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc", "Deng.ttf",
        // macOS
        "PingFang.ttc", "Hiragino Sans GB.ttc", "STHeiti Medium.ttc", "STHeiti Light.ttc", "Songti.ttc", "Arial Unicode.ttf",
        "NotoSansTC-Regular.otf",
    };

    /// <summary>A Chinese character every Chinese face has ("中"): the test that a face really covers Chinese.</summary>
    const int ChineseProbe = 0x4E2D;

    /// <summary>Whether to ask fontconfig (fc-list) for a Chinese face when the known names are not found.</summary>
    public static bool AskFontConfig { get; set; } = true;

    /// <summary>Folders searched for font files (first match wins in the order of the name lists).</summary>
    public static List<string> SearchFolders { get; } = DefaultFolders();

    static List<string> DefaultFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var list = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".fonts"), Path.Combine(home, ".local", "share", "fonts"), "/Library/Fonts", "/System/Library/Fonts", Path.Combine(home, "Library", "Fonts") };
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(win)) list.Add(win);
        return list;
    }

    public static FontFace Regular { get { Ensure(); return _regular!; } }
    public static FontFace Bold { get { Ensure(); return _bold!; } }
    /// <summary>A face with Chinese characters, or null when the system has none.</summary>
    public static FontFace? Cjk { get { Ensure(); return _cjk; } }

    public static FontFace Get(FontStyle style) => style == FontStyle.Bold ? Bold : Regular;

    /// <summary>Whether a character of that style draws as itself (in the styled or the Chinese face), not as a box.</summary>
    public static bool CanDraw(int codepoint, FontStyle style = FontStyle.Normal)
    {
        var styled = Get(style);
        // The window's built-in font only has Latin characters.
        if (styled.isModel) return codepoint < 0x250 || (Cjk?.HasGlyph(codepoint) ?? false);
        return styled.HasGlyph(codepoint) || (Cjk?.HasGlyph(codepoint) ?? false);
    }

    /// <summary>The face that draws a character: the styled face, else the Chinese face, else null (drawn as a box).</summary>
    public static FontFace? FaceFor(int codepoint, FontFace styled)
    {
        if (styled.HasGlyph(codepoint)) return styled;
        var cjk = Cjk;
        if (cjk != null && cjk.HasGlyph(codepoint)) return cjk;
        if (!_cjkMissingLogged && FontFace.IsWide(codepoint))
        {
            _cjkMissingLogged = true;
            Log.Warning("No font with Chinese characters was found on this system; such characters are drawn as boxes.");
        }
        return null;
    }

    /// <summary>Forgets what was found (tests that change <see cref="SearchFolders"/>).</summary>
    public static void Reset()
    {
        lock (Gate) { _searched = false; _regular = _bold = _cjk = null; _cjkMissingLogged = false; }
    }

    static void Ensure()
    {
        if (_searched) return;
        lock (Gate)
        {
            if (_searched) return;
            var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var dir in SearchFolders)
            {
                if (!Directory.Exists(dir)) continue;
                try
                {
                    foreach (var f in Directory.EnumerateFiles(dir, "*.*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 }))
                    {
                        var ext = Path.GetExtension(f);
                        if (!IsFontFile(f)) continue;
                        files.TryAdd(Path.GetFileName(f), f);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            _regular = Pick(files, RegularNames);
            _bold = Pick(files, BoldNames) ?? _regular;
            _cjk = Pick(files, CjkNames, ChineseProbe) ?? FromFontConfig();
            if (_regular == null)
            {
                Log.Warning("No TrueType font was found on this system; the interface uses a built-in font and simple text metrics.");
                _regular = FontFace.Model("built-in");
                _bold = FontFace.Model("built-in bold");
            }
            _searched = true;
        }
    }

    static bool IsFontFile(string f)
    {
        var ext = Path.GetExtension(f);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".ttc", StringComparison.OrdinalIgnoreCase);
    }

    static FontFace? Pick(Dictionary<string, string> files, string[] names, int probe = 'a')
    {
        foreach (var n in names)
            if (files.TryGetValue(n, out var path) && FontFace.Load(path) is { } face && face.HasGlyph(probe)) return face;
        return null;
    }

    /// <summary>
    /// On Linux and the BSDs the usual way to find a face for a language is fontconfig: the faces
    /// it lists for Chinese, the first that really has Chinese characters. The command and its
    /// arguments are fixed; nothing from outside goes into them.
    /// </summary>
    static FontFace? FromFontConfig()
    {
        if (!AskFontConfig || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        foreach (var lang in new[] { "zh-cn", "zh-tw", "zh" })
        {
            foreach (var file in FontConfigList(lang))
            {
                if (!IsFontFile(file) || !File.Exists(file)) continue;
                if (FontFace.Load(file) is { } face && face.HasGlyph(ChineseProbe)) return face;
            }
        }
        return null;
    }

    static List<string> FontConfigList(string lang)
    {
        var found = new List<string>();
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n");
            psi.ArgumentList.Add(":lang=" + lang);
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return found;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return found; }
            foreach (var line in read.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) found.Add(line);
            found.Sort(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        return found;
    }
}
