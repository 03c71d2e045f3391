/*
 * Holds the named values a shader is drawn with, and the base types for images. A material keeps
 * one dictionary per value type, and the typed setters write there and raise version, so a reader
 * can compare numbers instead of contents. The shader and renderQueue fields can be assigned
 * directly, which leaves version as it was; Kind notices a new shader name by itself. Texture
 * carries a size and its own version, which for Texture2D goes up in Apply and not on each pixel
 * write.
 */
using System.Numerics;

namespace Engine;

/// <summary>A shader name with named colour, float and texture properties ("_Color", "_Yellow", ...).</summary>
public sealed class Material : EngineObject
{
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    public string shader;
    public int renderQueue = 2000;
    public int version { get; private set; }

    public Material(string shader = "Standard", string name = "Material")
    {
        this.shader = shader;
        this.name = name;
        // Written straight to the dictionary, so a new material has "_Color" from the start while
        // version is still 0.
        _colors["_Color"] = Color.white;
    }

    public Material(Shader shader, string name = "Material") : this(shader.name, name) { }

    /// <summary>
    /// Copies the entries, not the dictionaries, so a later set on one material doesn't reach the
    /// other. Texture objects themselves are shared, and version starts again at 0.
    /// </summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._matrices) _matrices[k] = v;
    }

    // The look the shader name stands for, looked up again when the name or the known looks change.
    string? _kindName;
    int _kindGeneration = -1;
    ShaderKind _kind;

    /// <summary><see cref="Shader.KindOf"/> of <see cref="shader"/>, without a lookup per frame.</summary>
    internal ShaderKind Kind
    {
        get
        {
            // Read before the lookup: if the generation moves on meanwhile, the older number is
            // stored and the next read looks up again.
            int gen = Shader.Generation;
            // Comparing references avoids comparing characters; an equal name in another string
            // object costs just one more lookup.
            if (!ReferenceEquals(_kindName, shader) || _kindGeneration != gen)
            {
                _kind = Shader.KindOf(shader);
                _kindName = shader;
                _kindGeneration = gen;
            }
            return _kind;
        }
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>
    /// A texture set to null still counts as present, because the key is there.
    /// </summary>
    public bool HasProperty(string p) => _colors.ContainsKey(p) || _floats.ContainsKey(p) || _textures.ContainsKey(p) || _vectors.ContainsKey(p) || _matrices.ContainsKey(p);
    public Color GetColor(string p) => _colors.TryGetValue(p, out var c) ? c : Color.white;
    public void SetColor(string p, Color c) { _colors[p] = c; version++; }
    public float GetFloat(string p) => _floats.TryGetValue(p, out var f) ? f : 0f;
    public void SetFloat(string p, float f) { _floats[p] = f; version++; }
    /// <summary>
    /// Integers are stored as floats: the cast drops the fraction (2.9 gives 2), and beyond
    /// 16777216 not every integer survives, so 16777217 comes back as 16777216.
    /// </summary>
    public int GetInt(string p) => (int)GetFloat(p);
    public void SetInt(string p, int v) => SetFloat(p, v);
    public Texture? GetTexture(string p) => _textures.TryGetValue(p, out var t) ? t : null;
    public void SetTexture(string p, Texture? t) { _textures[p] = t; version++; }
    public Vector4 GetVector(string p) => _vectors.TryGetValue(p, out var v) ? v : Vector4.Zero;
    public void SetVector(string p, Vector4 v) { _vectors[p] = v; version++; }
    public Matrix4x4 GetMatrix(string p) => _matrices.TryGetValue(p, out var m) ? m : Matrix4x4.Identity;
    public void SetMatrix(string p, Matrix4x4 m) { _matrices[p] = m; version++; }
    /// <summary>
    /// These are live views of the dictionaries, not snapshots: later sets show through them.
    /// </summary>
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;

    internal override void DestroyNow() => _destroyed = true;
}

/// <summary>An image: either pixels made in code or a render target owned by the backend.</summary>
public class Texture : EngineObject
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public int version { get; protected set; }
    internal override void DestroyNow() => _destroyed = true;
}

/// <summary>RGBA pixels made in code (sprites, icons, gradients).</summary>
public sealed class Texture2D : Texture
{
    public Color[] pixels;
    public bool filterPoint;

    public Texture2D(int w, int h, string name = "Texture")
    {
        width = w; height = h; this.name = name;
        pixels = new Color[w * h];
    }

    /// <summary>
    /// Rows lie one after another: at width 4, (1, 2) is index 9. Keep x below width, since (4, 0)
    /// would land on (0, 1).
    /// </summary>
    public void SetPixel(int x, int y, Color c) => pixels[y * width + x] = c;
    public Color GetPixel(int x, int y) => pixels[y * width + x];
    public void Apply() => version++;
}
