using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// "Preview Slot Machine": the slot machine open over the play rig, the character waiting under
/// the arch it has just run through. The lever pulls itself once after a second; after that the
/// machine is the player's.
/// </summary>
public static class PreviewSlotMachine
{
    public const string SceneName = "Preview Slot Machine";

    [ContentRegistrar(Order = 10)]
    static void Register(Runtime rt) => rt.Scenes.Register(SceneName, scene => Build(scene));

    sealed class FirstPull : Behaviour
    {
        public float after = 1f;
        float _t;
        bool _opened;

        protected override void Update()
        {
            if (!_opened)
            {
                _opened = true;
                UIManager.Instance.OpenUI(PanelName.SlotMachinePanel);
                return;
            }
            _t += Time.deltaTime;
            if (_t < after) return;
            enabled = false;
            if (UIManager.Instance.Created.TryGetValue(PanelName.SlotMachinePanel, out var p) && p is SlotMachinePanel panel) panel.PullRodDown();
        }
    }

    public static PlayRig Build(Scene scene)
    {
        var rig = PlayRig.Build(scene);
        new GameObject("AdController").AddComponent<AdController>();
        new GameObject("Analytics").AddComponent<InitAnalytics>();
        var root = new GameObject("Preview Road").transform;
        PreviewMarkers.Road(root, 3);
        var back = ResourcesManager.Load<GameObject>(ResourcesType.Roads, "Road_Long");
        if (back != null) EngineObject.Instantiate(back, new Vector3(0, 0, -30f), Quaternion.Identity, root);
        rig.RoadOrigin.position = Vector3.Zero;
        // The arch the character has just passed; it has fired already.
        var arch = PreviewMarkers.Place(root, Markers.ArcadeName, new Vector3(0, 0, -3f))?.GetComponent<SlotMachineTrigger>();
        if (arch != null) arch.isTrigger = true;
        root.gameObject.AddComponent<FirstPull>();
        return rig;
    }
}
