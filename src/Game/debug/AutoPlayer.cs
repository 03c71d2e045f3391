using Engine;

namespace AfterlifeRun;

/// <summary>Which side the built-in player plays for; Destiny follows the current role.</summary>
public enum AutoPlayMode { Angel, Devil, Destiny }

/// <summary>The built-in player.</summary>
public sealed class AutoPlayer : Behaviour
{
    public static readonly string[] ModeNames = { "angel", "devil", "destiny" };

    public AutoPlayMode mode;

    public static AutoPlayMode ParseMode(string name) => name.ToLowerInvariant() switch
    {
        "angel" => AutoPlayMode.Angel,
        "devil" => AutoPlayMode.Devil,
        "destiny" => AutoPlayMode.Destiny,
        _ => throw new ArgumentException($"No built-in player '{name}'; the players are {string.Join(", ", ModeNames)}."),
    };

    public static AutoPlayer Attach(AutoPlayMode mode)
    {
        var go = new GameObject("AutoPlayer");
        EngineObject.DontDestroyOnLoad(go);
        var p = go.AddComponent<AutoPlayer>();
        p.mode = mode;
        return p;
    }
}
