using System.Numerics;
using EMesh = Engine.Mesh;

namespace Engine.RaylibBackend;

internal sealed partial class SceneRenderer
{
    /// <summary>The mesh to send for a renderer that passed the view cone, or null when nothing of
    /// it can show: shrunk to nothing, or wholly past the fog's end below the eye. Software GL
    /// pays for every vertex and triangle sent, seen or not.</summary>
    GpuMesh? Detail(Runtime rt, EMesh mesh, GpuMesh full, in Matrix4x4 world, float worldRadius)
    {
        if (MeshLod.Vanished(worldRadius)) return null;
        var eye = _cam.transform.position;
        MeshLod.WorldBox(mesh, world, out var min, out var max);
        if (MeshLod.BeyondFog(rt.Rendering.Settings, eye, min, max)) return null;
        var pick = MeshLod.Pick(mesh, MeshLod.Nearest(eye, min, max));
        return ReferenceEquals(pick, mesh) ? full : Gpu(pick) ?? full;
    }
}
