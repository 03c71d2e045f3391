using Engine;

namespace AfterlifeRun;

/// <summary>
/// The controller of the play scene: builds the current level from its file, reloads the saved
/// progress, opens the in-level panels and rebuilds the wings when another item is selected.
/// </summary>
public class MainGameSceneScript : Behaviour, IMoveCloudSource
{
    public GameDataModel gameData = null!;
    public GameSceneDataManager gsdManager = null!;

    /// <summary>Whether a level was built; when none could be read the scene lays a plain road instead.</summary>
    public bool isLevelBuilt;

    public IReadOnlyList<ParticleSystem> MoveClouds => gsdManager?.MoveClouds ?? (IReadOnlyList<ParticleSystem>)Array.Empty<ParticleSystem>();

    static readonly PanelName[] OpenOrder =
    {
        PanelName.HeadStatePanel, PanelName.RoleDescriptionPanel, PanelName.PlayerCoinPanel, PanelName.MainPanel, PanelName.MainScenePanel,
    };

    static readonly PanelName[] CloseOrder =
    {
        PanelName.MainPanel, PanelName.HeadStatePanel, PanelName.PlayerCoinPanel, PanelName.MainScenePanel, PanelName.RoleDescriptionPanel,
    };

    protected override void Awake()
    {
        gameData = ModelManager.GetModel<GameDataModel>();
        gsdManager = new GameSceneDataManager();
        try
        {
            isLevelBuilt = gsdManager.Read(gameData.GetSceneName, gameData.angelAndDevilData.selectItemIndex);
        }
        catch (Exception e)
        {
            // A level that breaks half-way is taken down whole; the scene then lays the plain road.
            Runtime.Report(e, $"building level '{gameData.GetSceneName}'");
            if (gsdManager.sdBase != null) Destroy(gsdManager.sdBase.gameObject);
            gsdManager.MoveClouds.Clear();
            isLevelBuilt = false;
        }
        gameData.Load();
        foreach (var panel in OpenOrder) UIManager.Instance.OpenUI(panel);
        MsgManager.Add(MsgManagerType.RefreshWingsItem, RefreshWingItem);
    }

    protected override void OnEnable()
    {
        gameData = ModelManager.GetModel<GameDataModel>();
        gameData.Load();
    }

    protected override void Start() => AdController.instance?.ShowBanner();

    protected override void OnDisable()
    {
        try
        {
            MsgManager.Remove(MsgManagerType.RefreshWingsItem, RefreshWingItem);
            foreach (var panel in CloseOrder) UIManager.Instance.CloseUI(panel);
            GC.Collect();
        }
        catch (Exception e)
        {
            // Leaving the scene must not fail because a panel did; the rest is skipped.
            Log.Warning($"Leaving the play scene: {e.Message}");
        }
    }

    /// <summary>Another item was selected: the wings take its models.</summary>
    public void RefreshWingItem(object? obj) => gsdManager.CreateWings(gameData.angelAndDevilData.selectItemIndex);
}
