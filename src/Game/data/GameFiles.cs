using Engine;

namespace AfterlifeRun;

/// <summary>Paths and readers of the JSON files packaged under ConfigFolder.</summary>
public static class GameFiles
{
    public const string ConfigFolder = "ConfigFolder/";
    public const string RoleFile = ConfigFolder + "Character Data";
    public const string EndDataFile = ConfigFolder + "EndData";
    public const string BuildTableFile = ConfigFolder + "Build Scene Data";

    /// <summary>The text of a packaged file, or null when it is not packaged.</summary>
    public static string? ReadPackagedText(string path) => Resources.Load<TextAsset>(path)?.text;

    public static string LevelPath(string levelName) => ConfigFolder + levelName;

    /// <summary>
    /// Parses a level file. Null (with the reason in <paramref name="error"/>, also logged) when the
    /// file is missing or not a level the builder can place.
    /// </summary>
    public static GameSceneData? ReadLevel(string levelName, out string error)
    {
        string path = LevelPath(levelName);
        if (!GameJson.TryParse<GameSceneData>(ReadPackagedText(path), path, out var data, out error)
            || !CheckLevel(data, out error))
        {
            error = $"Level file '{path}' cannot be played: {error}.";
            Log.Error(error);
            return null;
        }
        return data;
    }

    static bool CheckLevel(GameSceneData data, out string error)
    {
        for (int i = 0; i < data.doorBaseDatas.Count; i++)
        {
            int n = data.doorBaseDatas[i].doorDatas.Count;
            if (n < 2)
            {
                error = $"gate doorBaseDatas[{i}] has {n} door{(n == 1 ? "" : "s")}, a gate needs two";
                return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>
    /// The finish wing layouts; null when the file is not packaged (nothing reported) or unreadable
    /// (reported). Either way the finish then goes without wings.
    /// </summary>
    public static EndGameData? ReadEndGameData()
    {
        var text = ReadPackagedText(EndDataFile);
        if (text == null) return null;
        if (!GameJson.TryParse<EndGameData>(text, EndDataFile, out var data, out var error))
        {
            Log.Error($"Finish wing file '{EndDataFile}' is unreadable ({error}); the finish will have no wings.");
            return null;
        }
        return data;
    }
}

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

/// <summary>Level authoring: writes a level file in the form the game reads.</summary>
public partial class GameSceneDataManager
{
    public string configPath = "/Tavo Project Folder/Resources/ConfigFolder/";

    /// <summary>The authoring project's data folder that <see cref="configPath"/> is under; the packaged assets folder when not set.</summary>
    public string? projectDataPath;

    public void Save(string fileName, object data)
    {
        string path = (projectDataPath ?? Application.assetsPath) + configPath + fileName;
        // The replacement is atomic, so a cut-short save leaves the previous file whole.
        AtomicFile.WriteAllText(path, GameJson.Serialize(data, indented: true));
    }
}
