using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;
using RShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>A compiled GL program with its uniform locations looked up once by name.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    public RShader Shader;
    public Raylib_cs.Material Material;
    readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);
    public readonly string Name;
    /// <summary>The camera pass whose frame uniforms this program holds.</summary>
    public int Pass = -1;

    public GpuProgram(string name, string vs, string fs, bool instanced = false)
    {
        Name = name;
        Shader = RL.LoadShaderFromMemory(vs, fs);
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = RL.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public bool Valid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    public int Loc(string name)
    {
        if (!_locs.TryGetValue(name, out int l)) _locs[name] = l = RL.GetShaderLocation(Shader, name);
        return l;
    }

    public void Set(string name, float v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(Shader, l, v, ShaderUniformDataType.Float); }
    public void Set(string name, Vector2 v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec2); }
    public void Set(string name, Vector3 v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec3); }
    public void Set(string name, Vector4 v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec4); }
    public void Set(string name, Engine.Color c) => Set(name, new Vector4(c.r, c.g, c.b, c.a));
    public void SetRgb(string name, Engine.Color c) => Set(name, new Vector3(c.r, c.g, c.b));
    public void Set(string name, Matrix4x4 m) { int l = Loc(name); if (l >= 0) RL.SetShaderValueMatrix(Shader, l, m); }

    public void Dispose()
    {
        if (Shader.Id != 0) RL.UnloadShader(Shader);
        Shader = default;
    }
}

/// <summary>One uploaded sub-mesh (raylib meshes have one index list each).</summary>
internal sealed class GpuMesh
{
    static int _nextId;
    /// <summary>Upload order: a stable key for sorting draws.</summary>
    public readonly int Id = Interlocked.Increment(ref _nextId);
    public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
    public int Version;
    /// <summary>Whether the mesh has its own vertex colours (most are plain white).</summary>
    public bool HasColors;
    public Vector3 Centre;
    public float Radius;
    /// <summary>Each part's box in the GL frame of the mesh (z flipped).</summary>
    public Vector3[] PartMin = Array.Empty<Vector3>(), PartMax = Array.Empty<Vector3>();
}

internal static unsafe class MeshUpload
{
    static readonly Vector3 FlipZ = new(1, 1, -1);

    /// <summary>Uploads each sub-mesh with only the vertices it uses, z flipped into GL's frame
    /// and winding reversed to match.</summary>
    public static GpuMesh Upload(Engine.Mesh m)
    {
        var g = new GpuMesh { Version = m.version };
        Fill(g, m);
        return g;
    }

    public static void Reupload(GpuMesh g, Engine.Mesh m)
    {
        Release(g);
        g.Version = m.version;
        Fill(g, m);
    }

    static void Fill(GpuMesh g, Engine.Mesh m)
    {
        var min = m.boundsMin; var max = m.boundsMax;
        g.Centre = (min + max) * 0.5f;
        g.Radius = (max - min).Length() * 0.5f;
        g.HasColors = m.colors != null && m.colors.Length == m.vertices.Length;
        var parts = new List<Raylib_cs.Mesh>();
        var partMin = new List<Vector3>(); var partMax = new List<Vector3>();
        var remap = new int[m.vertices.Length];
        for (int s = 0; s < m.subMeshCount; s++)
        {
            var tris = m.GetTriangles(s);
            if (tris.Length < 3) { parts.Add(default); partMin.Add(Vector3.Zero); partMax.Add(Vector3.Zero); continue; }
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            foreach (int i in tris)
                if ((uint)i < (uint)m.vertices.Length) { var v = m.vertices[i] * FlipZ; lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            partMin.Add(lo); partMax.Add(hi);
            Array.Fill(remap, -1);
            int used = 0;
            foreach (int i in tris) if ((uint)i < (uint)remap.Length && remap[i] < 0) remap[i] = used++;
            bool indexed = used <= ushort.MaxValue;
            int vcount = indexed ? used : tris.Length;
            var mesh = new Raylib_cs.Mesh(vcount, tris.Length / 3);
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors();
            var vs = (Vector3*)mesh.Vertices; var ns = (Vector3*)mesh.Normals;
            var uvs = (Vector2*)mesh.TexCoords; var cs = (Raylib_cs.Color*)mesh.Colors;
            bool hasN = m.normals.Length == m.vertices.Length, hasUv = m.uv.Length == m.vertices.Length;
            bool hasC = m.colors != null && m.colors.Length == m.vertices.Length;
            void Put(int dst, int src)
            {
                vs[dst] = m.vertices[src] * FlipZ;
                ns[dst] = hasN ? m.normals[src] * FlipZ : Vector3.UnitY;
                uvs[dst] = hasUv ? new Vector2(m.uv[src].X, 1f - m.uv[src].Y) : Vector2.Zero;
                cs[dst] = hasC ? ToRl(m.colors![src]) : new Raylib_cs.Color(255, 255, 255, 255);
            }
            int tcount = tris.Length - tris.Length % 3;
            if (indexed)
            {
                for (int i = 0; i < remap.Length; i++) if (remap[i] >= 0) Put(remap[i], i);
                mesh.AllocIndices();
                var ids = mesh.Indices;
                for (int i = 0; i < tcount; i += 3)
                {
                    ids[i] = (ushort)remap[tris[i]]; ids[i + 1] = (ushort)remap[tris[i + 2]]; ids[i + 2] = (ushort)remap[tris[i + 1]];
                }
            }
            else
            {
                for (int i = 0; i < tcount; i += 3) { Put(i, tris[i]); Put(i + 1, tris[i + 2]); Put(i + 2, tris[i + 1]); }
            }
            RL.UploadMesh(ref mesh, false);
            parts.Add(mesh);
        }
        g.Parts = parts.ToArray();
        g.PartMin = partMin.ToArray(); g.PartMax = partMax.ToArray();
    }

    public static void Release(GpuMesh g)
    {
        foreach (var p in g.Parts) if (p.VaoId != 0) { var copy = p; RL.UnloadMesh(copy); }
        g.Parts = Array.Empty<Raylib_cs.Mesh>();
    }

    public static Raylib_cs.Color ToRl(Engine.Color c) => new(
        (byte)(Mathf.Clamp01(c.r) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255 + 0.5f),
        (byte)(Mathf.Clamp01(c.b) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255 + 0.5f));
}

/// <summary>Textures made in code, uploaded on first use and again when their version changes.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<Engine.Texture2D, (int version, RTexture tex)> _map = new();

    public RTexture Get(Engine.Texture2D t)
    {
        if (_map.TryGetValue(t, out var e) && e.version == t.version) return e.tex;
        if (e.tex.Id != 0) RL.UnloadTexture(e.tex);
        var px = new Raylib_cs.Color[t.width * t.height];
        // Engine images are bottom-up (y up); GL uploads the first row as the bottom too.
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                px[(t.height - 1 - y) * t.width + x] = MeshUpload.ToRl(t.pixels[y * t.width + x]);
        RTexture tex;
        fixed (Raylib_cs.Color* p = px)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(tex, t.filterPoint ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        _map[t] = (t.version, tex);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (_, e) in _map) RL.UnloadTexture(e.tex);
        _map.Clear();
    }
}

/// <summary>A colour target with a depth texture the post pass can read.</summary>
internal sealed class DepthTarget : IDisposable
{
    public RenderTexture2D Target;
    public int Width, Height;

    public unsafe void Ensure(int w, int h)
    {
        if (Target.Id != 0 && w == Width && h == Height) return;
        Dispose();
        Width = w; Height = h;
        uint fbo = Rlgl.LoadFramebuffer();
        uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) Log.Warning("The post-effect target is incomplete; effects may show nothing.");
        Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RTexture { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new RTexture { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        RL.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (Target.Id == 0) return;
        Rlgl.UnloadTexture(Target.Texture.Id);
        Rlgl.UnloadTexture(Target.Depth.Id);
        Rlgl.UnloadFramebuffer(Target.Id);
        Target = default;
    }
}

/// <summary>Hands the commands given so far to the GL to carry out, without waiting for them.
/// A software GL only starts filling pixels at such a point (or at the end of the frame), so a
/// frame flushed part way has its first draws filled on the rasteriser's threads while this
/// thread is still sending the rest.</summary>
internal static unsafe class GlSubmit
{
    static readonly delegate* unmanaged<void> Flush = (delegate* unmanaged<void>)GlEntry.Find("glFlush");

    /// <summary>Sends raylib's pending batch and then everything before it on to be drawn.</summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (Flush != null) Flush();
    }
}
