using System.Globalization;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// One log line per run, for scripts: which level and role, the side and score it ended on,
/// won or lost, and how long it took in game seconds from the first touch.
/// </summary>
public static class RunLog
{
    public const string Prefix = "RUN ";

    static double _sceneStart;
    static double? _runStart;
    static bool _written;

    [ContentRegistrar]
    static void Register(Runtime rt) => rt.SceneActivated += _ =>
    {
        // Each scene load is a fresh run (next level, retry, the Space key).
        _sceneStart = rt.Time.timeAsDouble;
        _runStart = null;
        _written = false;
    };

    [ResetOnBoot]
    static void ResetForBoot()
    {
        _sceneStart = 0;
        _runStart = null;
        _written = false;
    }

    /// <summary>The run of this scene has started (the first touch).</summary>
    public static void RunStarted() => _runStart ??= Time.timeAsDouble;

    /// <summary>Writes the line for the run that just ended, once per run; returns it, or null when it was already written.</summary>
    public static string? RunEnded(bool won)
    {
        if (_written) return null;
        _written = true;
        var game = ModelManager.GetModel<GameDataModel>();
        int score = ModelManager.GetModel<PlayerModel>().GetFraction;
        double seconds = Time.timeAsDouble - (_runStart ?? _sceneStart);
        // The file actually built: the builder plays the next readable one in place of a bad file.
        var level = GameObject.FindObjectOfType<MainGameSceneScript>()?.gsdManager?.levelName ?? game.GetSceneName;
        var line = Format(level, game.playerRoleModel.GetRoleDtat._ID, score, won, seconds);
        Log.Info(line);
        return line;
    }

    /// <summary>RUN level=&lt;file&gt; role=&lt;_ID&gt; side=&lt;heaven|hell&gt; score=&lt;n&gt; result=&lt;win|lose&gt; seconds=&lt;t&gt;.</summary>
    public static string Format(string level, int role, int score, bool won, double seconds)
        => string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}level={level} role={role} side={(score >= 50 ? "heaven" : "hell")} score={score} result={(won ? "win" : "lose")} seconds={Math.Max(0, seconds):0.0}");
}
