using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The rising cloud "UpCloud": a trigger volume carrying the cloud controller, the visible cloud
/// (a cluster of soft white puffs with a gold glow underneath) and the top marker it rises to.
/// </summary>
public static class UpCloudTemplate
{
    public const string Name = "UpCloud";

    [ContentRegistrar]
    static void Register(Runtime rt) => rt.Assets.Register(ResourcesType.ElseFolder + "/" + Name, Build);

    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate(Name);
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 1.5f, 0);
        box.size = new Vector3(4f, 3f, 2f);
        var cc = root.AddComponent<CloudController>();

        var cloud = new GameObject("Cloud", root.transform);
        var white = new Material("Lit", "Cloud Puff") { color = Color.white };
        white.SetColor("_EmissionColor", new Color(0.2f, 0.2f, 0.24f));
        var glow = new Material("Lit", "Cloud Glow") { color = new Color(1f, 0.88f, 0.45f) };
        glow.SetColor("_EmissionColor", new Color(0.45f, 0.32f, 0.05f));
        Puff(cloud.transform, new Vector3(0, -0.35f, 0), new Vector3(3.4f, 0.8f, 3.4f), white);
        Puff(cloud.transform, new Vector3(-1.1f, -0.1f, 0.3f), new Vector3(1.6f, 1.1f, 1.6f), white);
        Puff(cloud.transform, new Vector3(1.1f, -0.1f, -0.2f), new Vector3(1.7f, 1.2f, 1.7f), white);
        Puff(cloud.transform, new Vector3(0.1f, 0.05f, -1f), new Vector3(1.5f, 1f, 1.5f), white);
        Puff(cloud.transform, new Vector3(-0.2f, 0f, 1.1f), new Vector3(1.4f, 0.9f, 1.4f), white);
        Puff(cloud.transform, new Vector3(0, -0.75f, 0), new Vector3(2.6f, 0.3f, 2.6f), glow);

        var top = new GameObject("CloudUpPostiion", root.transform);
        top.transform.localPosition = new Vector3(0, 10f, 0);
        // Its forward points back along the run, so the rider is set down ahead of it.
        top.transform.localRotation = Quat.Euler(0, 180, 0);

        cc.cloudObject = cloud.transform;
        cc.cloudUpPostiion = top.transform;
        return root;
    }

    static void Puff(Transform parent, Vector3 pos, Vector3 size, Material m)
    {
        var go = new GameObject("Puff", parent);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Sphere(12, 8);
        r.sharedMaterial = m;
    }
}
