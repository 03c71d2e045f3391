using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>Sphere-against-view-cone test in the engine's own frame (no GL involved).</summary>
internal static class Culling
{
    /// <summary>True when a sphere (world centre and radius) can show in the camera's view.</summary>
    public static bool SphereVisible(in Matrix4x4 worldToCamera, float tanHalfFovY, float aspect, float near, float far, Vector3 centre, float radius)
    {
        var v = Vector3.Transform(centre, worldToCamera);
        if (v.Z + radius < near || v.Z - radius > far) return false;
        // Compare against the side planes: distance from each plane through the eye.
        float ty = tanHalfFovY, tx = tanHalfFovY * aspect;
        float ny = 1f / MathF.Sqrt(1 + ty * ty), nx = 1f / MathF.Sqrt(1 + tx * tx);
        if ((MathF.Abs(v.Y) - v.Z * ty) * ny > radius) return false;
        if ((MathF.Abs(v.X) - v.Z * tx) * nx > radius) return false;
        return true;
    }

    /// <summary>World bounding sphere of a mesh under a local-to-world matrix.</summary>
    public static void WorldSphere(in Matrix4x4 localToWorld, Vector3 localCentre, float localRadius, out Vector3 centre, out float radius)
    {
        centre = Vector3.Transform(localCentre, localToWorld);
        float sx = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length();
        float sy = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
        float sz = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length();
        radius = localRadius * MathF.Max(sx, MathF.Max(sy, sz));
    }
}
