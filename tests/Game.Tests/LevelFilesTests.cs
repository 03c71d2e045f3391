/*
 * Holds the committed level files to the descriptions in Levels.All and to the rules a playable
 * level keeps, then has the first level played. The first test writes the levels afresh into a
 * temporary folder and compares the text; the data tests go through Committed, which finds a file,
 * parses it and hands back the GameSceneData they query. OnRoad supplies the geometry for the
 * check that things stand on the track. The tests share no state: they read the committed files
 * and change none of them.
 */
using AfterlifeRun;
using AfterlifeRun.LevelAuthor;

namespace Game.Tests;

public class LevelFilesTests
{
    /// <summary>
    /// The search for the assets folder starts at the test binaries. When it gives null, an Assets
    /// folder beside those binaries is taken instead, and existence is not checked here, so a wrong
    /// folder shows up as a failed read or a failed File.Exists in the callers.
    /// </summary>
    static string CommittedFolder()
        => Path.Combine(LevelAuthoring.FindAssetsFolder(AppContext.BaseDirectory) ?? Path.Combine(AppContext.BaseDirectory, "Assets"), "ConfigFolder");

    /// <summary>
    /// Takes the scene name, not the file name: LevelAuthoring.FileName does the mapping. A missing
    /// file throws from ReadAllText, while text that does not parse fails the test with the
    /// parser's own error as the message.
    /// </summary>
    static GameSceneData Committed(string name)
    {
        var text = File.ReadAllText(Path.Combine(CommittedFolder(), LevelAuthoring.FileName(name)));
        Assert.True(GameJson.TryParse<GameSceneData>(text, name, out var data, out var error), error);
        return data;
    }

    [Fact]
    public void The_descriptions_write_exactly_the_committed_level_files_one_for_each_level_of_the_sequence()
    {
        // Eight hex digits of a new Guid give this run its own folder, so runs side by side do not
        // mix their files and leftovers of an earlier run are not taken for fresh output.
        var dir = Path.Combine(Path.GetTempPath(), "levels-regen-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var written = LevelAuthoring.WriteAll(dir);
            // Order counts here: the game's sequence and the descriptions must list the same names
            // in the same places, so adding or moving a level means changing both.
            Assert.Equal(new GameDataModel().sceneNames, Levels.All.Select(l => l.Name).ToArray());
            // The loop below checks just the files that were written, so without a fixed count an
            // empty result would pass. Adding a level means raising this number.
            Assert.Equal(10, written.Count);
            foreach (var path in written)
            {
                var committed = Path.Combine(CommittedFolder(), Path.GetFileName(path));
                Assert.True(File.Exists(committed), $"'{Path.GetFileName(path)}' is not committed: run dotnet run --project tools/LevelAuthor");
                // The comparison is of the whole text, so a change of spacing or line ends fails
                // as much as a changed value. Assert.True is used so that the message can name the
                // command that writes the files again.
                Assert.True(File.ReadAllText(committed) == File.ReadAllText(path),
                    $"'{Path.GetFileName(path)}' differs from its description: run dotnet run --project tools/LevelAuthor");
            }
        }
        finally
        {
            // A folder that was not created raises DirectoryNotFoundException, which is an
            // IOException. Swallowing it keeps the clean-up from hiding the failure that stopped
            // the writing.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Level, finish, look, whether the goddess waits on it.
    [Theory]
    [InlineData("Scene Data Move1", "End Game Fork", Look.Neutral, false)]
    [InlineData("Scene Data Move1Hell", "End Game Object", Look.Hell, false)]
    [InlineData("Scene Data Move0", "End Game Object", Look.Neutral, false)]
    [InlineData("Scene Data Move2", "End Game Object", Look.Neutral, false)]
    [InlineData("Scene Data video4", "End Game Fork", Look.Neutral, false)]
    [InlineData("Scene Data Move5Hell", "End Game Object", Look.Hell, false)]
    [InlineData("Scene Data Heaven1", "End Game Object", Look.Heaven, true)]
    [InlineData("Scene Data Heaven2", "End Game Fork", Look.Heaven, false)]
    [InlineData("Scene Data Hell3", "End Game Object", Look.Hell, true)]
    [InlineData("Scene Data video5", "End Game Object", Look.Neutral, true)]
    public void Every_level_has_four_gates_every_kind_of_figure_a_gift_box_and_its_finish_and_looks_its_side(string name, string finish, Look look, bool goddess)
    {
        var d = Committed(name);
        Assert.True(d.doorBaseDatas.Count >= 4, $"{name}: {d.doorBaseDatas.Count} gates");
        Assert.All(d.doorBaseDatas, g =>
        {
            Assert.Equal(2, g.doorDatas.Count);
            // With two doors and exactly one score of zero or more, the other must be below zero:
            // 10 and -10 pass, while 0 and 10 fail because both count.
            Assert.Single(g.doorDatas, door => door.score >= 0);
            // Both doors of a gate carry the same deed. The sequence test below relies on this
            // when it reads the first door alone.
            Assert.Equal(g.doorDatas[0].situationalState, g.doorDatas[1].situationalState);
        });
        // Distinct and the sorting on both sides make this a comparison of sets: a kind may appear
        // many times, but leaving one out fails.
        Assert.Equal(Enum.GetValues<RoleType>().OrderBy(r => r), d.devilRoleDatas.Select(r => r.roleType).Distinct().OrderBy(r => r));
        Assert.NotEmpty(d.giftBoxs);
        Assert.Equal(finish, d.endGameName);
        // An equality, so it works both ways: a level marked false in the table must have no
        // TriggerGod reward at any gate.
        Assert.Equal(goddess, d.doorBaseDatas.Any(g => g.rewardsDatas.Any(r => r.name == "TriggerGod")));

        // The roads and floors of its side; the road a devil falls to is hell's everywhere.
        var roads = d.roadDatas.Select(r => r.name).ToHashSet();
        // The set folds repeats together, so comparing it with a one-name array below means that
        // every floor piece has that name.
        var floors = d.floorDatas.Select(f => f.name).ToHashSet();
        Assert.NotEmpty(floors);
        switch (look)
        {
            case Look.Heaven:
                Assert.DoesNotContain("Road_Straight", roads);
                Assert.Equal(new[] { "Floor_Heaven" }, floors);
                // Integer division still asks for a true majority: of 9 pieces 9 / 2 gives 4, so 5
                // are needed, and of 8 pieces 5 are needed too. The remainder leaves room for
                // roads of another look.
                Assert.True(d.roadDatas.Count(r => r.name == "Road_Heaven") > d.roadDatas.Count / 2);
                break;
            case Look.Hell:
                Assert.DoesNotContain("Road_Heaven", roads);
                Assert.Equal(new[] { "Floor_Hell" }, floors);
                break;
            // A neutral level needs at least one straight road and may mix in pieces of the other
            // looks, so its floors are not pinned down either.
            default:
                Assert.Contains("Road_Straight", roads);
                break;
        }
        // What stands on the track stands on a road.
        var standing = d.wingDatas.Select(w => ("wing", w.transformData))
            .Concat(d.devilRoleDatas.Select(r => ("figure", r.transformData)))
            .Concat(d.giftBoxs.Select(g => ("gift box", g.transformData)))
            .Concat(d.doorBaseDatas.Select(g => ("gate", g.transformData)))
            .Concat(d.upCloudDatas.Select(c => ("rising cloud", c.transformData)))
            .Concat(d.poolDatas.Select(p => ("pool", p.transformData)))
            .Concat(d.arcadeGames.Select(a => ("slot machine", a)))
            .Concat(d.flagGames.Select(f => ("flag", f)));
        // Arcade games and flags are poses themselves, while the other lists carry theirs in
        // transformData; the tuples bring them to one shape and the label serves the failure
        // message. An empty list adds nothing, so a level without pools passes.
        foreach (var (what, pose) in standing)
            Assert.True(OnRoad(d, pose.position.GetVector3()), $"{name}: the {what} at {pose.position.GetVector3()} stands on no road");
        // Everything stands above the fall-out volume.
        float lowest = d.roadDatas.Min(r => r.transformData.position.y);
        // The lowest road sets the limit, including any that devils fall to. With that road at y
        // -5 the volume must lie below -25; exactly -25 fails.
        Assert.True(d.floor.position.y < lowest - 20f, $"{name}: fall-out at {d.floor.position.y}, lowest road at {lowest}");
    }

    /// <summary>Whether a point lies on the top of one of the level's road pieces (within a little).</summary>
    static bool OnRoad(GameSceneData d, System.Numerics.Vector3 p) => d.roadDatas.Any(r =>
    {
        var c = r.transformData.position.GetVector3();
        // Height is compared in world space before the rotation is undone, which suits pieces that
        // are turned about the vertical axis.
        if (MathF.Abs(p.Y - c.Y) > 0.3f) return false;
        // Lengths go by piece name, and a name not listed counts as 20. A new road piece of
        // another length needs its own case, or things on its ends will be judged wrongly.
        float length = r.name switch { "Road_Short" or "Road_Corner" => 10f, "Road_Long" => 40f, _ => 20f };
        // Undoing the piece's rotation lets one box test serve roads in any heading. On a 20 long
        // piece turned 90 degrees, a point 8 along world x becomes 8 along local z and passes;
        // untransformed it would fail the 5.6 width limit.
        var local = System.Numerics.Vector3.Transform(p - c, System.Numerics.Quaternion.Inverse(r.transformData.rotation.GetQuaternion()));
        // The pose is the middle of the piece, hence half the length each way. The extra 0.1 lets
        // a point right on a joint pass despite rounding: a 20 long piece reaches to 10.1.
        return MathF.Abs(local.X) <= 5.6f && MathF.Abs(local.Z) <= length / 2 + 0.1f;
    });

    [Fact]
    public void Across_the_sequence_every_deed_every_finish_and_every_marker_is_met()
    {
        var levels = Levels.All.Select(l => Committed(l.Name)).ToList();
        // One door per gate is enough, since the pair shares its state. The deeds are gathered
        // over all levels, so a single level may lack some.
        Assert.Equal(Enum.GetValues<SituationalState>().OrderBy(s => s),
            levels.SelectMany(l => l.doorBaseDatas).Select(g => g.doorDatas[0].situationalState).Distinct().OrderBy(s => s));
        Assert.True(levels.Count(l => l.endGameName == "End Game Fork") >= 3);
        Assert.True(levels.Count(l => l.flagGames.Count > 0) >= 3);
        Assert.True(levels.Count(l => l.arcadeGames.Count > 0) >= 3);
        Assert.True(levels.Count(l => l.doorBaseDatas.Any(g => g.rewardsDatas.Any(r => r.name == "TriggerGod"))) >= 2);
        // The first level is the gentle one: straight, no jumps, no sky.
        Assert.Empty(levels[0].turnTriggerDatas);
        Assert.Empty(levels[0].jumpTriggerDatas);
        // The later ones turn both ways, and between them have every piece of the track.
        foreach (var l in levels.Skip(2))
            Assert.Equal(2, l.turnTriggerDatas.Select(c => c.turningDirection).Distinct().Count());
        // The last corner, and only it, reveals the finish.
        foreach (var l in levels.Where(l => l.turnTriggerDatas.Count > 0))
            Assert.Equal(l.turnTriggerDatas.Count - 1, l.turnTriggerDatas.FindIndex(c => c.isEndTurnACorner) + l.turnTriggerDatas.Count(c => c.isEndTurnACorner) - 1);
        // Compared as sets, so order and repeats do not matter, but a jump trigger with a fourth
        // kind of move would fail as surely as a missing one.
        var kinds = levels.SelectMany(l => l.jumpTriggerDatas).Select(j => j.moveState).ToHashSet();
        Assert.Equal(new[] { MoveState.Jump, MoveState.AngelSky, MoveState.Fall }.ToHashSet(), kinds);
        Assert.True(levels.Count(l => l.upCloudDatas.Count > 0) >= 3);
        Assert.True(levels.Count(l => l.bridgeDatas.Count > 0) >= 3);
    }

    // The first level both ways from the hardest starts: the lowest role steering for heaven, the highest for hell.
    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 90)]
    public void The_first_level_built_by_the_play_scene_is_won_on_either_side_in_under_a_minute_and_a_half(bool angel, int start)
    {
        var r = Playtest.Run(Levels.All[0], angel, start);
        Assert.True(r.Won, $"{r.Level}: {r.Note}");
        // The border score of 50 belongs to heaven. The run from 10 must therefore gain at least
        // 40, and the run from 90 must lose more than 40.
        Assert.True(angel ? r.Score >= 50 : r.Score < 50, $"score {r.Score}");
        // Both ends are allowed. The lower bound catches a run that reaches the finish too early,
        // which the win check alone would let through.
        Assert.InRange(r.Seconds, 40f, 90f);
    }
}
