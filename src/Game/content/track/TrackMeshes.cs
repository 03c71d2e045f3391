using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// Bakes primitives into one mesh with several material slots, so a track piece is one renderer
/// (one draw per slot) however many parts it is made of.
/// </summary>
public sealed class TrackMeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<int>[] _slots;
    readonly string _name;

    public TrackMeshBuilder(string name, int slots = 1)
    {
        _name = name;
        _slots = new List<int>[Math.Max(1, slots)];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new List<int>();
    }

    public int SlotCount => _slots.Length;

    /// <summary>Adds <paramref name="mesh"/> moved by <paramref name="m"/> into material slot <paramref name="slot"/>.</summary>
    public TrackMeshBuilder Add(int slot, Mesh mesh, Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        // A mirroring transform turns the faces inside out; swap the winding back.
        bool flip = m.GetDeterminant() < 0;
        int start = _v.Count;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(mesh.vertices[i], m));
            _n.Add(i < mesh.normals.Length ? Vector3.TransformNormal(mesh.normals[i], nm).Normalized() : Vector3.UnitY);
            _uv.Add(i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero);
        }
        var list = _slots[Math.Clamp(slot, 0, _slots.Length - 1)];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                list.Add(start + tris[i]);
                if (flip) { list.Add(start + tris[i + 2]); list.Add(start + tris[i + 1]); }
                else { list.Add(start + tris[i + 1]); list.Add(start + tris[i + 2]); }
            }
        }
        return this;
    }

    public TrackMeshBuilder Add(int slot, Mesh mesh, Vector3 position, Vector3 scale, Quaternion? rotation = null)
        => Add(slot, mesh, TrackMesh.Trs(position, rotation ?? Quaternion.Identity, scale));

    public Mesh Build()
    {
        var m = new Mesh(_name) { vertices = _v.ToArray(), normals = _n.ToArray(), uv = _uv.ToArray() };
        m.subMeshCount = _slots.Length;
        for (int i = 0; i < _slots.Length; i++) m.SetTriangles(_slots[i].ToArray(), i);
        return m;
    }
}

/// <summary>Shapes the track's pieces are made of, built once and shared.</summary>
public static class TrackMesh
{
    static readonly Dictionary<string, Mesh> Cache = new();

    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The mesh under <paramref name="key"/>, made on first use.</summary>
    public static Mesh Shared(string key, Func<Mesh> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make();
            return m;
        }
    }

    /// <summary>A flat slab: the convex outline <paramref name="outline"/> in the xy plane, <paramref name="thickness"/> deep along z.</summary>
    public static Mesh Prism(IReadOnlyList<Vector2> outline, float thickness, string name = "Prism")
    {
        var b = new MeshBuilder(name);
        float h = thickness * 0.5f;
        var c = Vector2.Zero;
        foreach (var p in outline) c += p;
        c /= outline.Count;
        var inside = new Vector3(c, 0);
        for (int i = 1; i + 1 < outline.Count; i++)
        {
            b.Triangle(new Vector3(outline[0], -h), new Vector3(outline[i], -h), new Vector3(outline[i + 1], -h), -Vector3.UnitZ);
            b.Triangle(new Vector3(outline[0], h), new Vector3(outline[i], h), new Vector3(outline[i + 1], h), Vector3.UnitZ);
        }
        for (int i = 0; i < outline.Count; i++)
        {
            var p = outline[i]; var q = outline[(i + 1) % outline.Count];
            b.QuadOut(new Vector3(p, -h), new Vector3(q, -h), new Vector3(q, h), new Vector3(p, h), inside);
        }
        return b.Build();
    }

    /// <summary>A box whose top face is smaller than its bottom (or the reverse): chunky rock and slab ends.</summary>
    public static Mesh TaperedBox(Vector3 bottom, Vector3 top, float height, string name = "Tapered")
    {
        var b = new MeshBuilder(name);
        Vector3 B(float x, float z) => new(x * bottom.X * 0.5f, 0, z * bottom.Z * 0.5f);
        Vector3 T(float x, float z) => new(x * top.X * 0.5f, height, z * top.Z * 0.5f);
        var inside = new Vector3(0, height * 0.5f, 0);
        b.QuadOut(T(-1, -1), T(1, -1), T(1, 1), T(-1, 1), inside);
        b.QuadOut(B(-1, -1), B(1, -1), B(1, 1), B(-1, 1), inside);
        b.QuadOut(B(-1, -1), B(1, -1), T(1, -1), T(-1, -1), inside);
        b.QuadOut(B(1, -1), B(1, 1), T(1, 1), T(1, -1), inside);
        b.QuadOut(B(1, 1), B(-1, 1), T(-1, 1), T(1, 1), inside);
        b.QuadOut(B(-1, 1), B(-1, -1), T(-1, -1), T(-1, 1), inside);
        return b.Build();
    }

    /// <summary>A lumpy low-poly rock of roughly unit size, different for each seed.</summary>
    public static Mesh Rock(int seed) => Shared("rock" + seed, () =>
    {
        var rnd = new Random(seed);
        var src = Primitives.Sphere(7, 5);
        var verts = new Dictionary<Vector3, Vector3>();
        Vector3 Jitter(Vector3 p)
        {
            var key = new Vector3(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3));
            if (!verts.TryGetValue(key, out var q))
                verts[key] = q = p * (0.8f + 0.4f * (float)rnd.NextDouble());
            return q;
        }
        var b = new MeshBuilder("Rock");
        var t = src.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            b.Triangle(Jitter(src.vertices[t[i]]), Jitter(src.vertices[t[i + 1]]), Jitter(src.vertices[t[i + 2]]));
        return b.Build();
    });
}

/// <summary>Small helpers for putting template parts together.</summary>
public static class TrackParts
{
    /// <summary>A child with a mesh renderer; the materials fill the mesh's slots in order.</summary>
    public static GameObject Visual(Transform parent, string name, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = materials;
        return go;
    }

    public static MeshRenderer Renderer(GameObject go, Mesh mesh, params Material[] materials)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = materials;
        return r;
    }

    public static BoxCollider Box(GameObject go, Vector3 center, Vector3 size, bool trigger)
    {
        var b = go.AddComponent<BoxCollider>();
        b.center = center;
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    public static ParticleSystem Particles(Transform parent, string name, Vector3 position, string material)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        var ps = go.AddComponent<ParticleSystem>();
        ps.renderer.material = TrackMaterials.Get(material);
        return ps;
    }
}
