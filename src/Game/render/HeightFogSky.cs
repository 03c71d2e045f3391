using Engine;

namespace AfterlifeRun;

/// <summary>
/// Tunes the camera's height fog to the sky: a soft white cloud floor under heaven, a red-orange
/// haze under hell, blended by the sky material's "_Invert" as the sky turns.
/// </summary>
public sealed class HeightFogSky : Behaviour
{
    public ScreenSpaceHeightFog? fog;
    public MeshRenderer? skyBox;

    public Color heavenColor = new(0.97f, 0.98f, 1f, 0.96f);
    public float heavenPlane = -14f;
    public float heavenHeight = 13.4f;
    public Color hellColor = new(1f, 0.38f, 0.1f, 0.9f);
    public float hellPlane = -14f;
    public float hellHeight = 13.2f;

    protected override void Awake() => fog ??= GetComponent<ScreenSpaceHeightFog>();

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>Sets the fog from the sky's current blend (0 heaven, 1 hell).</summary>
    public void Apply()
    {
        if (fog == null) return;
        var mat = skyBox != null && EngineObject.IsAlive(skyBox) ? skyBox.sharedMaterial : null;
        float t = Mathf.Clamp01(mat?.GetFloat("_Invert") ?? 0f);
        fog.fogColor = Color.Lerp(heavenColor, hellColor, t);
        fog.horizontalPlane = Mathf.Lerp(heavenPlane, hellPlane, t);
        fog.fogHeight = Mathf.Lerp(heavenHeight, hellHeight, t);
    }
}
