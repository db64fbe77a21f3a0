using System.Globalization;

namespace Cluckworks.Game;

/// <summary>
/// Every key the game keeps in the save store. Fixed keys are constants; keys with parts are built by the
/// formatters below, once, and kept by the model that owns them. World ids and indexes are decimal text.
/// </summary>
public static class SaveKeys
{
    // Currencies. Amounts are money texts (LocalSave.GetDouble/SetDouble).
    public const string Cash = "1000_Cash";
    public const string CashDefault = "400";
    public const string ProductCoin = "1000_ProductCoin";
    public const string ProductCoinDefault = "0";

    // Worlds.
    public const string CurWorldID = "CurWorldID";
    public const int CurWorldIDDefault = 1000;
    public static string WorldUnlock(int worldId) => "World_" + D(worldId) + "_Unlock";
    public static string WorldCurCash(int worldId) => "World_" + D(worldId) + "_CurCash";
    public static string WorldEntered(int worldId) => "World_" + D(worldId) + "_Entered";

    // Nests of one world.
    public static string NestLv(int worldId, int nest) => D(worldId) + "_Nest_" + D(nest) + "_Lv";
    public static string NestCurCash(int worldId, int nest) => D(worldId) + "_Nest_" + D(nest) + "_CurCash";
    public static string NestCurCount(int worldId, int nest) => D(worldId) + "_Nest_" + D(nest) + "_CurCount";

    // Worker area and tracks; index is the worker table's Index.
    public static string HRAreaLv(int worldId) => D(worldId) + "_HR_Area_Lv";
    public static string HRAreaCurCash(int worldId) => D(worldId) + "_HR_Area_CurCash";
    public static string HRLv(int worldId, int index) => D(worldId) + "_HR_" + D(index) + "_Lv";

    // Manager area and tracks; index is the manager table's Index.
    public static string ManagerAreaLv(int worldId) => D(worldId) + "_Manager_Area_Lv";
    public static string ManagerAreaCurCash(int worldId) => D(worldId) + "_Manager_Area_CurCash";
    public static string ManagerLv(int worldId, int index) => D(worldId) + "_Manager_" + D(index) + "_Lv";

    /// <summary>End time of a boost; the part is the reward type's name ("IncomeBoost"), never its number.</summary>
    public static string ADRewardTime(string rewardTypeName) => "AD_" + rewardTypeName + "_RewardTime";

    // Play session, tutorial, offline time, advert removal, settings, play-time tracking.
    // The end of the farm chain and the lifetime figures its window shows.
    public const string FarmChainComplete = "FarmChainComplete";
    public const string TotalEggsSold = "Total_EggsSold";
    public const string TotalCashEarned = "Total_CashEarned";

    public const string GameTimes = "GameTimes";
    public const string TutorialID = "TutorialID";
    public const string OfflineDate = "OfflineDate";
    public const string REMOVE_AD_KEY = "REMOVE_AD_KEY";
    public const string OpenMusic = "OpenMusic";
    public const string OpenVirate = "OpenVirate";
    // The desktop's own settings: sounds on/off, the volume (0-100), fullscreen, the reward break's chime.
    public const string OpenSound = "OpenSound";
    public const string SoundVolume = "SoundVolume";
    public const string Fullscreen = "Fullscreen";
    /// <summary>The window as it was left (not fullscreen): its top-left on the desktop and its size, in pixels.</summary>
    public const string WindowX = "WindowX";
    public const string WindowY = "WindowY";
    public const string WindowWidth = "WindowWidth";
    public const string WindowHeight = "WindowHeight";
    public const string RewardBreakSound = "RewardBreakSound";
    public const string FirstGameDate = "FirstGameDate";
    public const string CountMinute = "CountMinute";
    public const string CountDay = "CountDay";

    // Meta-progression modules. Their task counters key by the TaskType names ("BestScore", "SignInDay", ...).
    public const string Grade = "Grade";
    public const int GradeDefault = 1;
    public const string LastSignedTime = "LastSignedTime";
    public const string UseItemID = "UseItemID";
    public static string UnLockItemId(int itemId) => "UnLockItemId" + D(itemId);
    public static string NewItemId(int itemId) => "NewItemId" + D(itemId);
    public static string TaskComplete(int taskId) => "TaskComplete" + D(taskId);

    private static string D(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// How far the farm in a save is: every level bought (nests, the farmhands' and the farmer's tracks, their
    /// houses) plus every farm unlocked. Levels are only ever bought, so a save with less is an older one.
    /// </summary>
    public static long Progress(IReadOnlyDictionary<string, object> values)
    {
        long sum = 0;
        foreach (var (key, value) in values)
        {
            if (value is not int n || n <= 0) continue;
            if (key.EndsWith("_Lv", StringComparison.Ordinal)) sum += n;
            else if (n == 1 && key.StartsWith("World_", StringComparison.Ordinal) && key.EndsWith("_Unlock", StringComparison.Ordinal)) sum++;
        }
        return sum;
    }
}
