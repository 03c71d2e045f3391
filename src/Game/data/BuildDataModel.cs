using Engine;

namespace AfterlifeRun;

/// <summary>The heaven and hell build tables and their persistent copy.</summary>
public class BuildDataModel : ModelBase
{
    public BuildSceneData buildSceneData = new();
    public GameDataModel? gameData;
    public LoadBuildSceneType _loadBuildSceneType = LoadBuildSceneType.Hell;
    public int buildKey_1;
    public int buildKey_2;

    /// <summary>The folder of the persistent copy under the data folder.</summary>
    public static string CopyFolder => Application.persistentDataPath + "/ConfigFolder";
    public static string CopyPath => CopyFolder + "/Build Scene Data.json";

    public LoadBuildSceneType LoadBuildSceneType
    {
        get => _loadBuildSceneType;
        set => _loadBuildSceneType = value;
    }

    /// <summary>The spots of the build scene currently shown.</summary>
    public Dictionary<int, List<BuildSceneUpgradeData>> LoadBuildSceneData =>
        _loadBuildSceneType == LoadBuildSceneType.Heaven ? buildSceneData.heavenUpgrades : buildSceneData.hellUpgrades;

    public bool isA_Look
    {
        get => PlayerPrefs.GetInt(PrefKeys.isA_Look, 0) == 1;
        set => PlayerPrefs.SetInt(PrefKeys.isA_Look, value ? 1 : 0);
    }

    public bool isD_Look
    {
        get => PlayerPrefs.GetInt(PrefKeys.isD_Look, 0) == 1;
        set => PlayerPrefs.SetInt(PrefKeys.isD_Look, value ? 1 : 0);
    }

    static int CopyState
    {
        get => PlayerPrefs.GetInt(PrefKeys.CreateBuildSceneData, 0);
        set => PlayerPrefs.SetInt(PrefKeys.CreateBuildSceneData, value);
    }

    public override void Load()
    {
        base.Load();
        // A copy that reads cleanly is the player's progress, whatever the store says of it: the
        // store's record can be lost (a damaged preference file) or lag behind (a kill on the first start).
        BuildSceneData? loaded = ReadCopy(recorded: CopyState != 0);
        if (loaded == null)
        {
            loaded = CreateCopy();
            if (loaded == null) { buildSceneData = new BuildSceneData(); return; }
        }
        buildSceneData = loaded;
        if (CopyState > 2) return;

        if (!TryReadPackaged(out var fresh, out var error))
        {
            Log.Error($"Build table '{GameFiles.BuildTableFile}' is unusable ({error}); the copy keeps its old prices and levels until a later start.");
            return;
        }
        Refresh(buildSceneData, fresh);
        if (WriteCopy(GameJson.Serialize(buildSceneData, indented: false))) CopyState = 3;
    }

    /// <summary>Writes the table to the persistent copy, replacing it.</summary>
    public void SaveData() => WriteCopy(GameJson.Serialize(buildSceneData, indented: false));

    /// <summary>
    /// The copy, or null when there is none or it cannot be used (the reason logged, a bad file kept
    /// aside, never overwritten). A usable copy the store has no record of restores the record.
    /// </summary>
    static BuildSceneData? ReadCopy(bool recorded)
    {
        string path = CopyPath;
        AtomicFile.CleanTemporaries(path); // only a write cut short leaves one; the copy itself is whole
        string? text = null, error;
        try
        {
            if (Directory.Exists(path)) error = "it is a folder, not a file";
            else
            {
                if (!File.Exists(path))
                {
                    if (recorded) Log.Error($"Build file '{path}' is missing although a copy was made before; rebuilding it from the packaged table, bought steps are lost.");
                    return null;
                }
                text = File.ReadAllText(path);
                if (GameJson.TryParse<BuildSceneData>(text, path, out var data, out error, out int repaired))
                {
                    if (repaired > 0)
                    {
                        // Defaults stood in for empty entries: keep the file as it was, and a clean copy in its place.
                        string copy = AtomicFile.KeepCopy(path);
                        Log.Warning($"Build file '{path}' was repaired; the file as it was is kept as '{copy}'.");
                        WriteCopy(GameJson.Serialize(data, indented: false));
                    }
                    if (!recorded)
                    {
                        Log.Info($"Build file '{path}' was not recorded in the preferences; it reads cleanly, so it is kept with its bought steps.");
                        CopyState = 1;
                    }
                    return data;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "it could not be read: " + e.Message;
        }
        string aside = AtomicFile.KeepAside(path);
        Log.Error($"Build file '{path}' is unreadable ({error}); kept it as '{aside}' and rebuilt it from the packaged table, bought steps are lost.");
        return null;
    }

    /// <summary>A fresh copy of the packaged table; null when the packaged table itself is unusable.</summary>
    static BuildSceneData? CreateCopy()
    {
        var text = GameFiles.ReadPackagedText(GameFiles.BuildTableFile);
        if (!GameJson.TryParse<BuildSceneData>(text, GameFiles.BuildTableFile, out var data, out var error))
        {
            Log.Error($"Build table '{GameFiles.BuildTableFile}' is unusable ({error}); the build scenes have nothing to build.");
            return null;
        }
        if (WriteCopy(text!)) CopyState = 1;
        return data;
    }

    static bool TryReadPackaged(out BuildSceneData data, out string error) =>
        GameJson.TryParse(GameFiles.ReadPackagedText(GameFiles.BuildTableFile), GameFiles.BuildTableFile, out data, out error);

    /// <summary>
    /// Prices and levels come from the packaged table; bought flags, names and ids stay. Spots and
    /// steps the copy lacks are added, not bought.
    /// </summary>
    internal static void Refresh(BuildSceneData copy, BuildSceneData fresh)
    {
        int spots = 0, steps = 0;
        copy.heavenUpgrades = RefreshScene(copy.heavenUpgrades, fresh.heavenUpgrades, ref spots, ref steps);
        copy.hellUpgrades = RefreshScene(copy.hellUpgrades, fresh.hellUpgrades, ref spots, ref steps);
        if (spots + steps > 0)
            Log.Info($"Build file: added {Count(spots, "spot")} and {Count(steps, "step")} from the packaged table, not bought.");
    }

    static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    static Dictionary<int, List<BuildSceneUpgradeData>> RefreshScene(Dictionary<int, List<BuildSceneUpgradeData>> copy,
        Dictionary<int, List<BuildSceneUpgradeData>> fresh, ref int addedSpots, ref int addedSteps)
    {
        // Spots keep the packaged order; spots only the copy has stay, after them.
        var result = new Dictionary<int, List<BuildSceneUpgradeData>>();
        foreach (var (key, freshSteps) in fresh)
        {
            if (!copy.TryGetValue(key, out var list))
            {
                list = new List<BuildSceneUpgradeData>();
                addedSpots++;
            }
            for (int i = 0; i < freshSteps.Count; i++)
            {
                if (i < list.Count)
                {
                    list[i].upgradeCost = freshSteps[i].upgradeCost;
                    list[i].upgradeLevel = freshSteps[i].upgradeLevel;
                }
                else
                {
                    freshSteps[i].isUnlock = false;
                    list.Add(freshSteps[i]);
                    addedSteps++;
                }
            }
            result[key] = list;
        }
        foreach (var (key, list) in copy)
            if (!result.ContainsKey(key)) result[key] = list;
        return result;
    }

    static bool WriteCopy(string text)
    {
        try
        {
            Directory.CreateDirectory(CopyFolder);
            AtomicFile.WriteAllText(CopyPath, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Build file '{CopyPath}' could not be written: {e.Message}");
            return false;
        }
    }

    public bool IsShowAngelRedDot => HasBuyable(true);
    public bool IsShowDevilRedDot => HasBuyable(false);

    bool HasBuyable(bool heaven)
    {
        try
        {
            gameData = ModelManager.GetModel<GameDataModel>();
            int coins = heaven ? gameData._angelCoin : gameData._devilCoin;
            int level = gameData.LevelNnmber;
            foreach (var steps in (heaven ? buildSceneData.heavenUpgrades : buildSceneData.hellUpgrades).Values)
                foreach (var s in steps)
                    if (s.upgradeCost <= coins && s.upgradeLevel <= level && !s.isUnlock) return true;
            return false;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The spot of the first purchase button: the first with a reachable, unbought step bought with coins.</summary>
    public void GetOneKey(out int key, out int index, int levelNnmber)
    {
        foreach (var (k, steps) in LoadBuildSceneData)
        {
            key = k;
            buildKey_1 = k;
            int i = FirstReachable(steps, levelNnmber);
            if (i < 0 || steps[i].upgradeCost == -1) continue;
            index = i;
            return;
        }
        key = -1;
        index = -1;
        buildKey_1 = -1;
    }

    /// <summary>The spot of the second button; false when its step is a video step.</summary>
    public bool GetTowKey(out int key, out int index, int levelNnmber)
    {
        foreach (var (k, steps) in LoadBuildSceneData)
        {
            key = k;
            buildKey_2 = k;
            if (k == buildKey_1) continue;
            int i = FirstReachable(steps, levelNnmber);
            if (i < 0) continue;
            index = i;
            return steps[i].upgradeCost != -1;
        }
        key = -1;
        index = -1;
        buildKey_2 = -1;
        return false;
    }

    /// <summary>The spot of the locked teaser: the first other spot with a step above the level.</summary>
    public void GetLockKey(out int key, out int index, int levelNnmber)
    {
        foreach (var (k, steps) in LoadBuildSceneData)
        {
            key = k;
            if (k == buildKey_1 || k == buildKey_2) continue;
            for (int i = 0; i < steps.Count; i++)
            {
                if (steps[i].upgradeLevel > levelNnmber)
                {
                    index = i;
                    return;
                }
            }
        }
        key = -1;
        index = -1;
    }

    static int FirstReachable(List<BuildSceneUpgradeData> steps, int level)
    {
        for (int i = 0; i < steps.Count; i++)
            if (!steps[i].isUnlock && steps[i].upgradeLevel <= level) return i;
        return -1;
    }

    /// <summary>Marks a step of the current scene bought; the caller saves.</summary>
    public void BuildUnlock(int key, int index)
    {
        if (!LoadBuildSceneData.TryGetValue(key, out var steps) || index < 0 || index >= steps.Count)
        {
            Log.Error($"There is no build step {index} at spot {key} of the {_loadBuildSceneType} scene.");
            return;
        }
        steps[index].isUnlock = true;
    }
}
