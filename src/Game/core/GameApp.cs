using System.Reflection;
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

    static MethodInfo[]? _resetters;
    static MethodInfo[]? _registrars;

    public static Runtime Boot(RuntimeOptions options, string? startScene = null)
    {
        ResetStatics();
        var rt = new Runtime(options);
        Log.Info($"Afterlife Run starting; data folder '{rt.DataPath}'.");
        RegisterContent(rt);
        var scene = startScene ?? DefaultStartScene;
        if (!rt.Scenes.IsRegistered(scene))
        {
            Log.Error($"Scene '{scene}' is not part of the game; starting in '{DefaultStartScene}'.");
            scene = DefaultStartScene;
        }
        rt.Scenes.LoadSceneNow(scene);
        return rt;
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

    public static void ResetStatics()
    {
        _resetters ??= typeof(GameApp).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<ResetOnBootAttribute>() != null && m.GetParameters().Length == 0 && !m.ContainsGenericParameters)
            .ToArray();
        foreach (var m in _resetters) m.Invoke(null, null);
        ModelManager.ResetForBoot();
        ResetSingletons();
    }

    static void ResetSingletons()
    {
        foreach (var t in typeof(GameApp).Assembly.GetTypes())
        {
            for (var b = t.BaseType; b != null; b = b.BaseType)
            {
                if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Singleton<>))
                {
                    b.GetMethod("ResetForBoot", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
                    break;
                }
            }
        }
    }

    static void RegisterContent(Runtime rt)
    {
        _registrars ??= typeof(GameApp).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Select(m => (m, attr: m.GetCustomAttribute<ContentRegistrarAttribute>()))
            .Where(p => p.attr != null)
            .OrderBy(p => p.attr!.Order).ThenBy(p => p.m.DeclaringType!.FullName, StringComparer.Ordinal)
            .Select(p => p.m)
            .ToArray();
        foreach (var m in _registrars) m.Invoke(null, new object[] { rt });
    }
}
