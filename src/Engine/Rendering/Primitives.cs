using System.Numerics;

namespace Engine;

/// <summary>Meshes built in code, centred on the origin, unit sized. Winding is clockwise seen
/// from outside (left-handed front faces). Low-poly shapes use flat normals on purpose.</summary>
public static class Primitives
{
    static readonly Dictionary<string, Mesh> Cache = new();

    static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make();
            return m;
        }
    }

    public static Mesh Cube() => Cached("cube", () => Box(Vector3.One));

    public static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var b = new MeshBuilder("Box");
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // n: outward normal, u and v span the face; corners wind clockwise seen from outside.
            var c = n * h;
            var du = u * h; var dv = v * h;
            b.Quad(c - du - dv, c - du + dv, c + du + dv, c + du - dv, n);
        }
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return b.Build();
    }

    public static Mesh Plane() => Cached("plane", () =>
    {
        var b = new MeshBuilder("Plane");
        b.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY);
        return b.Build();
    });

    /// <summary>Radius 0.5. Few segments for a faceted look.</summary>
    public static Mesh Sphere(int segments = 16, int rings = 10) => Cached($"sphere{segments}x{rings}", () =>
    {
        var b = new MeshBuilder("Sphere");
        Vector3 P(int s, int r)
        {
            float th = MathF.PI * r / rings, ph = 2 * MathF.PI * s / segments;
            return new Vector3(MathF.Sin(th) * MathF.Sin(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Cos(ph)) * 0.5f;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(s, r); var c = P(s + 1, r); var d = P(s + 1, r + 1); var e = P(s, r + 1);
                b.QuadOut(a, c, d, e, Vector3.Zero);
            }
        return b.Build();
    });

    /// <summary>Radius 0.5, height 1 (from -0.5 to 0.5).</summary>
    public static Mesh Cylinder(int segments = 16) => Cached($"cylinder{segments}", () => Frustum(0.5f, 0.5f, 1f, segments, "Cylinder"));

    /// <summary>Base radius 0.5 at -0.5, apex at +0.5.</summary>
    public static Mesh Cone(int segments = 16) => Cached($"cone{segments}", () => Frustum(0.5f, 0f, 1f, segments, "Cone"));

    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments, string name = "Frustum")
    {
        var b = new MeshBuilder(name);
        float y0 = -height / 2, y1 = height / 2;
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var p0 = d0 * bottomRadius + new Vector3(0, y0, 0);
            var p1 = d1 * bottomRadius + new Vector3(0, y0, 0);
            var q0 = d0 * topRadius + new Vector3(0, y1, 0);
            var q1 = d1 * topRadius + new Vector3(0, y1, 0);
            b.QuadOut(q0, q1, p1, p0, Vector3.Zero);
            // A cone's point has no cap to show.
            if (topRadius > 1e-3f) b.Triangle(new(0, y1, 0), q1, q0, Vector3.UnitY);
            b.Triangle(new(0, y0, 0), p0, p1, -Vector3.UnitY);
        }
        return b.Build();
    }

    /// <summary>Radius 0.5, height 2 along y, like a standing person's collider.</summary>
    public static Mesh Capsule(int segments = 16) => Cached($"capsule{segments}", () =>
    {
        var b = new MeshBuilder("Capsule");
        int half = 4;
        Vector3 P(int s, int r)
        {
            // r from 0 (top) to 2*half+1 (bottom): hemispheres joined by a cylinder of height 1.
            float th; float yOff;
            if (r <= half) { th = MathF.PI / 2 * r / half; yOff = 0.5f; }
            else { th = MathF.PI / 2 + MathF.PI / 2 * (r - half - 1) / half; yOff = -0.5f; }
            float ph = 2 * MathF.PI * s / segments;
            return new Vector3(MathF.Sin(th) * MathF.Sin(ph) * 0.5f, MathF.Cos(th) * 0.5f + yOff, MathF.Sin(th) * MathF.Cos(ph) * 0.5f);
        }
        for (int r = 0; r <= 2 * half; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(s, r); var c = P(s + 1, r + 1);
                var mid = (a + c) / 2f;
                b.QuadOut(a, P(s + 1, r), c, P(s, r + 1), new Vector3(0, Math.Clamp(mid.Y, -0.5f, 0.5f), 0));
            }
        return b.Build();
    });

    /// <summary>Ring in the xz plane: major radius R, tube radius r.</summary>
    public static Mesh Torus(float R = 0.4f, float r = 0.1f, int segments = 24, int sides = 8) => Cached($"torus{R}:{r}:{segments}:{sides}", () =>
    {
        var b = new MeshBuilder("Torus");
        Vector3 P(int i, int j)
        {
            float u = 2 * MathF.PI * i / segments, v = 2 * MathF.PI * j / sides;
            float rr = R + r * MathF.Cos(v);
            return new Vector3(rr * MathF.Sin(u), r * MathF.Sin(v), rr * MathF.Cos(u));
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                float u = 2 * MathF.PI * (i + 0.5f) / segments;
                b.QuadOut(P(i, j), P(i + 1, j), P(i + 1, j + 1), P(i, j + 1), new Vector3(R * MathF.Sin(u), 0, R * MathF.Cos(u)));
            }
        return b.Build();
    });
}

/// <summary>Accumulates triangles with flat or given normals.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<int> _t = new();
    readonly string _name;
    public MeshBuilder(string name = "Mesh") => _name = name;

    /// <summary>A triangle facing <paramref name="normal"/> (or its own winding); corners are
    /// reordered where needed so the front face is clockwise.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3? normal = null)
    {
        var w = Vector3.Cross(b - a, c - a);
        var n = normal ?? w.Normalized();
        if (Vector3.Dot(w, n) < 0) (b, c) = (c, b);
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _uv.Add(new(0, 0)); _uv.Add(new(0, 1)); _uv.Add(new(1, 1));
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
    }

    /// <summary>Quad a-b-c-d around its edge, facing <paramref name="normal"/> (or its own winding).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? normal = null)
    {
        var w = Vector3.Cross(c - a, d - b);
        var n = normal ?? w.Normalized();
        if (Vector3.Dot(w, n) < 0) (b, d) = (d, b);
        // A quad with two corners on one spot (a pole) is one triangle: the other would cost a
        // vertex run and a setup for nothing.
        bool first = !Degenerate(a, b, c), second = !Degenerate(a, c, d);
        if (!first && !second) return;
        int i = _v.Count;
        void Corner(Vector3 p, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); }
        Corner(a, new(0, 0));
        if (first) Corner(b, new(0, 1));
        Corner(c, new(1, 1));
        if (second) Corner(d, new(1, 0));
        if (first) { _t.Add(i); _t.Add(i + 1); _t.Add(i + 2); }
        int ci = first ? i + 2 : i + 1;
        if (second) { _t.Add(i); _t.Add(ci); _t.Add(ci + 1); }
    }

    /// <summary>True when a triangle has no area to speak of against its longest side.</summary>
    static bool Degenerate(Vector3 a, Vector3 b, Vector3 c)
    {
        float edge = MathF.Max((b - a).LengthSquared(), MathF.Max((c - b).LengthSquared(), (a - c).LengthSquared()));
        return Vector3.Cross(b - a, c - a).LengthSquared() <= edge * edge * 1e-6f;
    }

    /// <summary>A flat quad facing away from <paramref name="inside"/>; degenerate quads are skipped
    /// unless one triangle of them survives (poles).</summary>
    public void QuadOut(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + b + c + d) / 4f - inside) < 0) n = -n;
        Quad(a, b, c, d, n);
    }

    public Mesh Build()
    {
        var m = new Mesh(_name) { vertices = _v.ToArray(), normals = _n.ToArray(), uv = _uv.ToArray() };
        m.triangles = _t.ToArray();
        return m;
    }
}
