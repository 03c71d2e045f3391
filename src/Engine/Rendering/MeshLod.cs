using System.Numerics;

namespace Engine;

/// <summary>
/// What a camera sends for a mesh at a distance: its coarser copies where they are set and far
/// enough, and nothing at all where the distance fog has already painted every pixel of it over.
/// The window's renderer and the triangle count both ask here, so they agree.
/// </summary>
public static class MeshLod
{
    /// <summary>The world box around <paramref name="mesh"/>'s local box under <paramref name="localToWorld"/>.</summary>
    public static void WorldBox(Mesh mesh, in Matrix4x4 localToWorld, out Vector3 min, out Vector3 max)
    {
        var lo = mesh.boundsMin; var hi = mesh.boundsMax;
        var m = localToWorld;
        min = max = new Vector3(m.M41, m.M42, m.M43);
        // Each local axis adds its smaller and its larger end to each world axis.
        Span(new Vector3(m.M11, m.M12, m.M13), lo.X, hi.X, ref min, ref max);
        Span(new Vector3(m.M21, m.M22, m.M23), lo.Y, hi.Y, ref min, ref max);
        Span(new Vector3(m.M31, m.M32, m.M33), lo.Z, hi.Z, ref min, ref max);
    }

    static void Span(Vector3 axis, float lo, float hi, ref Vector3 min, ref Vector3 max)
    {
        var a = axis * lo; var b = axis * hi;
        min += Vector3.Min(a, b); max += Vector3.Max(a, b);
    }

    /// <summary>Eye distance to the nearest point of a world box (0 when the eye is inside it).</summary>
    public static float Nearest(Vector3 eye, Vector3 min, Vector3 max)
        => Vector3.Distance(eye, Vector3.Clamp(eye, min, max));

    /// <summary>True when a world box lies wholly past the fog's end and below the eye: all of it
    /// would come out as plain fog colour in front of the fogged floor, which shows the same
    /// colour. Above the eye's level it would stand as a pale outline against the sky, so it stays.</summary>
    public static bool BeyondFog(RenderSettings s, Vector3 eye, Vector3 min, Vector3 max)
        => Nearest(eye, min, max) is var d && AllFogged(s, d) && max.Y < eye.Y - d * 0.1f;

    /// <summary>True when all of a box is past the fog's end, wherever it stands.</summary>
    public static bool AllFogged(RenderSettings s, float nearest)
        => s.fog && s.fogEndDistance > s.fogStartDistance && nearest > s.fogEndDistance;

    /// <summary>The copy to draw with the fog known: the outline where all of it is fogged, else by distance.</summary>
    public static Mesh Pick(Mesh mesh, float nearest, RenderSettings s)
        => mesh.outline is { } o && o.subMeshCount == mesh.subMeshCount && AllFogged(s, nearest) ? o : Pick(mesh, nearest);

    /// <summary>True when a world bounding sphere has shrunk to nothing: a part tweened to zero scale.</summary>
    public static bool Vanished(float worldRadius) => worldRadius < 1e-5f;

    /// <summary>The copy of <paramref name="mesh"/> to draw when its nearest point is <paramref name="nearest"/> away.</summary>
    public static Mesh Pick(Mesh mesh, float nearest)
    {
        var m = mesh;
        while (m.coarse is { } c && nearest >= m.coarseBeyond && c.subMeshCount == mesh.subMeshCount) m = c;
        return m;
    }
}
