namespace AfterlifeRun;

/// <summary>One role: the person a level is played as.</summary>
public class PlayerRoleData
{
    public enum LevelTargetType { Heaven = 0, Hell = 1 }

    public int roleModelID;
    public string roleName = "";
    public int roleAge;
    public bool roleSexIsM;
    public string roleRef = "";
    public string roleRef_Chinese = "";
    public int startNumber;
    public LevelTargetType levelTargetType;
    public int _ID;

    public PlayerRoleData() { }

    public PlayerRoleData(int roleModelID, string roleName, int roleAge, string roleRef, string roleRef_Chinese,
        int startNumber, LevelTargetType levelTargetType, int iD)
    {
        this.roleModelID = roleModelID;
        this.roleName = roleName;
        this.roleAge = roleAge;
        this.roleRef = roleRef;
        this.roleRef_Chinese = roleRef_Chinese;
        this.startNumber = startNumber;
        this.levelTargetType = levelTargetType;
        _ID = iD;
    }

    /// <summary>Played when the role file cannot be read at all, so a level can still start.</summary>
    internal static PlayerRoleData StandIn() => new(0, "Nameless Soul", 30,
        "The book of lives is blotted and unreadable. Whoever this soul was, its fate is still open.",
        "生死簿上字迹模糊，无法辨认。无论这个灵魂生前是谁，它的归宿仍未可知。",
        50, LevelTargetType.Heaven, 0) { roleSexIsM = true };
}
