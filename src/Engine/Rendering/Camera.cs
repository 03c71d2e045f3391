using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A perspective (or orthographic) camera. Matrices use the engine's left-handed frame: view space looks down +z.
/// Viewport coordinates are 0..1 with the origin at the bottom left; screen coordinates are pixels.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float orthographicSize = 5f;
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
            // By index: a foreach over the read-only list would box its enumerator on every look.
            var cams = rt.Rendering.Cameras;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> allCameras => Runtime.Current?.Rendering.Cameras ?? (IReadOnlyList<Camera>)Array.Empty<Camera>();

    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrixNoScale();
    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation);
            m.Translation = transform.position;
            return m;
        }
    }

    /// <summary>Left-handed projection to clip space with depth 0..1 (perspective, or orthographic when set).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, fa = farClipPlane;
            if (orthographic)
            {
                float s = MathF.Max(orthographicSize, 1e-6f);
                return new Matrix4x4(
                    1f / (s * aspect), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 1f / (fa - n), 0,
                    0, 0, -n / (fa - n), 1);
            }
            float f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, fa / (fa - n), 1,
                0, 0, -n * fa / (fa - n), 0);
        }
    }

    /// <summary>Viewport x, y (0..1 from the bottom left) and z, the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1), projectionMatrix);
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(0.5f, 0.5f, v.Z);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, v.Z);
    }

    /// <summary>Screen pixels from the bottom left of the screen, and the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at viewport x, y and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 local;
        if (orthographic)
        {
            float s = orthographicSize;
            local = new Vector3((viewport.X * 2f - 1f) * s * aspect, (viewport.Y * 2f - 1f) * s, viewport.Z);
        }
        else
        {
            float tanY = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            local = new Vector3((viewport.X * 2f - 1f) * tanY * aspect * viewport.Z, (viewport.Y * 2f - 1f) * tanY * viewport.Z, viewport.Z);
        }
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
        => new((rect.X + viewport.X * rect.Z) * ScreenW, (rect.Y + viewport.Y * rect.W) * ScreenH, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen)
        => new((screen.X / ScreenW - rect.X) / rect.Z, (screen.Y / ScreenH - rect.Y) / rect.W, screen.Z);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through the viewport point (z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic) return new Ray(origin, transform.forward);
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, farClipPlane));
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
