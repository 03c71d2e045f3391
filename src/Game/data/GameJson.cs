using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace AfterlifeRun;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameSceneData))]
[JsonSerializable(typeof(EndGameData))]
[JsonSerializable(typeof(List<PlayerRoleData>))]
[JsonSerializable(typeof(BuildSceneData))]
internal partial class GameJsonContext : JsonSerializerContext { }

/// <summary>
/// Reading and writing of the game's JSON files: members named after the public fields in
/// declaration order, enumerations as numbers, missing members keep their defaults, unknown
/// members are skipped.
/// </summary>
public static class GameJson
{
    // Generated metadata for the game's own files; anything else (an authoring tool saving
    // its own record) falls back to reflection.
    static readonly IJsonTypeInfoResolver Resolver =
        JsonTypeInfoResolver.Combine(GameJsonContext.Default, new DefaultJsonTypeInfoResolver());

    public static readonly JsonSerializerOptions Indented = Make(true);
    public static readonly JsonSerializerOptions Compact = Make(false);

    static JsonSerializerOptions Make(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            // Keep Chinese text readable in the files.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = Resolver,
        };
        o.MakeReadOnly();
        return o;
    }

    public static string Serialize<T>(T value, bool indented) =>
        JsonSerializer.Serialize(value, indented ? Indented : Compact);

    public static string Serialize(object value, bool indented) =>
        JsonSerializer.Serialize(value, value.GetType(), indented ? Indented : Compact);

    /// <summary>
    /// Parses <paramref name="text"/> as a <typeparamref name="T"/>. On failure <paramref name="error"/>
    /// says what is wrong in words a log reader understands. Empty entries (null records, lists,
    /// strings) are replaced by their defaults and reported as a warning naming <paramref name="file"/>.
    /// </summary>
    public static bool TryParse<T>(string? text, string file, out T value, out string error) where T : class
        => TryParse(text, file, out value, out error, out _);

    /// <summary>As above; <paramref name="repaired"/> counts the empty entries that defaults replaced.</summary>
    public static bool TryParse<T>(string? text, string file, out T value, out string error, out int repaired) where T : class
    {
        repaired = 0;
        value = null!;
        if (text == null) { error = "the file is missing"; return false; }
        if (string.IsNullOrWhiteSpace(text)) { error = "the file is empty"; return false; }
        T? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<T>(text, Indented);
        }
        catch (JsonException e)
        {
            error = "it is not valid: " + e.Message.TrimEnd('.');
            return false;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = "it could not be read: " + e.Message.TrimEnd('.');
            return false;
        }
        if (parsed == null) { error = "it holds null instead of data"; return false; }
        var fixes = new List<string>();
        FillEmpty(parsed, "", fixes);
        repaired = fixes.Count;
        if (fixes.Count > 0)
        {
            string list = string.Join(", ", fixes.Take(6)) + (fixes.Count > 6 ? $" and {fixes.Count - 6} more" : "");
            Log.Warning($"Game file '{file}': {fixes.Count} empty entries replaced by defaults or dropped ({list}).");
        }
        value = parsed;
        error = "";
        return true;
    }

    // Null where a record, list or text belongs is legal JSON but would break whoever uses the
    // record later; defaults stand in and null list elements are dropped.
    static void FillEmpty(object obj, string path, List<string> fixes)
    {
        if (obj is IList list) { FillList(list, path, fixes); return; }
        if (obj is IDictionary dict) { FillDictionary(dict, path, fixes); return; }
        foreach (var f in obj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var ft = f.FieldType;
            if (ft.IsValueType) continue;
            string at = path.Length == 0 ? f.Name : path + "." + f.Name;
            var v = f.GetValue(obj);
            if (v == null)
            {
                var made = MakeDefault(ft);
                if (made == null) continue;
                f.SetValue(obj, made);
                fixes.Add(at);
                continue;
            }
            if (ft != typeof(string)) FillEmpty(v, at, fixes);
        }
    }

    static void FillList(IList list, string path, List<string> fixes)
    {
        var elem = list.GetType().IsArray ? list.GetType().GetElementType()! : list.GetType().GetGenericArguments().FirstOrDefault() ?? typeof(object);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var v = list[i];
            if (v == null)
            {
                if (list.IsFixedSize) { list[i] = MakeDefault(elem); }
                else list.RemoveAt(i);
                fixes.Add($"{path}[{i}]");
                continue;
            }
            if (!elem.IsValueType && elem != typeof(string)) FillEmpty(v, $"{path}[{i}]", fixes);
        }
    }

    static void FillDictionary(IDictionary dict, string path, List<string> fixes)
    {
        var dead = new List<object>();
        foreach (DictionaryEntry e in dict)
        {
            if (e.Value == null) { dead.Add(e.Key); continue; }
            if (e.Value is not string) FillEmpty(e.Value, $"{path}[{e.Key}]", fixes);
        }
        foreach (var k in dead) { dict.Remove(k); fixes.Add($"{path}[{k}]"); }
    }

    static object? MakeDefault(Type t)
    {
        if (t == typeof(string)) return "";
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 0);
        if (t.IsAbstract || t.IsInterface) return null;
        return t.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(t) : null;
    }
}
