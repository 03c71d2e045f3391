using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// Settings of the platform services, in "services.json" in the data folder. A missing file is
/// written with the defaults so it can be edited; an unreadable one is kept aside.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    public string bannerId { get; set; } = "local-banner-0001";
    public string interstitialId { get; set; } = "local-interstitial-0001";
    public string rewardVideoId { get; set; } = "local-rewarded-0001";
    /// <summary>Share of ad requests that load (0..1).</summary>
    public float adFill { get; set; } = 1f;
    /// <summary>Seconds a request takes to load.</summary>
    public float adLoadSeconds { get; set; } = 1.5f;
    /// <summary>Seconds a rewarded video plays before it pays out and closes.</summary>
    public float rewardedSeconds { get; set; } = 5f;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float interstitialCloseDelay { get; set; } = 1f;
    public string adNetworkName { get; set; } = "LocalAds";
    /// <summary>Game time stands still while a full-screen ad shows.</summary>
    public bool pauseDuringAds { get; set; } = true;
    /// <summary>Whether the remote-services check may succeed.</summary>
    public bool remoteServicesAvailable { get; set; } = true;

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static ServiceSettings Load()
    {
        var path = Path.Combine(Application.persistentDataPath, FileName);
        AtomicFile.CleanTemporaries(path);
        if (Directory.Exists(path))
            Log.Error($"Service settings '{path}' are a folder, not a file; kept it as '{AtomicFile.KeepAside(path)}' and used the defaults.");
        if (!File.Exists(path))
        {
            var fresh = new ServiceSettings();
            try { AtomicFile.WriteAllText(path, JsonSerializer.Serialize(fresh, Json)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not write '{path}': {e.Message}"); }
            return fresh;
        }
        try
        {
            var s = JsonSerializer.Deserialize<ServiceSettings>(File.ReadAllText(path), Json) ?? throw new JsonException("empty");
            // A null where text belongs reads as the default rather than reaching the ad provider.
            var defaults = new ServiceSettings();
            s.bannerId ??= defaults.bannerId;
            s.interstitialId ??= defaults.interstitialId;
            s.rewardVideoId ??= defaults.rewardVideoId;
            s.adNetworkName ??= defaults.adNetworkName;
            s.adFill = Mathf.Clamp01(s.adFill);
            s.adLoadSeconds = MathF.Max(0f, s.adLoadSeconds);
            s.rewardedSeconds = MathF.Max(0f, s.rewardedSeconds);
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = AtomicFile.KeepAside(path);
            Log.Error($"Service settings '{path}' are unreadable ({e.Message}); kept them as '{aside}' and used the defaults.");
            return new ServiceSettings();
        }
    }
}
