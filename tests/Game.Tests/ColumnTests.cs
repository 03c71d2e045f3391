/*
 * Covers the score columns: their random start value, the height and colour that follow from it,
 * and how one holds the runner while it drains. Columns are placed while the world is being built;
 * those at x 100 and beyond are out of the runner's way and test looks or messages, those at z 20
 * are there to be run into. Draining is bracketed by LockRefreshScore, true at the start and false
 * at the end, and the tests record those messages to follow it.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class ColumnTests
{
    static ColumnScript Column(Vector3 at)
        => EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, RoleTemplates.ScoreColumn)!, at, Quat.Euler(0, 180, 0))
            .GetComponent<ColumnScript>()!;

    /// <summary>
    /// Gives the index into ColumnColors. The arms are tried from the top, so each lower limit
    /// belongs to the higher band: 50 gives 0, 49 gives 1, 30 gives 2 and 29 gives 3.
    /// </summary>
    static int Band(int value) => value switch { >= 50 => 0, >= 40 => 1, >= 30 => 2, _ => 3 };

    [Fact]
    public void Columns_start_at_whole_values_from_20_to_60_coloured_by_band()
    {
        var columns = new List<ColumnScript>();
        using var w = RunnerWorld.Create(_ =>
        {
            // A grid of 20 by 12, five units apart. There are 41 possible values, and 240 draws
            // are meant to bring up all the band edges asserted below.
            for (int i = 0; i < 240; i++) columns.Add(Column(new Vector3(100 + (i % 20) * 5, 0, (i / 20) * 5)));
        });
        var seen = new HashSet<int>();
        foreach (var c in columns)
        {
            // Comparing the truncated value with the original proves that the start value has no
            // fraction.
            int v = (int)c._number;
            Assert.Equal(v, c._number);
            Assert.InRange(v, 20, 60);
            seen.Add(v);
            Assert.Equal(RoleTemplates.ColumnColors[Band(v)], c.mr!.sharedMaterial!.color);
            Assert.Equal(v.ToString(), c.showNumberText!.text);
        }
        // The band edges all came up, so each was checked.
        foreach (var edge in new[] { 20, 29, 30, 39, 40, 49, 50, 60 }) Assert.Contains(edge, seen);
        // Each column has its own body material.
        Assert.Equal(columns.Count, columns.Select(c => c.mr!.sharedMaterial).Distinct().Count());
    }

    /// <summary>
    /// The second number is 0.11 * (value - 60): 50 gives -1.1 and 0 gives -6.6.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f)]
    [InlineData(50f, -1.1f)]
    [InlineData(20f, -4.4f)]
    [InlineData(0f, -6.6f)]
    public void Pigs_ride_the_top_of_the_column_and_the_number_stands_in_front(float value, float belowSixty)
    {
        ColumnScript c = null!;
        using var w = RunnerWorld.Create(_ => c = Column(new Vector3(100, 2, 50)));
        // Setting the number moves nothing by itself; GaoDu has to be called to place the pigs and
        // the text again.
        c._number = value;
        c.GaoDu();
        // The column's own height 2, plus 0.85 for the foot of the body, plus 60 * 0.11 = 6.6 for
        // a full body.
        float sixty = 2 + 0.85f + 6.6f;
        Assert.Equal(sixty + belowSixty, c.emPag!.position.Y, 3);
        Assert.Equal(c.emPag.position, c.tsPag!.position);
        Assert.Equal(new Vector3(100, 0, 50), c.emPag.position with { Y = 0 });
        // The body is 0.11 a unit high; the pigs stand on its top.
        Assert.Equal(0.11f * value, c.mr!.transform.localScale.Y, 3);
        Assert.Equal(c.mr.transform.position.Y + 0.11f * value, c.emPag.position.Y, 3);
        // The column faces back along the run, so the number is on the runner's side.
        Assert.Equal(c.emPag.position + new Vector3(0, -0.7f, -2.5f), c.showNumberText!.transform.position);
        // The angel pig is hidden, the devil pig shown.
        Assert.False(c.tsPag.gameObject.activeSelf);
        Assert.True(c.emPag.gameObject.activeSelf);
    }

    [Fact]
    public void The_runner_is_held_while_the_column_drains_then_runs_on_and_the_column_is_gone()
    {
        ColumnScript c = null!;
        using var w = RunnerWorld.Create(_ => c = Column(new Vector3(0, 0, 20)));
        var locks = w.Record(MsgManagerType.LockRefreshScore);
        float start = c._number;
        // Taken before the run, because the column is gone by the time the pigs are checked.
        var pigs = new[] { c.tsPag!.gameObject, c.emPag!.gameObject };

        w.StartRun();
        Assert.True(w.H.StepUntil(() => locks.Count > 0, 240));
        Assert.Equal(new object?[] { true }, locks);
        Assert.True(c.isDown && c.isLockScore);
        // The runner's state is read one step after the lock message, not in the same step.
        w.H.Step();
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        float heldAt = w.T.position.Z;

        // 50 a second: a value of v holds the runner v / 50 seconds.
        int frames = 0;
        // The largest value, 60, drains in 72 steps, so the cap of 400 only keeps a column that
        // never ends from hanging the test.
        while (EngineObject.IsAlive(c) && frames < 400) { w.H.Step(); frames++; }
        // Seconds turned into steps at 60 a second: a start value of 40 takes 40 / 50 * 60 = 48,
        // give or take 2.
        Assert.InRange(frames, start / 50f * 60f - 2, start / 50f * 60f + 2);
        Assert.Equal(new object?[] { true, false }, locks);
        Assert.All(pigs, p => Assert.False(EngineObject.IsAlive(p)));
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        Assert.InRange(w.T.position.Z - heldAt, 0f, 0.5f);
        w.H.Step(30);
        Assert.True(w.T.position.Z > heldAt + 4f);
    }

    [Fact]
    public void While_one_column_drains_a_second_one_touched_keeps_its_value()
    {
        ColumnScript first = null!, second = null!;
        using var w = RunnerWorld.Create(_ =>
        {
            first = Column(new Vector3(0, 0, 20));
            // Its volume reaches the runner's line level with the first one's: both are entered in one step.
            second = Column(new Vector3(5f, 0, 20f));
        });
        var locks = w.Record(MsgManagerType.LockRefreshScore);
        float kept = second._number;

        w.StartRun();
        Assert.True(w.H.StepUntil(() => !EngineObject.IsAlive(first), 600));
        // A single pair of messages although two columns were entered: the second one must not
        // start a drain of its own.
        Assert.Equal(new object?[] { true, false }, locks);
        Assert.True(EngineObject.IsAlive(second));
        Assert.False(second.isDown);
        Assert.Equal(kept, second._number);
        // Two more seconds show that the touch is not saved up and acted on once the first column
        // has finished.
        w.H.Step(120);
        Assert.Equal(kept, second._number);
        Assert.Equal(2, locks.Count);
    }

    [Fact]
    public void A_column_ignores_score_refreshes_while_locked()
    {
        ColumnScript c = null!;
        using var w = RunnerWorld.Create(_ => c = Column(new Vector3(100, 0, 50)));
        // Puts the pigs the opposite way round from what a refresh at these scores shows, so a
        // refresh that gets through becomes visible.
        c.tsPag!.gameObject.SetActive(true);
        c.emPag!.gameObject.SetActive(false);
        w.Post(MsgManagerType.LockRefreshScore, true);
        w.ScoreTo(80);
        Assert.True(c.tsPag.gameObject.activeSelf);
        w.Post(MsgManagerType.LockRefreshScore, false);
        // Unlocking alone is not what is tested; it takes a new score after it to make the column
        // refresh.
        w.ScoreTo(70);
        Assert.False(c.tsPag.gameObject.activeSelf);
        Assert.True(c.emPag.gameObject.activeSelf);
    }
}
