using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The character's rig of the play scene: the runner with its mover, the four virtual cameras
/// and their follow points, the light, the mist under the character, the wing bursts and auras
/// and the floating-number templates. The level itself is built elsewhere.
/// </summary>
public sealed class PlayRig
{
    public const string PlaySceneName = "Player Game Scene";
    public const int GroundLayer = 8;
    public const int PoolLayer = 9;
    public const int PlayerLayer = 10;
    /// <summary>Solid scenery the finish camera keeps clear of; the runner passes through it.</summary>
    public const int CameraObstacleLayer = 11;

    public PlayerController Player { get; private init; } = null!;
    public Camera MainCamera { get; private init; } = null!;
    public CameraBrain Brain { get; private init; } = null!;
    public Transform RoadOrigin { get; private init; } = null!;
    public VirtualCamera RunCamera { get; private init; } = null!;
    public VirtualCamera FinishCamera { get; private init; } = null!;
    public VirtualCamera StartCamera { get; private init; } = null!;
    public VirtualCamera VerticalCamera { get; private init; } = null!;

    /// <summary>Height above the feet the start view looks at.</summary>
    public const float StartViewLookHeight = 2.7f;

    public static readonly Color RoadCream = new(1f, 0.96f, 0.88f);
    public static readonly Color KerbGold = new(1f, 0.78f, 0.2f);

    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        LayerMask.SetLayerName(GroundLayer, "Ground");
        LayerMask.SetLayerName(PoolLayer, "Pool");
        LayerMask.SetLayerName(PlayerLayer, "Player");
        LayerMask.SetLayerName(CameraObstacleLayer, "CameraObstacle");
    }

    /// <summary>
    /// A plain straight road ahead of the character, over a fall-out volume: the last resort of the
    /// play scene when no level file can be read, so the player still has something to run on.
    /// </summary>
    public static void BuildPlaceholderRoad(PlayRig rig)
    {
        var road = ResourcesManager.Load<GameObject>(ResourcesType.Roads, "Road_Long");
        var root = new GameObject("Placeholder Road").transform;
        for (int i = 0; i < 12; i++)
        {
            if (road != null) EngineObject.Instantiate(road, new Vector3(0, 0, i * 40f + 15f), Quaternion.Identity, root);
            else Block("Road " + i, new Vector3(0, -0.5f, i * 40f + 15f), new Vector3(10f, 1f, 40f), new Material("Lit", "Road") { color = RoadCream }, GroundLayer, parent: root);
        }
        var fall = new GameObject(TrackPieces.GameOverTrigger, root) { tag = "GameOver", layer = TrackLayers.IgnoreRaycast };
        fall.transform.position = new Vector3(0, -30f, 0);
        var box = fall.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, -5f, 0);
        box.size = new Vector3(TrackPieces.GameOverSize, 10f, TrackPieces.GameOverSize);
        rig.RoadOrigin.position = Vector3.Zero;
    }

    /// <summary>Builds the rig with the character standing at the origin facing +z, before the first touch.</summary>
    public static PlayRig Build(Scene scene)
    {
        var rt = Runtime.Require();
        var settings = rt.Rendering.Settings;
        settings.ambientLight = new Color(0.62f, 0.66f, 0.82f);
        settings.ambientGroundColor = new Color(0.45f, 0.4f, 0.45f);
        settings.fog = true;
        settings.fogColor = new Color(0.86f, 0.93f, 1f);
        settings.fogStartDistance = 40f;
        settings.fogEndDistance = 140f;

        // The interface canvas carries the event system that tells a touch on a button from a steer,
        // and the one haptics component of the process.
        _ = UIManager.Instance;
        var world = new GameObject("Play Rig");
        var sky = Sky.Create(world.transform);

        var roadOrigin = new GameObject("Road Origin").transform;
        Physics.IgnoreLayerCollision(PlayerLayer, CameraObstacleLayer);

        // The runner: a capsule mover whose origin is at the feet.
        var go = new GameObject("Player") { tag = "Player", layer = PlayerLayer };
        var mover = go.AddComponent<CharacterController>();
        mover.center = new Vector3(0, 1f, 0);
        mover.height = 2f;
        mover.radius = 0.5f;
        var shadow = go.AddComponent<BlobShadow>();
        shadow.radius = 0.9f;

        var followPoint = new GameObject("CameraFollowPoint").transform;
        var vcamFollow = new GameObject("CM_Vcam1_Follow").transform;

        // The light rides on a pivot that turns with the character, so the sun stays behind it.
        var lightPivot = new GameObject("Light Pivot").transform;
        var sun = new GameObject("Directional Light", lightPivot).AddComponent<Light>();
        sun.transform.localRotation = Quat.Euler(50, -30, 0);
        sun.color = new Color(1f, 0.95f, 0.86f);
        sun.intensity = 0.8f;

        var mist = BuildMist();

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Sky.HeavenHorizon;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.fieldOfView = 60f;
        cam.farClipPlane = 300f;
        // The track's drop-offs sink into a cloud floor (heaven) or a haze (hell) below the road.
        camGo.AddComponent<ScreenSpaceHeightFog>();
        camGo.AddComponent<HeightFogSky>().skyBox = sky;
        var brain = camGo.AddComponent<CameraBrain>();
        brain.defaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.8f);
        brain.customBlends.Add(new CameraCustomBlend("CM_Vcam3", "CM_Vcam1", new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1.2f)));
        brain.customBlends.Add(new CameraCustomBlend("*", "CM_Vcam4", new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.6f)));
        brain.customBlends.Add(new CameraCustomBlend("CM_Vcam4", "*", new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.8f)));
        brain.customBlends.Add(new CameraCustomBlend("*", "CM_Vcam2", new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1.5f)));

        // Run view: low behind the character, looking a little ahead of it.
        var vcam1 = Vcam("CM_Vcam1", 10, vcamFollow, new Vector3(0, 5.2f, -8.5f));
        vcam1.lookAt = vcamFollow;
        vcam1.lookAtOffset = new Vector3(0, 1.6f, 0);
        vcam1.rotationDamping = 0.25f;
        // Finish view: put where the run camera was, it watches the character rise or sink.
        var vcam2 = Vcam("CM_Vcam2", 40, null, Vector3.Zero);
        vcam2.lookAt = go.transform;
        vcam2.lookAtOffset = new Vector3(0, 2f, 0);
        vcam2.rotationDamping = 0.4f;
        vcam2.gameObject.SetActive(false);
        // Start view: in front of the character, whichever way it faces, showing its face before the run.
        // It looks above the head, so the face sits below the role card over the upper half of the screen.
        var vcam3 = Vcam("CM_Vcam3", 30, followPoint, new Vector3(3.2f, 3.2f, 7.5f));
        vcam3.followOffsetSpace = FollowOffsetSpace.TargetYaw;
        vcam3.lookAt = followPoint;
        vcam3.lookAtOffset = new Vector3(0, StartViewLookHeight, 0);
        // Vertical view: further back and higher, so a rise or a fall stays in the frame.
        var vcam4 = Vcam("CM_Vcam4", 20, followPoint, new Vector3(0, 6f, -14f));
        vcam4.followOffsetSpace = FollowOffsetSpace.TargetYaw;
        vcam4.lookAt = followPoint;
        vcam4.lookAtOffset = new Vector3(0, 1f, 0);
        vcam4.positionDamping = 0.35f;
        vcam4.gameObject.SetActive(false);

        var pc = go.AddComponent<PlayerController>();
        pc.movement = mover;
        pc.cameraFollowPoint = followPoint;
        pc.roadOrigin = roadOrigin;
        pc.mistTransform = mist;
        pc.damageT = FloatingNumber.CreateTemplate("Damage T", new Color(1f, 0.86f, 0.2f), 0.7f, "+");
        pc.damageE = FloatingNumber.CreateTemplate("Damage E", new Color(0.85f, 0.2f, 0.9f), 0.7f, "-");
        pc.groundLayerMask = 1 << GroundLayer;
        pc.poolLM = 1 << PoolLayer;
        pc.lightT = lightPivot;
        pc.CM_Vcam1 = vcam1.gameObject;
        pc.CM_Vcam2 = vcam2.gameObject;
        pc.CM_Vcam3 = vcam3.gameObject;
        pc.CM_Vcam4 = vcam4.gameObject;
        pc.CM_Vcam1_Follow = vcamFollow;
        pc.angelFX = Burst("AngelFX", go.transform, new Color(1f, 0.92f, 0.45f), new Color(1f, 1f, 1f));
        pc.devilFX = Burst("DevilFX", go.transform, new Color(0.9f, 0.1f, 0.05f), new Color(0.25f, 0.05f, 0.05f));
        pc.angelFX_Up = Aura("AngelFX_Up", go.transform, new Color(1f, 0.95f, 0.6f), -0.12f);
        pc.devilFX_Up = Aura("DevilFX_Up", go.transform, new Color(1f, 0.3f, 0.05f), -0.2f);

        return new PlayRig
        {
            Player = pc, MainCamera = cam, Brain = brain, RoadOrigin = roadOrigin,
            RunCamera = vcam1, FinishCamera = vcam2, StartCamera = vcam3, VerticalCamera = vcam4,
        };
    }

    static VirtualCamera Vcam(string name, int priority, Transform? follow, Vector3 offset)
    {
        var v = new GameObject(name).AddComponent<VirtualCamera>();
        v.priority = priority;
        v.follow = follow;
        v.followOffset = offset;
        v.fieldOfView = 60f;
        return v;
    }

    /// <summary>Soft cloud puffs under the character, shown in the heaven sky state.</summary>
    static Transform BuildMist()
    {
        var mist = new GameObject("Mist");
        var ps = mist.AddComponent<ParticleSystem>();
        ps.renderer.material = new Material("Particles/Alpha Blended", "Mist") { color = new Color(1f, 1f, 1f, 0.55f) };
        ps.main.startLifetimeMin = 1.5f; ps.main.startLifetimeMax = 2.5f;
        ps.main.startSpeedMin = 0.1f; ps.main.startSpeedMax = 0.4f;
        ps.main.startSizeMin = 1.2f; ps.main.startSizeMax = 2.4f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 14f;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 2.5f;
        ps.lifetime.colorStart = new Color(1f, 1f, 1f, 0.6f);
        ps.lifetime.colorEnd = new Color(1f, 1f, 1f, 0f);
        ps.SetSeed(11);
        return mist.transform;
    }

    static ParticleSystem Burst(string name, Transform parent, Color a, Color b)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0, 1.6f, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.renderer.material = new Material("Particles/Additive", name) { color = a };
        ps.main.loop = false;
        ps.main.duration = 0.6f;
        ps.main.playOnAwake = false;
        ps.main.startColor = a; ps.main.startColor2 = b;
        ps.main.startLifetimeMin = 0.4f; ps.main.startLifetimeMax = 0.8f;
        ps.main.startSpeedMin = 3f; ps.main.startSpeedMax = 6f;
        ps.main.startSizeMin = 0.2f; ps.main.startSizeMax = 0.5f;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleBurst(0f, 40));
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.4f;
        ps.lifetime.sizeEnd = 0.2f;
        ps.SetSeed(3);
        return ps;
    }

    static ParticleSystem Aura(string name, Transform parent, Color c, float rise)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0, 1.2f, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.renderer.material = new Material("Particles/Additive", name) { color = c };
        ps.main.playOnAwake = false;
        ps.main.startLifetime = 1.2f;
        ps.main.startSpeed = 0.5f;
        ps.main.startSizeMin = 0.25f; ps.main.startSizeMax = 0.55f;
        ps.main.gravityModifier = rise;
        ps.emission.rateOverTime = 24f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 1f;
        ps.SetSeed(5);
        return ps;
    }

    /// <summary>A box in the world: drawn, and solid unless told otherwise.</summary>
    public static GameObject Block(string name, Vector3 pos, Vector3 size, Material mat, int layer = 0, bool solid = true, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = pos;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Cube();
        r.sharedMaterial = mat;
        if (solid) go.AddComponent<BoxCollider>();
        return go;
    }
}
