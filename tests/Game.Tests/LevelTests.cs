/*
 * Covers how level files are read, cached and replaced by a fallback through AllGameSceneData, and
 * how the finish layouts are read through GameFiles. Most tests boot a harness, put their own text
 * in place of a packaged file with OverridePackaged, and then ask as the game would. The override
 * must come before the first request for a name, because the result of that request is kept until
 * the next boot.
 */
using AfterlifeRun;
using Engine;
using static Game.Tests.DataTestSupport;

namespace Game.Tests;

public class LevelTests
{
    /// <summary>
    /// Serialising the full sample level keeps this text in step with the data classes. The first
    /// test relies on its first road being named Road_A.
    /// </summary>
    static string LevelText() => GameJson.Serialize(DataJsonTests.FullLevel(), indented: true);

    [Fact]
    public void ALevelIsParsedOnceAndTheCacheSurvivesAChangedFile()
    {
        using var h = GameHarness.Boot();
        OverridePackaged(h, GameFiles.LevelPath("Test Level"), LevelText());
        var first = AllGameSceneData.GetData("Test Level");
        Assert.NotNull(first);
        Assert.Equal("Road_A", first!.roadDatas[0].name);
        // The new text is valid but has no roads, so a second read would give a different object.
        // Getting the same instance back shows that the file was not parsed again.
        OverridePackaged(h, GameFiles.LevelPath("Test Level"), "{ }");
        Assert.Same(first, AllGameSceneData.GetData("Test Level"));
        Assert.Null(AllGameSceneData.GetError("Test Level"));
    }

    /// <summary>
    /// Null means that the file is absent, which is reported differently from a file that is there
    /// but empty. The last two cases are well-formed JSON and fail on the rule that a gate has two
    /// doors.
    /// </summary>
    public static TheoryData<string?, string> BadLevels => new()
    {
        { null, "missing" },
        { "", "empty" },
        { "[1, 2]", "not valid" },
        { "{ \"roadDatas\": [ { \"name\": 5 } ] }", "not valid" },
        { "{ \"doorBaseDatas\": [ { \"doorDatas\": [ { \"score\": 10 } ] } ] }", "has 1 door, a gate needs two" },
        { "{ \"doorBaseDatas\": [ { } ] }", "has 0 doors" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void ABadLevelFileGivesNoLevelAndAnErrorNamingTheFile(string? text, string reason)
    {
        using var h = GameHarness.Boot();
        OverridePackaged(h, GameFiles.LevelPath("Broken"), text);
        Assert.Null(AllGameSceneData.GetData("Broken"));
        var error = AllGameSceneData.GetError("Broken");
        Assert.NotNull(error);
        Assert.Contains("'ConfigFolder/Broken'", error);
        Assert.Contains(reason, error);
        // Asking again neither rereads nor repeats the report.
        Assert.Null(AllGameSceneData.GetData("Broken"));
        // Two requests and one error line: a failure is remembered just as a success is, so asking
        // for a bad level repeatedly does not flood the log.
        Assert.Equal(1, h.Log.Count("'ConfigFolder/Broken'", LogLevel.Error));
    }

    [Fact]
    public void ABadLevelFallsBackToTheNextReadableOneInTheSequence()
    {
        using var h = GameHarness.Boot();
        var sequence = new[] { "L0", "L1", "L2", "L3" };
        OverridePackaged(h, GameFiles.LevelPath("L0"), LevelText());
        OverridePackaged(h, GameFiles.LevelPath("L1"), "{ broken");
        OverridePackaged(h, GameFiles.LevelPath("L2"), null);
        OverridePackaged(h, GameFiles.LevelPath("L3"), "{ \"roadDatas\": [ { \"name\": \"Third\" } ] }");

        // L1 does not parse and L2 is absent, so the search goes on to L3. L0 is readable too, but
        // it comes before L1 and is not preferred.
        Assert.Equal("Third", AllGameSceneData.GetDataOrFallback("L1", sequence, out var used)!.roadDatas[0].name);
        Assert.Equal("L3", used);
        Assert.True(h.LogContains("instead of 'L1'", LogLevel.Warning));

        // From the last file the search wraps to the first.
        OverridePackaged(h, GameFiles.LevelPath("L9"), "nope");
        // L9 is not a member of the sequence, so there is no place in it to go on from; the search
        // settles on the first entry, L0, which is readable.
        Assert.NotNull(AllGameSceneData.GetDataOrFallback("L9", sequence, out used));
        Assert.Equal("L0", used);

        // A readable level needs no fallback: the cached instance itself comes back, and used
        // repeats the name that was asked for.
        Assert.Same(AllGameSceneData.GetData("L0"), AllGameSceneData.GetDataOrFallback("L0", sequence, out used));
        Assert.Equal("L0", used);
    }

    [Fact]
    public void TheCacheIsEmptiedByANewBoot()
    {
        // Declared outside the block so that the first boot's object can still be compared after
        // its harness is disposed.
        GameSceneData? first;
        using (var h = GameHarness.Boot())
        {
            OverridePackaged(h, GameFiles.LevelPath("Boot Level"), LevelText());
            first = AllGameSceneData.GetData("Boot Level");
        }
        using var h2 = GameHarness.Boot();
        OverridePackaged(h2, GameFiles.LevelPath("Boot Level"), LevelText());
        var second = AllGameSceneData.GetData("Boot Level");
        Assert.NotNull(second);
        // Both boots read the same text, so the contents cannot tell the two apart; a different
        // reference is what proves a new parse.
        Assert.NotSame(first, second);
    }

    [Fact]
    public void ThePackagedFinishLayoutsFrameBothSides()
    {
        using var h = GameHarness.Boot();
        var end = GameFiles.ReadEndGameData();
        Assert.NotNull(end);
        Assert.True(end!.endDatas.Count >= 3);
        foreach (var (name, layout) in end.endDatas)
        {
            var wings = layout.wingDatas;
            // The finish shows the wings left of its heading on the angel side and the others on the devil side.
            Assert.Contains(wings, w => w.transformData.position.x < -1f);
            Assert.Contains(wings, w => w.transformData.position.x > 1f);
            foreach (var w in wings)
            {
                bool angel = w.wingType is WingData.WingType.LittleAngelWings or WingData.WingType.BigAngelWings;
                // The relational operator binds tighter, so this reads angel == (x < 0). Angel
                // wings at -2 pass, and any other type must have x of zero or more.
                Assert.True(angel == w.transformData.position.x < 0, $"{name}: {w.wingType} at x {w.transformData.position.x}");
                var q = w.transformData.rotation.GetQuaternion();
                // A quaternion stands for a pure rotation when its length is 1; the small range
                // leaves room for the rounding of stored decimals.
                Assert.InRange(q.Length(), 0.999f, 1.001f);
            }
        }
        Assert.False(h.LogContains("EndData"));
    }

    /// <summary>
    /// An absent finish file is an accepted state and gives null without an error. A file that is
    /// present but empty or malformed gives null as well, but must be reported.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("{ \"endDatas\": 3 }", true)]
    [InlineData("", true)]
    public void AMissingOrBadFinishFileMeansNoFinishWings(string? text, bool reported)
    {
        using var h = GameHarness.Boot();
        OverridePackaged(h, GameFiles.EndDataFile, text);
        Assert.Null(GameFiles.ReadEndGameData());
        Assert.Equal(reported, h.LogContains("'ConfigFolder/EndData'", LogLevel.Error));
    }
}
