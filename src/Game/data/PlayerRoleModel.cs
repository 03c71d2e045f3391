using Engine;

namespace AfterlifeRun;

/// <summary>The roles from the role file and the stored index of the current one.</summary>
public class PlayerRoleModel
{
    public List<PlayerRoleData> playerRoleDatas = new();

    /// <summary>Why the last <see cref="Load"/> could not read the role file, or null when it did.</summary>
    public string? LoadError { get; private set; }

    public int roleDatasIndex
    {
        get => PlayerPrefs.GetInt(PrefKeys.RoleDatasIndex, 0);
        set => PlayerPrefs.SetInt(PrefKeys.RoleDatasIndex, value);
    }

    /// <summary>The current role; the first one when the index matches none (the index is then reset).</summary>
    public PlayerRoleData GetRoleDtat
    {
        get
        {
            if (playerRoleDatas.Count == 0)
            {
                // Only when the role file never read: keep the game playable.
                roleDatasIndex = 0;
                var standIn = PlayerRoleData.StandIn();
                playerRoleDatas.Add(standIn);
                return standIn;
            }
            for (int i = 0; i < playerRoleDatas.Count; i++)
            {
                if (roleDatasIndex != playerRoleDatas[i].roleModelID) continue;
                if (i != 0) return playerRoleDatas[i];
                break;
            }
            roleDatasIndex = 0;
            return playerRoleDatas[0];
        }
    }

    public void Load()
    {
        var text = GameFiles.ReadPackagedText(GameFiles.RoleFile);
        string? error = null;
        if (!GameJson.TryParse<List<PlayerRoleData>>(text, GameFiles.RoleFile, out var roles, out var parseError))
            error = parseError;
        else if (roles.Count == 0)
            error = "it holds no roles";
        if (error != null)
        {
            bool keep = playerRoleDatas.Count > 0;
            LoadError = $"Role file '{GameFiles.RoleFile}' is unusable: {error}.";
            Log.Error(LoadError + (keep ? " Keeping the roles read before." : " Playing a stand-in role."));
            if (!keep) playerRoleDatas = new List<PlayerRoleData> { PlayerRoleData.StandIn() };
            return;
        }
        LoadError = null;
        for (int i = 0; i < roles.Count; i++)
        {
            var r = roles[i];
            if (r.startNumber is < 0 or > 100)
            {
                Log.Warning($"Role file '{GameFiles.RoleFile}': role {r.roleModelID} '{r.roleName}' starts at {r.startNumber}, outside 0..100; clamped.");
                r.startNumber = Math.Clamp(r.startNumber, 0, 100);
            }
            if (!Enum.IsDefined(r.levelTargetType))
            {
                Log.Warning($"Role file '{GameFiles.RoleFile}': role {r.roleModelID} '{r.roleName}' has destiny {(int)r.levelTargetType}, which is neither 0 (heaven) nor 1 (hell); using heaven.");
                r.levelTargetType = PlayerRoleData.LevelTargetType.Heaven;
            }
        }
        playerRoleDatas = roles;
    }

    /// <summary>Nothing to do: the index is stored when it is written.</summary>
    public void SaveData() { }
}
