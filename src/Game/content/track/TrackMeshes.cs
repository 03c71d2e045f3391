using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// Bakes primitives into one mesh with several material slots, so a track piece is one renderer
/// (one draw per slot) however many parts it is made of. Parts may be marked solid (closed and
/// convex) so the faces of other parts buried inside them can be left out, and may carry a group
/// so one big piece comes out as several meshes the view cone can drop one by one.
/// </summary>
public sealed class TrackMeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<int>[] _slots;
    // Per triangle of each slot: the part it came from, or -1 once it is known to be hidden.
    readonly List<int>[] _owner;
    readonly List<int> _partGroup = new();
    readonly List<Solid> _solids = new();
    readonly string _name;

    /// <summary>A closed convex shape: its face planes (outward normal, offset) and its box.</summary>
    sealed class Solid
    {
        public required Vector4[] Planes;
        public Vector3 Min, Max;
        public int Part;
    }

    public TrackMeshBuilder(string name, int slots = 1)
    {
        _name = name;
        _slots = new List<int>[Math.Max(1, slots)];
        _owner = new List<int>[_slots.Length];
        for (int i = 0; i < _slots.Length; i++) { _slots[i] = new List<int>(); _owner[i] = new List<int>(); }
    }

    public int SlotCount => _slots.Length;

    /// <summary>The group the next parts go into (see <see cref="BuildGroups"/>).</summary>
    public int Group { get; set; }

    /// <summary>Adds <paramref name="mesh"/> moved by <paramref name="m"/> into material slot <paramref name="slot"/>.
    /// A <paramref name="solid"/> part must be closed, convex and opaque: what it encloses is never seen.</summary>
    public TrackMeshBuilder Add(int slot, Mesh mesh, Matrix4x4 m, bool solid = false)
    {
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        // A mirroring transform turns the faces inside out; swap the winding back.
        bool flip = m.GetDeterminant() < 0;
        int part = _partGroup.Count;
        _partGroup.Add(Group);
        int start = _v.Count;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(mesh.vertices[i], m));
            _n.Add(i < mesh.normals.Length ? Vector3.TransformNormal(mesh.normals[i], nm).Normalized() : Vector3.UnitY);
            _uv.Add(i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero);
        }
        int s0 = Math.Clamp(slot, 0, _slots.Length - 1);
        var list = _slots[s0];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                list.Add(start + tris[i]);
                if (flip) { list.Add(start + tris[i + 2]); list.Add(start + tris[i + 1]); }
                else { list.Add(start + tris[i + 1]); list.Add(start + tris[i + 2]); }
                _owner[s0].Add(part);
            }
        }
        if (solid) _solids.Add(MakeSolid(mesh, m, flip, part));
        return this;
    }

    public TrackMeshBuilder Add(int slot, Mesh mesh, Vector3 position, Vector3 scale, Quaternion? rotation = null, bool solid = false)
        => Add(slot, mesh, TrackMesh.Trs(position, rotation ?? Quaternion.Identity, scale), solid);

    /// <summary>A closed convex opaque shape drawn elsewhere (by another renderer of the same object):
    /// it adds no faces, but hides what lies inside it.</summary>
    public TrackMeshBuilder Occluder(Mesh mesh, Matrix4x4 m)
    {
        _solids.Add(MakeSolid(mesh, m, m.GetDeterminant() < 0, -1));
        return this;
    }

    public TrackMeshBuilder Occluder(Mesh mesh, Vector3 position, Vector3 scale, Quaternion? rotation = null)
        => Occluder(mesh, TrackMesh.Trs(position, rotation ?? Quaternion.Identity, scale));

    static Solid MakeSolid(Mesh mesh, Matrix4x4 m, bool flip, int part)
    {
        var planes = new List<Vector4>();
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in mesh.vertices)
        {
            var w = Vector3.Transform(v, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = Vector3.Transform(mesh.vertices[tris[i]], m);
                var b = Vector3.Transform(mesh.vertices[tris[i + 1]], m);
                var c = Vector3.Transform(mesh.vertices[tris[i + 2]], m);
                // Front faces wind clockwise seen from outside, so this cross points out.
                var n = Vector3.Cross(b - a, c - a);
                if (flip) n = -n;
                if (n.LengthSquared() < 1e-20f) continue;
                n = Vector3.Normalize(n);
                planes.Add(new Vector4(n, Vector3.Dot(n, a)));
            }
        }
        return new Solid { Planes = planes.ToArray(), Min = min, Max = max, Part = part };
    }

    /// <summary>Leaves out every triangle lying wholly inside a solid part (or occluder) other than
    /// its own. Solids are convex, so a triangle with its three corners inside is inside; the faces
    /// of the solids' union all stay, so from outside the picture does not change.</summary>
    public TrackMeshBuilder DropHidden(float margin = 1e-3f)
    {
        if (_solids.Count == 0) return this;
        // Solids filed by the cells of a coarse grid over their boxes, so a triangle only meets
        // the few near it.
        var lo0 = new Vector3(float.MaxValue); var hi0 = new Vector3(float.MinValue);
        foreach (var solid in _solids) { lo0 = Vector3.Min(lo0, solid.Min); hi0 = Vector3.Max(hi0, solid.Max); }
        const int cells = 32;
        var span = Vector3.Max(hi0 - lo0, new Vector3(1e-3f));
        int Cell(float v, float lo, float size) => Math.Clamp((int)((v - lo) / size * cells), 0, cells - 1);
        var grid = new List<Solid>?[cells * cells];
        foreach (var solid in _solids)
            for (int z = Cell(solid.Min.Z, lo0.Z, span.Z); z <= Cell(solid.Max.Z, lo0.Z, span.Z); z++)
                for (int x = Cell(solid.Min.X, lo0.X, span.X); x <= Cell(solid.Max.X, lo0.X, span.X); x++)
                    (grid[z * cells + x] ??= new List<Solid>()).Add(solid);
        for (int s = 0; s < _slots.Length; s++)
        {
            var list = _slots[s]; var owner = _owner[s];
            for (int t = 0; t < owner.Count; t++)
            {
                int part = owner[t];
                if (part < 0) continue;
                var a = _v[list[t * 3]]; var b = _v[list[t * 3 + 1]]; var c = _v[list[t * 3 + 2]];
                var lo = Vector3.Min(a, Vector3.Min(b, c)); var hi = Vector3.Max(a, Vector3.Max(b, c));
                // A solid holding the whole triangle holds its first corner's cell.
                var near = grid[Cell(a.Z, lo0.Z, span.Z) * cells + Cell(a.X, lo0.X, span.X)];
                if (near == null) continue;
                foreach (var solid in near)
                {
                    if (solid.Part == part) continue;
                    if (lo.X < solid.Min.X - margin || lo.Y < solid.Min.Y - margin || lo.Z < solid.Min.Z - margin) continue;
                    if (hi.X > solid.Max.X + margin || hi.Y > solid.Max.Y + margin || hi.Z > solid.Max.Z + margin) continue;
                    if ((Inside(solid, a, margin) && Inside(solid, b, margin) && Inside(solid, c, margin)) || FlushInward(solid, a, b, c, margin))
                    {
                        owner[t] = -1;
                        break;
                    }
                }
            }
        }
        return this;
    }

    /// <summary>Whether the triangle lies flat on one of the solid's faces, within it, facing into
    /// the solid: pressed face to face against it (a slab on a block), so no eye outside sees it.</summary>
    static bool FlushInward(Solid solid, Vector3 a, Vector3 b, Vector3 c, float margin)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) return false;
        n = Vector3.Normalize(n);
        bool onFace = false;
        foreach (var pl in solid.Planes)
        {
            float da = pl.X * a.X + pl.Y * a.Y + pl.Z * a.Z - pl.W;
            float db = pl.X * b.X + pl.Y * b.Y + pl.Z * b.Z - pl.W;
            float dc = pl.X * c.X + pl.Y * c.Y + pl.Z * c.Z - pl.W;
            // Every corner within the solid or on its surface.
            if (da > margin || db > margin || dc > margin) return false;
            if (da > -margin && db > -margin && dc > -margin && Vector3.Dot(n, new Vector3(pl.X, pl.Y, pl.Z)) < -0.999f) onFace = true;
        }
        return onFace;
    }

    static bool Inside(Solid solid, Vector3 p, float margin)
    {
        foreach (var pl in solid.Planes)
            if (pl.X * p.X + pl.Y * p.Y + pl.Z * p.Z - pl.W > -margin) return false;
        return true;
    }

    /// <summary>Everything added, as one mesh.</summary>
    public Mesh Build() => Split(1, _ => 0)[0]!;

    /// <summary>One mesh per group from 0 to <paramref name="groups"/> - 1; a group with nothing
    /// left in it comes back null.</summary>
    public Mesh?[] BuildGroups(int groups) => Split(groups, part => _partGroup[part]);

    Mesh?[] Split(int groups, Func<int, int> groupOf)
    {
        // One pass files the kept triangles by group and slot.
        var kept = new List<int>[groups, _slots.Length];
        for (int g = 0; g < groups; g++)
            for (int s = 0; s < _slots.Length; s++) kept[g, s] = new List<int>();
        for (int s = 0; s < _slots.Length; s++)
        {
            var list = _slots[s]; var owner = _owner[s];
            for (int t = 0; t < owner.Count; t++)
            {
                if (owner[t] < 0) continue;
                int g = groupOf(owner[t]);
                if ((uint)g >= (uint)groups) continue;
                var into = kept[g, s];
                into.Add(list[t * 3]); into.Add(list[t * 3 + 1]); into.Add(list[t * 3 + 2]);
            }
        }
        var meshes = new Mesh?[groups];
        var remap = new int[_v.Count];
        var used = new List<int>();
        for (int g = 0; g < groups; g++)
        {
            // Only the corners the group's triangles use, in their order of addition.
            used.Clear();
            for (int s = 0; s < _slots.Length; s++)
                foreach (int i in kept[g, s])
                    if (remap[i] != g + 1) { remap[i] = g + 1; used.Add(i); }
            if (used.Count == 0 && groups > 1) continue;
            used.Sort();
            var v = new Vector3[used.Count]; var n = new Vector3[used.Count]; var uv = new Vector2[used.Count];
            var index = new Dictionary<int, int>(used.Count);
            for (int k = 0; k < used.Count; k++)
            {
                int i = used[k];
                index[i] = k;
                v[k] = _v[i]; n[k] = _n[i]; uv[k] = _uv[i];
            }
            var m = new Mesh(_name) { vertices = v, normals = n, uv = uv };
            m.subMeshCount = _slots.Length;
            for (int s = 0; s < _slots.Length; s++)
            {
                var t = kept[g, s].ToArray();
                for (int i = 0; i < t.Length; i++) t[i] = index[t[i]];
                m.SetTriangles(t, s);
            }
            meshes[g] = m;
        }
        return meshes;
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

    static readonly Dictionary<string, object> SetCache = new();

    /// <summary>What <paramref name="make"/> gives under <paramref name="key"/> (the chunks of a
    /// big piece, say), made on first use.</summary>
    public static T SharedSet<T>(string key, Func<T> make) where T : class
    {
        lock (SetCache)
        {
            if (!SetCache.TryGetValue(key, out var m)) SetCache[key] = m = make();
            return (T)m;
        }
    }

    /// <summary>Moves <paramref name="m"/>'s corners so its box is centred on the origin and
    /// gives where the centre was: a chunk placed there draws where it did, and the renderer's
    /// near-to-far order sees where it really is.</summary>
    public static Vector3 Recentre(Mesh m)
    {
        var c = (m.boundsMin + m.boundsMax) * 0.5f;
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++) v[i] -= c;
        m.MarkChanged();
        return c;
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

    /// <summary>A box whose top face is smaller than its bottom (or the reverse): chunky rock and slab ends.
    /// Without its <paramref name="lid"/> (the top face) it is for a part that something else covers
    /// flush from above; it is then not closed, so not a solid.</summary>
    public static Mesh TaperedBox(Vector3 bottom, Vector3 top, float height, string name = "Tapered", bool lid = true)
    {
        var b = new MeshBuilder(name);
        Vector3 B(float x, float z) => new(x * bottom.X * 0.5f, 0, z * bottom.Z * 0.5f);
        Vector3 T(float x, float z) => new(x * top.X * 0.5f, height, z * top.Z * 0.5f);
        var inside = new Vector3(0, height * 0.5f, 0);
        if (lid) b.QuadOut(T(-1, -1), T(1, -1), T(1, 1), T(-1, 1), inside);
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
