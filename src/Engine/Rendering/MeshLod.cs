using System.Numerics;

namespace Engine;

/// <summary>
/// What a camera sends for a mesh at a distance: its coarser copies where they are set and far
/// enough, and nothing at all where the distance fog has already painted every pixel of it over.
/// The window's renderer and the triangle count both ask here, so they agree.
/// </summary>
public static class MeshLod
{
    /// <summary>Nearest eye distance of a world bounding sphere (0 when the eye is inside it).</summary>
    public static float Nearest(Vector3 eye, Vector3 centre, float radius)
        => MathF.Max(0f, Vector3.Distance(eye, centre) - radius);

    /// <summary>True when a world bounding sphere lies wholly past the fog's end and below the
    /// eye: it would come out as plain fog colour in front of the fogged floor, which shows the
    /// same colour. Above the eye's level it would stand as a pale outline against the sky, so
    /// it stays.</summary>
    public static bool BeyondFog(RenderSettings s, Vector3 eye, Vector3 centre, float radius)
        => s.fog && s.fogEndDistance > s.fogStartDistance
           && centre.Y + radius < eye.Y && Nearest(eye, centre, radius) > s.fogEndDistance;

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
