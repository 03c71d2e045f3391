using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The preference store: int, float and string values by key. Reads and writes are immediate in
/// memory; the file is written at the end of every step that changed something and at exit,
/// always through a temporary file and a rename, so a crash never leaves half a file.
/// Whatever the file holds, loading never throws: values that cannot be used are dropped with a
/// log line and a copy of the file as it was; a file that cannot be read at all is kept aside.
/// </summary>
public sealed class PreferenceStore
{
    enum Kind : byte { Int, Float, String }
    readonly record struct Value(Kind Kind, long I, double F, string? S);

    /// <summary>Steps between save attempts after a failure: doubles from one second to about a minute.</summary>
    public const int FirstRetrySteps = 60, MaxRetrySteps = 60 * 64;

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _refusedFloats = new(StringComparer.Ordinal);
    int _retryIn, _retrySteps;
    public string? FilePath { get; }
    public bool Dirty { get; private set; }
    /// <summary>True while saves keep failing (the last attempt failed).</summary>
    public bool SaveFailing { get; private set; }
    /// <summary>What the load did not keep, or null when the file read cleanly (or was absent).</summary>
    public string? LoadProblem { get; private set; }
    /// <summary>Save attempts that failed since the store was made.</summary>
    public int FailedSaves { get; private set; }

    public PreferenceStore(string? filePath)
    {
        FilePath = filePath;
        if (filePath != null) Load();
    }

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.F : defaultValue;
    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S! : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    /// <summary>Stores a float; NaN and infinity cannot be saved, so they are refused (once logged per key) and the old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            if (_refusedFloats.Add(key ?? ""))
                Log.Error($"Preference '{key}' was set to {value.ToString(CultureInfo.InvariantCulture)}, which cannot be saved; it keeps its previous value.");
            return;
        }
        Set(key, new Value(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, Text.Clean(value ?? "")));

    void Set(string key, Value v)
    {
        key = Text.Clean(key ?? "");
        if (_values.TryGetValue(key, out var old) && old == v) return;
        _values[key] = v;
        Dirty = true;
    }

    public void DeleteKey(string key) { if (_values.Remove(key)) Dirty = true; }
    public void DeleteAll() { if (_values.Count > 0) { _values.Clear(); Dirty = true; } }
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Writes the file if anything changed; after a failed save, waits its back-off first.</summary>
    public void Flush()
    {
        if (!Dirty || FilePath == null) return;
        if (_retryIn > 0) { _retryIn--; return; }
        Write();
    }

    /// <summary>Writes the file now if anything changed, whatever the back-off (explicit saves and exit).</summary>
    public void Save()
    {
        if (!Dirty || FilePath == null) return;
        Write();
    }

    void Write()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath!, Serialize());
            Dirty = false;
            _retryIn = _retrySteps = 0;
            if (SaveFailing) Log.Info($"Preferences are saved again to '{FilePath}'.");
            SaveFailing = false;
        }
        catch (Exception e)
        {
            // Said once; then retried at growing intervals instead of every step.
            FailedSaves++;
            if (!SaveFailing) Log.Error($"Preferences could not be saved to '{FilePath}' ({e.Message}); the game keeps them and tries again.");
            SaveFailing = true;
            _retrySteps = _retrySteps == 0 ? FirstRetrySteps : Math.Min(MaxRetrySteps, _retrySteps * 2);
            _retryIn = _retrySteps;
        }
    }

    static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    byte[] Serialize()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            foreach (var (section, kind) in Sections)
            {
                w.WriteStartObject(section);
                foreach (var (k, v) in _values.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(k, v.I); break;
                        case Kind.Float: w.WriteNumber(k, (float)v.F); break;
                        default: w.WriteString(k, v.S); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static readonly (string name, Kind kind)[] Sections = { ("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String) };

    void Load()
    {
        var path = FilePath!;
        // Temporary files are only ever left by a write that was cut short; the real file is whole.
        AtomicFile.CleanTemporaries(path);
        string? unreadable = null;
        var dropped = new List<string>();
        if (Directory.Exists(path)) unreadable = "it is a folder, not a file";
        else if (!File.Exists(path)) return;
        else
        {
            try { unreadable = Parse(File.ReadAllBytes(path), dropped); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { unreadable = e.Message; }
        }
        if (unreadable != null)
        {
            _values.Clear();
            string aside = AtomicFile.KeepAside(path);
            LoadProblem = unreadable;
            Log.Error($"Preference file '{path}' is unreadable ({unreadable}); kept it as '{aside}' and started from defaults.");
            return;
        }
        if (dropped.Count == 0) return;
        string copy = AtomicFile.KeepCopy(path);
        LoadProblem = string.Join("; ", dropped);
        Log.Warning($"Preference file '{path}' held values the game cannot use; kept the rest and dropped: {LoadProblem}. The file as it was is kept as '{copy}'.");
        Dirty = true; // the cleaned file replaces it at the next save
    }

    /// <summary>Reads the values; answers why the file cannot be read at all, or null.</summary>
    string? Parse(byte[] bytes, List<string> dropped)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) data = data[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 1024 }); }
        catch (JsonException e) { return "it is not valid JSON: " + e.Message.TrimEnd('.'); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            var seenSections = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (!TryName(section, out var sectionName)) { dropped.Add("a section whose name is not valid text"); continue; }
                int which = Array.FindIndex(Sections, s => s.name == sectionName);
                if (which < 0) continue; // "version" and anything a later game adds
                if (!seenSections.Add(section.Name)) dropped.Add($"a second \"{section.Name}\" section (merged, later values win)");
                if (section.Value.ValueKind != JsonValueKind.Object) { dropped.Add($"\"{section.Name}\" is not a set of values"); continue; }
                var kind = Sections[which].kind;
                foreach (var p in section.Value.EnumerateObject())
                {
                    if (!TryName(p, out var key) || !Text.IsClean(key)) { dropped.Add($"a key that is not valid text in \"{section.Name}\""); continue; }
                    if (!TryRead(p.Value, kind, out var v, out var why)) { dropped.Add($"{section.Name}.{key} ({why})"); continue; }
                    if (_values.ContainsKey(key)) dropped.Add($"{section.Name}.{key} (set twice; the later value is kept)");
                    _values[key] = v;
                }
            }
        }
        return null;
    }

    /// <summary>A property's name; false when its bytes are not valid UTF-8 (the parser checks names lazily).</summary>
    static bool TryName(JsonProperty p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    static bool TryRead(JsonElement e, Kind kind, out Value v, out string why)
    {
        v = default;
        why = "";
        switch (kind)
        {
            case Kind.Int:
                if (e.ValueKind != JsonValueKind.Number) { why = "not a whole number: " + Describe(e); return false; }
                long l;
                if (e.TryGetInt64(out l) || (e.TryGetDouble(out double d) && d == Math.Floor(d) && Math.Abs(d) <= 1e15 && (l = (long)d) == d))
                {
                    if (l < int.MinValue || l > int.MaxValue) { why = "beyond the range of whole numbers"; return false; }
                    v = new Value(Kind.Int, l, 0, null);
                    return true;
                }
                why = "not a whole number: " + Describe(e);
                return false;
            case Kind.Float:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double f)) { why = "not a number: " + Describe(e); return false; }
                if (!float.IsFinite((float)f)) { why = "beyond the range of numbers"; return false; }
                v = new Value(Kind.Float, 0, (float)f, null);
                return true;
            default:
                if (e.ValueKind != JsonValueKind.String) { why = "not text: " + Describe(e); return false; }
                string? s;
                try { s = e.GetString(); }
                catch (InvalidOperationException) { why = "not valid text"; return false; }
                if (s == null || !Text.IsClean(s)) { why = "not valid text"; return false; }
                v = new Value(Kind.String, 0, 0, s);
                return true;
        }
    }

    static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 24 ? raw : raw[..21] + "...";
    }

    /// <summary>Text the file format can hold: no lone surrogate halves.</summary>
    static class Text
    {
        public static bool IsClean(string s)
        {
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                if (char.IsHighSurrogate(c)) { if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; } return false; }
                if (char.IsLowSurrogate(c)) return false;
            }
            return true;
        }

        public static string Clean(string s)
        {
            if (IsClean(s)) return s;
            var sb = new StringBuilder(s.Length);
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[++i]); continue; }
                sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
            }
            return sb.ToString();
        }
    }
}

public static class PlayerPrefs
{
    static PreferenceStore S => Runtime.Require().Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
