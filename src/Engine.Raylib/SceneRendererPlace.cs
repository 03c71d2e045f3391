using System.Numerics;

namespace Engine.RaylibBackend;

internal sealed partial class SceneRenderer
{
    // Bumped when the uploaded meshes are let go: every kept placement then looks its mesh up again.
    int _uploads;

    /// <summary>The renderer's placement, worked out again only when its transform or mesh changed;
    /// null when it has nothing to draw.</summary>
    internal DrawPlacement? Place(MeshRenderer mr)
    {
        var m = mr.mesh;
        if (m == null || m.IsDestroyed || m.vertices.Length == 0) return null;
        var t = mr.transform;
        var p = mr.DrawCache;
        bool sameMesh = p.Owner == this && p.Uploads == _uploads && ReferenceEquals(p.Mesh, m) && p.MeshVersion == m.version;
        if (sameMesh && p.TransformVersion == t.version) return p;
        if (!sameMesh)
        {
            p.Owner = this;
            p.Gpu = Gpu(m);
            p.Mesh = m; p.MeshVersion = m.version; p.Uploads = _uploads;
            if (m.coarse != null || m.outline != null) UploadCopies(m);
        }
        // Read after the matrix: reading brings the transform up to date without a new version.
        var world = t.localToWorldMatrix;
        p.TransformVersion = t.version;
        p.Model = ToGl(world);
        p.Position = world.Translation;
        var g = (GpuMesh)p.Gpu!;
        Culling.WorldSphere(world, g.Centre, g.Radius, out p.Centre, out p.Radius);
        Culling.WorldBox(world, m.boundsMin, m.boundsMax, out p.BoxCentre, out p.BoxX, out p.BoxY, out p.BoxZ);
        MeshLod.WorldBox(m, world, out p.Min, out p.Max);
        return p;
    }
}
