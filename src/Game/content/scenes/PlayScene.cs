using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// "Player Game Scene", where every level is played: the play rig with the character at the
/// origin facing +z, and the controller that builds the current level from its file there.
/// </summary>
public static class PlayScene
{
    public const string ControllerName = "MainGameSceneScript";

    [ContentRegistrar]
    static void Register(Runtime rt) => rt.Scenes.Register(PlayRig.PlaySceneName, scene => Build(scene));

    public static PlayRig Build(Scene scene)
    {
        // The rig first: the controller opens panels on the interface canvas the rig makes sure of,
        // and the runner looks the controller up on its first frame.
        var rig = PlayRig.Build(scene);
        var controller = new GameObject(ControllerName).AddComponent<MainGameSceneScript>();
        if (!controller.isLevelBuilt) PlayRig.BuildPlaceholderRoad(rig);
        return rig;
    }
}
