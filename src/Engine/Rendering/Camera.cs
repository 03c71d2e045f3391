using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A perspective camera. Matrices use the engine's left-handed frame: view space looks down +z.
/// Viewport coordinates are 0..1 with the origin at the bottom left; screen coordinates are pixels.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public float depth;
    public int cullingMask = -1;
    /// <summary>Normalised viewport rectangle: x, y, width, height.</summary>
    public Vector4 rect = new(0, 0, 1, 1);
    /// <summary>Set when a post effect needs the depth buffer.</summary>
    public bool depthTextureRequested;
    float? _aspectOverride;
    bool _registered;

    public float aspect
    {
        get
        {
            if (_aspectOverride.HasValue) return _aspectOverride.Value;
            var rt = Runtime.Current;
            float w = (rt?.Screen.width ?? 540) * rect.Z, h = (rt?.Screen.height ?? 960) * rect.W;
            return h > 0 ? w / h : 1f;
        }
        set => _aspectOverride = value;
    }

    public void ResetAspect() => _aspectOverride = null;

    public float pixelWidth => (Runtime.Current?.Screen.width ?? 540) * rect.Z;
    public float pixelHeight => (Runtime.Current?.Screen.height ?? 960) * rect.W;

    /// <summary>The enabled camera tagged "MainCamera" (or the first enabled camera).</summary>
    public static Camera? main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            Camera? first = null;
            foreach (var c in rt.Rendering.Cameras)
            {
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> allCameras => Runtime.Current?.Rendering.Cameras ?? (IReadOnlyList<Camera>)Array.Empty<Camera>();

    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrixNoScale();

    /// <summary>Left-handed perspective projection to clip space with depth 0..1.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            float n = nearClipPlane, fa = farClipPlane;
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, fa / (fa - n), 1,
                0, 0, -n * fa / (fa - n), 0);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1), projectionMatrix);
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(0.5f, 0.5f, v.Z);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3((rect.X + vp.X * rect.Z) * ScreenW, (rect.Y + vp.Y * rect.W) * ScreenH, vp.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanY = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var local = new Vector3((viewport.X * 2f - 1f) * tanY * aspect * viewport.Z, (viewport.Y * 2f - 1f) * tanY * viewport.Z, viewport.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
        => new((screen.X / ScreenW - rect.X) / rect.Z, (screen.Y / ScreenH - rect.Y) / rect.W, screen.Z);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        var origin = transform.position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    static float ScreenW => Runtime.Current?.Screen.width ?? 540;
    static float ScreenH => Runtime.Current?.Screen.height ?? 960;

    protected override void OnEnable() { if (!_registered) { _registered = true; Runtime.Require().Rendering.Add(this); } }
    protected override void OnDisable() { if (_registered) { _registered = false; Runtime.Current?.Rendering.Remove(this); } }

    internal override Component CloneShallow()
    {
        var c = (Camera)base.CloneShallow();
        c._registered = false;
        return c;
    }
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public enum LightType { Directional, Point }

/// <summary>A light; the renderer uses the first directional one as the sun.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    bool _registered;

    protected override void OnEnable() { if (!_registered) { _registered = true; Runtime.Require().Rendering.Add(this); } }
    protected override void OnDisable() { if (_registered) { _registered = false; Runtime.Current?.Rendering.Remove(this); } }

    internal override Component CloneShallow()
    {
        var c = (Light)base.CloneShallow();
        c._registered = false;
        return c;
    }
}

internal static class TransformMatrixExtensions
{
    /// <summary>World-to-local without scale: the view matrix of a camera.</summary>
    public static Matrix4x4 worldToLocalMatrixNoScale(this Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.rotation);
        m.Translation = t.position;
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }
}
