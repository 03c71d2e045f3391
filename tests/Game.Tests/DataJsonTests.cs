/*
 * Writes the game's data records to JSON and reads them back, checking the values, the member
 * names and order, and what happens to absent, unknown and null members. The builders at the top
 * fill one sample of each kind; Make and Parse choose the type from a kind name, and
 * AssertDeepEqual compares two object trees by reflection. CheckOrder walks the written JSON
 * beside the record's fields. The later tests copy poses and box sizes between records and live
 * objects, and draw random layout keys. Tests that parse, log or touch game objects boot a
 * GameHarness first; those that only write text do not.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using AfterlifeRun;
using Engine;

namespace Game.Tests;

public class DataJsonTests
{
    /// <summary>
    /// Gives a different pose for each k, so two pose fields swapped on the way through JSON no
    /// longer compare equal. Pose(4) has position (4, 5, 6), rotation (0.4, 0.2, 0.3, 0.9) and
    /// scale (2, 3, 4). The rotation is generally not of unit length, which does no harm because
    /// the records are compared number by number.
    /// </summary>
    static TransformData Pose(float k) => new()
    {
        position = new G_Vector3(k, k + 1, k + 2),
        rotation = new G_Quaternion(0.1f * k, 0.2f, 0.3f, 0.9f),
        localScale = new G_Vector3(2, 3, k),
    };

    /// <summary>
    /// The rotation here takes three numbers where a pose takes four, so the two builders cannot
    /// share code. Shape(9) turns by (10, 29, 30).
    /// </summary>
    static FXShapeData Shape(float k) => new() { position = new(k, 1, 2), rotation = new(10, 20 + k, 30), localScale = new(1, 2, 3) };
    /// <summary>
    /// k goes into both the centre and the size: Box(2) is centred at (0, 2, 0) and measures (4,
    /// 0.5, 2).
    /// </summary>
    static ColliderSizeData Box(float k) => new() { center = new(0, k, 0), size = new(4, 0.5f, k) };

    /// <summary>A level with every record and every field away from its default.</summary>
    internal static GameSceneData FullLevel() => new()
    {
        roadDatas = { new RoadData { name = "Road_A", roatMaterial = { "Mat1", "Mat2" }, transformData = Pose(1), isAddBoxCollider = true, colliderSize = Box(2) } },
        wingDatas = { new WingData { wingType = WingData.WingType.BigDevilWings, transformData = Pose(3) } },
        floorDatas = { new FloorData { name = "Floor_3", transformData = Pose(4) } },
        jumpTriggerDatas = { new JumpTriggerData { moveState = MoveState.Fall, transformData = Pose(5), szieTransform = Pose(6) } },
        turnTriggerDatas = { new TurnTriggerData { turningDirection = TurningDirection.Right, transformData = Pose(7), nextRoadTransformData = Pose(8), isEndTurnACorner = true } },
        moveCloudDatas = { new MoveCloudData { transformData = Pose(9), fXShapeData = Shape(9) } },
        upCloudDatas = { new UpCloudData { transformData = Pose(10), cloudUpPostiionData = Pose(11), fXShapeData = Shape(12), colliderSizeData = Box(13) } },
        poolDatas = { new PoolData { poolType = PoolType.DevilPool_2, transformData = Pose(14), waterTransformData = { Pose(15), Pose(16) } } },
        poolTriggerDatas = { new PoolTriggerData { poolTriggerType = PoolTriggerType.DevilPoolTrigger, transformData = Pose(17) } },
        doorBaseDatas =
        {
            new DoorBaseData
            {
                // The two doors differ in text, score sign and state, so a mix-up between them
                // shows. The second is also the one whose state is read as a bare number in the
                // enumeration test; keep their order.
                titleText = "Hungry?", transformData = Pose(18), doorTransformData = Pose(19),
                doorDatas =
                {
                    new DoorData { titleText = "Share the bread", spriteName = "Bread", score = 10, situationalState = SituationalState.暴食 },
                    new DoorData { titleText = "Eat it all", spriteName = "Feast", score = -10, situationalState = SituationalState.懒惰 },
                },
                rewardsDatas = { new DoorRewardsData { name = "Cake", transformData = Pose(20) } },
            },
        },
        bridgeDatas = { Pose(21) },
        floor = Pose(22),
        endGameObject = Pose(23),
        devilRoleDatas = { new DevilRoleData { devilRoleState = DevilRoleState.Move, transformData = Pose(24), roleType = RoleType.QuestionRole, speed = 6.25f } },
        columns = { Pose(25) },
        arcadeGames = { Pose(26) },
        giftBoxs = { new GiftBoxData { transformData = Pose(27), giftBoxState = GiftBoxState.DevilBox } },
        flagGames = { Pose(28) },
        endGameName = "End Game Fork",
    };

    /// <summary>
    /// The two entries differ in wing type and pose, so contents that land under the wrong key fail
    /// the comparison.
    /// </summary>
    static EndGameData FullEnd() => new()
    {
        endDatas =
        {
            ["Rows"] = new EndGameData.EndData { wingDatas = { new WingData { wingType = WingData.WingType.LittleAngelWings, transformData = Pose(1) } } },
            ["Gates"] = new EndGameData.EndData { wingDatas = { new WingData { wingType = WingData.WingType.BigDevilWings, transformData = Pose(2) } } },
        },
    };

    /// <summary>
    /// The sex flag is set through the initializer because the constructor call does not carry it.
    /// The Chinese sentence makes the round trip cover text outside ASCII.
    /// </summary>
    static List<PlayerRoleData> FullRoles() => new()
    {
        new PlayerRoleData(4, "Grace", 78, "Fed the street.", "她喂饱了整条街。", 90, PlayerRoleData.LevelTargetType.Hell, 3) { roleSexIsM = true },
    };

    /// <summary>
    /// The spots are keyed by integers, which JSON can only hold as strings. Key 12 has two digits
    /// and an empty list, so it shows that a spot without upgrades is kept and not dropped.
    /// </summary>
    static BuildSceneData FullBuild() => new()
    {
        hellUpgrades = { [3] = new() { new BuildSceneUpgradeData { upgradeID = 7, upgradeName = new[] { "Tower/Level1", "Tower/Flag" }, upgradeLevel = 4, upgradeCost = -1, isUnlock = true } } },
        heavenUpgrades = { [0] = new() { new BuildSceneUpgradeData { upgradeID = 1, upgradeName = new[] { "Gate/Level1" }, upgradeLevel = 2, upgradeCost = 60 } }, [12] = new() },
    };

    /// <summary>
    /// Each name is used by both Make and Parse. Their last arm catches whatever is left, so a name
    /// added here without its own arm in both would just test the build record again.
    /// </summary>
    public static TheoryData<string> RecordKinds => new() { "level", "end", "roles", "build" };

    static object Make(string kind) => kind switch
    {
        "level" => FullLevel(),
        "end" => FullEnd(),
        "roles" => FullRoles(),
        _ => FullBuild(),
    };

    /// <summary>
    /// Reads the text back as the type that Make builds for the same kind, and returns it as a
    /// plain object so that one test can serve all the kinds.
    /// </summary>
    static object? Parse(string kind, string text)
    {
        object? v; string error;
        // Arguments are evaluated left to right, so TryParse has filled its out variable and the
        // error before Ok copies the result into v.
        bool ok = kind switch
        {
            "level" => Ok(GameJson.TryParse<GameSceneData>(text, "t", out var a, out error), a, out v),
            "end" => Ok(GameJson.TryParse<EndGameData>(text, "t", out var b, out error), b, out v),
            "roles" => Ok(GameJson.TryParse<List<PlayerRoleData>>(text, "t", out var c, out error), c, out v),
            _ => Ok(GameJson.TryParse<BuildSceneData>(text, "t", out var d, out error), d, out v),
        };
        // The parser's own error text becomes the failure message.
        Assert.True(ok, error);
        return v;
        // Passes the flag through unchanged and stores the typed result as an object, since each
        // arm has an out variable of a different type.
        static bool Ok(bool ok, object? x, out object? v) { v = x; return ok; }
    }

    [Theory]
    [MemberData(nameof(RecordKinds))]
    public void SavingAndReadingGivesEqualRecords(string kind)
    {
        using var h = GameHarness.Boot();
        var project = Path.Combine(h.DataDir, "project");
        var writer = new GameSceneDataManager { projectDataPath = project };
        var original = Make(kind);
        writer.Save("Round " + kind + ".json", original);
        // The path is spelled out instead of being asked from the manager, so a change in where
        // Save puts its files fails at the read below.
        var file = Path.Combine(project, "Tavo Project Folder", "Resources", "ConfigFolder", "Round " + kind + ".json");
        string text = File.ReadAllText(file);
        Assert.Contains("\n  ", text); // indented, one member per line
        AssertDeepEqual(original, Parse(kind, text), kind);
        Assert.False(h.LogContains("Game file", LogLevel.Warning));

        // Saving again replaces the file.
        writer.Save("Round " + kind + ".json", Make(kind));
        // The second record is built anew but equal, so the text must match to the character.
        // Appending, or output that varies from one save to the next, fails here.
        Assert.Equal(text, File.ReadAllText(file));
    }

    [Fact]
    public void TheBuildCopyIsCompactAndKeysSpotsInDecimal()
    {
        string text = GameJson.Serialize(FullBuild(), indented: false);
        Assert.DoesNotContain("\n", text);
        // This one prefix pins the member order, the quoted decimal key, an array of names and a
        // negative cost, with no space between them.
        Assert.StartsWith("{\"hellUpgrades\":{\"3\":[{\"upgradeID\":7,\"upgradeName\":[\"Tower/Level1\",\"Tower/Flag\"],\"upgradeLevel\":4,\"upgradeCost\":-1,\"isUnlock\":true}]},\"heavenUpgrades\":{\"0\":", text);
        Assert.Contains("\"12\":[]", text);
    }

    [Fact]
    public void MembersFollowTheFieldsInDeclarationOrderAndEnumerationsAreNumbers()
    {
        var json = JsonDocument.Parse(GameJson.Serialize(FullLevel(), indented: true));
        // Checks the whole level, but only the first element of each list, so a list must have an
        // entry in FullLevel for its record type to be covered.
        CheckOrder(typeof(GameSceneData), json.RootElement);
        var door = json.RootElement.GetProperty("doorBaseDatas")[0].GetProperty("doorDatas")[1];
        // The numbers 3, 4 and 1 checked here are what the files hold. Inserting or moving an
        // enumeration member would give existing files a different meaning, and these lines catch
        // it.
        Assert.Equal(3, door.GetProperty("situationalState").GetInt32());
        Assert.Equal(4, json.RootElement.GetProperty("poolDatas")[0].GetProperty("poolType").GetInt32());
        var roles = JsonDocument.Parse(GameJson.Serialize(FullRoles(), indented: true)).RootElement[0];
        CheckOrder(typeof(PlayerRoleData), roles);
        Assert.Equal(1, roles.GetProperty("levelTargetType").GetInt32());
        Assert.Equal("她喂饱了整条街。", roles.GetProperty("roleRef_Chinese").GetString());
        // Only the two top members are compared here, because CheckOrder does not descend into
        // dictionaries.
        CheckOrder(typeof(BuildSceneData), JsonDocument.Parse(GameJson.Serialize(FullBuild(), indented: false)).RootElement);
    }

    /// <summary>
    /// The names are written out by hand, unlike in CheckOrder, which takes them from the fields.
    /// Renaming a field changes both sides there and passes; here it fails, because files already
    /// saved use the old name.
    /// </summary>
    [Theory]
    [InlineData(typeof(GameSceneData), "roadDatas wingDatas floorDatas jumpTriggerDatas turnTriggerDatas moveCloudDatas upCloudDatas poolDatas poolTriggerDatas doorBaseDatas bridgeDatas floor endGameObject devilRoleDatas columns arcadeGames giftBoxs flagGames endGameName")]
    [InlineData(typeof(PlayerRoleData), "roleModelID roleName roleAge roleSexIsM roleRef roleRef_Chinese startNumber levelTargetType _ID")]
    [InlineData(typeof(BuildSceneUpgradeData), "upgradeID upgradeName upgradeLevel upgradeCost isUnlock")]
    [InlineData(typeof(BuildSceneData), "hellUpgrades heavenUpgrades")]
    [InlineData(typeof(TransformData), "position rotation localScale")]
    [InlineData(typeof(G_Quaternion), "x y z w")]
    [InlineData(typeof(RoadData), "name roatMaterial transformData isAddBoxCollider colliderSize")]
    [InlineData(typeof(UpCloudData), "transformData cloudUpPostiionData fXShapeData colliderSizeData")]
    [InlineData(typeof(DevilRoleData), "devilRoleState transformData roleType speed")]
    [InlineData(typeof(GiftBoxData), "transformData giftBoxState")]
    public void TheFileFormatNamesTheseMembersInThisOrder(Type record, string members)
    {
        // The record is created with its defaults, so each type listed needs a public way to be
        // made without arguments. Members that hold only a default must still be written.
        var value = Activator.CreateInstance(record)!;
        var json = JsonDocument.Parse(GameJson.Serialize(value, indented: false)).RootElement;
        // The sequences must match in length too, so an extra member fails just as a missing one
        // does.
        Assert.Equal(members.Split(' '), json.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Compares the member names of one JSON object with the public fields of its type, then
    /// repeats this for nested records.
    /// </summary>
    static void CheckOrder(Type t, JsonElement e)
    {
        // GetFields promises no order. Metadata tokens rise in the order the fields are declared,
        // so sorting by them restores the source order.
        var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();
        Assert.Equal(fields.Select(f => f.Name), e.EnumerateObject().Select(p => p.Name));
        foreach (var f in fields)
        {
            var v = e.GetProperty(f.Name);
            var ft = f.FieldType;
            // Dictionaries are skipped because their keys are data and not field names. For a list
            // the first element stands for the rest, and empty lists and lists of plain values
            // such as strings end the descent.
            if (v.ValueKind == JsonValueKind.Object && !IsMap(ft)) CheckOrder(ft, v);
            else if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > 0 && ft.IsGenericType && v[0].ValueKind == JsonValueKind.Object)
                CheckOrder(ft.GetGenericArguments()[0], v[0]);
        }
    }

    /// <summary>
    /// The first test has to come first: GetGenericTypeDefinition throws for a type that is not
    /// generic.
    /// </summary>
    static bool IsMap(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>);

    [Fact]
    public void MissingMembersKeepTheirDefaultsAndUnknownOnesAreIgnored()
    {
        using var h = GameHarness.Boot();
        // The pose lacks its scale, the second record has only a role type, and there is one
        // unknown member inside a record and one at the top level.
        const string text = """
            {
              "roadDatas": [ { "name": "R", "transformData": { "position": { "x": 1, "y": 2, "z": 3 }, "rotation": { "x": 0, "y": 0, "z": 0, "w": 1 } }, "legacy": 5 } ],
              "devilRoleDatas": [ { "roleType": 1 } ],
              "somethingNew": { "a": [1, 2] }
            }
            """;
        Assert.True(GameJson.TryParse<GameSceneData>(text, "t", out var level, out var error), error);
        var pose = level.roadDatas[0].transformData;
        // A missing scale must read as one on each axis; zeros would make the piece vanish.
        Assert.Equal((1f, 1f, 1f), (pose.localScale.x, pose.localScale.y, pose.localScale.z));
        var go = new GameObject("Piece");
        // Starts away from one, so the check below proves that the copy wrote the scale and did
        // not just find a new object's own.
        go.transform.localScale = new Vector3(5, 5, 5);
        pose.GetTransfor(go);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);

        var devil = level.devilRoleDatas[0];
        // The speed and state are defaults, while the role type is the 1 given in the text.
        Assert.Equal(3.5f, devil.speed);
        Assert.Equal(DevilRoleState.Idle, devil.devilRoleState);
        Assert.Equal(RoleType.AngelRole, devil.roleType);
        // Nested records and lists the text leaves out must still exist, so code that reads a
        // level can use them directly.
        Assert.NotNull(level.roadDatas[0].colliderSize);
        Assert.Empty(level.wingDatas);
        Assert.NotNull(level.endGameObject);
    }

    [Fact]
    public void NullRecordsAreReplacedByDefaultsWithAWarningNamingTheFile()
    {
        using var h = GameHarness.Boot();
        const string text = """{ "roadDatas": [ null, { "name": null, "transformData": null, "roatMaterial": null } ], "floor": null, "bridgeDatas": null }""";
        Assert.True(GameJson.TryParse<GameSceneData>(text, "ConfigFolder/Some Level", out var level, out _));
        // The null entry is dropped from the list and leaves no default road behind; the one road
        // left is the second entry of the text.
        var road = Assert.Single(level.roadDatas);
        Assert.Equal("", road.name);
        Assert.NotNull(road.transformData);
        Assert.Empty(road.roatMaterial);
        Assert.NotNull(level.floor);
        Assert.Empty(level.bridgeDatas);
        Assert.True(h.LogContains("'ConfigFolder/Some Level'", LogLevel.Warning));
        // The index counts positions in the text, so it says 1 although the road has moved to
        // position 0 in the list that was read.
        Assert.True(h.LogContains("roadDatas[1].transformData", LogLevel.Warning));
    }

    [Fact]
    public void PosesCopyBetweenRecordsAndObjectsInWorldSpace()
    {
        using var h = GameHarness.Boot();
        var parent = new GameObject("Parent");
        // The parent is moved, turned and scaled, so the child's world position and rotation
        // differ from its local ones and mixing them up cannot pass.
        parent.transform.position = new Vector3(3, 1, -2);
        parent.transform.rotation = Quat.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        child.transform.localRotation = Quat.Euler(10, 20, 0);
        child.transform.localScale = new Vector3(0.5f, 1.5f, 1);

        var data = new TransformData();
        // SetTransfor fills the record from the object, and GetTransfor further down writes the
        // record to an object.
        data.SetTransfor(child);
        Assert.Equal(child.transform.position, data.position.GetVector3());
        Assert.Equal(child.transform.rotation, data.rotation.GetQuaternion());
        // The scale is the exception to world space: it is taken as local. Multiplied by the
        // parent's 2 it would read (1, 3, 2).
        Assert.Equal(new Vector3(0.5f, 1.5f, 1), data.localScale.GetVector3());

        var other = new GameObject("Other", new GameObject("Elsewhere").transform);
        // With the target's parent off the origin, writing the recorded position as a local one
        // would land it 7 units away on x.
        other.transform.parent!.position = new Vector3(-7, 0, 0);
        data.GetTransfor(other);
        AssertClose(child.transform.position, other.transform.position);
        // A quaternion and its negative are the same turn, so the sign of the dot product is
        // ignored. The tolerance absorbs rounding on the way through the parent.
        Assert.True(MathF.Abs(Quaternion.Dot(child.transform.rotation, other.transform.rotation)) > 0.9999f);
        Assert.Equal(new Vector3(0.5f, 1.5f, 1), other.transform.localScale);

        // A file without a rotation stands for no rotation rather than a collapsed object.
        new TransformData().GetTransfor(other);
        // The object still has the child's rotation from the copy above, so this passes only if
        // the default record really writes identity.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, other.transform.rotation)) > 0.9999f);
    }

    [Fact]
    public void BoxSizesCopyBetweenRecordsAndColliders()
    {
        using var h = GameHarness.Boot();
        var a = new GameObject("A").AddComponent<BoxCollider>();
        a.center = new Vector3(0, 1.5f, 2);
        a.size = new Vector3(4, 3, 0.5f);
        var data = new ColliderSizeData();
        // Set reads the collider into the record, and Get writes the record to the other collider.
        data.SetBoxCollider(a);
        var b = new GameObject("B").AddComponent<BoxCollider>();
        data.GetBoxCollider(b);
        Assert.Equal(a.center, b.center);
        Assert.Equal(a.size, b.size);
    }

    static void AssertClose(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{a} vs {b}");

    [Fact]
    public void RandomFinishLayoutKeys()
    {
        using var h = GameHarness.Boot();
        Assert.False(new EndGameData().GetRandomKey(out var none));
        Assert.Equal("", none);

        var one = new EndGameData { endDatas = { ["Only"] = new EndGameData.EndData() } };
        // With a single key, a draw that could reach past the end would very likely show within 20
        // tries.
        for (int i = 0; i < 20; i++) { Assert.True(one.GetRandomKey(out var k)); Assert.Equal("Only", k); }

        var three = new EndGameData { endDatas = { ["A"] = new(), ["B"] = new(), ["C"] = new() } };
        var seen = new HashSet<string>();
        // If the draw is even, the chance that a given key stays unseen in 200 tries is (2/3)^200,
        // about 1 in 10^35, so the test does not fail by bad luck.
        for (int i = 0; i < 200; i++) { Assert.True(three.GetRandomKey(out var k)); seen.Add(k); }
        Assert.Equal(new[] { "A", "B", "C" }, seen.Order());
    }

    /// <summary>
    /// Walks both trees together and extends the path at each step, so a failure names the exact
    /// spot, such as level.roadDatas[0].transformData.position.x. It keeps no record of visited
    /// objects, so the data must not contain cycles.
    /// </summary>
    internal static void AssertDeepEqual(object? expected, object? actual, string path)
    {
        if (expected == null || actual == null) { Assert.True(expected == actual, $"{path}: {expected} vs {actual}"); return; }
        var t = expected.GetType();
        Assert.Equal(t, actual.GetType());
        // Floats must match exactly, with no tolerance, so the writer has to put down enough
        // digits to restore the same value.
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) { Assert.True(expected.Equals(actual), $"{path}: {expected} vs {actual}"); return; }
        // Dictionaries and lists must be handled before the field loop below. They have no public
        // fields, so that loop would find nothing to compare and pass them as equal.
        if (expected is IDictionary ed)
        {
            var ad = (IDictionary)actual;
            // Compares the keys in order of enumeration, so entries that come back rearranged fail
            // too.
            Assert.Equal(ed.Keys.Cast<object>(), ad.Keys.Cast<object>());
            foreach (var k in ed.Keys) AssertDeepEqual(ed[k], ad[k], $"{path}[{k}]");
            return;
        }
        // Arrays arrive here as well, since they implement IList.
        if (expected is IList el)
        {
            var al = (IList)actual;
            Assert.True(el.Count == al.Count, $"{path}: {el.Count} vs {al.Count} entries");
            for (int i = 0; i < el.Count; i++) AssertDeepEqual(el[i], al[i], $"{path}[{i}]");
            return;
        }
        // Sees public instance fields only; a property or private field that differs goes
        // unnoticed.
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            AssertDeepEqual(f.GetValue(expected), f.GetValue(actual), path + "." + f.Name);
    }
}
