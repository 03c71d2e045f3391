using System.Numerics;

namespace Engine;

/// <summary>
/// The sky dome: a sphere around the camera drawn behind everything with a vertical gradient.
/// Its material holds two looks, heaven ("_TopColor", "_HorizonColor", "_BottomColor") and hell
/// (the same names with a 2), and "_Invert" blends from the first (0) to the second (1).
/// "_Clouds" sets how many soft clouds drift in the heaven look.
/// </summary>
public static class Sky
{
    public const string ShaderName = "Skybox/Blend";

    public static readonly Color HeavenTop = new(0.30f, 0.62f, 1.00f);
    public static readonly Color HeavenHorizon = new(0.86f, 0.94f, 1.00f);
    public static readonly Color HeavenBottom = new(1.00f, 0.97f, 0.90f);
    public static readonly Color HellTop = new(0.16f, 0.02f, 0.03f);
    public static readonly Color HellHorizon = new(1.00f, 0.42f, 0.08f);
    public static readonly Color HellBottom = new(0.35f, 0.04f, 0.02f);

    public static Material CreateMaterial(string name = "Sky")
    {
        var m = new Material(ShaderName, name);
        m.SetColor("_TopColor", HeavenTop); m.SetColor("_HorizonColor", HeavenHorizon); m.SetColor("_BottomColor", HeavenBottom);
        m.SetColor("_TopColor2", HellTop); m.SetColor("_HorizonColor2", HellHorizon); m.SetColor("_BottomColor2", HellBottom);
        m.SetFloat("_Invert", 0f);
        m.SetFloat("_Clouds", 1f);
        return m;
    }

    /// <summary>A "SkyBox" object with the dome mesh and a fresh sky material.</summary>
    public static MeshRenderer Create(Transform? parent = null, string name = "SkyBox")
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Sphere(24, 16);
        r.sharedMaterial = CreateMaterial();
        r.castShadows = false;
        return r;
    }
}
