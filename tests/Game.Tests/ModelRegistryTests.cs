/*
 * Checks that the model registry hands out one shared instance per model type and that a lazily
 * made singleton is built once when two threads race for it. The registry tests boot a harness,
 * and where registration itself is under test they call ResetForBoot first, so that it starts from
 * an empty registry. What was registered, refused or missing is read from the harness log, and
 * identity is checked by asking for the same type again.
 */
using AfterlifeRun;
using Engine;

namespace Game.Tests;

public class ModelRegistryTests
{
    [Fact]
    public void Asking_for_a_model_registers_all_three_once_and_shares_them()
    {
        using var h = GameHarness.Boot();
        ModelManager.ResetForBoot();
        var game = ModelManager.GetModel<GameDataModel>();
        Assert.NotNull(game);
        Assert.Same(game, ModelManager.GetModel<GameDataModel>());
        Assert.Same(ModelManager.GetModel<PlayerModel>(), ModelManager.GetModel<PlayerModel>());
        Assert.NotNull(ModelManager.GetModel<BuildDataModel>());
        Assert.False(h.LogContains("数据模型重复注册！"));
        // Only the last three load messages are compared, because the log may hold earlier ones
        // from the boot. The comparison also pins the order: player, game, build.
        var loaded = h.Log.Snapshot().Select(e => e.Message).Where(m => m.StartsWith("Data model ")).TakeLast(3).ToArray();
        Assert.Equal(new[] { "Data model PlayerModel loaded.", "Data model GameDataModel loaded.", "Data model BuildDataModel loaded." }, loaded);
    }

    [Fact]
    public void A_second_register_logs_three_duplicates_and_keeps_the_first_instances()
    {
        using var h = GameHarness.Boot();
        ModelManager.ResetForBoot();
        ModelManager.Register();
        var player = ModelManager.GetModel<PlayerModel>();
        var build = ModelManager.GetModel<BuildDataModel>();
        ModelManager.Register();
        // The second Register call logs one error for each of the three models. The Same checks
        // below show that a refused duplicate does not replace the instance already handed out.
        Assert.Equal(3, h.Log.Count("数据模型重复注册！", LogLevel.Error));
        Assert.True(h.LogContains("PlayerModel数据模型重复注册！"));
        Assert.Same(player, ModelManager.GetModel<PlayerModel>());
        Assert.Same(build, ModelManager.GetModel<BuildDataModel>());
    }

    sealed class NotAModel : ModelBase { }

    [Fact]
    public void An_unregistered_type_is_logged_and_yields_none()
    {
        using var h = GameHarness.Boot();
        Assert.Null(ModelManager.GetModel<NotAModel>());
        Assert.True(h.LogContains("NotAModel数据模型未注册！", LogLevel.Error));
    }

    sealed class Counted
    {
        public static int Made;
        /// <summary>
        /// The 20 ms sleep holds the constructor open, so the second thread arrives while the first
        /// is still building. Interlocked keeps the count right even if two constructors overlap.
        /// </summary>
        public Counted() { Interlocked.Increment(ref Made); Thread.Sleep(20); }
    }

    sealed class CountedSingleton : Singleton<Counted> { }

    [Fact]
    public void Two_threads_asking_at_once_get_one_instance()
    {
        Counted.Made = 0;
        Counted? a = null, b = null;
        var t1 = new Thread(() => a = CountedSingleton.Instance);
        var t2 = new Thread(() => b = CountedSingleton.Instance);
        // Both joins must come before the asserts, since a and b are written on the worker
        // threads.
        t1.Start(); t2.Start(); t1.Join(); t2.Join();
        Assert.Same(a, b);
        Assert.Equal(1, Counted.Made);
    }
}
