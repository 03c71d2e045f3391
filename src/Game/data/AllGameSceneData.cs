using Engine;

namespace AfterlifeRun;

/// <summary>Parsed level files, kept for the life of the process.</summary>
public static class AllGameSceneData
{
    static Dictionary<string, GameSceneData> allData = new();
    static Dictionary<string, string> failed = new();

    [ResetOnBoot]
    static void ResetForBoot()
    {
        allData = new Dictionary<string, GameSceneData>();
        failed = new Dictionary<string, string>();
    }

    /// <summary>The level named <paramref name="name"/>, parsed once; null when its file is bad (see <see cref="GetError"/>).</summary>
    public static GameSceneData? GetData(string name)
    {
        if (allData.TryGetValue(name, out var data)) return data;
        if (failed.ContainsKey(name)) return null;
        data = GameFiles.ReadLevel(name, out var error);
        if (data == null) { failed[name] = error; return null; }
        allData[name] = data;
        return data;
    }

    /// <summary>Why the level could not be read, or null when it was read (or never asked for).</summary>
    public static string? GetError(string name) => failed.TryGetValue(name, out var e) ? e : null;

    /// <summary>
    /// The level <paramref name="name"/>, or when its file is bad the first readable level after it in
    /// <paramref name="sequence"/> (wrapping), so one broken file never blocks the game.
    /// </summary>
    public static GameSceneData? GetDataOrFallback(string name, IReadOnlyList<string> sequence, out string usedName)
    {
        usedName = name;
        var data = GetData(name);
        if (data != null) return data;
        int start = 0;
        for (int i = 0; i < sequence.Count; i++) if (sequence[i] == name) { start = i + 1; break; }
        for (int k = 0; k < sequence.Count; k++)
        {
            string candidate = sequence[(start + k) % sequence.Count];
            if (candidate == name) continue;
            data = GetData(candidate);
            if (data != null)
            {
                Log.Warning($"Playing level '{candidate}' instead of '{name}', whose file is bad.");
                usedName = candidate;
                return data;
            }
        }
        return null;
    }
}
