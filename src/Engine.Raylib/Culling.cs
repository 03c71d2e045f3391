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

    /// <summary>True when a box (world centre and its three half edges) can show in the camera's
    /// view: false once it lies wholly outside one of the view's planes. A long road piece's
    /// sphere reaches far past its ends and sides; its box does not.</summary>
    public static bool BoxVisible(in Matrix4x4 worldToCamera, float tanHalfFovY, float aspect, float near, float far,
        Vector3 centre, Vector3 halfX, Vector3 halfY, Vector3 halfZ)
    {
        var c = Vector3.Transform(centre, worldToCamera);
        var a = Vector3.TransformNormal(halfX, worldToCamera);
        var b = Vector3.TransformNormal(halfY, worldToCamera);
        var d = Vector3.TransformNormal(halfZ, worldToCamera);
        // How far the box reaches along each camera axis from its centre.
        var reach = Vector3.Abs(a) + Vector3.Abs(b) + Vector3.Abs(d);
        if (c.Z + reach.Z < near || c.Z - reach.Z > far) return false;
        float ty = tanHalfFovY, tx = tanHalfFovY * aspect;
        // A side plane through the eye, say x = z·tx: the box is wholly past it when its centre is
        // farther out than the box's reach along the plane's normal (1, 0, -tx).
        float rx = reach.X + tx * reach.Z, ry = reach.Y + ty * reach.Z;
        if (c.X - c.Z * tx > rx || -c.X - c.Z * tx > rx) return false;
        if (c.Y - c.Z * ty > ry || -c.Y - c.Z * ty > ry) return false;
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

    /// <summary>A mesh's local box under a local-to-world matrix: its world centre and half edges.</summary>
    public static void WorldBox(in Matrix4x4 localToWorld, Vector3 localMin, Vector3 localMax, out Vector3 centre, out Vector3 halfX, out Vector3 halfY, out Vector3 halfZ)
    {
        var h = (localMax - localMin) * 0.5f;
        centre = Vector3.Transform((localMin + localMax) * 0.5f, localToWorld);
        halfX = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13) * h.X;
        halfY = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23) * h.Y;
        halfZ = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33) * h.Z;
    }
}
