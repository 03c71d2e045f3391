using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// The controller on a build scene's root: child k of the root is spot k of the scene's table, and
/// every object a step names lives under its spot. It shows what has been bought, plays the
/// introduction on the first visit, drops newly bought objects into place and tells the build
/// panel where the spots stand.
/// </summary>
public class BuildSceneMianScript : Behaviour
{
    /// <summary>The introduction, played by an animator added to the root for its length.</summary>
    public AnimatorController? animatorController;
    public BuildDataModel buildData = null!;
    public float aniTimeNum = 4.3f;
    /// <summary>The pause before the introduction starts.</summary>
    public float introDelay = 1.5f;
    /// <summary>Played where a bought object lands (a template; none for no effect).</summary>
    public GameObject? landFX;

    public const float DropHeight = 1f;
    public const float DropDelay = 0.5f;
    public const float DropSeconds = 0.3f;

    CallBack? _onRefresh;
    Sequence _intro;
    Animator? _introAnimator;
    // Where each object rests, taken the first time it drops: a second purchase during a drop
    // must not settle it at the height it had reached.
    readonly Dictionary<Transform, Vector3> _rest = new();
    readonly Dictionary<Transform, Sequence> _drops = new();
    readonly HashSet<string> _reported = new();

    /// <summary>Whether the introduction is playing (the panel opens when it ends).</summary>
    public bool IsIntroPlaying => _intro.IsActive;

    protected override void Awake()
    {
        UIManager.Instance.OpenUI(PanelName.MainPanel);
        UIManager.Instance.OpenUI(PanelName.PlayerCoinPanel);
        buildData = ModelManager.GetModel<BuildDataModel>();
        _onRefresh = RefreshBuildScene;
        MsgManager.Add(MsgManagerType.RefreshBuildScene, _onRefresh);
    }

    /// <summary>Starts the scene: with the introduction first (<paramref name="value"/> true), or at once.</summary>
    public void FirstLoad(bool value)
    {
        if (!value)
        {
            OpenPanel();
            return;
        }
        _intro = Tween.NewSequence()
            .AppendInterval(introDelay)
            .AppendCallback(() =>
            {
                _introAnimator = gameObject.AddComponent<Animator>();
                _introAnimator.runtimeAnimatorController = animatorController;
            })
            .AppendInterval(aniTimeNum)
            .AppendCallback(() =>
            {
                if (_introAnimator != null) Destroy(_introAnimator);
                _introAnimator = null;
                OpenPanel();
            })
            .SetTarget(transform);
    }

    void OpenPanel()
    {
        UIManager.Instance.OpenUI(PanelName.BuildScenePanel);
        RefreshBuildScene();
    }

    /// <summary>Shows every spot's objects by their bought flags, then has the panel place its buttons.</summary>
    public void RefreshBuildScene()
    {
        var root = transform;
        foreach (var (key, steps) in buildData.LoadBuildSceneData)
        {
            var spot = Spot(key);
            if (spot == null) continue;
            foreach (var step in steps)
                foreach (var name in step.upgradeName)
                {
                    var part = Part(spot, key, name, step);
                    if (part != null) part.gameObject.SetActive(step.isUnlock);
                }
        }
        MsgManager.Invoke(MsgManagerType.BuildLoadButton, root);
    }

    /// <summary>After a purchase: the step's objects appear a unit above their place and drop into it.</summary>
    public void RefreshBuildScene(object? obj)
    {
        if (obj is BuildButtonItem.BuildIndex bought && bought.buildSceneUpgradeData != null && Spot(bought.key) is { } spot)
        {
            foreach (var name in bought.buildSceneUpgradeData.upgradeName)
            {
                var part = Part(spot, bought.key, name, bought.buildSceneUpgradeData);
                if (part == null) continue;
                if (!_rest.TryGetValue(part, out var p)) _rest[part] = p = part.position;
                if (_drops.TryGetValue(part, out var running)) running.Kill();
                part.position = p + new Vector3(0, DropHeight, 0);
                _drops[part] = Tween.NewSequence()
                    .AppendInterval(DropDelay)
                    .Append(part.TweenMove(p, DropSeconds))
                    .AppendCallback(() => Landed(p));
            }
        }
        RefreshBuildScene();
    }

    void Landed(Vector3 at)
    {
        if (landFX == null) return;
        var fx = Instantiate(landFX, at, Quaternion.Identity);
        Destroy(fx, 2f);
    }

    Transform? Spot(int key)
    {
        if (key >= 0 && key < transform.childCount) return transform.GetChild(key);
        if (_reported.Add("spot " + key))
            Log.Error($"The {buildData.LoadBuildSceneType} build scene has no spot {key} (its root has {transform.childCount} children); that spot's steps show nothing.");
        return null;
    }

    Transform? Part(Transform spot, int key, string name, BuildSceneUpgradeData step)
    {
        var part = spot.Find(name);
        if (part == null && _reported.Add(key + "/" + name))
            Log.Error($"Build spot {key} ('{spot.name}') of the {buildData.LoadBuildSceneType} scene has no object '{name}' for upgrade step {step.upgradeID}; that step shows nothing there.");
        return part;
    }

    protected override void OnDisable()
    {
        try
        {
            _intro.Kill();
            UIManager.Instance.CloseUI(PanelName.MainPanel);
            UIManager.Instance.CloseUI(PanelName.PlayerCoinPanel);
            UIManager.Instance.CloseUI(PanelName.BuildScenePanel);
            if (_onRefresh != null) MsgManager.Remove(MsgManagerType.RefreshBuildScene, _onRefresh);
            GC.Collect();
        }
        catch (Exception e)
        {
            // Leaving the scene must not fail because a panel did.
            Log.Warning($"Leaving the build scene: {e.Message}");
        }
    }
}

/// <summary>The heaven build scene's controller: angel coins buy here.</summary>
public sealed class BuildSceneMain_Heaven : BuildSceneMianScript
{
    protected override void Start()
    {
        buildData.LoadBuildSceneType = LoadBuildSceneType.Heaven;
        FirstLoad(!buildData.isA_Look);
        // Stored at once: an introduction cut short is not shown again.
        buildData.isA_Look = true;
    }
}

/// <summary>The hell build scene's controller: devil coins buy here.</summary>
public sealed class BuildSceneMain_Hell : BuildSceneMianScript
{
    protected override void Start()
    {
        buildData.LoadBuildSceneType = LoadBuildSceneType.Hell;
        FirstLoad(!buildData.isD_Look);
        buildData.isD_Look = true;
    }
}

/// <summary>Pans the build scene's camera along its path by dragging across the world.</summary>
public sealed class BuildSceneCameraScript : Behaviour
{
    public DollyCart dollyCart = null!;
    public float startPosition = 3f;
    public float moveSpeed = 1f;
    public Vector3 startPos, pos;
    public bool isMouseDown;
    /// <summary>How fast a held arrow key pans, in carriage units per second.</summary>
    public float keyPanSpeed = 3f;

    bool _started;

    protected override void Start()
    {
        _started = true;
        dollyCart.position = startPosition;
        dollyCart.Place();
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && !ManagementTool.IsPointerOverGameObject())
        {
            startPos = pos = new Vector3(Input.mousePosition, 0);
            isMouseDown = true;
        }
        if (isMouseDown)
        {
            float x = Input.mousePosition.X;
            float moved = dollyCart.position + (x - pos.X) * Time.deltaTime * moveSpeed;
            var path = dollyCart.path;
            dollyCart.position = path != null ? path.StandardizeUnit(moved, dollyCart.positionUnits) : moved;
            pos = new Vector3(Input.mousePosition, 0);
            // Placed now, so the buttons that follow the spots see this frame's camera.
            dollyCart.Place();
        }
        if (Input.GetMouseButtonUp(0)) isMouseDown = false;

        // On a keyboard, the arrows (or A and D) look along the landscape as a steady drag would.
        int keys = (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A) ? 1 : 0)
            - (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D) ? 1 : 0);
        if (keys != 0 && !isMouseDown)
        {
            float moved = dollyCart.position + keys * keyPanSpeed * Time.deltaTime * moveSpeed;
            var path = dollyCart.path;
            dollyCart.position = path != null ? path.StandardizeUnit(moved, dollyCart.positionUnits) : moved;
            dollyCart.Place();
        }
    }

    /// <summary>Moves the camera to the point of its path nearest to a spot, so a guided button there is on screen.</summary>
    public void ShowSpot(Vector3 world)
    {
        var path = dollyCart.path;
        if (path == null) return;
        float best = dollyCart.position, bestDist = float.MaxValue;
        float max = path.MaxPos;
        for (float u = 0f; u <= max + 1e-4f; u += 0.125f)
        {
            var p = path.EvaluatePosition(u, DollyPositionUnits.PathUnits);
            float d = (p.X - world.X) * (p.X - world.X) + (p.Z - world.Z) * (p.Z - world.Z) * 0.01f;
            if (d < bestDist) { bestDist = d; best = u; }
        }
        dollyCart.position = path.FromPathUnits(best, dollyCart.positionUnits);
        // Asked before the first frame (the panel opens on the scene's first frame): start there.
        if (!_started) startPosition = dollyCart.position;
        dollyCart.Place();
    }
}
