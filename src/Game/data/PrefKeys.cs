namespace AfterlifeRun;

/// <summary>
/// Every key the game keeps in the preference store, with its default when absent.
/// The owners read and write them; this is the one place to look them up.
/// </summary>
public static class PrefKeys
{
    // Game progress.
    public const string LEVEL = "LEVEL";                         // int, 1: level number shown, never wraps
    public const string SceneIndex = "SceneIndex";               // int, 0: index of the current level file
    public const string AngelCoin = "AngelCoin";                 // int, 100 before the first save
    public const string DevilCoin = "DevilCoin";                 // int, 100 before the first save

    // Roles.
    public const string RoleDatasIndex = "RoleDatasIndex";       // int, 0: role model id of the current role

    // Collectible items.
    public const string UnlockItemPrefix = "UnlockItem_";        // + item number (1 up), int 0/1, 0: owned
    public const string UnlockItems_Index = "UnlockItems_Index"; // int, 1: next item to unlock
    public const string SelectItems_Index = "SelectItems_Index"; // int, 0: selected item
    public const string ProgressNumber = "ProgressNumber";       // float, 0: unlock bar
    public const string UnlockItem_SceneCount = "UnlockItem_SceneCount"; // int, 0: bars filled

    // Build scenes.
    public const string CreateBuildSceneData = "CreateBuildSceneData"; // int, 0: state of the build file copy
    public const string isA_Look = "isA_Look";                   // int 0/1, 0: heaven build scene seen
    public const string isD_Look = "isD_Look";                   // int 0/1, 0: hell build scene seen
    public const string XSYD_Index = "XSYD_Index";               // int, 1: build-scene guidance step (at most 5 stored)

    // Win panel.
    public const string ShowBuildSceneCount = "ShowBuildSceneCount"; // int, 0: levels since a build scene was offered
    public const string GetDifferentWings = "Get different wings";   // int 0/1, 0: item offer taken once

    // Slot machine and gift boxes.
    public const string SlotMachineAD = "SlotMachineAD";         // int, 0: picks the slot machine's buttons
    public const string A_GiftBoxPanel = "A_GiftBoxPanel";       // int 0/1, 0: angel gift box used
    public const string D_GiftBoxPanel = "D_GiftBoxPanel";       // int 0/1, 0: devil gift box used

    // Settings.
    public const string SetupAudio = "SetupAudio";               // int 0/1, 1: sound on
    public const string VibroonAudio = "VibroonAudio";           // int 0/1, 1: vibration on

    // Advertising.
    public const string Inter_First_Show = "Inter_First_Show";   // int 0/1, 0: interstitials may be shown
    public const string TimeSuffix = "_time";                    // action name + this: Unix seconds as text
    public const string show_inter_ad = "show_inter_ad";
    public const string request_inter_ad = "request_inter_ad";
    public const string request_rewarded_ad = "request_rewarded_ad";
    public const string flag_inter_ad = "flag_inter_ad";

    public static string UnlockItem(int item) => UnlockItemPrefix + item.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string ActionTime(string action) => action + TimeSuffix;
}
