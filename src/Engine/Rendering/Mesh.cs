using System.Numerics;

namespace Engine;

/// <summary>Geometry built in code: positions, normals, texture coordinates, optional colours and
/// one index list per sub-mesh (one material slot each).</summary>
public sealed class Mesh : EngineObject
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[]? colors;
    readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };

    /// <summary>Bumped on every change so the renderer knows to upload again.</summary>
    public int version { get; private set; }

    public Mesh(string name = "Mesh") { this.name = name; }

    /// <summary>A copy with fewer facets and the same material slots, drawn instead of this one
    /// once its nearest point is <see cref="coarseBeyond"/> or more from the camera (see <see cref="MeshLod"/>).</summary>
    public Mesh? coarse;
    public float coarseBeyond = float.PositiveInfinity;
    /// <summary>A copy with only what makes the outline (same material slots), drawn instead where all
    /// of this mesh is past the fog's end: there every pixel is fog colour, so details laid on a
    /// surface change nothing.</summary>
    public Mesh? outline;

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            while (_subMeshes.Count > Math.Max(1, value)) _subMeshes.RemoveAt(_subMeshes.Count - 1);
        }
    }

    public int[] triangles { get => _subMeshes[0]; set { _subMeshes[0] = value; MarkChanged(); } }
    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];
    public void SetTriangles(int[] tris, int subMesh) { subMeshCount = Math.Max(subMeshCount, subMesh + 1); _subMeshes[subMesh] = tris; MarkChanged(); }

    public void MarkChanged() { version++; RecalculateBounds(); }

    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        boundsMin = min; boundsMax = max;
    }

    /// <summary>Flat normals per triangle corner are left to the builder; this averages shared corners.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]]; var b = vertices[tris[i + 1]]; var c = vertices[tris[i + 2]];
                // Clockwise winding seen from the front in a left-handed frame.
                var fn = Vector3.Cross(b - a, c - a);
                n[tris[i]] += fn; n[tris[i + 1]] += fn; n[tris[i + 2]] += fn;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
        version++;
    }

    internal override void DestroyNow() => _destroyed = true;
}
