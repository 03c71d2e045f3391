/*
 * Records analytics events in local files and decides whether the remote services count as
 * available. EventAnalytics and AppAnalytics each own an AnalyticsSink with its own file: the
 * first drops events until InitAnalytics has started it, the second creates its sink on first use.
 * InitRemoteServices tests the data folder on a worker thread and publishes the result through
 * GameStringConstants, which other code reads before logging app events. The static state is
 * cleared by the ResetOnBoot methods, so a new boot has to start the services again.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// Progression writes these names in lower case, so renaming a member changes the recorded data.
/// </summary>
public enum ProgressionStatus { Start, Complete, Fail }
public enum AdAction { Show, RewardReceived }
public enum AdType { Interstitial, RewardedVideo }

/// <summary>
/// Appends analytics events as JSON lines to files in the data folder: one object per line with
/// the event kind, name, values, level text and UTC time. Writes are small and synchronous, and a
/// failed write is logged once and otherwise ignored: analytics never stop the game.
/// </summary>
public sealed class AnalyticsSink
{
    readonly string _path;
    /// <summary>
    /// Guards both the file append and _warned, so events from several threads cannot mix their
    /// lines.
    /// </summary>
    readonly object _gate = new();
    bool _warned;

    public AnalyticsSink(string fileName) => _path = Path.Combine(Application.persistentDataPath, fileName);
    public string FilePath => _path;

    public void Append(string kind, string name, IReadOnlyDictionary<string, object?>? values = null, string? level = null)
    {
        // The whole line is built in memory before the file is opened, so an event that fails to
        // serialise leaves nothing behind in the file.
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            // Null and empty values both leave the "values" object out.
            if (values != null && values.Count > 0)
            {
                w.WriteStartObject("values");
                foreach (var (k, v) in values)
                {
                    // Numbers and booleans keep their JSON type; other types, enums included,
                    // become culture-independent text.
                    switch (v)
                    {
                        case null: w.WriteNull(k); break;
                        case int i: w.WriteNumber(k, i); break;
                        case long l: w.WriteNumber(k, l); break;
                        case float f: w.WriteNumber(k, f); break;
                        case double d: w.WriteNumber(k, d); break;
                        case bool b: w.WriteBoolean(k, b); break;
                        default: w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
            }
            if (level != null) w.WriteString("level", level);
            w.WriteString("utc", Clock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        // Must follow the writer's disposal, which flushes the object into the buffer; otherwise
        // the newline would come before the JSON it should end.
        buffer.WriteByte((byte)'\n');
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                // Opened for each event and closed again, with other readers allowed meanwhile.
                using var fs = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
                // The position stands at the end after writing, and CopyTo copies from the current
                // position, so without the rewind nothing would be written.
                buffer.Position = 0;
                buffer.CopyTo(fs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_warned) Log.Warning($"Analytics could not be written to '{_path}': {e.Message}");
                _warned = true;
            }
        }
    }
}

/// <summary>The event analytics service: progression, design and ad events.</summary>
public static class EventAnalytics
{
    public const string FileName = "analytics-events.jsonl";
    static AnalyticsSink? _sink;
    public static bool IsStarted => _sink != null;

    /// <summary>Level numbers travel as five-digit, zero-padded text: 7 becomes "00007".</summary>
    public static string LevelText(int level) => level.ToString("00000", CultureInfo.InvariantCulture);

    /// <summary>
    /// A repeated call keeps the existing sink and merely logs again.
    /// </summary>
    public static void Start()
    {
        _sink ??= new AnalyticsSink(FileName);
        Log.Info("Event analytics started.");
    }

    /// <summary>
    /// Completing level 7 writes kind "progression", name "complete" and level "00007", with no
    /// values.
    /// </summary>
    public static void Progression(ProgressionStatus status, int level)
        => Sink?.Append("progression", status.ToString().ToLowerInvariant(), null, LevelText(level));

    public static void Design(string eventName, float? value = null)
        => Sink?.Append("design", eventName, value.HasValue ? new Dictionary<string, object?> { ["value"] = value.Value } : null);

    public static void Ad(AdAction action, AdType type, string network, string placement = "default")
        => Sink?.Append("ad", action == AdAction.Show ? "show" : "reward_received", new Dictionary<string, object?>
        {
            ["action"] = action == AdAction.Show ? "show" : "reward_received",
            ["adType"] = type == AdType.Interstitial ? "interstitial" : "rewarded_video",
            ["network"] = network,
            ["placement"] = placement,
        });

    /// <summary>
    /// When this is null, the callers' ?. skips the arguments too, so a dropped event costs a
    /// warning but builds no dictionary.
    /// </summary>
    static AnalyticsSink? Sink
    {
        get
        {
            if (_sink == null) Log.Warning("An analytics event was sent before the event analytics service started; it is dropped.");
            return _sink;
        }
    }

    [ResetOnBoot] internal static void ResetForBoot() => _sink = null;
}

/// <summary>The remote-services platform's app analytics: named app events.</summary>
public static class AppAnalytics
{
    public const string FileName = "analytics-app.jsonl";
    /// <summary>The standard ad-impression event's name.</summary>
    public const string AdImpression = "ad_impression";
    static AnalyticsSink? _sink;

    public static void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        // Needs no start call, unlike EventAnalytics: the first event creates the sink.
        _sink ??= new AnalyticsSink(FileName);
        _sink.Append("app", name, parameters);
    }

    [ResetOnBoot] internal static void ResetForBoot() => _sink = null;
}

public static class GameStringConstants
{
    /// <summary>
    /// Volatile because a worker thread writes it while the main thread reads it; a change is seen
    /// without a lock.
    /// </summary>
    static volatile bool _hasRemoteServices;

    /// <summary>The remote-services dependency check succeeded; read on the main thread, set by the worker.</summary>
    public static bool hasRemoteServices { get => _hasRemoteServices; set => _hasRemoteServices = value; }

    [ResetOnBoot] internal static void ResetForBoot() => _hasRemoteServices = false;
}

/// <summary>Where interstitials start being allowed after a win.</summary>
public sealed class Inter_First_Show
{
    public static readonly Inter_First_Show _this = new();
    public float InterFirstShow = 1;

    /// <summary>
    /// Held in PlayerPrefs, not in this object, so it survives a restart; a missing key reads as
    /// false.
    /// </summary>
    public bool isShowAD
    {
        get => PlayerPrefs.GetInt("Inter_First_Show", 0) == 1;
        set => PlayerPrefs.SetInt("Inter_First_Show", value ? 1 : 0);
    }
}

/// <summary>Starts the event analytics service once per process.</summary>
public sealed class InitAnalytics : Behaviour
{
    static InitAnalytics? _instance;
    static bool isInitialized;

    protected override void Awake()
    {
        if (_instance != null && EngineObject.IsAlive(_instance)) { EngineObject.Destroy(this); return; }
        _instance = this;
        EngineObject.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        // The flag is separate from _instance, so a later component that takes over from a
        // destroyed one does not start the service again.
        if (isInitialized) return;
        EventAnalytics.Start();
        isInitialized = true;
    }

    [ResetOnBoot] internal static void ResetForBoot() { _instance = null; isInitialized = false; }
}

/// <summary>
/// Checks the remote-services platform's dependencies on a worker thread. On the desktop the
/// platform is the analytics folder: it must be writable. A setting can switch it off.
/// </summary>
public sealed class InitRemoteServices : Behaviour
{
    /// <summary>The platform's default app handle once the check succeeded.</summary>
    public object? app;
    /// <summary>
    /// Lets other code in the assembly wait for the check to finish; null until Start has run.
    /// </summary>
    internal Task? check;

    protected override void Start()
    {
        // The logger, folder and settings are fetched before the task starts, so the worker uses
        // captured values and does not ask the engine for them off the main thread.
        var logger = Log.Current;
        var dataDir = Application.persistentDataPath;
        var settings = ServiceSettings.Load();
        check = Task.Run(() =>
        {
            string status = CheckDependencies(dataDir, settings.remoteServicesAvailable);
            if (status == "Available")
            {
                // Set before the flag: a thread that sees hasRemoteServices as true through the
                // volatile field also sees this handle.
                app = dataDir;
                GameStringConstants.hasRemoteServices = true;
                logger.Write(LogLevel.Info, "Remote services initialised.");
            }
            else
            {
                GameStringConstants.hasRemoteServices = false;
                logger.Write(LogLevel.Error, "Could not resolve all remote-services dependencies: " + status);
            }
        });
    }

    /// <summary>
    /// Returns exactly "Available" on success, which Start compares against; any other text is the
    /// reason that goes to the log.
    /// </summary>
    static string CheckDependencies(string dataDir, bool enabled)
    {
        if (!enabled) return "UnavailableDisabled";
        try
        {
            Directory.CreateDirectory(dataDir);
            var probe = Path.Combine(dataDir, ".services-check");
            // Writing and deleting a small file proves real write access, which an existing folder
            // alone would not. A probe left from an earlier run is overwritten, and a failed
            // delete also counts as unavailable.
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return "Available";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "UnavailableOther (" + e.Message + ")";
        }
    }
}
