using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The physics layers of the track. Roads, planks and every surface the runner's ground probes
/// look for are on <see cref="Ground"/>; pool surfaces (tagged "angel" or "devil") are on
/// <see cref="Pool"/>. Trigger volumes of the track pieces sit on the ignore-raycast layer so
/// that no probe mistakes them for something to stand on.
/// </summary>
public static class TrackLayers
{
    public const string GroundName = "Ground";
    public const string PoolName = "Pool";
    public const int Ground = 8;
    public const int Pool = 9;
    public const int IgnoreRaycast = 2;

    public const int GroundMask = 1 << Ground;
    public const int PoolMask = 1 << Pool;

    [ContentRegistrar(Order = -100)]
    static void Register(Runtime rt)
    {
        LayerMask.SetLayerName(Ground, GroundName);
        LayerMask.SetLayerName(Pool, PoolName);
    }
}
