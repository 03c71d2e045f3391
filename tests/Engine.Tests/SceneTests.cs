/*
 * Tests how scenes are switched: on request at the next step, at once, or in the background with a
 * held activation. Scenes are registered under a name with a callback that builds their objects,
 * so a test sees from the callback's effects whether a scene was really built. Each test has its
 * own world, which begins in a scene named "Test".
 */
using Engine;

namespace Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_replaces_the_old_one_but_keeps_persistent_objects()
    {
        using var w = new CoreTestWorld();
        GameObject? kept = null, dropped = null;
        w.Rt.Scenes.Register("A", _ => { kept = new GameObject("Kept"); EngineObject.DontDestroyOnLoad(kept); dropped = new GameObject("Dropped"); });
        w.Rt.Scenes.Register("B", _ => new GameObject("InB"));
        w.Rt.Scenes.LoadScene("A");
        w.Step();
        Assert.Equal("A", w.Rt.Scenes.ActiveSceneName);
        w.Rt.Scenes.LoadScene("B");
        Assert.Equal("A", w.Rt.Scenes.ActiveSceneName); // takes effect at the next step
        w.Step();
        Assert.Equal("B", w.Rt.Scenes.ActiveSceneName);
        Assert.True(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(dropped));
        Assert.NotNull(GameObject.Find("Kept"));
        Assert.NotNull(GameObject.Find("InB"));
    }

    /// <summary>
    /// Both ways of loading report the unknown name through the log, and the async one also returns
    /// null. The world is made with rethrow off so that the test can read that error afterwards.
    /// </summary>
    [Fact]
    public void Unknown_scene_is_an_error_and_the_current_scene_stays()
    {
        using var w = new CoreTestWorld(rethrow: false);
        w.Rt.Scenes.LoadScene("Nowhere");
        Assert.Null(w.Rt.Scenes.LoadSceneAsync("Nowhere"));
        w.Step();
        Assert.Equal("Test", w.Rt.Scenes.ActiveSceneName);
        Assert.True(w.Rt.Logger.Contains("Nowhere", LogLevel.Error));
    }

    [Fact]
    public void Async_load_stops_at_0_9_until_activation_is_allowed()
    {
        using var w = new CoreTestWorld();
        bool built = false;
        w.Rt.Scenes.Register("Target", _ => built = true);
        var op = w.Rt.Scenes.LoadSceneAsync("Target")!;
        op.allowSceneActivation = false;
        float last = -1;
        // Thirty steps are far more than the load needs, so the value after the loop is where it
        // waits, not a point on the way. Progress may stand still but never go back.
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            Assert.True(op.progress >= last);
            last = op.progress;
        }
        Assert.Equal(0.9f, op.progress, 5);
        Assert.False(op.isDone);
        Assert.False(built);
        Assert.Equal("Test", w.Rt.Scenes.ActiveSceneName);
        // One step is enough from here: it builds the scene, makes it active and completes the
        // operation.
        op.allowSceneActivation = true;
        w.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.True(built);
        Assert.Equal("Target", w.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Objects_of_an_unloaded_scene_get_disable_and_destroy()
    {
        var log = new List<string>();
        using var w = new CoreTestWorld(scene: _ =>
        {
            var j = new GameObject("j").AddComponent<Journal>();
            j.Log = log; j.Tag = "j";
        });
        w.Rt.Scenes.Register("Other", _ => { });
        // The switch happens inside this call, so the log is complete without a step, and disable
        // must come before destroy.
        w.Rt.Scenes.LoadSceneNow("Other");
        Assert.Equal(new[] { "j.OnDisable", "j.OnDestroy" }, log);
    }
}
