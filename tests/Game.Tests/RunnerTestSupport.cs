using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;

namespace Game.Tests;

/// <summary>
/// The real game booted into a scene holding the play rig and a small track built by the test.
/// Roads are boxes on the ground layer whose top is at y = 0 unless given.
/// </summary>
public sealed class RunnerWorld : IDisposable
{
    public GameHarness H { get; }
    public PlayRig Rig { get; private set; } = null!;
    public PlayerController P => Rig.Player;
    public PlayerModel Model => ModelManager.GetModel<PlayerModel>();
    public Transform T => P.transform;

    static int _scenes;

    RunnerWorld(GameHarness h) => H = h;

    /// <summary>Boots, builds the rig with the character at the origin facing +z, lets <paramref name="track"/> add the rest, runs the first frame.</summary>
    public static RunnerWorld Create(Action<RunnerWorld>? track = null, bool straightRoad = true)
    {
        // Not the start scene: its splash would switch scenes under the test after five seconds.
        var h = GameHarness.Boot(PlayRig.PlaySceneName);
        var w = new RunnerWorld(h);
        string name = "Runner Test " + Interlocked.Increment(ref _scenes);
        h.Runtime.Scenes.Register(name, scene =>
        {
            w.Rig = PlayRig.Build(scene);
            if (straightRoad) w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 400), 10f);
            track?.Invoke(w);
        });
        h.Runtime.MakeCurrent();
        h.Runtime.Scenes.LoadSceneNow(name);
        h.Step();
        return w;
    }

    static Material? _mat;
    static Material Mat => _mat ??= new Material("Lit", "Test Road");

    /// <summary>A road box from <paramref name="from"/> to <paramref name="to"/> (top centre line), <paramref name="width"/> across.</summary>
    public GameObject Road(Vector3 from, Vector3 to, float width, float thickness = 1f, int layer = PlayRig.GroundLayer, string tag = "Untagged")
    {
        var d = to - from;
        var len = d.Length();
        var go = PlayRig.Block("Road", (from + to) / 2 - new Vector3(0, thickness / 2, 0), new Vector3(width, thickness, len), Mat, layer);
        go.transform.rotation = Quat.LookRotation(Vector3.Normalize(d));
        go.tag = tag;
        return go;
    }

    /// <summary>A trigger volume with a tag, as pickups and the fall-out volume are.</summary>
    public GameObject Volume(string tag, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(tag + " volume") { tag = tag };
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return go;
    }

    /// <summary>A jump, sky or fall piece at <paramref name="at"/>, turned by <paramref name="yaw"/> (its forward points back along the run).</summary>
    public TakeOff TakeOff(MoveState kind, Vector3 at, float yaw = 180f)
    {
        var go = new GameObject("TakeOff");
        go.transform.position = at;
        go.transform.rotation = Quat.Euler(0, yaw, 0);
        var t = go.AddComponent<TakeOff>();
        t.moveState = kind;
        return t;
    }

    public TurnACorner Corner(TurningDirection dir, Vector3 nextRoad)
    {
        var go = new GameObject("TurnTrigger");
        var c = go.AddComponent<TurnACorner>();
        c.turningDirection = dir;
        c.nextRoadOrigin = new GameObject("NextRoadOrigin").transform;
        c.nextRoadOrigin.position = nextRoad;
        return c;
    }

    /// <summary>The first touch: the run starts.</summary>
    public void StartRun()
    {
        H.PointerDown(new Vector2(270, 300));
        H.Step();
        H.PointerUp(new Vector2(270, 300));
        H.Step();
    }

    /// <summary>Puts the score at <paramref name="score"/> without posting anything.</summary>
    public void Score(int score) => Model.InitFraction = score;

    /// <summary>Sets the score through a real change, so pieces and status follow.</summary>
    public void ScoreTo(int score)
    {
        int d = score - Model.GetFraction;
        Model.SetFraction(PlayerModel.FractionType.DoorNumber, d, d);
    }

    public void Post(MsgManagerType type, object? arg = null)
    {
        H.Runtime.MakeCurrent();
        MsgManager.Invoke(type, arg);
    }

    /// <summary>Counts and keeps every post of <paramref name="type"/> from now on.</summary>
    public List<object?> Record(MsgManagerType type)
    {
        var list = new List<object?>();
        H.Runtime.MakeCurrent();
        MsgManager.Add(type, o => list.Add(o));
        return list;
    }

    /// <summary>Presses at the screen centre and, each step, moves the pointer by <paramref name="dx"/> pixels.</summary>
    public void DragSteps(float dx, int steps, float startX = 270f)
    {
        float x = startX;
        H.PointerDown(new Vector2(x, 300)); H.Step();
        for (int i = 0; i < steps; i++) { x += dx; H.PointerMove(new Vector2(x, 300)); H.Step(); }
    }

    public string AnimState => P.ani!.GetCurrentStateName();

    public void Dispose() => H.Dispose();
}
