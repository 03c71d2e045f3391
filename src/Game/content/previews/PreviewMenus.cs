using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The menus over the play rig on a straight heaven road, opened as the play scene opens its
/// panels (meter, role card, coin counters, HUD, scene menu) with the banner below:
/// "Preview Menus" a first level (build scenes locked), "Preview Menus Open" level 6 with coins
/// to spend (red dots) and the settings drop-down unrolled, "Preview Items" the items sheet with
/// the third item selected and the last one still locked.
/// </summary>
public static class PreviewMenus
{
    public const string SceneName = "Preview Menus";
    public const string OpenSceneName = "Preview Menus Open";
    public const string ItemsSceneName = "Preview Items";

    [ContentRegistrar(Order = 10)]
    static void Register(Runtime rt)
    {
        rt.Scenes.Register(SceneName, s => Build(s, level: 1, coins: 100, openSettings: false, items: false));
        rt.Scenes.Register(OpenSceneName, s => Build(s, level: 6, coins: 900, openSettings: true, items: false));
        rt.Scenes.Register(ItemsSceneName, s => Build(s, level: 6, coins: 100, openSettings: false, items: true));
    }

    static void Build(Scene scene, int level, int coins, bool openSettings, bool items)
    {
        PlayRig.Build(scene);
        var root = new GameObject("Road").transform;
        var road = ResourcesManager.Load<GameObject>(ResourcesType.Roads, "Road_Heaven");
        for (int i = 0; i < 10; i++)
        {
            if (road != null) EngineObject.Instantiate(road, new Vector3(0, 0, i * 20f), Quaternion.Identity, root);
            else PlayRig.Block("Road " + i, new Vector3(0, -0.5f, i * 20f), new Vector3(TrackRoads.Width, 1f, 20f), new Material("Lit", "Road") { color = PlayRig.RoadCream }, PlayRig.GroundLayer, parent: root);
        }
        new GameObject("AdController").AddComponent<AdController>();
        new GameObject("Analytics").AddComponent<InitAnalytics>();
        var preview = new GameObject("Menus Preview").AddComponent<MenusPreview>();
        preview.level = level;
        preview.coins = coins;
        preview.openSettings = openSettings;
        preview.items = items;
    }

    sealed class MenusPreview : Behaviour
    {
        public int level, coins;
        public bool openSettings, items;
        float _t;
        bool _banner, _settings, _items;

        protected override void Start()
        {
            var data = ModelManager.GetModel<GameDataModel>();
            data.LevelNnmber = level;
            data._angelCoin = data._tempAngelCoin = coins;
            data._devilCoin = data._tempDevilCoin = coins;
            if (items)
            {
                var owned = data.angelAndDevilData;
                owned.unlockItems[1] = owned.unlockItems[2] = true;
                owned.unlockItems[3] = false;
                owned.selectItemIndex = 2;
            }
            var ui = UIManager.Instance;
            ui.OpenUI(PanelName.HeadStatePanel);
            ui.OpenUI(PanelName.RoleDescriptionPanel);
            ui.OpenUI(PanelName.PlayerCoinPanel);
            ui.OpenUI(PanelName.MainPanel);
            ui.OpenUI(PanelName.MainScenePanel);
            // This scene stands in for the play scene: the flag and the start event belong here too.
            var main = (MainPanel)ui.Created[PanelName.MainPanel];
            main.isPlayerGameScene = true;
            main.flagImage.SetActive(true);
        }

        protected override void Update()
        {
            _t += Time.deltaTime;
            // The banner loads after a moment, as in the play scene.
            if (!_banner && _t > 1.2f) { _banner = true; AdController.instance?.ShowBanner(); }
            if (openSettings && !_settings && _t > 0.5f)
            {
                _settings = true;
                ((MainPanel)UIManager.Instance.Created[PanelName.MainPanel]).SetupButton();
            }
            if (items && !_items && _t > 0.5f)
            {
                _items = true;
                ((MainScenePanel)UIManager.Instance.Created[PanelName.MainScenePanel]).AelectA_DButton();
            }
        }
    }
}
