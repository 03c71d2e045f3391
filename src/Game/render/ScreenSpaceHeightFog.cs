using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// A horizontal fog layer over the camera's image: from <see cref="horizontalPlane"/> up to
/// <see cref="horizontalPlane"/> + <see cref="fogHeight"/>, in <see cref="fogColor"/>. The fog
/// pass rebuilds each pixel's world position from depth and the rays to the far-plane corners.
/// </summary>
public sealed class ScreenSpaceHeightFog : PostEffect
{
    public const string ShaderName = "Velk/volume fog";

    public float fogHeight = 0.1f;
    public Color fogColor = Color.white;
    public float horizontalPlane = 0f;
    Material? postEffectMat;
    Camera? currentCamera;
    bool _missingLogged;

    protected override void Awake() => currentCamera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        currentCamera ??= GetComponent<Camera>();
        if (postEffectMat == null)
        {
            var shader = Shader.Find(ShaderName);
            if (shader != null) postEffectMat = new Material(shader, "Height Fog");
            else if (!_missingLogged)
            {
                _missingLogged = true;
                Log.Warning($"The fog shader '{ShaderName}' was not found; the camera's image is shown without fog.");
            }
        }
        RequestDepth();
    }

    // The depth texture stays on: other effects of the camera may read it too.
    protected override void OnDisable() => RequestDepth();

    static void RequestDepth()
    {
        var main = Camera.main;
        if (main != null) main.depthTextureRequested = true;
    }

    protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var cam = currentCamera;
        if (postEffectMat == null || cam == null) { Graphics.Blit(source, destination); return; }
        var t = transform;
        postEffectMat.SetMatrix("_ViewPortRay", ViewportRays.FarCorners(t.right, t.up, t.forward, cam.fieldOfView, cam.aspect, cam.farClipPlane));
        postEffectMat.SetFloat("_WorldFogHeight", horizontalPlane + fogHeight);
        postEffectMat.SetFloat("_FogHeight", fogHeight);
        postEffectMat.SetColor("_FogColor", fogColor);
        Graphics.Blit(source, destination, postEffectMat);
    }
}
