using Engine;

namespace AfterlifeRun;

/// <summary>Folders of the packaged assets; the folder path is the value's name.</summary>
public enum ResourcesType
{
    UI = 0,
    Sprite = 1,
    Roles = 2,
    Roads = 3,
    ElseFolder = 4,
    Materials = 5,
    Floors = 6,
    Wings = 7,
    FX = 8,
}

/// <summary>
/// Packaged templates, sprites, materials and effects by folder and name, each loaded once per
/// process. A missing asset is remembered as missing. Callers must not change what they get.
/// </summary>
public static class ResourcesManager
{
    static Dictionary<string, EngineObject?> modelObjects = new(StringComparer.Ordinal);

    // By folder and name too, so a load in the middle of a run does not build the full path again.
    static Dictionary<(ResourcesType, string), EngineObject?> byFolder = new();

    [ResetOnBoot]
    static void ResetForBoot()
    {
        modelObjects = new Dictionary<string, EngineObject?>(StringComparer.Ordinal);
        byFolder = new Dictionary<(ResourcesType, string), EngineObject?>();
    }

    public static T? Load<T>(ResourcesType type, string path) where T : EngineObject
    {
        if (byFolder.TryGetValue((type, path), out var known)) return known as T;
        var asset = Load<T>(type + "/" + path);
        byFolder[(type, path)] = modelObjects[type + "/" + path];
        return asset;
    }

    /// <summary>The cached lookup by full path. The first request fixes what is cached for the path, whatever kind it asked for.</summary>
    internal static T? Load<T>(string path) where T : EngineObject
    {
        if (!modelObjects.TryGetValue(path, out var asset))
        {
            asset = Resources.Load<T>(path);
            modelObjects[path] = asset;
        }
        return asset as T;
    }
}
