/*
 * Builds a fixed test scene of simple coloured shapes on a road, with one camera and one light.
 * The registration method stores the builder under the default start scene's name, and the builder
 * makes its objects when it is called. The shapes go through one helper that returns the new
 * object, so a caller can still adjust it.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>A small lit scene for checking the renderer before the real scenes exist.</summary>
public static class DevScene
{
    [ContentRegistrar]
    static void Register(Runtime rt) => rt.Scenes.Register(GameApp.DefaultStartScene, Build);

    static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.55f, 0.78f, 0.98f);
        cam.fieldOfView = 55f;
        // Ten units behind the origin and six up, aimed at a point 14 ahead and 5 lower, which
        // tilts the view down by about 20 degrees.
        camGo.transform.position = new Vector3(0, 6, -10);
        camGo.transform.LookAt(new Vector3(0, 1, 4));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50, 30, 0);
        sun.color = new Color(1f, 0.96f, 0.88f);

        // With a cube one unit across, the top lies at y = 0 (-0.25 plus half of 0.5), the level
        // the other heights are set from.
        Solid("Road", Primitives.Cube(), new Vector3(0, -0.25f, 8), new Vector3(4, 0.5f, 24), new Color(0.95f, 0.93f, 0.88f));
        Solid("Gold Cube", Primitives.Cube(), new Vector3(-1.2f, 0.5f, 2), Vector3.One, new Color(1f, 0.8f, 0.2f)).transform.rotation = Quat.Euler(0, 30, 0);
        Solid("Angel Sphere", Primitives.Sphere(), new Vector3(1.2f, 0.6f, 3), new Vector3(1.2f), new Color(0.98f, 0.98f, 1f));
        Solid("Lava Cylinder", Primitives.Cylinder(), new Vector3(-1.5f, 0.75f, 7), new Vector3(1, 1.5f, 1), new Color(0.9f, 0.25f, 0.1f));
        Solid("Capsule", Primitives.Capsule(), new Vector3(1.4f, 1f, 8), Vector3.One, new Color(0.4f, 0.6f, 1f));
        Solid("Halo", Primitives.Torus(), new Vector3(0, 2.2f, 5), new Vector3(1.5f), new Color(1f, 0.85f, 0.3f));
        Solid("Cone", Primitives.Cone(), new Vector3(0, 0.75f, 12), new Vector3(1.2f, 1.5f, 1.2f), new Color(0.35f, 0.1f, 0.1f));
    }

    /// <summary>
    /// Gives the object a material of its own, so recolouring one shape leaves the others alone.
    /// </summary>
    static GameObject Solid(string name, Mesh mesh, Vector3 pos, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material("Lit", name) { color = color };
        return go;
    }
}
