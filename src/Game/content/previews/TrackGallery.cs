/*
 * Registers one scene at content registration and fills it entirely in code. Build sets light and
 * fog, then makes the sky, camera and sun, and then sets out prefabs by resource name through
 * Place and Road, heaven at x = -8 and hell at x = 8, both running away from the camera along z.
 * Triggers that need a setting, such as the jump and the two turns, get it as they are placed.
 * From then on GalleryCamera owns the view and works it out again each frame from the window's
 * shape.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// Every track template laid out as two short tracks, heaven on the left and hell on the right,
/// over their floors: for looking at the pieces together.
/// </summary>
public static class TrackGallery
{
    public const string SceneName = "Track Gallery";

    [ContentRegistrar(Order = 10)]
    static void Register(Runtime rt) => rt.Scenes.Register(SceneName, Build);

    /// <summary>
    /// The resource path is folder, slash, name, so both must match a loadable prefab exactly; the
    /// result is used without a null check. Only yaw can be given, since the pieces stand upright.
    /// </summary>
    static GameObject Place(string folder, string name, Vector3 at, float yaw = 0f)
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(folder + "/" + name)!);
        go.transform.position = at;
        go.transform.rotation = Quat.Euler(0, yaw, 0);
        return go;
    }

    /// <summary>
    /// With no material names the prefab keeps its own. Otherwise the whole material list is
    /// replaced, in the order given, so pass one name for every material the road uses.
    /// </summary>
    static void Road(string name, Vector3 at, params string[] materials)
    {
        var go = Place("Roads", name, at);
        if (materials.Length > 0)
            go.GetComponent<MeshRenderer>()!.sharedMaterials = materials.Select(TrackMaterials.Get).ToArray();
    }

    static void Build(Scene scene)
    {
        var rt = Runtime.Require();
        var settings = rt.Rendering.Settings;
        settings.ambientLight = new Color(0.5f, 0.55f, 0.72f);
        settings.ambientGroundColor = new Color(0.5f, 0.42f, 0.45f);
        settings.fog = true;
        settings.fogColor = new Color(0.88f, 0.9f, 1f);
        settings.fogStartDistance = 90f;
        // Full fog at 260 comes before the camera's far plane at 300, so distant pieces have faded
        // out by the time they would be cut off.
        settings.fogEndDistance = 260f;

        Sky.Create();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Sky.HeavenHorizon;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.fieldOfView = 55f;
        cam.farClipPlane = 300f;
        camGo.AddComponent<GalleryCamera>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50, -30, 0);
        sun.color = new Color(1f, 0.95f, 0.86f);
        sun.intensity = 0.75f;

        // The level root, as the builder makes it (containers and the fall-out volume).
        Place("ElseFolder", TrackPieces.SceneDataBase, new Vector3(0, -40f, 0));
        Place("Floors", TrackRoads.HeavenFloor, new Vector3(-78f, -26f, 60f));
        Place("Floors", TrackRoads.HellFloor, new Vector3(82f, -30f, 60f));

        // Heaven track.
        const float hx = -8f;
        Road("Road_Short", new Vector3(hx, 0, 0));
        Road("Road_Heaven", new Vector3(hx, 0, 15f));
        Road("Road_Straight", new Vector3(hx, 0, 35f));
        Place("ElseFolder", "AngelPoolTrigger", new Vector3(hx, 0, 29.5f));
        Place("ElseFolder", "AngelPool_1", new Vector3(hx, 0, 36f));
        var jump = Place("ElseFolder", "JumpTrigger", new Vector3(hx, 0, 44f));
        jump.GetComponent<TakeOff>()!.moveState = MoveState.Jump;
        // Moved on by half its length, so that a bridge with its origin in the middle begins at z
        // = 45, one unit past the jump trigger.
        Place("ElseFolder", "Bridge", new Vector3(hx, 0, 45f + TrackPieces.BridgeLength * 0.5f));
        Road("Road_Corner", new Vector3(hx, 0, 74f));
        // Shares the corner's position; the direction must be set here because the same trigger
        // prefab serves the left turn in heaven and the right turn in hell.
        Place("ElseFolder", "TurnTrigger", new Vector3(hx, 0, 74f)).GetComponent<TurnACorner>()!.turningDirection = TurningDirection.Left;
        Road("Road_Long", new Vector3(hx, 0, 99f), TrackMaterials.SkyBlue, TrackMaterials.White);
        Place("ElseFolder", "AngelPool_2", new Vector3(hx, 0, 100f));
        Place("FX", TrackFX.MoveCloudFX, new Vector3(hx - 14f, -1f, 30f));

        // Hell track.
        const float dx = 8f;
        Road("Road_Short", new Vector3(dx, 0, 0), TrackMaterials.BlackRock, TrackMaterials.Ember);
        Road("Road_Hell", new Vector3(dx, 0, 15f));
        Road("Road_Straight", new Vector3(dx, 0, 35f), TrackMaterials.BlackRock, TrackMaterials.Ember);
        Place("ElseFolder", "DevilPoolTrigger", new Vector3(dx, 0, 29.5f));
        Place("ElseFolder", "DevilPool_1", new Vector3(dx, 0, 36f));

        // The pickups in a row across the start, angels left, devils right, big ones outermost.
        var pickups = new List<string> { TrackWings.BigAngel };
        for (int i = 0; i < TrackWings.ItemCount; i++) pickups.Add("Angel_" + i);
        for (int i = 0; i < TrackWings.ItemCount; i++) pickups.Add("Devil_" + i);
        pickups.Add(TrackWings.BigDevil);
        // The 5 and 4.5 fit a list of ten, which is an ItemCount of 4; another count needs them
        // changed. With ten, item 0 lies at x = -4.5 * 2.05 - 0.6 = -9.825 and z = 7.35, while
        // items 4 and 5 lie at x = -1.625 and 1.625, z = 6.15. The extra 0.6 opens a gap between
        // angels and devils.
        for (int i = 0; i < pickups.Count; i++)
            Place("Wings", pickups[i], new Vector3((i - (pickups.Count - 1) * 0.5f) * 2.05f + (i < 5 ? -0.6f : 0.6f), 0, 6f + MathF.Abs(i - 4.5f) * 0.3f));
        Road("Road_Long", new Vector3(dx, 0, 65f), TrackMaterials.BlackRock, TrackMaterials.Lava);
        Place("ElseFolder", "AllPool", new Vector3(dx, 0, 58f));
        Place("ElseFolder", "DevilPool_2", new Vector3(dx, 0, 76f));
        Road("Road_Corner", new Vector3(dx, 0, 90f), TrackMaterials.BlackRock, TrackMaterials.Lava);
        Place("ElseFolder", "TurnTrigger", new Vector3(dx, 0, 90f)).GetComponent<TurnACorner>()!.turningDirection = TurningDirection.Right;
    }

    /// <summary>Frames both tracks whatever the window's shape.</summary>
    sealed class GalleryCamera : Behaviour
    {
        protected override void LateUpdate()
        {
            var cam = GetComponent<Camera>()!;
            // A window without a size yet counts as 9:16, which avoids dividing by zero. That
            // aspect of 0.5625 gives back = 1.5 / 0.5625 = 2.67, so the camera stands at about (0,
            // 20.5, -37.3); a wide window gives (0, 8, -4). The floor of 0.4 stops the camera from
            // retreating further than 3.75 times.
            float aspect = Screen.width > 0 && Screen.height > 0 ? Screen.width / (float)Screen.height : 9f / 16f;
            // A narrow window needs the camera further back to show both tracks.
            float back = aspect >= 1f ? 1f : 1.5f / MathF.Max(0.4f, aspect);
            var target = new Vector3(0, 0.5f, 16f);
            transform.position = target + new Vector3(0, 7.5f, -20f) * back;
            transform.LookAt(target);
            cam.fieldOfView = aspect >= 1f ? 55f : 62f;
        }
    }
}
