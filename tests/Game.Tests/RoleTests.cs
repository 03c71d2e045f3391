/*
 * Checks how the game loads its character roles from JSON and picks the one to play. Most tests
 * boot a GameHarness, swap the role file's text through RolesFrom, which reloads the model held by
 * GameData, and then read GetRoleDtat. That read has a side effect the tests rely on: it rewrites
 * the stored index when no role matches, so checks on the index come after it. The rest cover the
 * constructor and the packaged roles.
 */
using AfterlifeRun;
using Engine;
using static Game.Tests.DataTestSupport;

namespace Game.Tests;

public class RoleTests
{
    /// <summary>
    /// Each roleModelID equals its position here, so this data cannot tell matching by id from
    /// matching by position; the out-of-order test brings its own list.
    /// </summary>
    const string FourRoles = """
        [
          { "roleModelID": 0, "roleName": "A", "roleAge": 30, "roleSexIsM": true, "startNumber": 50, "levelTargetType": 0, "_ID": 0 },
          { "roleModelID": 1, "roleName": "B", "roleAge": 31, "startNumber": 20, "levelTargetType": 1, "_ID": 1 },
          { "roleModelID": 2, "roleName": "C", "roleAge": 32, "startNumber": 70, "levelTargetType": 0, "_ID": 2 },
          { "roleModelID": 3, "roleName": "D", "roleAge": 33, "startNumber": 10, "levelTargetType": 1, "_ID": 3 }
        ]
        """;

    /// <summary>
    /// The harness must be booted first, and the text swapped before Load. The model is the one
    /// already filled at boot, so after a failed load its boot roles are still in use. A null text
    /// makes the file count as missing.
    /// </summary>
    static PlayerRoleModel RolesFrom(GameHarness h, string? text)
    {
        OverridePackaged(h, GameFiles.RoleFile, text);
        var roles = GameData.playerRoleModel;
        roles.Load();
        return roles;
    }

    [Theory]
    [InlineData(0, 0, 0)]   // a match at the first role keeps 0
    [InlineData(2, 2, 2)]
    [InlineData(4, 0, 0)]   // one past the largest id
    [InlineData(-3, 0, 0)]
    public void TheCurrentRoleIsTheMatchingOneOrTheFirst(int stored, int expectedRole, int expectedStored)
    {
        using var h = GameHarness.Boot();
        var roles = RolesFrom(h, FourRoles);
        roles.roleDatasIndex = stored;
        // This read comes first because it is what resets the index: a stored 4 matches no id from
        // 0 to 3, so role 0 is returned and 0 is stored. The default 99 below would show up if the
        // key had not been written.
        Assert.Equal(expectedRole, roles.GetRoleDtat.roleModelID);
        Assert.Equal(expectedStored, PlayerPrefs.GetInt(PrefKeys.RoleDatasIndex, 99));
    }

    [Fact]
    public void WonLevelsPlayTheRolesInFileOrderAndWrapAfterTheLast()
    {
        using var h = GameHarness.Boot();
        RolesFrom(h, FourRoles);
        var g = GameData;
        var played = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            played.Add(g.playerRoleModel.GetRoleDtat.roleName);
            g.LoadNextSceneData();
        }
        Assert.Equal(new[] { "A", "B", "C", "D", "A", "B" }, played);
    }

    [Fact]
    public void IdentifiersOutOfFileOrderAreMatchedByValue()
    {
        using var h = GameHarness.Boot();
        // Index 0 would give First if taken as a position, and index 5 would lie outside this
        // two-entry list; matching on roleModelID gives Zero and First.
        var roles = RolesFrom(h, """[ { "roleModelID": 5, "roleName": "First" }, { "roleModelID": 0, "roleName": "Zero" } ]""");
        roles.roleDatasIndex = 0;
        Assert.Equal("Zero", roles.GetRoleDtat.roleName);
        roles.roleDatasIndex = 5;
        // A match at the first position still resets the stored index.
        Assert.Equal("First", roles.GetRoleDtat.roleName);
        Assert.Equal(0, roles.roleDatasIndex);
    }

    /// <summary>
    /// Each row pairs a file text with a fragment that LoadError must contain. Whitespace counts as
    /// empty, while an empty array and the JSON word null parse but are refused with reasons of
    /// their own.
    /// </summary>
    public static TheoryData<string?, string> BadRoleFiles => new()
    {
        { null, "missing" },
        { "", "empty" },
        { "   \n", "empty" },
        { "[]", "holds no roles" },
        { "null", "null" },
        { "[ { \"roleModelID\": 0, \"roleName\": \"A\" ", "not valid" },
        { "{ \"roleModelID\": 0 }", "not valid" },
        { "[ { \"roleModelID\": \"zero\" } ]", "not valid" },
    };

    [Theory]
    [MemberData(nameof(BadRoleFiles))]
    public void ABadRoleFileIsReportedAndTheGameStillHasARole(string? text, string reason)
    {
        using var h = GameHarness.Boot();
        var roles = RolesFrom(h, text);
        Assert.NotNull(roles.LoadError);
        Assert.Contains("ConfigFolder/Character Data", roles.LoadError);
        Assert.Contains(reason, roles.LoadError);
        Assert.True(h.LogContains("ConfigFolder/Character Data", LogLevel.Error));
        // The roles read at boot stay in use.
        Assert.Equal(12, roles.playerRoleDatas.Count);
        Assert.Equal("Lily Carter", roles.GetRoleDtat.roleName);
    }

    [Fact]
    public void WithoutAnyReadableRoleFileAStandInRoleIsPlayed()
    {
        using var h = GameHarness.Boot();
        // A new model has no roles from boot to keep, unlike the shared one, so a broken file
        // leaves it nothing but the fallback role.
        var fresh = new PlayerRoleModel();
        OverridePackaged(h, GameFiles.RoleFile, "{ broken");
        fresh.Load();
        Assert.NotNull(fresh.LoadError);
        var role = fresh.GetRoleDtat;
        Assert.Equal(0, role.roleModelID);
        Assert.InRange(role.startNumber, 0, 100);
        Assert.False(string.IsNullOrEmpty(role.roleName));
        Assert.True(h.LogContains("stand-in", LogLevel.Error));

        // A good file later replaces it and clears the error.
        OverridePackaged(h, GameFiles.RoleFile, FourRoles);
        fresh.Load();
        Assert.Null(fresh.LoadError);
        Assert.Equal("A", fresh.GetRoleDtat.roleName);
    }

    [Fact]
    public void OutOfRangeNumbersInARoleAreRepairedWithAWarning()
    {
        using var h = GameHarness.Boot();
        // Three values of one entry need repair: 140 is cut to 100, destiny 7 becomes Heaven and
        // the null text becomes an empty string. Each repair logs its own warning, and the role
        // stays playable.
        var roles = RolesFrom(h, """[ { "roleModelID": 0, "roleName": "Over", "startNumber": 140, "levelTargetType": 7, "roleRef": null } ]""");
        var r = roles.GetRoleDtat;
        Assert.Equal(100, r.startNumber);
        Assert.Equal(PlayerRoleData.LevelTargetType.Heaven, r.levelTargetType);
        Assert.Equal("", r.roleRef);
        Assert.True(h.LogContains("starts at 140", LogLevel.Warning));
        Assert.True(h.LogContains("destiny 7", LogLevel.Warning));
        Assert.True(h.LogContains("[0].roleRef", LogLevel.Warning));
    }

    [Fact]
    public void TheArgumentConstructorLeavesTheSexFalse()
    {
        // The constructor takes eight values and none for the sex, so the ninth field compared
        // below is false.
        var r = new PlayerRoleData(3, "N", 40, "en", "zh", 66, PlayerRoleData.LevelTargetType.Hell, 7);
        Assert.Equal((3, "N", 40, false, "en", "zh", 66, PlayerRoleData.LevelTargetType.Hell, 7),
            (r.roleModelID, r.roleName, r.roleAge, r.roleSexIsM, r.roleRef, r.roleRef_Chinese, r.startNumber, r.levelTargetType, r._ID));
    }

    [Fact]
    public void ThePackagedRolesAreVariedAndPlayInFileOrder()
    {
        using var h = GameHarness.Boot();
        var roles = GameData.playerRoleModel.playerRoleDatas;
        Assert.Null(GameData.playerRoleModel.LoadError);
        Assert.True(roles.Count >= 10);
        // Ids must run 0, 1, 2 and so on: the sequence comparison fails on a missing, repeated or
        // misplaced one.
        Assert.Equal(Enumerable.Range(0, roles.Count), roles.Select(r => r.roleModelID));
        Assert.Contains(roles, r => r.roleSexIsM);
        Assert.Contains(roles, r => !r.roleSexIsM);
        Assert.Contains(roles, r => r.levelTargetType == PlayerRoleData.LevelTargetType.Heaven);
        Assert.Contains(roles, r => r.levelTargetType == PlayerRoleData.LevelTargetType.Hell);
        Assert.True(roles.Min(r => r.startNumber) <= 20 && roles.Max(r => r.startNumber) >= 80);
        Assert.Equal(roles.Count, roles.Select(r => r.roleName).Distinct().Count());
        foreach (var r in roles)
        {
            Assert.InRange(r.startNumber, 0, 100);
            Assert.InRange(r.roleAge, 1, 120);
            Assert.True(r.roleRef.Length > 60, r.roleName);
            Assert.Contains(r.roleRef_Chinese, c => c >= '\u4e00' && c <= '\u9fff');
            // The model is looked up by _ID, not roleModelID, so a new role needs a resource named
            // after its _ID.
            Assert.True(Resources.Load<GameObject>("Roles/player" + r._ID) != null, $"no model for {r.roleName}");
        }
        Assert.False(h.LogContains("Character Data", LogLevel.Warning));
    }
}
