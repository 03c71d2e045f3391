using Engine;

namespace AfterlifeRun;

/// <summary>The haptics library's kinds of effect.</summary>
public enum HapticTypes { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact }

/// <summary>
/// The haptics device. A desktop has none, so effects are counted and not felt; the global switch
/// is the stored vibration setting.
/// </summary>
public static class HapticsDevice
{
    public static bool hapticsEnabled = true;
    public static int PlayedCount { get; private set; }
    public static HapticTypes? LastPlayed { get; private set; }

    internal static void Play(HapticTypes kind)
    {
        if (!hapticsEnabled) return;
        PlayedCount++;
        LastPlayed = kind;
    }

    [ResetOnBoot] internal static void ResetForBoot() { hapticsEnabled = true; PlayedCount = 0; LastPlayed = null; }
}

/// <summary>Plays a short haptic effect, at most one every 0.1 s.</summary>
public sealed class VibrateClassScript : Behaviour
{
    static VibrateClassScript? _instance;
    float _CD;
    bool isVibrate;

    public static VibrateClassScript? GetInstancee => _instance;
    public static VibrateClassScript? instance => _instance;

    protected override void Awake() => _instance = this;

    protected override void Update()
    {
        _CD += Time.deltaTime;
        if (_CD >= 0.1f) isVibrate = true;
    }

    public void Haptic(HapticTypes kind)
    {
        if (!isVibrate) return;
        HapticsDevice.Play(kind);
        _CD = 0f;
        isVibrate = false;
    }

    [ResetOnBoot] internal static void ResetForBoot() => _instance = null;
}
