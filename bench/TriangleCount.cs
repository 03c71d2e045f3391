/*
 * Boots the game without a window, plays one level and, at a fixed interval of steps, tallies the
 * triangles and draws that survive the culling and material tests. Measure drives the run and
 * prints the report, while Count takes one sample of the runtime's current state. Count also adds
 * into a dictionary that Measure keeps for the whole run, so the figures per name are sums until
 * the report divides them by the number of samples. The static switches must be set before the
 * first sample, as Count reads them.
 */
using System.Numerics;
using AfterlifeRun;
using Engine;
using Engine.RaylibBackend;

namespace Bench;

/// <summary>
/// Triangles the main camera's view cone lets through, counted the way the renderer culls (a
/// renderer's bounding sphere, then its box; `--sphere-only` leaves the box out), sampled
/// through a level run headless: what each frame sends.
/// </summary>
public static class TriangleCount
{
    public static int Measure(string[] args)
    {
        // The first three arguments go by position, so switches belong after them: one in second
        // or third place would reach int.Parse and throw. The interval must not be 0, because the
        // loop takes a remainder by it.
        string level = args.Length > 0 ? args[0] : "Scene Data Heaven1";
        int frames = args.Length > 1 ? int.Parse(args[1]) : 1200;
        int every = args.Length > 2 ? int.Parse(args[2]) : 60;
        int w = 540, h = 960;
        ByObject = args.Contains("--by-object");
        ByDistance = args.Contains("--by-distance");
        SphereOnly = args.Contains("--sphere-only");
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-tris-" + Environment.ProcessId);
        var rt = GameApp.Boot(new RuntimeOptions { DataPath = dir, Seed = 1, ScreenWidth = w, ScreenHeight = h, WriteLogFile = false, EchoLogToConsole = false }, AfterlifeRun.Content.PlayRig.PlaySceneName);
        try
        {
            ModelManager.GetModel<GameDataModel>().sceneNames = new[] { level };
            rt.Scenes.LoadSceneNow(AfterlifeRun.Content.PlayRig.PlaySceneName);
            for (int i = 0; i < 5; i++) rt.Step();
            // Press and release are queued with a step between them, so the game sees a touch that
            // lasts a step; here it lands at (270, 288).
            rt.Input.QueuePointerDown(new Vector2(w / 2f, h * 0.3f));
            rt.Step();
            rt.Input.QueuePointerUp(new Vector2(w / 2f, h * 0.3f));
            rt.Step();
            var byName = new Dictionary<string, (long tris, long items)>();
            long total = 0, items = 0; int samples = 0;
            for (int f = 1; f <= frames; f++)
            {
                rt.Step();
                // With the defaults, steps 60, 120 and so on to 1200 give 20 samples.
                if (f % every != 0) continue;
                samples++;
                var (t, n) = Count(rt, byName);
                total += t; items += n;
                if (args.Contains("--each")) Console.WriteLine($"frame {f}: {t} triangles in {n} draws");
            }
            // The whole level, for comparison: full meshes with no culling, from the renderers
            // present after the last step.
            long all = 0; var whole = new Dictionary<string, long>();
            foreach (var r in rt.Rendering.Renderers)
                if (r is MeshRenderer { mesh: { } m })
                {
                    long t = 0;
                    for (int p = 0; p < m.subMeshCount; p++) t += m.GetTriangles(p).Length / 3;
                    all += t;
                    whole[m.name] = whole.GetValueOrDefault(m.name) + t;
                }
            Console.WriteLine($"LEVEL all_tris={all} " + string.Join(" ", whole.OrderByDescending(k => k.Value).Take(4).Select(k => $"\"{k.Key}\"={k.Value}")));
            Console.WriteLine($"TRIS level=\"{level}\" samples={samples} mean_tris={total / Math.Max(1, samples)} mean_draws={items / Math.Max(1, samples)}");
            // Means run over all samples, including those without the name: one draw in 10 of 20
            // samples shows as 0.5.
            foreach (var kv in byName.OrderByDescending(k => k.Value.tris).Take(25))
                Console.WriteLine($"  {kv.Key,-28} {kv.Value.tris / Math.Max(1, samples),8} tris {kv.Value.items / (double)Math.Max(1, samples),6:0.0} draws");
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    static bool ByObject, ByDistance, SphereOnly;

    // Nearest distance of a renderer's bounding sphere, in the bands the fog reads in.
    static string Band(float d) => d < 40 ? "0-40" : d < 90 ? "40-90" : d < 140 ? "90-140" : "140+";

    /// <summary>
    /// Without a main camera the sample is zero, yet Measure still counts it in the means.
    /// </summary>
    static (long tris, long items) Count(Runtime rt, Dictionary<string, (long, long)> byName)
    {
        var cam = Camera.main;
        if (cam == null) return (0, 0);
        var w2c = cam.worldToCameraMatrix;
        float ty = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f), aspect = cam.aspect;
        long total = 0, items = 0;
        foreach (var r in rt.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || mr.mesh == null || mr.mesh.vertices.Length == 0) continue;
            if ((cam.cullingMask & (1 << mr.gameObject.layer)) == 0) continue;
            var mats = mr.sharedMaterials;
            if (mats.Length == 0 || mats[0] == null) continue;
            if (Shader.KindOf(mats[0].shader) == ShaderKind.Sky) continue;
            var m = mr.mesh;
            var world = mr.transform.localToWorldMatrix;
            var lc = (m.boundsMin + m.boundsMax) * 0.5f;
            float lr = (m.boundsMax - m.boundsMin).Length() * 0.5f;
            var c = Vector3.Transform(lc, world);
            // The longest row is the largest axis scale, so scales of 1, 2 and 3 grow the radius
            // threefold and the sphere still encloses the mesh.
            float s = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            if (!Culling.SphereVisible(w2c, ty, aspect, cam.nearClipPlane, cam.farClipPlane, c, lr * s)) continue;
            Culling.WorldBox(world, m.boundsMin, m.boundsMax, out var bc, out var bx, out var by, out var bz);
            if (!SphereOnly && !Culling.BoxVisible(w2c, ty, aspect, cam.nearClipPlane, cam.farClipPlane, bc, bx, by, bz)) continue;
            // What the renderer then leaves out or swaps for a coarser copy.
            var eye = cam.transform.position;
            MeshLod.WorldBox(m, world, out var bmin, out var bmax);
            float nearest = MeshLod.Nearest(eye, bmin, bmax);
            if (MeshLod.Vanished(lr * s) || MeshLod.BeyondFog(rt.Rendering.Settings, eye, bmin, bmax)) continue;
            // From here the triangles and the reported name are those of the picked copy, while
            // the tests above used the full mesh's bounds.
            m = MeshLod.Pick(m, nearest, rt.Rendering.Settings);
            for (int p = 0; p < m.subMeshCount; p++)
            {
                // Submeshes beyond the last material reuse it: two materials on four submeshes
                // give 0, 1, 1, 1.
                var mat = mats[Math.Min(p, mats.Length - 1)];
                // Blended surfaces are left out, so the totals cover opaque draws only.
                if (mat == null || Shader.KindOf(mat.shader) is ShaderKind.Additive or ShaderKind.Transparent || mat.color.a < 0.999f || mat.renderQueue >= 3000) continue;
                int t = m.GetTriangles(p).Length / 3;
                if (t == 0) continue;
                total += t; items++;
                string key = ByObject ? m.name + " / " + mr.gameObject.name : m.name;
                // The band comes from the distance to the world box, and a lower edge belongs to
                // its band: 40 reads as 40-90.
                if (ByDistance) key += $" @{Band(nearest)}";
                byName.TryGetValue(key, out var e);
                // A missing name leaves e at zeros, so its first draw needs no special case.
                byName[key] = (e.Item1 + t, e.Item2 + 1);
            }
        }
        return (total, items);
    }
}
