/*
 * Times physics steps and raycasts in a world laid out from a fixed seed, so runs compare like
 * with like. Setup builds the road, scatters the other colliders, prepares ray origins and lets
 * the mover settle by calling MoverStep itself. The mover's velocity and the ray cursor carry over
 * from call to call, so a benchmark goes on from where the last call stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Bench;

/// <summary>
/// A level-sized world: 2,000 colliders (road pieces, walls, pickups, volumes) along a 2 km
/// track, and one character mover running on it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class PhysicsBench
{
    Runtime _rt = null!;
    CharacterController _mover = null!;
    PhysicsWorld _world = null!;
    Vector3 _moveDirection;
    string _dir = "";
    Vector3[] _rayOrigins = null!;
    int _ray;

    /// <summary>
    /// BenchmarkDotNet divides by this to report the cost of one ray, so it must equal the loop
    /// count in both raycast benchmarks.
    /// </summary>
    public const int RaysPerInvoke = 1000;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "physics-bench-" + Guid.NewGuid().ToString("N")[..8]);
        _rt = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, Seed = 3 });
        _rt.Scenes.Register("Bench", _ => { });
        _rt.Scenes.LoadSceneNow("Bench");
        var rng = new Random(3);
        int count = 0;
        for (int i = 0; i < 200; i++, count++)
        {
            var road = new GameObject("road" + i);
            // Half a unit down puts the top of the one unit thick box at y = 0.
            road.transform.position = new Vector3(0, -0.5f, i * 10f);
            road.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        }
        while (count < 2000)
        {
            var go = new GameObject("thing" + count);
            float z = rng.NextSingle() * 2000f;
            go.transform.position = new Vector3(rng.NextSingle() * 16f - 8f, rng.NextSingle() * 3f, z);
            go.transform.eulerAngles = new Vector3(0, rng.NextSingle() * 360f, 0);
            // The count enters at 200 and ends at 2000, so each of the four kinds gets 450
            // objects. Three are made triggers; the first is left as it comes.
            switch (count % 4)
            {
                case 0: go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 2, 0.5f); break;
                case 1: { var b = go.AddComponent<BoxCollider>(); b.size = new Vector3(1, 1, 1); b.isTrigger = true; go.tag = "angel"; break; }
                case 2: { var s = go.AddComponent<SphereCollider>(); s.radius = 0.5f; s.isTrigger = true; break; }
                default: { var c = go.AddComponent<CapsuleCollider>(); c.isTrigger = true; break; }
            }
            count++;
        }
        var player = new GameObject("player") { tag = "Player" };
        player.transform.position = new Vector3(0, 0.01f, 0);
        _mover = player.AddComponent<CharacterController>();
        _mover.center = new Vector3(0, 1, 0);
        _world = _rt.Physics;
        _rayOrigins = new Vector3[4096];
        for (int i = 0; i < _rayOrigins.Length; i++)
            _rayOrigins[i] = new Vector3(rng.NextSingle() * 10f - 5f, 1f, rng.NextSingle() * 2000f);
        for (int i = 0; i < 120; i++) MoverStep();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One physics step (sync, broad phase, trigger contacts) plus one road move of the mover.</summary>
    [Benchmark]
    public void MoverStep()
    {
        _rt.MakeCurrent();
        // The road ends at z = 1995, so the mover restarts before running off it.
        if (_mover.transform.position.Z > 1990f) _mover.transform.position = new Vector3(0, 0.01f, 0);
        // Landing resets the fall speed, which otherwise grows by 50/60 a step. Gravity is still
        // added afterwards, so a grounded mover is pressed down about 0.014 units each step.
        if (_mover.isGrounded) _moveDirection = new Vector3(0, 0, 12f);
        _moveDirection.Y -= 50f / 60f;
        _mover.Move(_moveDirection / 60f);
        _world.Step();
    }

    /// <summary>Downward probes of 15 units, as the runner casts every frame.</summary>
    [Benchmark(OperationsPerInvoke = RaysPerInvoke)]
    public int DownwardRaycast()
    {
        _rt.MakeCurrent();
        int hits = 0;
        for (int i = 0; i < RaysPerInvoke; i++)
        {
            // The mask needs the array length to be 4096, a power of two; it keeps the index in
            // range even once the counter overflows to negative.
            var o = _rayOrigins[_ray++ & 4095];
            // Ignoring triggers leaves the road, one unit below the origin, and the solid boxes to
            // hit.
            if (Physics.Raycast(o, new Vector3(0, -1, 0), out _, 15f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) hits++;
        }
        return hits;
    }

    /// <summary>Unlimited rays along the track, as the jump probe casts.</summary>
    [Benchmark(OperationsPerInvoke = RaysPerInvoke)]
    public int LongRaycast()
    {
        _rt.MakeCurrent();
        int hits = 0;
        for (int i = 0; i < RaysPerInvoke; i++)
        {
            var o = _rayOrigins[_ray++ & 4095];
            // The slight slope sinks the ray one unit and shifts it ten sideways per 1000 units of
            // track.
            if (Physics.Raycast(o, new Vector3(0.01f, -0.001f, 1f), out _, float.PositiveInfinity)) hits++;
        }
        return hits;
    }
}
