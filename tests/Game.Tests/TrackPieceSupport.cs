/*
 * Boots a game for the track piece tests, logs the watched bus messages in Posts in the order they
 * arrive, and supplies pieces and movers to send through them. The constructor subscribes one
 * recorder per watched type, so a test builds the rig before it triggers anything. Walk moves a
 * mover and steps the physics, which lets the pieces post. Dispose takes the recorders off the bus
 * and then shuts the harness down.
 */
using System.Numerics;
using AfterlifeRun;
using Engine;

namespace Game.Tests;

/// <summary>A harness with the bus recorded and movers to walk through track pieces.</summary>
sealed class TrackPieceRig : IDisposable
{
    public readonly GameHarness H;
    public readonly List<(MsgManagerType Type, object? Arg)> Posts = new();
    readonly List<(MsgManagerType, CallBack)> _subs = new();

    static readonly MsgManagerType[] Watched =
    {
        MsgManagerType.TriggerJumpState, MsgManagerType.TriggerAngelSkyState, MsgManagerType.TriggerFallState,
        MsgManagerType.TriggerTurnACorner, MsgManagerType.AllEndObject,
        MsgManagerType.TriggerEnterBridge, MsgManagerType.TriggerDownBridge,
    };

    public TrackPieceRig()
    {
        H = GameHarness.Boot();
        foreach (var t in Watched)
        {
            var type = t;
            CallBack cb = arg => Posts.Add((type, arg));
            MsgManager.Add(type, cb);
            // The delegate itself is kept because Dispose must hand Remove the same one; a lambda
            // written again there would not be equal to it.
            _subs.Add((type, cb));
        }
    }

    public GameObject Spawn(string folder, string name, Vector3 at)
    {
        H.Runtime.MakeCurrent();
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(folder + "/" + name)!);
        go.transform.position = at;
        return go;
    }

    /// <summary>A two-unit capsule mover standing (just clear of the ground) at <paramref name="at"/>.</summary>
    public CharacterController Mover(Vector3 at, string tag = "Player")
    {
        H.Runtime.MakeCurrent();
        var go = new GameObject(tag == "Player" ? "Player" : "Stranger") { tag = tag };
        go.transform.position = at;
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1.1f, 0);
        cc.height = 2f;
        cc.radius = 0.5f;
        return cc;
    }

    /// <summary>Moves the mover to <paramref name="to"/> in steps of at most half a unit, one physics step each.</summary>
    public void Walk(CharacterController cc, Vector3 to)
    {
        H.Runtime.MakeCurrent();
        while (true)
        {
            var d = to - cc.transform.position;
            if (d.Length() < 1e-3f) break;
            // Longer distances are cut to half a unit and the rest is taken whole, so the mover
            // lands on the target: 20 units take about 40 steps. An obstacle that stops the mover
            // short would keep this loop running.
            if (d.Length() > 0.5f) d = Vector3.Normalize(d) * 0.5f;
            cc.Move(d);
            H.Step();
        }
        H.Step();
    }

    public int Count(MsgManagerType t) => Posts.Count(p => p.Type == t);

    public void Dispose()
    {
        foreach (var (t, cb) in _subs) MsgManager.Remove(t, cb);
        H.Dispose();
    }
}
