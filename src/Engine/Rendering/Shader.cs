namespace Engine;

/// <summary>How the backend draws a material: the look its shader name stands for.</summary>
public enum ShaderKind
{
    /// <summary>Sun, ambient and fog; the default for any name the backend does not know.</summary>
    Lit,
    /// <summary>Flat colour (and texture), no light; still fogged.</summary>
    Unlit,
    /// <summary>Glow: added onto what is behind, no depth writes.</summary>
    Additive,
    /// <summary>Alpha blended, no light, no depth writes.</summary>
    Transparent,
    /// <summary>The sky dome: a vertical gradient blending between two looks by "_Invert".</summary>
    Sky,
    /// <summary>A full-screen pass over a camera's image (with its depth).</summary>
    PostEffect,
}

/// <summary>A named look. Materials carry only the name; the backend maps it to a GL program.</summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    public string name { get; }
    public ShaderKind kind { get; }
    /// <summary>GLSL 330 fragment source of a custom full-screen pass (inputs: fragTexCoord,
    /// texture0 = the image, _CameraDepthTexture, _ProjectionParams = (near, far)); null for built-ins.</summary>
    public string? fragmentSource { get; }

    Shader(string name, ShaderKind kind, string? source) { this.name = name; this.kind = kind; fragmentSource = source; }

    static Shader()
    {
        foreach (var n in new[] { "Standard", "Lit", "Diffuse" }) Add(n, ShaderKind.Lit);
        foreach (var n in new[] { "Unlit", "Unlit/Color", "Unlit/Texture" }) Add(n, ShaderKind.Unlit);
        foreach (var n in new[] { "Particles/Additive", "Additive" }) Add(n, ShaderKind.Additive);
        foreach (var n in new[] { "Particles/Alpha Blended", "Unlit/Transparent", "Sprites/Default", "Transparent" }) Add(n, ShaderKind.Transparent);
        foreach (var n in new[] { "Skybox/Blend", "Sky" }) Add(n, ShaderKind.Sky);
        // The height fog pass is built into the backend under both names.
        foreach (var n in new[] { "Hidden/Height Fog", "Velk/volume fog", "Hidden/Copy" }) Add(n, ShaderKind.PostEffect);
    }

    static void Add(string n, ShaderKind k) => Known[n] = new Shader(n, k, null);

    /// <summary>The shader of that name, or null when there is none (callers decide what to do).</summary>
    public static Shader? Find(string name)
    {
        lock (Known) return Known.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Adds (or replaces) a named shader, e.g. a custom post-effect pass with its own GLSL.</summary>
    public static Shader Register(string name, ShaderKind kind, string? fragmentSource = null)
    {
        var s = new Shader(name, kind, fragmentSource);
        lock (Known) { Known[name] = s; _generation++; }
        return s;
    }

    /// <summary>Forgets a named shader (tests of what happens when a shader is missing).</summary>
    internal static bool Unregister(string name)
    {
        lock (Known) { _generation++; return Known.Remove(name); }
    }

    static int _generation;
    /// <summary>Bumped whenever a name is added or forgotten: what a cached kind was read against.</summary>
    internal static int Generation => Volatile.Read(ref _generation);

    /// <summary>How a material with this shader name is drawn; unknown names are lit.</summary>
    public static ShaderKind KindOf(string? name) => name != null && Find(name) is { } s ? s.kind : ShaderKind.Lit;

    public override string ToString() => name;
}
