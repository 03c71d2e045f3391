using Engine;

namespace AfterlifeRun;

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
