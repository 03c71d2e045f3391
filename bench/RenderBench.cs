/*
 * Times drawing the same 1,000 meshes by two routes in one window, so the engine's cost reads
 * against plain raylib. Setup opens the window first, because the mesh uploads and the shader need
 * its graphics context, then loads a scene whose callback, Build, makes the engine objects and,
 * beside each one, an entry in the baseline's list. BuildBare turns that scene's camera and sun
 * into a raylib camera and shader uniforms. Each benchmark then draws one frame from this prepared
 * state, and only the engine's also steps the runtime.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// One drawn frame of 1,000 lit meshes at 540x960: the engine's window frame (a step, then the
/// renderer) against a bare raylib loop drawing the same meshes with the same shader, one call
/// each. Needs a display; under a virtual one:
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- --filter '*RenderBench*'
/// The Ratio column is the figure (bare raylib = 1).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class RenderBench
{
    const int Count = 1000;
    static readonly Engine.Color[] Palette =
    {
        new(1f, 0.78f, 0.18f), new(0.98f, 0.98f, 1f), new(1f, 0.35f, 0.05f), new(0.12f, 0.1f, 0.12f),
        new(0.35f, 0.65f, 1f), new(0.95f, 0.5f, 0.7f), new(0.4f, 0.85f, 0.45f), new(0.7f, 0.2f, 0.9f),
    };

    Runtime _rt = null!;
    SceneRenderer _renderer = null!;
    GpuProgram _bareShader = null!;
    /// <summary>
    /// Build appends one entry per engine object and nothing empties the list, so the two sides
    /// match as long as the scene is loaded once per process.
    /// </summary>
    readonly List<(Raylib_cs.Mesh mesh, Matrix4x4 model, Vector4 color)> _bare = new();
    Camera3D _bareCam;

    /// <summary>
    /// True gives each object its own material, 1,000 in place of 8, in the same colours, so the
    /// picture stays the same while the sharing goes. The baseline loop does not depend on it.
    /// </summary>
    [Params(false, true)]
    public bool UniqueMaterials;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.DisplayAvailable()) throw new InvalidOperationException("RenderBench needs a display: run it under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(0);
        RL.InitWindow(540, 960, "Render bench");
        RL.SetTargetFPS(0);

        _rt = new Runtime(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "afterlife-bench"), WriteLogFile = false, EchoLogToConsole = false, Seed = 1 });
        _rt.Scenes.Register("Bench", _ => Build());
        _rt.Scenes.LoadSceneNow("Bench");
        _rt.Step();

        _renderer = new SceneRenderer();
        _renderer.Load();
    }

    Engine.Camera _cam = null!;
    Light _sun = null!;

    void Build()
    {
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Engine.Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Engine.Color(0.55f, 0.78f, 0.98f);
        camGo.transform.position = new Vector3(0, 22, -26);
        camGo.transform.LookAt(new Vector3(0, 0, 8));
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50, -30, 0);

        var meshes = new[] { Primitives.Cube(), Primitives.Sphere(), Primitives.Cylinder(), Primitives.Capsule(), Primitives.Torus() };
        var shared = Palette.Select((c, i) => new Engine.Material("Lit", "M" + i) { color = c }).ToArray();
        var gpu = meshes.Select(MeshUpload.Upload).ToArray();
        for (int i = 0; i < Count; i++)
        {
            // Forty columns by 25 rows, centred on x: column 0 stands at -21.45 and column 39 at
            // 21.45. Object 43 lands in column 3, row 1.
            int x = i % 40, z = i / 40;
            var go = new GameObject("Mesh " + i);
            go.transform.position = new Vector3((x - 19.5f) * 1.1f, 0, z * 1.1f);
            go.transform.rotation = Quat.Euler(0, i * 37 % 360, 0);
            go.transform.localScale = new Vector3(0.8f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = meshes[i % meshes.Length];
            // The colour moves on after each run of five shapes, so object 7 is a cylinder in
            // colour 1.
            var color = Palette[(i / 5) % Palette.Length];
            r.sharedMaterial = UniqueMaterials ? new Engine.Material("Lit", "U" + i) { color = color } : shared[(i / 5) % shared.Length];
            // Flipping on both sides restates the transform in a space with z mirrored, so an
            // object at z 1.1 goes to -1.1 and its rotation follows. The transpose is for raylib's
            // row and column order. Done here, it stays out of the timed loop.
            var model = Matrix4x4.Transpose(Flip * go.transform.localToWorldMatrix * Flip);
            _bare.Add((gpu[i % meshes.Length].Parts[0], model, new Vector4(color.r, color.g, color.b, 1)));
        }
        _cam = cam; _sun = sun;
        BuildBare();
    }

    void BuildBare()
    {
        var cam = _cam; var sun = _sun;
        // The program the engine draws these with: lit per vertex, plain.
        _bareShader = new GpuProgram("Bare lit", ShaderSources.Variant(ShaderSources.LitVertex, "PER_VERTEX"), ShaderSources.Variant(ShaderSources.LitFragment, "PER_VERTEX"));
        var p = cam.transform.position;
        _bareCam = new Camera3D(FlipV(p), FlipV(p + cam.transform.forward), FlipV(cam.transform.up), cam.fieldOfView, CameraProjection.Perspective);
        _bareShader.Set("u_lightDir", FlipV(sun.transform.forward));
        // The light's colour and the ambient are literals, while its direction is read from the
        // sun, so a change to the scene's lighting colours has to be repeated here.
        _bareShader.Set("u_lightColor", new Vector3(1, 1, 1));
        _bareShader.Set("u_ambientSky", new Vector3(0.45f, 0.45f, 0.5f));
        _bareShader.Set("u_ambientGround", new Vector3(0.3f, 0.28f, 0.3f));
        _bareShader.Set("u_viewPos", FlipV(p));
        _bareShader.Set("u_fogParams", Vector3.Zero);
    }

    static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);
    static Vector3 FlipV(Vector3 v) => new(v.X, v.Y, -v.Z);

    [Benchmark(Baseline = true, Description = "bare raylib, 1000 DrawMesh")]
    public void BareRaylib()
    {
        RL.BeginDrawing();
        // The engine camera's background in bytes: 0.55, 0.78 and 0.98 times 255, rounded.
        RL.ClearBackground(new Raylib_cs.Color(140, 199, 250, 255));
        RL.BeginMode3D(_bareCam);
        // Opaque and untextured, the engine draws these without blending: so does the baseline.
        Rlgl.DisableColorBlend();
        int loc = _bareShader.Loc("_Color");
        foreach (var (mesh, model, color) in _bare)
        {
            // All the meshes share one material, so the colour is set before each draw; without
            // this a mesh would take the colour of the one before.
            RL.SetShaderValue(_bareShader.Shader, loc, color, ShaderUniformDataType.Vec4);
            RL.DrawMesh(mesh, _bareShader.Material, model);
        }
        RL.EndMode3D();
        Rlgl.EnableColorBlend();
        RL.EndDrawing();
    }

    [Benchmark(Description = "engine window frame")]
    public void EngineFrame()
    {
        _rt.Step();
        RL.BeginDrawing();
        _renderer.DrawFrame(_rt);
        RL.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closing the window destroys the graphics context, so what was made in it is released
        // first.
        _renderer.Dispose();
        _bareShader.Dispose();
        _rt.Dispose();
        RL.CloseWindow();
    }
}
