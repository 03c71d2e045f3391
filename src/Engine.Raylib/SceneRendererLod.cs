using System.Numerics;

namespace Engine.RaylibBackend;

internal sealed partial class SceneRenderer
{
    /// <summary>The mesh to send for a renderer that passed the view cone, or null when nothing of
    /// it can show: shrunk to nothing, a glow wholly past the fog's end (it fades out there), or a
    /// solid wholly past it below the eye. Software GL pays for every vertex and triangle sent,
    /// seen or not.</summary>
    GpuMesh? Detail(Runtime rt, MeshRenderer mr, DrawPlacement placed, GpuMesh full, Vector3 eye)
    {
        if (MeshLod.Vanished(placed.Radius)) return null;
        var mesh = placed.Mesh!;
        var settings = rt.Rendering.Settings;
        float nearest = MeshLod.Nearest(eye, placed.Min, placed.Max);
        if (MeshLod.AllFogged(settings, nearest) && AllGlow(mr.MaterialsForDraw)) return null;
        if (MeshLod.BeyondFog(settings, eye, placed.Min, placed.Max)) return null;
        var pick = MeshLod.Pick(mesh, nearest, settings);
        return ReferenceEquals(pick, mesh) ? full : Gpu(pick) ?? full;
    }

    /// <summary>A mesh's distant copies go up with it: the frame a copy first shows then uploads nothing.</summary>
    void UploadCopies(Mesh mesh)
    {
        for (var m = mesh.coarse; m != null; m = m.coarse) Gpu(m);
        if (mesh.outline != null) Gpu(mesh.outline);
    }

    static bool AllGlow(Material[] mats)
    {
        foreach (var m in mats)
            if (m == null || m.Kind != ShaderKind.Additive) return false;
        return true;
    }
}
