/*
 * Pins down how MsgManager delivers: subscribers run inside Invoke in the order they were added,
 * and a removal matches callbacks by equality, not by reference. Receiver writes each delivery
 * into a log that several instances share, so the order across subscribers shows in one list. The
 * delivery tests boot a harness first, then add, invoke, compare the log and clear it before the
 * next round.
 */
using AfterlifeRun;

namespace Game.Tests;

public class MessageBusTests
{
    /// <summary>
    /// Two of the handlers change the subscriptions while a delivery is running: one removes
    /// itself, the other adds a further Receiver with the same log.
    /// </summary>
    sealed class Receiver
    {
        public readonly List<string> Log;
        public readonly string Name;
        public Receiver(List<string> log, string name) { Log = log; Name = name; }
        public void Handle(object? o) => Log.Add($"{Name}:{o}");
        public void RemoveSelf(object? o) { Log.Add($"{Name}:{o}"); MsgManager.Remove(MsgManagerType.LockRefreshScore, RemoveSelf); }
        public void AddOther(object? o) { Log.Add($"{Name}:{o}"); MsgManager.Add(MsgManagerType.LockRefreshScore, new Receiver(Log, "late").Handle); }
    }

    [Fact]
    public void The_message_set_is_closed_with_fixed_values()
    {
        var values = Enum.GetValues<MsgManagerType>();
        Assert.Equal(37, values.Length);
        // GetValues returns the values sorted, so equality with 0 to 36 rules out gaps and
        // duplicates; the two checks after it pin single names to their numbers.
        Assert.Equal(Enumerable.Range(0, 37), values.Select(v => (int)v));
        Assert.Equal(24, (int)MsgManagerType.LockRefreshScore);
        Assert.Equal(36, (int)MsgManagerType.TextScale);
    }

    [Fact]
    public void Subscribers_run_in_order_and_equal_callbacks_remove_each_other()
    {
        using var h = GameHarness.Boot();
        var log = new List<string>();
        var runner = new Receiver(log, "runner");
        var column = new Receiver(log, "column");
        MsgManager.Add(MsgManagerType.LockRefreshScore, runner.Handle);
        MsgManager.Add(MsgManagerType.LockRefreshScore, column.Handle);
        MsgManager.Add(MsgManagerType.LockRefreshScore, runner.Handle);
        MsgManager.Invoke(MsgManagerType.LockRefreshScore, true);
        Assert.Equal(new[] { "runner:True", "column:True", "runner:True" }, log);

        log.Clear();
        // A new delegate on the same object and method equals the stored one. Of the two runner
        // entries the last is taken out: removing the first would have left column before runner.
        MsgManager.Remove(MsgManagerType.LockRefreshScore, new CallBack(runner.Handle)); // built afresh
        MsgManager.Invoke(MsgManagerType.LockRefreshScore, false);
        Assert.Equal(new[] { "runner:False", "column:False" }, log);

        MsgManager.Remove(MsgManagerType.LockRefreshScore, runner.Handle);
        MsgManager.Remove(MsgManagerType.LockRefreshScore, column.Handle);
        Assert.False(MsgManager.HasSubscribers(MsgManagerType.LockRefreshScore));
        MsgManager.Remove(MsgManagerType.LockRefreshScore, column.Handle); // nothing to remove: harmless
        log.Clear();
        MsgManager.Invoke(MsgManagerType.LockRefreshScore, true);
        Assert.Empty(log);
    }

    [Fact]
    public void Changes_during_a_delivery_apply_to_later_deliveries()
    {
        using var h = GameHarness.Boot();
        var log = new List<string>();
        var a = new Receiver(log, "a");
        var b = new Receiver(log, "b");
        MsgManager.Add(MsgManagerType.LockRefreshScore, a.RemoveSelf);
        MsgManager.Add(MsgManagerType.LockRefreshScore, b.AddOther);
        MsgManager.Invoke(MsgManagerType.LockRefreshScore, 1);
        Assert.Equal(new[] { "a:1", "b:1" }, log);
        log.Clear();
        MsgManager.Invoke(MsgManagerType.LockRefreshScore, 2);
        // The late receiver missed the delivery that added it. In this one b adds another, which
        // again has to wait, so late appears once.
        Assert.Equal(new[] { "b:2", "late:2" }, log);
    }

    [Fact]
    public void Nested_posts_deliver_depth_first_and_a_failure_stops_the_rest_and_reaches_the_sender()
    {
        using var h = GameHarness.Boot();
        var log = new List<string>();
        MsgManager.Add(MsgManagerType.RefreshFraction, _ => { log.Add("outer-1"); MsgManager.Invoke(MsgManagerType.RefreshScore, 7); });
        MsgManager.Add(MsgManagerType.RefreshFraction, _ => log.Add("outer-2"));
        MsgManager.Add(MsgManagerType.RefreshScore, o => log.Add("inner:" + o));
        MsgManager.Invoke(MsgManagerType.RefreshFraction, null);
        // The inner post finishes before control returns to the outer delivery, hence inner:7
        // ahead of outer-2.
        Assert.Equal(new[] { "outer-1", "inner:7", "outer-2" }, log);

        log.Clear();
        MsgManager.Add(MsgManagerType.ChangeSky, _ => log.Add("first"));
        MsgManager.Add(MsgManagerType.ChangeSky, o => log.Add(((int)o!).ToString())); // wrong kind: fails in its own conversion
        MsgManager.Add(MsgManagerType.ChangeSky, _ => log.Add("never"));
        Assert.Throws<InvalidCastException>(() => MsgManager.Invoke(MsgManagerType.ChangeSky, true));
        Assert.Equal(new[] { "first" }, log);

        MsgManager.Remove(MsgManagerType.ChangeSky);
        // Invoking again without an exception shows that the failing subscriber is gone; the call
        // without arguments then clears the other messages too.
        MsgManager.Invoke(MsgManagerType.ChangeSky, true);
        MsgManager.Remove();
        Assert.False(MsgManager.HasSubscribers(MsgManagerType.RefreshScore));
    }
}
