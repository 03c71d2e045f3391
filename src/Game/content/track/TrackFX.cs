using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// "MoveCloudFX": the drifting cloud bank the sky stretches are made of. The particle effect
/// sits on the root so the level builder can reshape its emitter; stopping it lets the bank
/// melt away under a runner that fell from grace.
/// </summary>
public static class TrackFX
{
    public const string MoveCloudFX = "MoveCloudFX";

    [ContentRegistrar]
    static void Register(Runtime rt) => rt.Assets.Register("FX/" + MoveCloudFX, Build);

    static GameObject Build()
    {
        var root = GameObject.CreateTemplate(MoveCloudFX);
        var ps = root.AddComponent<ParticleSystem>();
        ps.renderer.material = TrackMaterials.Get(TrackMaterials.CloudPuff);
        ps.main.startLifetimeMin = 3f; ps.main.startLifetimeMax = 5f;
        ps.main.startSpeedMin = 0.1f; ps.main.startSpeedMax = 0.45f;
        ps.main.startSizeMin = 2.2f; ps.main.startSizeMax = 4.2f;
        ps.main.startColor = Color.white;
        ps.main.startColor2 = new Color(0.88f, 0.94f, 1f);
        ps.main.startRotationMin = 0f; ps.main.startRotationMax = 360f;
        ps.main.maxParticles = 180;
        ps.emission.rateOverTime = 40f;
        ps.lifetime.fadeIn = 0.25f;
        ps.lifetime.sizeStart = 0.7f; ps.lifetime.sizeEnd = 1.15f;
        ps.lifetime.colorEnd = new Color(1f, 1f, 1f, 0f);
        ps.lifetime.spinMin = -8f; ps.lifetime.spinMax = 8f;
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(8f, 0.6f, 20f);
        ps.shape.randomDirection = true;
        ps.SetSeed(21);
        return root;
    }
}
