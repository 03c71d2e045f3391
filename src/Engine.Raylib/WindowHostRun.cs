using System.Numerics;
using Raylib_cs;
using Engine;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

public static partial class WindowHost
{
    /// <summary>Opens the window, runs steps at real time (at most 4 per drawn frame) and draws.</summary>
    public static void Run(Runtime rt, WindowOptions o)
    {
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(o.Width, o.Height, o.Title);
        try
        {
            if (o.FullScreen) RL.ToggleFullscreen();
            RL.SetTargetFPS(60);
            double acc = 0;
            long steps = 0;
            while (!RL.WindowShouldClose() && !rt.QuitRequested && (o.MaxFrames == null || steps < o.MaxFrames))
            {
                rt.Screen.width = RL.GetScreenWidth();
                rt.Screen.height = RL.GetScreenHeight();
                acc += Math.Min(RL.GetFrameTime(), 0.25f);
                int n = 0;
                // A fixed number of steps per frame when capped makes a bounded run repeatable.
                if (o.MaxFrames != null) { rt.Step(); steps++; }
                else
                {
                    while (acc >= TimeState.Step && n < 4) { rt.Step(); steps++; acc -= TimeState.Step; n++; }
                    if (n == 4) acc = 0;
                }
                RL.BeginDrawing();
                SimpleDraw(rt);
                PaintInterface(rt);
                RL.EndDrawing();
            }
            if (o.ScreenshotPath != null) SaveScreenshot(o.ScreenshotPath);
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    /// <summary>Draws the interface canvases over the 3D frame (the interface toolkit fills this in).</summary>
    static partial void PaintInterface(Runtime rt);

    static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = RL.LoadImageFromScreen();
        RL.ExportImage(img, full);
        RL.UnloadImage(img);
        Log.Info($"Screenshot saved to '{full}'.");
    }

    static readonly Dictionary<Engine.Mesh, Model> Models = new();

    static void SimpleDraw(Runtime rt)
    {
        var cam = Camera.main;
        var bg = cam?.backgroundColor ?? Engine.Color.black;
        RL.ClearBackground(ToRl(bg));
        if (cam == null) return;
        var p = Flip(cam.transform.position);
        var camera = new Camera3D(p, p + Flip(cam.transform.forward), Flip(cam.transform.up), cam.fieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(camera);
        foreach (var r in rt.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || mr.mesh == null) continue;
            if (!Models.TryGetValue(mr.mesh, out var model)) Models[mr.mesh] = model = Upload(mr.mesh);
            var m = mr.transform.localToWorldMatrix;
            var f = Matrix4x4.CreateScale(1, 1, -1);
            var gl = Matrix4x4.Transpose(f * m * f);
            unsafe { model.Transform = gl; }
            var c = mr.MaterialsForDraw.Length > 0 ? mr.MaterialsForDraw[0].color : Engine.Color.white;
            RL.DrawModel(model, Vector3.Zero, 1f, ToRl(c));
        }
        RL.EndMode3D();
    }

    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    static unsafe Model Upload(Engine.Mesh m)
    {
        var tris = m.triangles;
        var mesh = new Raylib_cs.Mesh(m.vertices.Length, tris.Length / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocIndices();
        var vs = mesh.VerticesAs<Vector3>(); var ns = mesh.NormalsAs<Vector3>(); var ids = mesh.IndicesAs<ushort>();
        for (int i = 0; i < m.vertices.Length; i++) { vs[i] = Flip(m.vertices[i]); ns[i] = Flip(m.normals[i]); }
        for (int i = 0; i < tris.Length; i += 3) { ids[i] = (ushort)tris[i]; ids[i + 1] = (ushort)tris[i + 2]; ids[i + 2] = (ushort)tris[i + 1]; }
        RL.UploadMesh(ref mesh, false);
        return RL.LoadModelFromMesh(mesh);
    }

    static Raylib_cs.Color ToRl(Engine.Color c) => new((byte)(Mathf.Clamp01(c.r) * 255), (byte)(Mathf.Clamp01(c.g) * 255), (byte)(Mathf.Clamp01(c.b) * 255), (byte)(Mathf.Clamp01(c.a) * 255));
}
