namespace AfterlifeRun;

/// <summary>Which build scene is showing.</summary>
public enum LoadBuildSceneType { Hell = 0, Heaven = 1 }

/// <summary>One upgrade step of a build spot.</summary>
public class BuildSceneUpgradeData
{
    public int upgradeID;
    public string[] upgradeName = Array.Empty<string>();
    public int upgradeLevel;
    /// <summary>Price in the scene's coins; -1 means the step is earned by watching a video.</summary>
    public int upgradeCost;
    public bool isUnlock;
}

/// <summary>The upgrade table of both build scenes, spot number to steps in buying order.</summary>
public class BuildSceneData
{
    public Dictionary<int, List<BuildSceneUpgradeData>> hellUpgrades = new();
    public Dictionary<int, List<BuildSceneUpgradeData>> heavenUpgrades = new();
}
