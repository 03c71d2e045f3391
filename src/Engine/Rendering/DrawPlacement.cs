using System.Numerics;

namespace Engine;

/// <summary>
/// What the window's renderer works out from a renderer's pose (bounds, box, GL matrix), kept
/// with the renderer while neither its transform nor its mesh changes: most of a level stands
/// still. Made with the renderer, so the first frame that sees it allocates nothing.
/// </summary>
internal sealed class DrawPlacement
{
    /// <summary>The window renderer that filled it in, and its uploaded mesh (its own types).</summary>
    public object? Owner, Gpu;
    public int Uploads = -1, TransformVersion = -1, MeshVersion;
    public Mesh? Mesh;
    /// <summary>Local to world in GL's frame, laid out the way the window library wants it.</summary>
    public Matrix4x4 Model;
    public Vector3 Position, Centre, Min, Max;
    public float Radius;
    /// <summary>The mesh's own box in the world: its centre and three half edges.</summary>
    public Vector3 BoxCentre, BoxX, BoxY, BoxZ;
}
