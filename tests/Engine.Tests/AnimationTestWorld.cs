using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>A runtime with one scene, for animation and camera tests. Exceptions in game code fail the step.</summary>
sealed class AnimationTestWorld : IDisposable
{
    readonly string _dir;
    public Runtime Rt { get; }
    public const float Dt = TimeState.Step;

    public AnimationTestWorld(Action<Scene>? build = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "anim-tests-" + Guid.NewGuid().ToString("N"));
        Rt = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, RethrowExceptions = true, Seed = 1 });
        Rt.Scenes.Register("Test", s => build?.Invoke(s));
        Rt.Scenes.LoadSceneNow("Test");
    }

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) Rt.Step();
    }

    /// <summary>An object with an animator and a child "Part", the thing the clips move.</summary>
    public static (GameObject root, Transform part, Animator animator) Rig(AnimatorController controller, string name = "Rig")
    {
        var root = new GameObject(name);
        var part = new GameObject("Part", root.transform).transform;
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (root, part, animator);
    }

    /// <summary>A clip that holds "Part" at x = <paramref name="x"/>.</summary>
    public static AnimationClip HoldX(string name, float x, float length = 1f, bool loop = true)
        => AnimationClip.Procedural(name, length, loop, (pose, t) => pose.SetLocalPosition("Part", new Vector3(x, 0, 0)));

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
