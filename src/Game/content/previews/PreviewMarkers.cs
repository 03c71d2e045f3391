using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// "Preview Markers": the play rig on a straight road with a flag and then the slot-machine arch;
/// the run sets off by itself, raises the flag and stops at the arch, where the slot machine opens.
/// </summary>
public static class PreviewMarkers
{
    public const string SceneName = "Preview Markers";
    public const float FlagZ = 50f;
    public const float ArcadeZ = 110f;

    [ContentRegistrar(Order = 10)]
    static void Register(Runtime rt) => rt.Scenes.Register(SceneName, scene => Build(scene));

    sealed class AutoStart : Behaviour
    {
        public PlayerController? player;
        public float after = 0.3f;
        float _t;
        protected override void Update()
        {
            _t += Time.deltaTime;
            if (_t >= after && player != null) { player.StartRun(); enabled = false; }
        }
    }

    public static PlayRig Build(Scene scene)
    {
        var rig = PlayRig.Build(scene);
        new GameObject("AdController").AddComponent<AdController>();
        new GameObject("Analytics").AddComponent<InitAnalytics>();
        var root = new GameObject("Preview Road").transform;
        root.gameObject.AddComponent<AutoStart>().player = rig.Player;
        Road(root, 8);
        rig.RoadOrigin.position = Vector3.Zero;
        Place(root, Markers.FlagName, new Vector3(0, 0, FlagZ));
        Place(root, Markers.ArcadeName, new Vector3(0, 0, ArcadeZ));
        return rig;
    }

    /// <summary>Long road pieces along +z from just behind the start.</summary>
    public static void Road(Transform root, int pieces)
    {
        var road = ResourcesManager.Load<GameObject>(ResourcesType.Roads, "Road_Long");
        if (road == null) return;
        for (int i = 0; i < pieces; i++) EngineObject.Instantiate(road, new Vector3(0, 0, i * 40f + 10f), Quaternion.Identity, root);
    }

    public static GameObject? Place(Transform root, string template, Vector3 at)
    {
        var t = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, template);
        if (t == null) { Log.Error($"Preview markers: template 'ElseFolder/{template}' is missing."); return null; }
        return EngineObject.Instantiate(t, at, Quaternion.Identity, root);
    }
}
