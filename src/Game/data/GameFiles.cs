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
