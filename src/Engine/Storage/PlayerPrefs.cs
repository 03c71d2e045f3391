using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The preference store: int, float and string values by key. Reads and writes are immediate in
/// memory; the file is written at the end of every step that changed something and at exit,
/// always through a temporary file and a rename, so a crash never leaves half a file.
/// </summary>
public sealed class PreferenceStore
{
    enum Kind : byte { Int, Float, String }
    readonly record struct Value(Kind Kind, long I, double F, string? S);

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    public string? FilePath { get; }
    public bool Dirty { get; private set; }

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
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    void Set(string key, Value v)
    {
        if (_values.TryGetValue(key, out var old) && old == v) return;
        _values[key] = v;
        Dirty = true;
    }

    public void DeleteKey(string key) { if (_values.Remove(key)) Dirty = true; }
    public void DeleteAll() { if (_values.Count > 0) { _values.Clear(); Dirty = true; } }
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Writes the file now if anything changed.</summary>
    public void Flush()
    {
        if (!Dirty || FilePath == null) return;
        try
        {
            AtomicFile.WriteAllText(FilePath, Serialize());
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
        }
    }

    string Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v.Kind)
            {
                case Kind.Int: ints[k] = v.I; break;
                case Kind.Float: floats[k] = (float)v.F; break;
                default: strings[k] = v.S; break;
            }
        }
        var root = new JsonObject { ["version"] = 1, ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    void Load()
    {
        var path = FilePath!;
        // A leftover temporary file means a write was cut short; the real file is still whole.
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); } catch (IOException) { }
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            ReadSection(root, "ints", Kind.Int);
            ReadSection(root, "floats", Kind.Float);
            ReadSection(root, "strings", Kind.String);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            _values.Clear();
            string aside = AtomicFile.KeepAside(path);
            Log.Error($"Preference file '{path}' is unreadable ({e.Message}); kept it as '{aside}' and started from defaults.");
        }
    }

    void ReadSection(JsonObject root, string section, Kind kind)
    {
        if (root[section] is not JsonObject obj) return;
        foreach (var (k, node) in obj)
        {
            if (node is not JsonValue jv) continue;
            switch (kind)
            {
                case Kind.Int: if (jv.TryGetValue(out long l)) _values[k] = new Value(Kind.Int, l, 0, null); break;
                case Kind.Float: if (jv.TryGetValue(out double d)) _values[k] = new Value(Kind.Float, 0, d, null); break;
                default: if (jv.TryGetValue(out string? s)) _values[k] = new Value(Kind.String, 0, 0, s); break;
            }
        }
    }
}

/// <summary>Whole-file writes that either fully happen or leave the old file in place.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Renames a bad file aside (never deletes it) and returns its new path.</summary>
    public static string KeepAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.corrupt-{stamp}-{i}";
        try { File.Move(path, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep '{path}' aside: {e.Message}");
            return path;
        }
        return aside;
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
    public static void Save() => S.Flush();
}
