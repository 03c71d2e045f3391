using Engine;

namespace AfterlifeRun;

/// <summary>Marks a static, parameterless method that clears process-wide game state; every boot runs them.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetOnBootAttribute : Attribute { }

/// <summary>Marks a static method taking a <see cref="Runtime"/> that registers scenes and assets.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ContentRegistrarAttribute : Attribute
{
    /// <summary>Lower runs first; registrars that build on others' assets use a higher order.</summary>
    public int Order { get; init; }
}

/// <summary>Boots the game into a runtime: clears static state, registers content, opens the first scene.</summary>
public static class GameApp
{
    public const string DefaultStartScene = "StartScene";

    public static Runtime Boot(RuntimeOptions options, string? startScene = null)
    {
        var rt = CreateRuntime(options);
        Start(rt, startScene);
        return rt;
    }

    /// <summary>The first half of the boot: process-wide state cleared and a runtime made, its preferences read.</summary>
    public static Runtime CreateRuntime(RuntimeOptions options)
    {
        ResetStatics();
        var rt = new Runtime(options);
        StartupMarks.Mark("runtime");
        Log.Info($"Afterlife Run starting; data folder '{rt.DataPath}'.");
        return rt;
    }

    /// <summary>The second half: content registered and the first scene opened. Needs no window,
    /// so the window host runs it while its window opens.</summary>
    public static void Start(Runtime rt, string? startScene = null)
    {
        RegisterContent(rt);
        StartupMarks.Mark("registered");
        var scene = startScene ?? DefaultStartScene;
        if (!rt.Scenes.IsRegistered(scene))
        {
            Log.Error($"Scene '{scene}' is not part of the game; starting in '{DefaultStartScene}'.");
            scene = DefaultStartScene;
        }
        rt.Scenes.LoadSceneNow(scene);
        StartupMarks.Mark("first scene");
    }

    /// <summary>Every scene the game registers, read from a scratch runtime that is thrown away.</summary>
    public static IReadOnlyCollection<string> SceneNames()
    {
        var previous = Runtime.Current;
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-scenes-" + Guid.NewGuid().ToString("N")[..12]);
        var scratch = new Runtime(new RuntimeOptions { DataPath = dir, WriteLogFile = false, EchoLogToConsole = false });
        try
        {
            RegisterContent(scratch);
            return scratch.Scenes.RegisteredNames.ToArray();
        }
        finally
        {
            scratch.Dispose();
            previous?.MakeCurrent();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Starts on level file <paramref name="level"/> (1-based) of the sequence: it becomes the
    /// current one and the splash hands over to the play scene at once, through the loading scene.
    /// </summary>
    public static void StartOnLevel(int level)
    {
        ModelManager.GetModel<GameDataModel>().sceneIndex = level - 1;
        var splash = GameObject.FindObjectOfType<GameManager>();
        if (splash != null) splash.timeJump = 0f;
        else SceneLevelManager.Loading(ModelManager.GetModel<GameDataModel>().LoadSceneName);
    }

    /// <summary>Every [ResetOnBoot] method, then the model registry, then every singleton. The
    /// list is written at build time (see Game.Generators), so the boot looks nothing up.</summary>
    public static void ResetStatics()
    {
        BootList.ResetMarked();
        ModelManager.ResetForBoot();
        BootList.ResetSingletons();
    }

    /// <summary>Every [ContentRegistrar], lowest Order first, then by the declaring type's full name.</summary>
    static void RegisterContent(Runtime rt) => BootList.RegisterAll(rt);
}
