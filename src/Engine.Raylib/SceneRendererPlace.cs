using System.Numerics;

namespace Engine.RaylibBackend;

internal sealed partial class SceneRenderer
{
    /// <summary>What a renderer's pose gives the drawing, kept on the renderer while neither its
    /// transform nor its mesh changes: most of a level stands still, so its bounds and GL matrix
    /// come out the same frame after frame.</summary>
    internal sealed class Placement
    {
        public SceneRenderer? Owner;
        public int Uploads = -1, TransformVersion = -1, MeshVersion;
        public Mesh? Mesh;
        public GpuMesh Gpu = null!;
        /// <summary>Local to world in the engine's frame, and the same in GL's (the window library's layout).</summary>
        public Matrix4x4 World, Model;
        public Vector3 Position, Centre, Min, Max;
        public float Radius;
        /// <summary>Whether the mesh's distant copies have been seen to: they go up the first time it is in view.</summary>
        public bool CopiesChecked;
    }

    // Bumped when the uploaded meshes are let go: every kept placement then looks its mesh up again.
    int _uploads;

    /// <summary>The renderer's placement, worked out again only when its transform or mesh changed;
    /// null when it has nothing to draw.</summary>
    internal Placement? Place(MeshRenderer mr)
    {
        var m = mr.mesh;
        if (m == null || m.IsDestroyed || m.vertices.Length == 0) return null;
        var t = mr.transform;
        if (mr.DrawCache is not Placement p || p.Owner != this) mr.DrawCache = p = new Placement { Owner = this };
        bool sameMesh = p.Uploads == _uploads && ReferenceEquals(p.Mesh, m) && p.MeshVersion == m.version;
        if (sameMesh && p.TransformVersion == t.version) return p;
        if (!sameMesh)
        {
            p.Gpu = Gpu(m)!;
            p.Mesh = m; p.MeshVersion = m.version; p.Uploads = _uploads;
            p.CopiesChecked = false;
        }
        // Read after the matrix: reading brings the transform up to date without a new version.
        var world = t.localToWorldMatrix;
        p.TransformVersion = t.version;
        p.World = world;
        p.Model = ToGl(world);
        p.Position = world.Translation;
        Culling.WorldSphere(world, p.Gpu.Centre, p.Gpu.Radius, out p.Centre, out p.Radius);
        MeshLod.WorldBox(m, world, out p.Min, out p.Max);
        return p;
    }
}
